namespace Splashfield.Platform;

/// <summary>A clock that moves only when told to: tests and the headless host drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        Now += seconds;
    }

    /// <summary>Sets the time to <paramref name="now"/> exactly (a replay repeats recorded times).</summary>
    public void AdvanceTo(double now)
    {
        if (now < Now || double.IsNaN(now)) throw new ArgumentOutOfRangeException(nameof(now), now, "Time only moves forward.");
        Now = now;
    }
}
