using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// The UTC "now" of the tracking modules. It moves with the engine's real-time clock from a UTC stamp
/// taken once, so a system-time change cannot make a duration jump or go negative, and tests that
/// drive the manual clock drive this clock too.
/// </summary>
internal static class BrenloClock
{
    private static DateTime? _anchorUtc;
    private static double _anchorRealtime;

    /// <summary>Replaces the clock (tests of clocks that jump).</summary>
    internal static Func<DateTime>? Override { get; set; }

    public static DateTime UtcNow => Override is { } clock ? clock() : AtRealtime(Time.RealtimeSinceStartupAsDouble);

    /// <summary>The UTC time at the engine's real time <paramref name="realtime"/> (now, or a moment of start-up).</summary>
    public static DateTime AtRealtime(double realtime)
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (_anchorUtc is null || now < _anchorRealtime)
        {
            // First use, or a new engine restarted the real-time count.
            _anchorUtc = Splashfield.Platform.Replay.RunSeeds.UtcNow;
            _anchorRealtime = now;
        }
        return _anchorUtc.Value.AddSeconds(realtime - _anchorRealtime);
    }

    /// <summary>Seconds from <paramref name="from"/> to <paramref name="to"/>, never below 0.</summary>
    public static double SecondsBetween(DateTime from, DateTime to) => Math.Max(0, (to - from).TotalSeconds);

    /// <summary>The span from <paramref name="from"/> to <paramref name="to"/>, never below zero.</summary>
    public static TimeSpan SpanBetween(DateTime from, DateTime to) => to > from ? to - from : TimeSpan.Zero;

    internal static void ResetState()
    {
        _anchorUtc = null;
        _anchorRealtime = 0;
        Override = null;
    }
}
