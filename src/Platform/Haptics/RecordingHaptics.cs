using System.Collections;

namespace Splashfield.Platform.Haptics;

/// <summary>
/// Haptics for machines without a vibration motor: every request is recorded with its time (tests
/// and tools read <see cref="Pulses"/>) and nothing is felt or heard. The record keeps the latest
/// <see cref="Capacity"/> pulses in a ring made up front, so a long session neither grows it nor
/// allocates per pulse.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    public const int Capacity = 1024;

    private readonly HapticPulse[] _ring = new HapticPulse[Capacity];
    private int _start;
    private int _count;

    public RecordingHaptics() => Pulses = new PulseView(this);

    /// <summary>The recorded pulses, oldest first (the latest <see cref="Capacity"/> of them).</summary>
    public IReadOnlyList<HapticPulse> Pulses { get; }

    /// <summary>Every pulse recorded since the last <see cref="Clear"/>, those that fell out of the ring included.</summary>
    public long TotalCount { get; private set; }

    public int CancelCount { get; private set; }
    public int StopContinuousCount { get; private set; }
    public int StopAllCount { get; private set; }

    public void Pulse(HapticType type) => Record(Now(type, plain: false));

    public void Vibrate() => Record(Now(HapticType.None, plain: true));

    public void Cancel() => CancelCount++;

    public void StopContinuousHaptic() => StopContinuousCount++;

    public void StopAllHaptics() => StopAllCount++;

    public void Clear()
    {
        _start = _count = 0;
        TotalCount = 0;
        CancelCount = StopContinuousCount = StopAllCount = 0;
    }

    private void Record(HapticPulse pulse)
    {
        TotalCount++;
        if (_count < Capacity)
        {
            _ring[(_start + _count++) % Capacity] = pulse;
            return;
        }
        _ring[_start] = pulse;
        _start = (_start + 1) % Capacity;
    }

    private static HapticPulse Now(HapticType type, bool plain) =>
        new(type, plain, Time.GameTime, Time.RealtimeSinceStartup, Time.FrameCount);

    private sealed class PulseView(RecordingHaptics owner) : IReadOnlyList<HapticPulse>
    {
        public int Count => owner._count;

        public HapticPulse this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, owner._count);
                return owner._ring[(owner._start + index) % Capacity];
            }
        }

        public IEnumerator<HapticPulse> GetEnumerator()
        {
            for (var i = 0; i < owner._count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
