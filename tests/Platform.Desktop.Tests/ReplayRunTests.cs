using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Splashfield.Tests.Shared;

namespace Splashfield.Desktop.Tests;

/// <summary>Recordings made and replayed by the real program, headless and in the window.</summary>
public sealed partial class ReplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", "replay-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    // What the stand-ins received, in order (rotated files first), without the wall-clock stamp of each line.
    private static List<string> Sequence(string data, string log) =>
        Splashfield.Platform.Sandbox.SandboxLog.SeriesFiles(Path.Combine(data, log)).SelectMany(File.ReadLines).Where(l => l.Length > 0).Select(l =>
        {
            var o = JsonNode.Parse(l)!.AsObject();
            o.Remove("time");
            return o.ToJsonString();
        }).ToList();

    private static void AssertSameOutcome(string recorded, string replayed)
    {
        foreach (var file in new[] { "preferences.json", "playerData.bin" })
            Assert.True(File.ReadAllBytes(Path.Combine(recorded, file)).SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, file))), $"{file} differs after the replay");
        foreach (var log in new[] { "analytics.jsonl", "gameanalytics.jsonl", "attribution.jsonl", "mediation.jsonl" })
            Assert.Equal(Sequence(recorded, log), Sequence(replayed, log));
    }

    private string RecordThreeLevels()
    {
        var recording = In("run.sfrec");
        var result = HostProcess.Run(["--headless", "--autoplay", "--levels", "3", "--frames", "60000", "--data-dir", In("data"), "--record", recording], timeoutSeconds: 300);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Matches(@"Recorded \d+ frames to ", result.StdOut);
        using var prefs = JsonDocument.Parse(File.ReadAllText(In("data/preferences.json")));
        Assert.Equal(3, prefs.RootElement.GetProperty("int").GetProperty("GameLevel").GetInt32());
        return recording;
    }

    [Fact]
    public void Three_autoplay_levels_recorded_headless_replay_to_the_same_saved_data_and_analytics_three_times_over()
    {
        var recording = RecordThreeLevels();
        for (var run = 1; run <= 3; run++)
        {
            var folder = In($"replay{run}");
            var result = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", folder], timeoutSeconds: 300);
            Assert.True(result.ExitCode == 0, $"replay {run}: exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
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
        File.WriteAllBytes(In("changed.sfrec"), RecordingSurgery.ChangeFrameTime(bytes, changed, parsed.Frames[changed].Now + 0.004));

        var result = HostProcess.Run(["--headless", "--replay", In("changed.sfrec"), "--data-dir", In("replay")], timeoutSeconds: 300);
        Assert.True(result.ExitCode == Program.ExitDiverged, $"exit {result.ExitCode}: {result.StdOut} {result.StdErr}");
        var frame = int.Parse(LeftAt().Match(result.StdOut).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frame > changed, $"left at frame {frame}, before the change at {changed + 1}: {result.StdOut}");
        // The first check after the change already differs.
        var checks = RecordedChecks(parsed);
        Assert.Equal(checks.First(c => c > changed), frame);
        Assert.Matches("(character|balls|analytics|level|splashes)[^;]* was .* in the recording and is .* now", result.StdOut);
    }

    private static List<int> RecordedChecks(Splashfield.Platform.Replay.Recording recording) =>
        recording.Frames.Select((f, i) => (f, i)).Where(x => x.f.Checksum >= 0).Select(x => x.i + 1).ToList();

    [GeneratedRegex(@"left the recording at frame (\d+)")]
    private static partial Regex LeftAt();

    [Fact]
    public void A_damaged_recording_or_a_used_data_folder_is_refused_and_nothing_is_written()
    {
        var recording = RecordThreeLevels();
        var bytes = File.ReadAllBytes(recording);
        File.WriteAllBytes(In("cut.sfrec"), bytes[..(bytes.Length / 2 + 5)]);
        var cut = HostProcess.Run(["--headless", "--replay", In("cut.sfrec"), "--data-dir", In("fresh")]);
        Assert.Equal(Program.ExitFailure, cut.ExitCode);
        Assert.Matches(@"(truncated|corrupted).*byte offset \d+.*frame \d+|(truncated|corrupted).*frames? \d+", cut.StdErr);
        Assert.False(Directory.Exists(In("fresh")));

        // The player's own folder is never replayed into: a folder with data in it is refused, and
        // without --data-dir the replay makes a new one, whatever the data-folder setting says.
        var used = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", In("data")]);
        Assert.Equal(Program.ExitFailure, used.ExitCode);
        Assert.Contains("is not empty", used.StdErr);
        var before = Directory.GetFiles(In("data")).ToDictionary(f => f, File.ReadAllBytes);
        var own = HostProcess.Run(["--headless", "--replay", recording], environment: e => e[Splashfield.Platform.Application.DataDirVariable] = In("data"), timeoutSeconds: 300);
        Assert.True(own.ExitCode == 0, own.StdErr);
        var folder = Regex.Match(own.StdOut, "in the data folder (.+)\\.").Groups[1].Value;
        try
        {
            Assert.NotEqual(Path.GetFullPath(In("data")), Path.GetFullPath(folder));
            Assert.StartsWith(Path.GetTempPath(), folder);
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(In("data")).Order());
            foreach (var (file, content) in before) Assert.Equal(content, File.ReadAllBytes(file));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_named_and_the_run_does_not_start()
    {
        var result = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", In("data"), "--record", "/proc/splashfield/run.sfrec"]);
        Assert.Equal(Program.ExitFailure, result.ExitCode);
        Assert.Contains("Could not write the recording '/proc/splashfield/run.sfrec'", result.StdErr);
    }

    [Fact]
    public void The_console_saves_the_window_run_so_far_and_the_saved_recording_replays_in_step()
    {
        var xvfb = HostProcess.RequireDisplay();
        // No auto-player: the console over the privacy question keeps play from beginning, and a counted
        // autoplay run counts frames of play.
        var made = HostProcess.Run(["--console", "--frames", "420", "--data-dir", In("data"),
            "--input", "300 tap 10 10; 360 press Call @ Save Last 60 s"], xvfb, timeoutSeconds: 300);
        Assert.True(made.ExitCode == 0, $"exit {made.ExitCode}: {made.StdErr}");
        Assert.Contains("Saved the run as a recording to ", made.StdErr);
        var saved = Assert.Single(Directory.GetFiles(In("data/recordings"), "*.sfrec"));

        var replay = HostProcess.Run(["--headless", "--replay", saved, "--data-dir", In("replay")], timeoutSeconds: 300);
        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.StdOut} {replay.StdErr}");
        // The run was shorter than a minute: the kept stretch is all of it.
        Assert.Contains("The stretch the recording was kept for begins at frame 1.", replay.StdOut);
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
        // 600 frames of play after a loading screen whose length in frames depends on the machine.
        var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(made.StdOut, @"Recorded (\d+) frames to ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames > 600, made.StdOut);

        var window = HostProcess.Run(["--replay", recording, "--data-dir", In("window-replay"), "--screenshot", In("replay.png")], xvfb, timeoutSeconds: 300);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}: {window.StdOut} {window.StdErr}");
        Assert.Contains($"The replay stayed in step with the recording: {frames} frames", window.StdOut);
        Assert.True(File.Exists(In("replay.png")));

        var headless = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", In("headless-replay")], timeoutSeconds: 300);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.StdOut} {headless.StdErr}");
        Assert.Contains($"The replay stayed in step with the recording: {frames} frames", headless.StdOut);
        AssertSameOutcome(In("window-replay"), In("headless-replay"));
    }
}
