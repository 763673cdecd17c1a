using System.Diagnostics;

namespace Splashfield.Platform;

/// <summary>
/// When each start-up phase began. The engine's clock stands still while the phases run (they come
/// before the first frame), so they are timed on the machine's monotonic clock from the first phase
/// on, and given on the engine's real-time scale: its time when start-up began plus the measured
/// seconds. A recording writes the measured seconds down and a replay takes them from it, so the
/// replayed run sees the same timings.
/// </summary>
public static class StartupTimings
{
    private const int PhaseCount = (int)StartupPhase.AfterSceneLoad + 1;

    private static readonly double[] Offsets = NewOffsets();
    private static double[]? _replayed;
    private static long _firstTicks;
    private static double _firstRealtime;

    /// <summary>Seconds from the start of the first phase to the start of <paramref name="phase"/>, or null before it ran.</summary>
    public static double? SecondsFromStart(StartupPhase phase) =>
        (int)phase is >= 0 and < PhaseCount && !double.IsNaN(Offsets[(int)phase]) ? Offsets[(int)phase] : null;

    /// <summary>The engine's real time at which <paramref name="phase"/> began, or null before it ran.</summary>
    public static double? RealtimeOf(StartupPhase phase) => SecondsFromStart(phase) is { } seconds ? _firstRealtime + seconds : null;

    /// <summary>The next start-up takes its timings from <paramref name="seconds"/> (a recording's, by phase; NaN: measure that one).</summary>
    public static void Replay(IReadOnlyList<double>? seconds) => _replayed = seconds?.ToArray();

    /// <summary>Called as a phase begins.</summary>
    internal static void Mark(StartupPhase phase)
    {
        var i = (int)phase;
        if (i is < 0 or >= PhaseCount) return;
        // The first phase starts the count again (a new start-up in the same process).
        if (phase == StartupPhase.SubsystemRegistration || double.IsNaN(Offsets[0]))
        {
            Array.Fill(Offsets, double.NaN);
            _firstTicks = Stopwatch.GetTimestamp();
            _firstRealtime = Time.RealtimeSinceStartupAsDouble;
        }
        var measured = phase == StartupPhase.SubsystemRegistration ? 0 : Stopwatch.GetElapsedTime(_firstTicks).TotalSeconds;
        var seconds = _replayed is { } replayed && i < replayed.Length && !double.IsNaN(replayed[i]) ? replayed[i] : measured;
        Offsets[i] = seconds;
        Engine.Observer?.StartupPhaseBegan(phase, seconds);
    }

    private static double[] NewOffsets()
    {
        var offsets = new double[PhaseCount];
        Array.Fill(offsets, double.NaN);
        return offsets;
    }

    internal static void ResetState()
    {
        Array.Fill(Offsets, double.NaN);
        _replayed = null;
        _firstTicks = 0;
        _firstRealtime = 0;
    }
}
