namespace Splashfield.Platform;

/// <summary>Waits a span of game time: scaled by the time scale, frozen while it is 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
