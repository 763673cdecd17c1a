namespace Splashfield.Platform;

/// <summary>Waits a span of real time, whatever the time scale.</summary>
public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
