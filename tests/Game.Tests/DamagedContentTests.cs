/*
 * Runs the real loaders on a private copy of the content that each test damages in its own way.
 * The constructor copies the JSON files to a temporary folder and starts collecting log lines; a
 * test then edits a file, loads it, and checks both what survived and what was logged or thrown.
 * xUnit creates a new instance per test, so each one begins with intact files. The log event and
 * Resources.ContentRoot are static, which is why the class sits in the Engine collection, whose
 * tests do not run in parallel with each other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Game.Skins;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>
/// Damaged content files, on copies of the shipped ones: what cannot be used is left out with a line
/// that names the file and the fault, the rest loads; what leaves nothing to play is refused by name.
/// </summary>
[Collection("Engine")]
public sealed class DamagedContentTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// A new GUID for each instance keeps tests and simultaneous runs out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "splashfield-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Also serves as its own lock: the handler may be called from another thread while Errors
    /// walks the list.
    /// </summary>
    private readonly List<(LogType Type, string Message)> _logs = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added. A second lambda
    /// would not match, and the static event would hold on to this instance.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;

    public DamagedContentTests()
    {
        // Only the JSON files are copied, which is all the three loaders need to finish without an
        // error. The test that starts the whole game adds the rest itself.
        foreach (var folder in new[] { LevelPack.Folder, "skins", "painting" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(Shipped, folder), "*.json"))
                File.Copy(file, Path.Combine(_root, folder, Path.GetFileName(file)));
        }
        _onLog = (message, _, type) => { lock (_logs) _logs.Add((type, message)); };
        Application.LogMessageReceivedThreaded += _onLog;
    }

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= _onLog;
        // A file still held open must not turn a passed test into a failed one, so a folder that
        // cannot be deleted is left in the temporary directory.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the messages out under the lock, so assertions work on a list that no longer changes.
    /// </summary>
    private string[] Errors() { lock (_logs) return [.. _logs.Where(l => l.Type == LogType.Error).Select(l => l.Message)]; }

    private string LevelsFolder => Path.Combine(_root, LevelPack.Folder);

    private JsonObject ReadLevel(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, name)))!.AsObject();

    /// <summary>Adds a level file at the end of the pack.</summary>
    private void AddLevel(string name, string json)
    {
        // Writing the file alone has no effect, since the loader goes by the names listed in the
        // pack file. Both have to be written before Load is called.
        File.WriteAllText(Path.Combine(LevelsFolder, name), json);
        var pack = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, LevelPack.PackFileName)))!.AsObject();
        pack["Levels"]!.AsArray().Add(name);
        File.WriteAllText(Path.Combine(LevelsFolder, LevelPack.PackFileName), pack.ToJsonString());
    }

    /// <summary>
    /// The first value picks the case in the test's switch, the second is text the log line must
    /// contain. "random bytes" has no case of its own and lands in default, as would any misspelt
    /// name added here.
    /// </summary>
    public static TheoryData<string, string> BadLevels() => new()
    {
        { "more balls than the pool", "1001 balls" },
        { "no ball", "0 balls" },
        { "a ball far away", "outside the field" },
        { "a ball beyond any number", "outside the field" },
        { "not JSON", "line 1" },
        { "random bytes", "line 1" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_is_left_out_with_a_line_naming_its_file_and_the_others_load(string damage, string expected)
    {
        // Counted before the bad level is added, so the same number afterwards means that it alone
        // was dropped.
        var shipped = LevelPack.Load(_root).Length;
        var level = ReadLevel("level_02_star.json");
        var groups = level["Groups"]!.AsArray();
        var firstBall = groups[0]!["Balls"]![0]!;
        string json;
        switch (damage)
        {
            case "more balls than the pool":
                // The limit applies to all groups together, so the loop sums them and stops at
                // 1001, one past the limit. Each ball is cloned because a JSON node can have only
                // one parent.
                var balls = groups[0]!["Balls"]!.AsArray();
                while (groups.Sum(g => g!["Balls"]!.AsArray().Count) <= 1000) balls.Add(firstBall.DeepClone());
                json = level.ToJsonString();
                break;
            case "no ball":
                foreach (var g in groups) g!["Balls"] = new JsonArray();
                json = level.ToJsonString();
                break;
            case "a ball far away":
                // 1e38 still fits in a float, whose largest value is about 3.4e38, so here it is
                // the check against the field that must reject the ball.
                firstBall["Position"] = new JsonArray(1e38, 0.25, 0);
                json = level.ToJsonString();
                break;
            case "a ball beyond any number":
                // 1e39 is too large for a float, unlike the row above. The number is put into the
                // finished text so that the file contains exactly this literal.
                json = level.ToJsonString().Replace(firstBall["Position"]!.ToJsonString(), "[1e39, 0.25, 0]", StringComparison.Ordinal);
                break;
            case "not JSON":
                // Valid up to its end, but the text breaks off inside an open array.
                json = "{ \"Index\": 40, \"Groups\": [ ";
                break;
            default:
                json = new string(Enumerable.Range(0, 200).Select(i => (char)(i * 7919 % 0x2FF)).ToArray());
                break;
        }
        var name = $"broken-{Guid.NewGuid():N}.json";
        AddLevel(name, json);

        var levels = LevelPack.Load(_root);
        Assert.Equal(shipped, levels.Length);
        // The name is unique, so Single proves that the fault is reported once and not repeated at
        // a later stage.
        var line = Assert.Single(Errors(), e => e.Contains(name, StringComparison.Ordinal));
        Assert.StartsWith($"{LevelPack.Folder}/{name}: ", line);
        Assert.Contains(expected, line);
        Assert.Contains("left out", line);
        // Nothing of the file's bytes reaches the log unescaped.
        Assert.All(line, c => Assert.True(c is >= ' ' and < (char)0x7F, $"unprintable {(int)c:X4} in: {line}"));
    }

    [Theory]
    [InlineData("{ \"Levels\": [ ", "levels/pack.json: ")]
    [InlineData("{ \"Levels\": [\"../../secret.json\"] }", "is not a plain file name")]
    [InlineData("{ \"Levels\": [] }", "no level could be loaded")]
    [InlineData(null, "the file is missing")]
    public void A_pack_that_leaves_nothing_to_play_is_refused_by_name(string? pack, string expected)
    {
        // The level files stay where they are in each row. Only the pack file is changed or, for
        // null, deleted, so the refusal has to come from the pack and carry its name.
        var path = Path.Combine(LevelsFolder, LevelPack.PackFileName);
        if (pack is null) File.Delete(path);
        else File.WriteAllText(path, pack);
        var e = Assert.Throws<InvalidDataException>(() => LevelPack.Load(_root));
        Assert.StartsWith("levels/pack.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Skins_that_cannot_be_worn_and_quest_entries_naming_no_skin_are_left_out_by_name()
    {
        var path = Path.Combine(_root, SkinCollection.ResourcePath);
        var skins = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var collection = skins["Collection"]!.AsArray();
        var count = collection.Count;
        // Relies on the entry at position 3 also having SkinIndex 3, which the assertions below
        // look for.
        collection[3]!["PositionConfig"]!["Positions"] = new JsonArray();   // Robot carries nothing
        collection.Add(collection[0]!.DeepClone());                         // a second skin 0
        skins["SkinOrder"]!.AsArray().Add(42);
        File.WriteAllText(path, skins.ToJsonString());

        var loaded = SkinCollection.Load(_root);
        // count was taken before the copy of skin 0 was added. The copy is dropped again and skin
        // 3 goes as well, which leaves count - 1.
        Assert.Equal(count - 1, loaded.Collection.Count);
        Assert.DoesNotContain(loaded.Collection, s => s.SkinIndex == 3);
        Assert.DoesNotContain(42, loaded.SkinOrder);
        // Dropping a skin must take its quest entry along, or the order would offer a skin that no
        // longer exists.
        Assert.DoesNotContain(3, loaded.SkinOrder);
        var errors = Errors().Where(e => e.StartsWith(SkinCollection.ResourcePath + ": ", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, e => e.Contains("skin 3 (Robot): no carrying slot", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("skin 0 (Bubble): the index is used twice", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("names skin 42", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("skins")]
    [InlineData("painting")]
    public void Random_bytes_in_the_skins_or_the_painting_are_refused_by_name_without_echoing_them(string which)
    {
        var resource = which == "skins" ? SkinCollection.ResourcePath : PaintingData.ResourcePath;
        var bytes = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        bytes[0] = 0xC3; // not the start of any JSON value
        File.WriteAllBytes(Path.Combine(_root, resource), bytes);
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            if (which == "skins") SkinCollection.Load(_root);
            else PaintingData.Load(_root);
        });
        Assert.StartsWith(resource + ": ", e.Message);
        Assert.Contains("line 1", e.Message);
        Assert.All(e.Message, c => Assert.True(c is >= ' ' and < (char)0x7F, $"unprintable {(int)c:X4} in: {e.Message}"));
    }

    [Fact]
    public void A_splash_that_cannot_open_is_left_out_and_a_board_without_splashes_is_refused()
    {
        var path = Path.Combine(_root, PaintingData.ResourcePath);
        var painting = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var splashes = painting["Splashes"]!.AsArray();
        var count = splashes.Count;
        // The message counts splashes from zero, so position 1 in the array is reported as "splash
        // 1".
        splashes[1]!["Density"] = -1;
        File.WriteAllText(path, painting.ToJsonString());
        Assert.Equal(count - 1, PaintingData.Load(_root).Splashes.Length);
        Assert.Contains(Errors(), e => e.StartsWith("painting/painting.json: splash 1 ", StringComparison.Ordinal));

        // An empty list is different from one bad entry: with nothing left to open, loading throws
        // instead of logging and going on.
        painting["Splashes"] = new JsonArray();
        File.WriteAllText(path, painting.ToJsonString());
        var e = Assert.Throws<InvalidDataException>(() => PaintingData.Load(_root));
        Assert.Equal("painting/painting.json: the painting has no splash.", e.Message);
    }

    [Fact]
    public void The_shipped_content_loads_without_a_line()
    {
        Assert.NotEmpty(LevelPack.Load(_root));
        Assert.NotEmpty(SkinCollection.Load(_root).Collection);
        Assert.NotEmpty(PaintingData.Load(_root).Splashes);
        // Has to come after all three loads, since it judges everything they logged as an error.
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_game_starts_and_plays_with_what_is_good_when_a_level_and_the_quest_order_are_damaged()
    {
        // The whole content, so the scene finds its pictures and fonts too.
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The constructor has already copied the JSON files, and File.Copy throws when the
            // target exists.
            if (!File.Exists(target)) File.Copy(file, target);
        }
        var level = ReadLevel("level_01_heart.json");
        var balls = level["Groups"]![0]!["Balls"]!.AsArray();
        while (balls.Count < 1000) balls.Add(balls[0]!.DeepClone()); // with the other groups, over 1000
        File.WriteAllText(Path.Combine(LevelsFolder, "level_01_heart.json"), level.ToJsonString());
        var skinsPath = Path.Combine(_root, SkinCollection.ResourcePath);
        var skins = JsonNode.Parse(File.ReadAllText(skinsPath))!.AsObject();
        skins["SkinOrder"]!.AsArray().Insert(0, 77);
        File.WriteAllText(skinsPath, skins.ToJsonString());

        var original = Resources.ContentRoot;
        // Must be set before the host is created, because the host builds the game in its
        // constructor. The host is disposed at the end of the try block, so the old root returns
        // only after the game is gone.
        Resources.ContentRoot = _root;
        try
        {
            using var f = new GameTestHost(buildGame: true);
            f.Host.Step(30);
            var lm = f.Game.LevelManager;
            Assert.Equal(LevelPack.Load(Shipped).Length - 1, lm.LevelDataPack.Length);
            Assert.DoesNotContain(lm.LevelDataPack, l => l.Name == "Heart");
            // The in-memory order already contains the added 77, so one less is the shipped
            // length.
            Assert.Equal(skins["SkinOrder"]!.AsArray().Count - 1, f.Game.Skins.SkinOrder.Count);
            Assert.True(lm.Level!.Activated);
            var errors = f.Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
            Assert.Contains(errors, e => e.StartsWith("levels/level_01_heart.json: ", StringComparison.Ordinal) && e.Contains("balls, expected 1 to 1000", StringComparison.Ordinal));
            Assert.Contains(errors, e => e.StartsWith("skins/skins.json: the quest order names skin 77", StringComparison.Ordinal));
            // One line for each damaged file. Any further error during the start, such as one for
            // a missing picture, fails the test.
            Assert.Equal(2, errors.Count);
        }
        finally
        {
            Resources.ContentRoot = original;
        }
    }

    [Fact]
    public void Json_errors_name_where_the_reader_stopped()
    {
        var e = Assert.Throws<JsonException>(() => GameJson.Deserialize<LevelData>("{\"Index\": \"one\"}", "x"));
        Assert.Matches(@"\(line 1, byte \d+, at \$\.Index\)$", GameJson.Describe(e));
    }
}
