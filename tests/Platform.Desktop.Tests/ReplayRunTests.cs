/*
 * Runs the desktop program to record play, replays the recordings in fresh processes and checks
 * that a replay ends as the recorded run did, or is refused or stopped cleanly. Most tests work
 * through HostProcess.Run and judge by exit code, printed text and the files left in the data
 * folders. RecordThreeLevels and ShortRecording supply the recordings, some of which are then
 * altered on purpose. AssertSameOutcome compares two data folders after masking the install's
 * identifiers. A replay needs a data folder that is new or empty, so replays get names of their
 * own inside the test's folder, or no name at all.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Splashfield.Tests.Shared;

namespace Splashfield.Desktop.Tests;

/// <summary>Recordings made and replayed by the real program, headless and in the window.</summary>
public sealed partial class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test and each theory row, so fixed names such as "data"
    /// or "run.sfrec" never meet those of another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", "replay-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because something still holds it must not turn a
        // finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    // What the stand-ins received, in order (rotated files first), without the wall-clock stamp of each line.
    private static List<string> Sequence(string data, string log) =>
        Splashfield.Platform.Sandbox.SandboxLog.SeriesFiles(Path.Combine(data, log)).SelectMany(File.ReadLines).Where(l => l.Length > 0).Select(l =>
        {
            var o = JsonNode.Parse(l)!.AsObject();
            // Two runs never share wall-clock times, so the stamp goes before comparing:
            // {"time":"…","name":"x"} becomes {"name":"x"}. Everything else, the order of the
            // lines included, has to match.
            o.Remove("time");
            return o.ToJsonString();
        }).ToList();

    /// <summary>
    /// The user data file is UTF-16, little-endian and without a byte order mark;
    /// HostProcess.ConsentedDataDir writes it the same way. Reading it as UTF-8 would leave a zero
    /// byte after each ASCII letter and the JSON would not parse.
    /// </summary>
    private static readonly System.Text.UnicodeEncoding UserDataText = new(bigEndian: false, byteOrderMark: false);

    // The install's identifiers of a data folder: the attribution and advertising ids, the app-wide user id.
    private static List<string> InstallIds(string data)
    {
        // A missing file adds nothing and empty values are passed over. An empty identifier must
        // not get into this list, because Masked hands each entry to Replace, which throws on an
        // empty search string.
        var ids = new List<string>();
        var install = Path.Combine(data, Splashfield.Platform.Sandbox.SandboxAttribution.InstallFileName);
        if (File.Exists(install))
            foreach (var (_, value) in JsonNode.Parse(File.ReadAllText(install))!.AsObject())
                if (value?.GetValue<string>() is { Length: > 0 } id) ids.Add(id);
        var user = Path.Combine(data, com.brenlo.sdk.UserData.FileName);
        if (File.Exists(user))
            foreach (var key in new[] { "USER_APP_WISE_UID", "TL_UID" })
                if (JsonNode.Parse(UserDataText.GetString(File.ReadAllBytes(user)))![key]?.GetValue<string>() is { Length: > 0 } id) ids.Add(id);
        return ids;
    }

    /// <summary>
    /// Replaces the identifiers one after another, so two texts that differ only in identifiers
    /// come out equal.
    /// </summary>
    private static string Masked(string text, IEnumerable<string> ids) => ids.Aggregate(text, (t, id) => t.Replace(id, "<id>", StringComparison.Ordinal));

    // A replay plays with stand-ins for the install's identifiers: the same outcome but for their values.
    private static void AssertSameOutcome(string recorded, string replayed)
    {
        // The identifiers of both folders go into one list, so both sides are masked alike,
        // whichever folder a value came from.
        var ids = InstallIds(recorded).Concat(InstallIds(replayed)).Distinct().ToList();
        // Compared byte for byte and without masking: preferences.json has to be the same down to
        // its formatting.
        Assert.True(File.ReadAllBytes(Path.Combine(recorded, "preferences.json")).SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, "preferences.json"))), "preferences.json differs after the replay");
        Assert.Equal(Masked(UserDataText.GetString(File.ReadAllBytes(Path.Combine(recorded, "playerData.bin"))), ids),
            Masked(UserDataText.GetString(File.ReadAllBytes(Path.Combine(replayed, "playerData.bin"))), ids));
        foreach (var log in new[] { "analytics.jsonl", "gameanalytics.jsonl", "attribution.jsonl", "mediation.jsonl" })
            Assert.Equal(Sequence(recorded, log).Select(l => Masked(l, ids)), Sequence(replayed, log).Select(l => Masked(l, ids)));
    }

    /// <summary>
    /// Plays three levels into the "data" folder and returns the recording's path. Callers rely on
    /// both: the folder is the outcome to compare a replay with, and also serves as the folder
    /// already in use.
    /// </summary>
    private string RecordThreeLevels()
    {
        var recording = In("run.sfrec");
        var result = HostProcess.Run(["--headless", "--autoplay", "--levels", "3", "--frames", "60000", "--data-dir", In("data"), "--record", recording], timeoutSeconds: 300);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Matches(@"Recorded \d+ frames to ", result.StdOut);
        using var prefs = JsonDocument.Parse(File.ReadAllText(In("data/preferences.json")));
        // Exit code 0 alone would not show that play got anywhere; the saved level proves the run
        // reached the length the tests count on.
        Assert.Equal(3, prefs.RootElement.GetProperty("int").GetProperty("GameLevel").GetInt32());
        // Start-up took real time, which the recording carries so that its replay reports the same.
        var ready = Sequence(In("data"), "analytics.jsonl").Select(l => JsonNode.Parse(l)!).First(l => (string?)l["name"] == "AppIsReadyToInteract");
        Assert.True((double)ready["params"]!["m_duration_FirstSceneLoad"]! > 0, ready.ToJsonString());
        Assert.True((double)ready["params"]!["m_duration_AssemblyToSplash"]! > 0, ready.ToJsonString());
        return recording;
    }

    [Fact]
    public void Three_autoplay_levels_recorded_headless_replay_to_the_same_saved_data_and_analytics_three_times_over()
    {
        var recording = RecordThreeLevels();
        for (var run = 1; run <= 3; run++)
        {
            // A folder for each run, since a replay refuses one that already holds data.
            var folder = In($"replay{run}");
            var result = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", folder], timeoutSeconds: 300);
            Assert.True(result.ExitCode == 0, $"replay {run}: exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
            // The message speaks for the checks made during the run; the comparison after it
            // covers what was saved at the end. A replay has to pass both.
            Assert.Contains("The replay stayed in step with the recording", result.StdOut);
            AssertSameOutcome(In("data"), folder);
        }
    }

    [Fact]
    public void A_recording_with_one_changed_frame_time_leaves_the_replay_at_the_first_check_after_it()
    {
        var recording = RecordThreeLevels();
        var bytes = File.ReadAllBytes(recording);
        var parsed = Splashfield.Platform.Replay.Recording.Parse(bytes, "run");
        // Ten seconds in, one frame comes 4 ms late; every other frame keeps its time.
        const int changed = 600;
        // The index counts from 0 and the program's frame numbers from 1, so index 600 is frame
        // 601. Only this frame's time is altered.
        File.WriteAllBytes(In("changed.sfrec"), RecordingSurgery.ChangeFrameTime(bytes, changed, parsed.Frames[changed].Now + 0.004));

        var result = HostProcess.Run(["--headless", "--replay", In("changed.sfrec"), "--data-dir", In("replay")], timeoutSeconds: 300);
        // A replay that leaves its recording has an exit code of its own, apart from the one for a
        // recording that is refused.
        Assert.True(result.ExitCode == Program.ExitDiverged, $"exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
        // Without the message the group is empty and Parse throws, which fails the test as well.
        var frame = int.Parse(LeftAt().Match(result.StdOut).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frame > changed, $"left at frame {frame}, before the change at {changed + 1}: {result.StdOut}");
        // The first check after the change already differs.
        var checks = RecordedChecks(parsed);
        // Differences show only at frames that carry a checksum. If checks fell at 600 and 660,
        // the answer would be 660: frame 600 was played before the late frame 601.
        Assert.Equal(checks.First(c => c > changed), frame);
        // The message must name what differs, with its recorded and its present value, and not
        // merely say that something does.
        Assert.Matches("(character|balls|analytics|level|splashes)[^;]* was .* in the recording and is .* now", result.StdOut);
    }

    /// <summary>
    /// A negative checksum marks a frame without a check. Adding 1 turns the list index into the
    /// frame number the program prints: index 599 gives 600.
    /// </summary>
    private static List<int> RecordedChecks(Splashfield.Platform.Replay.Recording recording) =>
        recording.Frames.Select((f, i) => (f, i)).Where(x => x.f.Checksum >= 0).Select(x => x.i + 1).ToList();

    [GeneratedRegex(@"left the recording at frame (\d+)")]
    private static partial Regex LeftAt();

    [Fact]
    public void A_damaged_recording_or_a_used_data_folder_is_refused_and_nothing_is_written()
    {
        var recording = RecordThreeLevels();
        var bytes = File.ReadAllBytes(recording);
        // Keeps half the bytes and five more, so the start of the recording is intact and its end
        // is missing: 1000 bytes become 505.
        File.WriteAllBytes(In("cut.sfrec"), bytes[..(bytes.Length / 2 + 5)]);
        var cut = HostProcess.Run(["--headless", "--replay", In("cut.sfrec"), "--data-dir", In("fresh")]);
        Assert.Equal(Program.ExitFailure, cut.ExitCode);
        Assert.Matches(@"(truncated|corrupted).*byte offset \d+.*frame \d+|(truncated|corrupted).*frames? \d+", cut.StdErr);
        // The recording has to be judged before the data folder is made, or a refused replay would
        // leave an empty folder behind.
        Assert.False(Directory.Exists(In("fresh")));

        // The player's own folder is never replayed into: a folder with data in it is refused, and
        // without --data-dir the replay makes a new one, whatever the data-folder setting says.
        var used = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", In("data")]);
        Assert.Equal(Program.ExitFailure, used.ExitCode);
        Assert.Contains("is not empty", used.StdErr);
        // Keeps the files' contents, not just their names, so that a rewrite in place would show
        // as well.
        var before = Directory.GetFiles(In("data")).ToDictionary(f => f, File.ReadAllBytes);
        // The setting points at the used folder and no --data-dir is given: the replay must choose
        // a new folder over the configured one.
        var own = HostProcess.Run(["--headless", "--replay", recording], environment: e => e[Splashfield.Platform.Application.DataDirVariable] = In("data"), timeoutSeconds: 300);
        Assert.True(own.ExitCode == 0, own.StdErr);
        // The greedy group runs to the last full stop of the line, so dots inside the path do no
        // harm. With no match the folder is empty and GetFullPath throws.
        var folder = Regex.Match(own.StdOut, "in the data folder (.+)\\.").Groups[1].Value;
        try
        {
            Assert.NotEqual(Path.GetFullPath(In("data")), Path.GetFullPath(folder));
            Assert.StartsWith(Path.GetTempPath(), folder);
            Assert.False(Directory.Exists(folder), "the replay's temporary folder is left behind");
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(In("data")).Order());
            foreach (var (file, content) in before) Assert.Equal(content, File.ReadAllBytes(file));
        }
        finally
        {
            // Normally the replay has removed the folder already; Delete then throws
            // DirectoryNotFoundException, which is an IOException and is swallowed here.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_named_and_the_run_does_not_start()
    {
        // Nobody can make folders under /proc, not even root, so this path fails whatever account
        // runs the tests.
        var result = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", In("data"), "--record", "/proc/splashfield/run.sfrec"]);
        Assert.Equal(Program.ExitFailure, result.ExitCode);
        Assert.Contains("Could not write the recording '/proc/splashfield/run.sfrec'", result.StdErr);
    }

    [Fact]
    public void The_console_saves_the_window_run_so_far_and_the_saved_recording_replays_in_step()
    {
        // Comes first because it skips the test where no window can be had; otherwise it tells
        // whether to go through xvfb-run.
        var xvfb = HostProcess.RequireDisplay();
        // No auto-player: the console over the privacy question keeps play from beginning, and a counted
        // autoplay run counts frames of play.
        var made = HostProcess.Run(["--console", "--frames", "420", "--data-dir", In("data"),
            "--input", "300 tap 10 10; 360 press Call @ Save Last 60 s"], xvfb, timeoutSeconds: 300);
        Assert.True(made.ExitCode == 0, $"exit {made.ExitCode}: {made.StdErr}");
        Assert.Contains("Saved the run as a recording to ", made.StdErr);
        // Single fails on none and on more than one, so the one press must have saved exactly one
        // recording.
        var saved = Assert.Single(Directory.GetFiles(In("data/recordings"), "*.sfrec"));

        var replay = HostProcess.Run(["--headless", "--replay", saved, "--data-dir", In("replay")], timeoutSeconds: 300);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdOut} {replay.StdErr}");
        // The run was shorter than a minute: the kept stretch is all of it.
        Assert.Contains("The stretch the recording was kept for begins at frame 1.", replay.StdOut);
        // The button is pressed at frame 360 of 420, so the saved recording ends somewhere in the
        // three hundreds and not at the end of the run.
        Assert.Matches(@"stayed in step with the recording: 3\d\d frames, \d+ checks \(the recording was saved while the run went on\)", replay.StdOut);
    }

    [Fact]
    public void A_window_run_with_touches_replays_in_step_in_the_window_and_headless()
    {
        var xvfb = HostProcess.RequireDisplay();
        var recording = In("window.sfrec");
        var made = HostProcess.Run(["--autoplay", "--frames", "600", "--data-dir", In("data"), "--record", recording,
            "--input", "30 tap 100 100; 40 drag 100 300 200 500 20; 200 wheel 200 200 -2"], xvfb, timeoutSeconds: 300);
        Assert.True(made.ExitCode == 0, $"exit {made.ExitCode}: {made.StdErr}");
        // A scripted run counts the script's frames, from the first: as many on any machine.
        var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(made.StdOut, @"Recorded (\d+) frames to ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // This count is used again below: both replays must report the same number of frames.
        Assert.Equal(600, frames);

        var window = HostProcess.Run(["--replay", recording, "--data-dir", In("window-replay"), "--screenshot", In("replay.png")], xvfb, timeoutSeconds: 300);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}: {window.StdOut} {window.StdErr}");
        Assert.Contains($"The replay stayed in step with the recording: {frames} frames", window.StdOut);
        Assert.True(File.Exists(In("replay.png")));

        var headless = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", In("headless-replay")], timeoutSeconds: 300);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.StdOut} {headless.StdErr}");
        Assert.Contains($"The replay stayed in step with the recording: {frames} frames", headless.StdOut);
        // Compares the two replays with each other, so drawing in a window must make no difference
        // to what is saved and sent.
        AssertSameOutcome(In("window-replay"), In("headless-replay"));
    }

    // ---- what a recording holds --------------------------------------------------------------

    [Fact]
    public void A_recording_carries_only_the_files_the_game_reads_at_start_with_stand_ins_for_the_install_ids_and_replays_in_step()
    {
        // An install that has played a while: ids made, caches written.
        var first = HostProcess.Run(["--headless", "--autoplay", "--frames", "400", "--data-dir", In("data")], timeoutSeconds: 300);
        Assert.True(first.ExitCode == 0, first.StdErr);
        var realIds = InstallIds(In("data"));
        // InstallIds takes at most two values from the user data, so at least two must come from
        // the attribution file. The count makes sure there are real identifiers to look for below;
        // with an empty list that search would pass without testing anything.
        Assert.Equal(4, realIds.Count);
        // What the stand-ins receive is compared with the replay's, run for run.
        foreach (var log in Directory.GetFiles(In("data"), "*.jsonl")) File.Delete(log);
        // Names remote.json as the source, which makes that file one the game reads at start; it
        // is therefore expected in the recording.
        File.WriteAllText(In("data/sandbox.json"), """{ "remoteConfig": { "source": "remote.json", "delaySeconds": 0.5 } }""");
        File.WriteAllText(In("data/remote.json"), """{ "InterstitialShowGap": "31" }""");
        // What else lies in the folder: a user's note, the copies of damaged files, a write cut short.
        File.WriteAllText(In("data/notes.txt"), "token=hunter2");
        File.Copy(In("data/playerData.bin"), In("data/.damaged-playerData.bin.20270101T000000"));
        File.Copy(In("data/preferences.json"), In("data/.bad-values-preferences.json.20270101T000000"));
        File.Copy(In("data/preferences.json"), In("data/.preferences.json.4242.1.tmp"));

        var made = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--frames", "4000", "--data-dir", In("data"), "--record", In("run.sfrec")], timeoutSeconds: 300);
        Assert.True(made.ExitCode == 0, made.StdErr);
        var bytes = File.ReadAllBytes(In("run.sfrec"));
        var recording = Splashfield.Platform.Replay.Recording.Parse(bytes, "run");
        // The note, the two set-aside copies and the temporary file are missing from this list.
        // Ordinal order puts "sandbox.json" before "sandbox_…", since '.' sorts before '_'.
        Assert.Equal(["playerData.bin", "preferences.json", "remote.json", "sandbox.json", "sandbox_attribution_install.json", "sandbox_remote_config_cache.json"],
            recording.Header.Files.Select(f => f.Key).Order(StringComparer.Ordinal));
        foreach (var secret in realIds.Append("hunter2"))
        {
            // Searched for in both encodings, because the carried files use both: UTF-16 text has
            // a zero byte after each ASCII letter, which a UTF-8 search would miss.
            Assert.False(Contains(bytes, System.Text.Encoding.UTF8.GetBytes(secret)), $"the recording holds {secret}");
            Assert.False(Contains(bytes, UserDataText.GetBytes(secret)), $"the recording holds {secret} (UTF-16)");
        }
        // No login or machine name: neither as a setting nor as a value in a carried file.
        Assert.DoesNotContain(recording.Header.Settings, s => s.Key is "user" or "machine" || s.Value == Environment.UserName || s.Value == Environment.MachineName);
        // Each file is decoded both ways; the wrong decoding gives only noise, the right one shows
        // the text. The quotes in the checks below ask for a whole value, so a short login name
        // inside a longer word does not count.
        var carried = string.Concat(recording.Header.Files.Select(f => System.Text.Encoding.UTF8.GetString(f.Value) + UserDataText.GetString(f.Value)));
        Assert.DoesNotContain($"\"{Environment.UserName}\"", carried);
        Assert.DoesNotContain($"\"{Environment.MachineName}\"", carried);

        var replay = HostProcess.Run(["--headless", "--replay", In("run.sfrec"), "--data-dir", In("replay")], timeoutSeconds: 300);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdOut} {replay.StdErr}");
        Assert.Contains("The replay stayed in step with the recording", replay.StdOut);
        // None of the identifiers the replay wrote may be one of the install's real ones.
        Assert.DoesNotContain(InstallIds(In("replay")), realIds.Contains);
        AssertSameOutcome(In("data"), In("replay"));
    }

    [Fact]
    public async Task A_pipe_or_a_device_in_place_of_a_start_file_is_left_out_of_the_recording_instead_of_blocking_it()
    {
        Directory.CreateDirectory(In("odd"));
        // Opening a pipe for reading blocks until someone opens it for writing, and here nobody
        // does.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [In("odd/" + Splashfield.Platform.Sandbox.SandboxRemoteConfig.CacheFileName)])) mkfifo.WaitForExit();
        // Reading /dev/zero never reaches an end, so a reader that took it for a plain file would
        // go on until memory ran out.
        File.CreateSymbolicLink(In("odd/" + Splashfield.Platform.Sandbox.SandboxAttribution.InstallFileName), "/dev/zero");
        File.WriteAllText(In("odd/preferences.json"), "{}");
        // Runs on another thread because a blocked read cannot be cancelled by the token.
        // WaitAsync gives up after 60 seconds and fails the test instead of hanging it.
        var read = Task.Run(() => Splashfield.Desktop.Replay.HostRecording.SavedFiles(In("odd")), TestContext.Current.CancellationToken);
        var files = await read.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.Equal(["preferences.json"], files.Select(f => f.Key));
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    // ---- recordings made to crash the replayer -------------------------------------------------

    private string ShortRecording()
    {
        var path = In("short.sfrec");
        // Made once per test folder. Theory rows have folders of their own, so each row records
        // anew.
        if (File.Exists(path)) return path;
        var made = HostProcess.Run(["--headless", "--autoplay", "--frames", "120", "--data-dir", In("short-data"), "--record", path], timeoutSeconds: 300);
        Assert.True(made.ExitCode == 0, made.StdErr);
        return path;
    }

    // The same recording with one header field changed and every checksum right.
    private static byte[] Crafted(byte[] bytes, Func<Splashfield.Platform.Replay.RecordingHeader, Splashfield.Platform.Replay.RecordingHeader> craft)
    {
        var recording = Splashfield.Platform.Replay.Recording.Parse(bytes, "recording");
        // The frames are copied unchanged from BodyStart on, so the new header may be longer or
        // shorter than the old one.
        return [.. Splashfield.Platform.Replay.RecordingFormat.WriteHeader(craft(recording.Header)), .. bytes[recording.BodyStart..]];
    }

    /// <summary>
    /// Each row gives a field, the value put into it and the text the refusal must contain. "file"
    /// is no setting: it stands for an additional carried file whose name holds a zero character,
    /// so its message is only asked for a byte offset.
    /// </summary>
    public static TheoryData<string, string, string> CraftedFields => new()
    {
        { "seed", "abc", "its setting 'seed' (byte offset " },
        { "start.utc", "-5", "its setting 'start.utc' (byte offset " },
        { "start.utc", "3155378975999999999", "its setting 'start.utc' (byte offset " },
        { "clock.start", "abc", "its setting 'clock.start' (byte offset " },
        { "screen", "0x0", "its setting 'screen' (byte offset " },
        { "levels", "many", "its setting 'levels' (byte offset " },
        { "file", "evil\0.json", "(byte offset " },
    };

    [Theory]
    [MemberData(nameof(CraftedFields))]
    public void A_crafted_recording_is_refused_with_a_line_naming_the_field_and_its_byte_offset(string field, string value, string expected)
    {
        var bytes = File.ReadAllBytes(ShortRecording());
        // A carried file is not reached by With, which changes a setting, so that row builds a
        // header with one more entry in Files.
        var crafted = Crafted(bytes, h => field == "file"
            ? new Splashfield.Platform.Replay.RecordingHeader { BuildVersion = h.BuildVersion, Settings = h.Settings, Probe = h.Probe, Files = [.. h.Files, new(value, [1, 2, 3])] }
            : h.With(field, value));
        var path = In($"crafted-{Guid.NewGuid():N}.sfrec");
        File.WriteAllBytes(path, crafted);
        var result = HostProcess.Run(["--headless", "--replay", path, "--data-dir", In("crafted-replay")]);
        Assert.True(result.ExitCode == Program.ExitFailure, $"exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
        // ErrLines drops blank lines, so the refusal must be a single line; a stack trace would
        // fail here.
        var line = Assert.Single(result.ErrLines);
        Assert.Contains("cannot be replayed", line);
        Assert.Contains(expected, line);
        Assert.False(Directory.Exists(In("crafted-replay")), "a refused recording leaves a folder");
    }

    // ---- where recordings go ------------------------------------------------------------------

    [Fact]
    public void A_folder_given_to_record_or_replay_is_named_as_a_folder_and_a_missing_parent_is_made_and_said()
    {
        Directory.CreateDirectory(In("folder"));
        var record = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", In("data"), "--record", In("folder")]);
        Assert.Equal(Program.ExitFailure, record.ExitCode);
        Assert.Contains($"'{In("folder")}' is a folder; --record names the file to write", record.StdErr);
        // The refusal must not leave a partly written recording inside the folder.
        Assert.Empty(Directory.GetFileSystemEntries(In("folder")));

        var replay = HostProcess.Run(["--headless", "--replay", In("folder")]);
        Assert.Equal(Program.ExitFailure, replay.ExitCode);
        Assert.Contains($"The recording '{In("folder")}' is a folder", replay.StdErr);
        // .NET reports opening a folder as a file as "Access to the path … is denied", which would
        // send the user looking for a permission problem.
        Assert.DoesNotContain("denied", replay.StdErr);

        // Two levels are missing, so the program has to make the whole chain and not just the last
        // folder.
        var nested = In("new/deeper/run.sfrec");
        var made = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", In("data"), "--record", nested]);
        Assert.True(made.ExitCode == 0, made.StdErr);
        Assert.Contains($"Made the folder {In("new/deeper")} for the recording.", made.StdOut);
        Assert.True(File.Exists(nested));
    }

    // ---- the replay's own folder ----------------------------------------------------------------

    [Fact]
    public void A_replay_that_leaves_its_recording_removes_its_temporary_folder()
    {
        var bytes = File.ReadAllBytes(ShortRecording());
        // The same 4 ms change as in the test above, at index 30, well within the 120 frames
        // recorded.
        File.WriteAllBytes(In("late.sfrec"), RecordingSurgery.ChangeFrameTime(bytes, 30, Splashfield.Platform.Replay.Recording.Parse(bytes, "r").Frames[30].Now + 0.004));
        // No --data-dir: the folder is the replay's own, so clearing it away is the replay's job
        // even when it ends early.
        var result = HostProcess.Run(["--headless", "--replay", In("late.sfrec")], timeoutSeconds: 300);
        Assert.True(result.ExitCode == Program.ExitDiverged, $"exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
        var folder = Regex.Match(result.StdOut, "in the data folder (.+)\\.").Groups[1].Value;
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.False(Directory.Exists(folder), "the replay's temporary folder is left behind");
    }

    /// <summary>
    /// The exit codes follow the shell's custom of 128 plus the signal's number: SIGINT is 2 and
    /// gives 130, SIGTERM is 15 and gives 143.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public async Task A_replay_ended_by_a_signal_says_so_and_removes_its_temporary_folder(string signal, int exitCode)
    {
        var recording = RecordThreeLevels();
        // The program is started through env, which replaces itself with the host, so process.Id
        // is the host's own and the signal reaches it directly. Under xvfb-run it would reach the
        // wrapper.
        var start = HostProcess.StartInfo(["--headless", "--replay", recording], useXvfb: false, interruptible: true);
        using var process = System.Diagnostics.Process.Start(start)!;
        var cancel = TestContext.Current.CancellationToken;
        // Read from the start, so that the program cannot stall on a full error pipe while the
        // test waits for its output.
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        // The folder is named before the first frame; the replay takes far longer than a moment.
        var folder = "";
        string? line;
        // A line without the folder gives an empty match and the loop reads on; it ends at the
        // first folder named or when the output closes.
        while (folder.Length == 0 && (line = await process.StandardOutput.ReadLineAsync(cancel)) is not null)
            folder = Regex.Match(line, "in the data folder (.+)\\.").Groups[1].Value;
        // An empty path does not exist either, so this also catches a program that ended without
        // naming a folder. It shows the folder was there, without which its absence at the end
        // would prove nothing.
        Assert.True(Directory.Exists(folder), $"no replay folder named: '{folder}'");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(cancel);
        // Begins only after the loop, since a StreamReader allows one pending read at a time. The
        // lines already read are not part of it.
        var rest = process.StandardOutput.ReadToEndAsync(cancel);
        // The wait ends on whichever comes first, the test run's own cancellation or 60 seconds.
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                // Without this a replay that ignores the signal would outlive the test.
                process.Kill(entireProcessTree: true);
                Assert.Fail("The replay did not end after the signal.");
            }
        }
        var output = await rest;
        Assert.True(process.ExitCode == exitCode, $"exit {process.ExitCode}: {output} {await stderr}");
        Assert.Matches(@"The replay was interrupted at frame \d+ of \d+", output);
        Assert.False(Directory.Exists(folder), "the replay's temporary folder is left behind");
    }
}
