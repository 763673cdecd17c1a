using System.Globalization;
using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>
/// A test knob for the window's pace, from <see cref="Variable"/>: "slow:MS" waits MS milliseconds after
/// every frame, as a slow or busy machine would take them; "fast:RATE" runs the game's clock at RATE
/// (between 0 and 1) of real time, so every frame covers that share of the time it took, as on a
/// machine 1/RATE times as fast. What waits on real time (the loading screen, a pacing gap) then spans
/// many more or many fewer frames. Unset, the window runs at its own pace.
/// </summary>
public sealed class FramePace
{
    public const string Variable = "SPLASHFIELD_TEST_FRAME_PACE";

    private FramePace(int sleepMilliseconds, double clockRate)
    {
        SleepMilliseconds = sleepMilliseconds;
        ClockRate = clockRate;
    }

    /// <summary>Milliseconds waited after every frame.</summary>
    public int SleepMilliseconds { get; }

    /// <summary>The game clock's rate against real time (1 for real time).</summary>
    public double ClockRate { get; }

    /// <summary>The pace a value of <see cref="Variable"/> asks for, null for none; a value it cannot read raises <see cref="FormatException"/>.</summary>
    public static FramePace? Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        var kind = colon < 0 ? value : value[..colon];
        var amount = colon < 0 ? "" : value[(colon + 1)..];
        if (kind == "slow" && int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms is > 0 and <= 10_000)
            return new FramePace(ms, 1);
        if (kind == "fast" && double.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rate) && rate is > 0 and < 1)
            return new FramePace(0, rate);
        throw new FormatException($"{Variable} takes slow:MS (1 to 10000 milliseconds after every frame) or fast:RATE (the game clock's rate, above 0 and below 1), not '{value}'.");
    }

    /// <summary>The clock the game runs on: <paramref name="real"/>, slowed down by <see cref="ClockRate"/>.</summary>
    public IClock Clock(IClock real) => ClockRate >= 1 ? real : new ScaledClock(real, ClockRate);

    /// <summary>Called once a frame has run.</summary>
    public void AfterFrame()
    {
        if (SleepMilliseconds > 0) Thread.Sleep(SleepMilliseconds);
    }

    private sealed class ScaledClock(IClock real, double rate) : IClock
    {
        public double Now => real.Now * rate;
    }
}
