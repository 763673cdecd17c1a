namespace Splashfield.Platform.Haptics;

/// <summary>
/// Haptics for machines without a vibration motor: every request is recorded with its time (tests
/// and tools read <see cref="Pulses"/>) and nothing is felt or heard.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPulse> _pulses = new();

    public IReadOnlyList<HapticPulse> Pulses => _pulses;
    public int CancelCount { get; private set; }
    public int StopContinuousCount { get; private set; }
    public int StopAllCount { get; private set; }

    public void Pulse(HapticType type) => _pulses.Add(Now(type, plain: false));

    public void Vibrate() => _pulses.Add(Now(HapticType.None, plain: true));

    public void Cancel() => CancelCount++;

    public void StopContinuousHaptic() => StopContinuousCount++;

    public void StopAllHaptics() => StopAllCount++;

    public void Clear()
    {
        _pulses.Clear();
        CancelCount = StopContinuousCount = StopAllCount = 0;
    }

    private static HapticPulse Now(HapticType type, bool plain) =>
        new(type, plain, Time.GameTime, Time.RealtimeSinceStartup, Time.FrameCount);
}
