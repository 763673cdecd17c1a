/*
 * Runs the built program headless over a data folder that each test first fills with odd files,
 * then checks the exit code, the error lines and what the run left on disk. A test writes its
 * files through In, starts the program with Play, and reads the outcome back with Events and
 * StoredLevel. xUnit builds a new instance for each case, so each case gets its own folder, but
 * several runs inside one test share it and see what earlier runs stored. Dispose restores the
 * folder's permissions, where a test changed them, before deleting it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Splashfield.Platform.Sandbox;
using Splashfield.Tests.Shared;

namespace Splashfield.Desktop.Tests;

/// <summary>The built program over data folders a user or the machine has made odd: what it says, and that play goes on.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    /// <summary>
    /// The parent of the data folder, so a test can place a file outside the data folder that
    /// Dispose still removes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-data-tests", Guid.NewGuid().ToString("N"));
    private readonly string _data;
    /// <summary>
    /// Set by the read-only test alone; null elsewhere, which Dispose skips.
    /// </summary>
    private Action? _undo;

    public DataFolderRunTests()
    {
        _data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        // The undo has to come first: files in a read-only folder cannot be deleted, and the
        // resulting UnauthorizedAccessException is not an IOException, so the catch below would
        // let it through.
        _undo?.Invoke();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_data, name);

    /// <summary>
    /// Runs the program to its end and fails the test unless it exits with 0 and logs no exception.
    /// With levels null the --levels option is left out and the frame count is the limit passed;
    /// the frame count goes along in both cases.
    /// </summary>
    private HostProcess.Result Play(int? levels, int frames = 12000, int timeoutSeconds = 120, string? record = null)
    {
        var args = new List<string> { "--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data };
        if (levels is int n) args.AddRange(["--levels", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (record is not null) args.AddRange(["--record", record]);
        var result = HostProcess.Run(args, timeoutSeconds: timeoutSeconds);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // An exception that is caught and logged still leaves exit code 0, so the error lines are
        // searched as well. Matching the start of a line lets ordinary messages use these words
        // further in.
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception:", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal) || l.StartsWith("Unhandled", StringComparison.Ordinal));
        return result;
    }

    /// <summary>
    /// Keeps the order in which ReadFile yields the lines; callers rely on it when they take [0] as
    /// the first event and [^1] as the latest, also across two runs in one folder.
    /// </summary>
    private List<JsonObject> Events(string name) =>
        SandboxLog.ReadFile(In(SandboxAnalytics.FileName)).Where(l => (string?)l["kind"] == "event" && (string?)l["name"] == name).ToList();

    /// <summary>
    /// Reads the file the ended process left behind. A missing section or key makes GetProperty
    /// throw, which fails the test too.
    /// </summary>
    private int StoredLevel()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(In("preferences.json")));
        return prefs.RootElement.GetProperty("int").GetProperty("GameLevel").GetInt32();
    }

    [Theory]
    [InlineData("preferences.json", false)]
    [InlineData("playerData.bin", false)]
    [InlineData("preferences.json", true)]
    public void A_fifo_in_place_of_a_saved_file_is_named_and_play_goes_on(string file, bool record)
    {
        // Opening a FIFO for reading blocks until something writes to it, so a program that simply
        // opened the file would hang; the timeout of the run turns that into a failure.
        SpecialFiles.MakeFifo(In(file));
        var result = Play(levels: 1, timeoutSeconds: 90, record: record ? Path.Combine(_dir, "run.sfrec") : null);
        var line = Assert.Single(result.ErrLines, l => l.Contains(In(file), StringComparison.Ordinal) && l.Contains("FIFO", StringComparison.Ordinal));
        Assert.StartsWith("error:", line);
        Assert.Equal(1, StoredLevel());
        // Null means that NotRegular has nothing to object to: the name now holds an ordinary
        // file, while the FIFO is expected under the set-aside name checked next.
        Assert.Null(FileKindOf(In(file)));
        Assert.Single(Directory.GetFiles(_data, file + ".not-a-file-*"));
    }

    private static string? FileKindOf(string path) => Splashfield.Platform.FileKind.NotRegular(path);

    [Fact]
    public void Absurd_delays_in_the_sandbox_settings_are_named_with_their_keys_and_the_ads_still_come_and_go()
    {
        // 1e9 seconds is more than 31 years, so an ad that kept to it would not close during the
        // run. The AD_INT_HIDDEN check below therefore shows that a shorter delay was used.
        File.WriteAllText(In(SandboxSettings.FileName), """
            { "appPlatform": { "delaySeconds": 1e308 },
              "mediation": { "interstitial": { "closeAfterSeconds": 1e9 }, "rewarded": { "videoSeconds": 1e9 } } }
            """);
        var result = Play(levels: null, frames: 30000, timeoutSeconds: 300);
        foreach (var key in new[] { "appPlatform.delaySeconds", "mediation.interstitial.closeAfterSeconds", "mediation.rewarded.videoSeconds" })
            Assert.Single(result.ErrLines, l => l.Contains(key, StringComparison.Ordinal) && l.Contains("from 0 to 600", StringComparison.Ordinal));
        Assert.True(StoredLevel() >= 3, $"only {StoredLevel()} levels were played");
        Assert.NotEmpty(Events("AD_INT_DISPLAYED"));
        Assert.NotEmpty(Events("AD_INT_HIDDEN"));
    }

    [Fact]
    public void A_remote_config_source_leading_out_of_the_data_folder_is_refused_and_an_absolute_one_is_named()
    {
        // The file exists and is valid, so the refusal below comes from where the path leads and
        // not from a failed read.
        File.WriteAllText(Path.Combine(_dir, "outside.json"), """{ "ConfigID": "outside" }""");
        File.WriteAllText(In(SandboxSettings.FileName), """{ "remoteConfig": { "source": "../outside.json", "delaySeconds": 0 } }""");
        var refused = Play(levels: 1);
        Assert.Single(refused.ErrLines, l => l.Contains("../outside.json", StringComparison.Ordinal) && l.Contains("leads out of the data folder", StringComparison.Ordinal));
        Assert.Equal("sandbox-default", (string?)Events("ConfigTag")[^1]["params"]!["AppliedConfig"]);

        // The same file is accepted when given by its absolute path, but a line must name it. The
        // log now holds events of both runs, hence the last ConfigTag is the one to look at.
        var absolute = Path.Combine(_dir, "outside.json");
        // Serialize adds the quotes and escapes backslashes, so a Windows path stays valid JSON.
        // With $$ only double braces interpolate, and single ones remain text.
        File.WriteAllText(In(SandboxSettings.FileName), $$"""{ "remoteConfig": { "source": {{JsonSerializer.Serialize(absolute)}}, "delaySeconds": 0 } }""");
        var named = Play(levels: 2);
        Assert.Single(named.ErrLines, l => l.Contains(absolute, StringComparison.Ordinal) && l.Contains("outside the data folder", StringComparison.Ordinal));
        Assert.Equal("outside", (string?)Events("ConfigTag")[^1]["params"]!["AppliedConfig"]);
    }

    [Fact]
    public void While_the_ad_network_never_starts_the_auto_player_asks_for_a_video_only_when_it_matters()
    {
        File.WriteAllText(In(SandboxSettings.FileName), """{ "mediation": { "neverInitialize": true } }""");
        var result = Play(levels: null, frames: 12000);
        var asked = result.ErrLines.Count(l => l.Contains("Called Before SDK Initialization : IsRewardedAdReady", StringComparison.Ordinal));
        // A question per skin offer and end screen; asked every frame, it was thousands.
        Assert.InRange(asked, 0, 60);
        // Zero questions would also pass the range above, so this makes sure the run did not
        // simply get stuck.
        Assert.True(StoredLevel() >= 3, $"only {StoredLevel()} levels were played");
    }

    [Fact]
    public void The_stand_ins_logs_are_rotated_at_the_configured_size_and_read_back_whole()
    {
        File.WriteAllText(In(SandboxSettings.FileName), """{ "logs": { "rotateMegabytes": 0.01 } }""");
        // A half line left by a full disk in an earlier run.
        File.WriteAllText(In(SandboxGameAnalytics.FileName), "{\"kind\":\"design\",\"na");
        Play(levels: null, frames: 12000, timeoutSeconds: 300);
        foreach (var log in new[] { SandboxAnalytics.FileName, SandboxGameAnalytics.FileName })
        {
            // Copy 1 must exist and copy 4 must not, which bounds how many rotated files pile up.
            Assert.True(File.Exists(SandboxLog.RotatedPath(In(log), 1)), $"{log} was not rotated");
            Assert.False(File.Exists(SandboxLog.RotatedPath(In(log), 4)));
            foreach (var file in SandboxLog.SeriesFiles(In(log)))
            {
                // The limit is 10,240 + 4,096 = 14,336 bytes, which leaves room for writes that
                // run past the configured size; the lower bound of 1 rules out empty files.
                Assert.InRange(new FileInfo(file).Length, 1, 10 * 1024 + 4096);
                // Parse throws on the half line written above, so the test passes only if the run
                // does not leave it in the series. IsType also rejects valid JSON that is not an
                // object.
                Assert.All(File.ReadAllLines(file), l => Assert.IsType<JsonObject>(JsonNode.Parse(l)));
            }
        }
        Assert.NotEmpty(Events("SDK_LevelComplete"));
    }

    [Fact]
    public void A_second_int_section_in_the_preferences_keeps_the_progress_and_a_copy()
    {
        // A reader that kept only the last "int" section would see Vibration and lose level 4.
        // With the sections merged, the first level start reports 5 and one finished level stores
        // 5.
        File.WriteAllText(In("preferences.json"), """{ "int": { "GameLevel": 4, "CurrentLevelIndex": 4 }, "float": {}, "int": { "Vibration": 1 } }""");
        var result = Play(levels: 1);
        Assert.Single(result.ErrLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("the section \"int\" appears more than once", StringComparison.Ordinal));
        Assert.Equal("5", Events("SDK_LevelStart")[0]["params"]!["LevelIndex"]!.ToString());
        Assert.Equal(5, StoredLevel());
        Assert.Single(Directory.GetFiles(_data, "preferences.json.bad-values-*"));
    }

    [Fact]
    public void Control_characters_in_the_sandbox_settings_never_reach_the_terminal()
    {
        File.WriteAllText(In(SandboxSettings.FileName), """{ "appPlatform": { "status": "Bro\u001b]0;owned\u0007\u001b[2Jken" } }""");
        var result = Play(levels: 1);
        // The input spells the escape with a small b and the output is expected with a capital B,
        // so the value was decoded and then escaped again for printing.
        Assert.Contains(result.ErrLines, l => l.Contains("appPlatform.status", StringComparison.Ordinal) && l.Contains("\\u001B", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', result.StdErr);
        Assert.DoesNotContain('\u0007', result.StdErr);
    }

    [Fact]
    public void Failing_attribution_events_are_reported_without_the_devices_ids()
    {
        File.WriteAllText(In(SandboxSettings.FileName), """{ "attribution": { "failAllEvents": true } }""");
        var result = Play(levels: 1);
        Assert.Contains(result.ErrLines, l => l.Contains("[BrenloAdjust] OnEventFailure: event ", StringComparison.Ordinal));
        // The ids are read after the run, from the install file in its data folder, so the search
        // uses the values that belong to this run.
        using var ids = JsonDocument.Parse(File.ReadAllText(In(SandboxAttribution.InstallFileName)));
        foreach (var id in new[] { ids.RootElement.GetProperty("Adid").GetString()!, ids.RootElement.GetProperty("GoogleAdId").GetString()! })
            Assert.DoesNotContain(id, result.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Temporary_files_of_runs_killed_mid_write_are_removed_at_start()
    {
        // The id of a process that has ended goes into the names, so no running program can still
        // be writing these files.
        var dead = SpecialFiles.DeadProcessId();
        var stale = new[] { In($".preferences.json.{dead}.1.tmp"), In($".playerData.bin.{dead}.9.tmp"), In($".{SandboxRemoteConfig.CacheFileName}.{dead}.1.tmp") };
        foreach (var file in stale) File.WriteAllText(file, "{\"int\":{\"GameLe");
        Play(levels: 1);
        Assert.All(stale, file => Assert.False(File.Exists(file), file));
    }

    [Fact]
    public void In_a_read_only_data_folder_each_failing_write_says_so_in_one_line_and_play_goes_on()
    {
        // A first run in the writable folder creates the saved files. The settings must also be
        // written before the folder is locked, since this test could not write them afterwards.
        Play(levels: 1);
        File.WriteAllText(In(SandboxSettings.FileName), """{ "remoteConfig": { "delaySeconds": 0 } }""");
        // Stored in the field rather than called at the end, so that Dispose restores the folder
        // even when an assertion fails.
        _undo = SpecialFiles.MakeReadOnly(_data);
        var result = Play(levels: 3);
        Assert.Single(result.ErrLines, l => l.Contains("Could not write the cache", StringComparison.Ordinal));
        // Preferences may be saved several times in a run, so more than one such line is accepted,
        // unlike the single cache line above.
        Assert.Contains(result.ErrLines, l => l.Contains("Could not save preferences", StringComparison.Ordinal));
        Assert.Contains("Headless run ended", result.StdOut + result.StdErr, StringComparison.Ordinal);
    }
}
