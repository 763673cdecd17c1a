using System.Diagnostics;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The judgement of the stall watchdog, apart from its thread so it can be driven step by step:
/// each <see cref="Poll"/> looks at the main thread's frame heartbeat and, once one frame has been
/// running for <see cref="ThresholdSeconds"/> of awake time, notes what it is stuck in; when that
/// frame ends the stall is reported, once, with its length.
/// </summary>
public sealed class StallWatch
{
    /// <summary>
    /// A poll this much later than the one before (the watchdog wakes ten times a second) means the whole
    /// process stood still (a debugger's break, a suspended machine): that time is not counted.
    /// </summary>
    public const double FrozenGapSeconds = 2.0;

    private readonly Action<StallReport> _report;
    private long _watchedFrame;
    private double _frameStartSeconds;
    private double _frozenSeconds;
    private double _lastPoll = double.NaN;
    private StallReport? _pending;

    public StallWatch(double thresholdSeconds, Action<StallReport> report)
    {
        if (!(thresholdSeconds > 0) || !double.IsFinite(thresholdSeconds)) throw new ArgumentOutOfRangeException(nameof(thresholdSeconds), thresholdSeconds, "The stall threshold must be a positive number of seconds.");
        ThresholdSeconds = thresholdSeconds;
        _report = report ?? throw new ArgumentNullException(nameof(report));
    }

    public double ThresholdSeconds { get; }

    /// <summary>Seconds on the <see cref="Stopwatch"/> scale, the scale of the frame heartbeat.</summary>
    public static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    /// <summary>
    /// One look. <paramref name="frameStartedAt"/> is the heartbeat (a time stamp that changes with every
    /// frame), <paramref name="inFrame"/> whether that frame is still running, <paramref name="background"/>
    /// whether the app is away (then nothing counts), and <paramref name="capture"/> names what runs.
    /// </summary>
    public void Poll(double nowSeconds, long frameStartedAt, bool inFrame, bool background, Func<(FrameStage Stage, string Running)> capture)
    {
        var gap = double.IsNaN(_lastPoll) ? 0 : nowSeconds - _lastPoll;
        _lastPoll = nowSeconds;
        if (frameStartedAt != _watchedFrame || !inFrame)
        {
            // The frame we watched has ended (or another began): a stall seen in it is over.
            Finish(nowSeconds);
            _watchedFrame = frameStartedAt;
            _frameStartSeconds = Seconds(frameStartedAt);
            _frozenSeconds = 0;
            if (!inFrame) _watchedFrame = 0;
            return;
        }
        if (gap > FrozenGapSeconds || gap < 0 || background) _frozenSeconds += Math.Max(0, gap);
        if (_pending is not null) return;
        var stalled = nowSeconds - _frameStartSeconds - _frozenSeconds;
        if (stalled < ThresholdSeconds) return;
        var (stage, running) = capture();
        _pending = new StallReport(stalled, stage, running);
    }

    /// <summary>Reports a stall still in progress (the watchdog is stopping).</summary>
    public void Flush(double nowSeconds) => Finish(nowSeconds);

    private void Finish(double nowSeconds)
    {
        if (_pending is not { } pending) return;
        _pending = null;
        var length = Math.Max(pending.Seconds, nowSeconds - _frameStartSeconds - _frozenSeconds);
        _report(pending with { Seconds = Math.Round(length, 1) });
    }

    /// <summary>True while a stall has been seen and not yet reported.</summary>
    public bool StallInProgress => _pending is not null;
}
