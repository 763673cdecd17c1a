/*
 * Runs LevelPack's checks on packs built in memory, then its file reading on a temporary folder. B
 * and L build a ball and a level that are sound by default, so each broken pack differs from a
 * good one in the fault it is meant to show.
 */
using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Levels;

namespace Splashfield.Game.Tests;

/// <summary>The checks that keep a broken pack from shipping, on small hand-made packs.</summary>
public sealed class LevelPackValidationTests
{
    /// <summary>
    /// Half the size as height rests the ball on the ground at Y = 0.
    /// </summary>
    private static Ball B(float x = 0, float z = 0, float size = 0.5f, string look = "#FF0000") =>
        new(new Vector3(x, size / 2, z), new Vector3(size), look, look);

    private static LevelData L(int index, params Ball[] balls) => new() { Index = index, Name = $"L{index}", LevelSprite = "pictures/x", Groups = [new Group(balls)] };

    /// <summary>
    /// Each row pairs a piece of the expected message with a pack. Index -1 is the tutorial, which
    /// must come first and only once; 1001 balls is one over the limit, and L(2) has a group
    /// without balls.
    /// </summary>
    public static TheoryData<string, LevelData[]> BrokenPacks() => new()
    {
        { "tutorial", [L(1, B()), L(-1, B())] },
        { "only the first", [L(-1, B()), L(-1, B())] },
        { "1000", [L(-1, Enumerable.Repeat(B(), 1001).ToArray())] },
        { "outside the field", [L(-1, B(x: 30))] },
        { "not positive", [L(-1, B(size: 0))] },
        { "unknown look", [L(-1, B(look: "shiny"))] },
        { "no picture", [L(-1, B()) with { LevelSprite = "" }] },
        { "empty", [L(-1, B()), L(2) ] },
        { "second level with an obstacle", [L(-1, B()), L(3, B()) with { Obstacle = new ObstacleData() }, L(3, B()) with { Obstacle = new ObstacleData() }] },
        { "holds no level", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public void Each_fault_is_reported(string expected, LevelData[] pack)
    {
        var faults = LevelPack.Validate(pack);
        // One matching message is enough, since a pack may break several rules at once.
        Assert.Contains(faults, f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_pack_has_no_fault() => Assert.Empty(LevelPack.Validate([L(-1, B()), L(1, B(1, 1), B(2, 2))]));

    [Fact]
    public void A_record_round_trips_through_its_file_format_and_bad_files_are_named()
    {
        // The values are set away from their defaults, so that a property lost on the way shows
        // up.
        var level = L(4, B(1.25f, -2f)) with { CanBonusLevel = true, InvisibiltyDelay = 1.5f, Obstacle = new ObstacleData { Blocks = [new ObstacleBlock { RedObject = true }] } };
        var json = System.Text.Json.JsonSerializer.Serialize(level, GameJson.Options);
        var back = GameJson.Deserialize<LevelData>(json, "level");
        Assert.Equal(level.Groups[0].Balls, back.Groups[0].Balls);
        // Comparing the text again covers each serialised property, not just the ones checked by
        // name.
        Assert.Equal(json, System.Text.Json.JsonSerializer.Serialize(back, GameJson.Options));
        Assert.True(back.CanBonusLevel && back.Obstacle!.Blocks[0].RedObject);

        // Load takes the folder above LevelPack.Folder, hence the extra level and the
        // GetDirectoryName calls below.
        var folder = Path.Combine(Path.GetTempPath(), "splashfield-pack-" + Guid.NewGuid().ToString("N"), LevelPack.Folder);
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, LevelPack.PackFileName), "{\"Levels\":[\"a.json\"]}");
            // The position has two numbers where a Vector3 needs three, which makes this level
            // unreadable.
            File.WriteAllText(Path.Combine(folder, "a.json"), "{\"Index\": 1, \"Groups\": [{\"Balls\": [{\"Position\": [1, 2]}]}]}");
            // The only level is left out, which leaves nothing to play.
            var e = Assert.Throws<InvalidDataException>(() => LevelPack.Load(Path.GetDirectoryName(folder)!));
            Assert.StartsWith("levels/pack.json:", e.Message);

            // The pack may only name files of its own folder.
            File.WriteAllText(Path.Combine(folder, LevelPack.PackFileName), "{\"Levels\":[\"../../etc/passwd\"]}");
            Assert.Throws<InvalidDataException>(() => LevelPack.Load(Path.GetDirectoryName(folder)!));
        }
        finally
        {
            // Deletes the unique parent folder, and the pack folder with it, even when a check
            // fails.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
