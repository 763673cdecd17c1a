/*
 * Tests stall detection on two levels. StallWatchTests drives the judging object alone: its
 * helpers move a made-up clock, mark frames as begun or ended, and pass that state to Poll, while
 * finished reports land in a list. SandboxAnrDetectorTests runs the installed detector in real
 * time, with a behaviour that sleeps inside Update, and reads the result from the log file, the
 * crash reporter and the error log. In the first class a frame's end becomes visible to the watch
 * only through a later poll, so the order of the helper calls matters.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Splashfield.Platform.Sandbox.Tests;

/// <summary>The watchdog's judgement, stepped by hand: a poll every 0.1 s of made-up time.</summary>
public sealed class StallWatchTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list, the watch and the clock start
    /// fresh.
    /// </summary>
    private readonly List<StallReport> _reports = new();
    private readonly StallWatch _watch;
    private double _now = 1000;
    private long _frame;
    private bool _inFrame;

    public StallWatchTests() => _watch = new StallWatch(5, _reports.Add);

    /// <summary>
    /// The frame start is passed in Stopwatch ticks while the poll time is in seconds, so both must
    /// come from the same _now.
    /// </summary>
    private static long Stamp(double seconds) => (long)(seconds * Stopwatch.Frequency);

    private void BeginFrame()
    {
        _frame = Stamp(_now);
        _inFrame = true;
    }

    // Polls every tenth of a second for the given time; background and frozen stretches on request.
    private void Run(double seconds, bool background = false)
    {
        // The small tolerance absorbs rounding: ten additions of 0.1 give slightly less than 1,
        // and without it Run(1) would poll an eleventh time.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.1)
        {
            _now += 0.1;
            Poll(background);
        }
    }

    private void Poll(bool background = false) =>
        _watch.Poll(_now, _frame, _inFrame, background, () => (FrameStage.Update, "Blocker/Busy"));

    /// <summary>
    /// The poll after the flag drops is what lets the watch see the end; the extra 0.05 s stays
    /// within the 0.2 s tolerance of the length checks.
    /// </summary>
    private void EndFrame()
    {
        _inFrame = false;
        _now += 0.05;
        Poll();
    }

    /// <summary>
    /// The threshold is 5 s. At 4.8 s the closing poll comes at 4.85 s, still below it.
    /// </summary>
    [Theory]
    [InlineData(6.0, 1)]
    [InlineData(5.2, 1)]
    [InlineData(4.8, 0)]
    [InlineData(3.0, 0)]
    public void A_frame_longer_than_the_threshold_is_reported_once_when_it_ends(double frameSeconds, int reports)
    {
        Poll();
        BeginFrame();
        Run(frameSeconds);
        Assert.Empty(_reports);
        EndFrame();
        Run(10);
        Assert.Equal(reports, _reports.Count);
        if (reports == 0) return;
        var report = _reports[0];
        Assert.Equal(frameSeconds, report.Seconds, 0.2);
        Assert.Equal(FrameStage.Update, report.Stage);
        Assert.Equal("Blocker/Busy", report.Running);
    }

    [Fact]
    public void Time_between_frames_is_no_stall()
    {
        Poll();
        BeginFrame();
        EndFrame();
        Run(60);
        _watch.Flush(_now);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Background_time_inside_a_frame_does_not_count()
    {
        Poll();
        BeginFrame();
        Run(3);
        Run(100, background: true);
        // The frame spans 104.5 s, but only 3 + 1.5 = 4.5 s of it are in the foreground, which is
        // under 5.
        Run(1.5);
        EndFrame();
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_process_that_stood_still_as_in_a_debugger_break_does_not_count_that_time()
    {
        Poll();
        BeginFrame();
        Run(2);
        // One wake-up half a minute after the last: the whole process was stopped.
        _now += 30;
        Poll();
        Run(2);
        EndFrame();
        Assert.Empty(_reports);

        // The second frame shows that the gap removes only its own 30 s: 2 + 4 = 6 s remain and
        // are reported, where the first frame kept 2 + 2 = 4.
        BeginFrame();
        Run(2);
        _now += 30;
        Poll();
        Run(4);
        EndFrame();
        var report = Assert.Single(_reports);
        Assert.Equal(6, report.Seconds, 0.2);
    }

    [Fact]
    public void A_stall_still_running_when_the_watchdog_stops_is_reported_with_its_length_so_far()
    {
        Poll();
        BeginFrame();
        Run(7);
        _watch.Flush(_now);
        Assert.Equal(7, Assert.Single(_reports).Seconds, 0.2);
        // A second flush must not report the same stall again.
        _watch.Flush(_now);
        Assert.Single(_reports);
    }

    [Fact]
    public void Back_to_back_stalls_are_two_reports()
    {
        Poll();
        BeginFrame();
        Run(6);
        // No poll falls between the two frames, so the watch never sees _inFrame as false and can
        // tell them apart only by the new frame stamp.
        _now += 0.01;
        BeginFrame();
        Run(6);
        EndFrame();
        Assert.Equal(2, _reports.Count);
    }
}

/// <summary>The real watchdog thread against a headless engine whose main thread blocks.</summary>
[Collection("Engine")]
public sealed class SandboxAnrDetectorTests
{
    private sealed class Blocker : Behaviour
    {
        /// <summary>
        /// Static, so the test can arm the block without holding the component.
        /// </summary>
        public static double Seconds;

        protected internal override void Update()
        {
            if (Seconds <= 0) return;
            var seconds = Seconds;
            // Cleared before the sleep, so one arming blocks one frame only.
            Seconds = 0;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>
    /// The file may hold other kinds of lines, so only those of kind "stall" are kept.
    /// </summary>
    private static JsonObject[] StallLines(string dataPath) =>
        SandboxLog.ReadFile(Path.Combine(dataPath, SandboxAnrDetector.FileName)).Where(l => l["kind"]?.ToString() == "stall").ToArray();

    [Fact]
    public void A_six_second_block_writes_one_stall_line_naming_the_behaviour_and_a_three_second_block_none()
    {
        using var bed = new SandboxTestBed();
        var sandbox = SandboxServices.Install(bed.DataPath);
        var detector = (SandboxAnrDetector)Services.Services.AnrDetector!;
        detector.Create();
        detector.Start();
        new Node("LongBlock").AddComponent<Blocker>();
        bed.Host.Step(3);

        Blocker.Seconds = 6;
        bed.Host.Step();
        // About 0.3 s of real time with short frames lets the watchdog thread see that the long
        // frame is over before the next block begins.
        for (var i = 0; i < 5; i++) { Thread.Sleep(60); bed.Host.Step(); }
        Blocker.Seconds = 3;
        bed.Host.Step();
        for (var i = 0; i < 5; i++) { Thread.Sleep(60); bed.Host.Step(); }
        // The detector is kept in a local variable, so it can still be disposed after the registry
        // is emptied; the file is read only after that.
        Services.Services.Clear();
        detector.Dispose();

        var line = Assert.Single(StallLines(bed.DataPath));
        Assert.Equal("LongBlock/Blocker", line["name"]!.ToString());
        Assert.Equal("Update", line["stage"]!.ToString());
        Assert.InRange((double)line["seconds"]!, 5.8, 7.0);
        Assert.Equal(1, detector.StallsReported);
        var crash = Assert.Single(sandbox.CrashReporter.Entries.OfKind("exception"));
        Assert.Contains("ApplicationNotResponding", crash.Name, StringComparison.Ordinal);
        Assert.Contains(bed.Errors, e => e.Contains("LongBlock/Blocker", StringComparison.Ordinal));
    }
}
