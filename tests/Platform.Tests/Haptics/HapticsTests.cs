/*
 * Checks the haptics recorder that stands in for a vibration motor in a headless engine. The first
 * test sends pulses through the shared service and reads their kind, times and frame from the
 * recorder, then builds a new engine and expects it empty. The second fills a recorder of its own
 * beyond its capacity to check that it drops the oldest pulses, keeps order and does not allocate.
 */
using Splashfield.Platform.Haptics;

namespace Splashfield.Platform.Tests.Haptics;

[Collection("Engine")]
public sealed class HapticsTests
{
    [Fact]
    public void Pulses_are_recorded_with_their_kind_and_time_and_a_new_engine_starts_empty()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var recorder = Splashfield.Platform.Haptics.Haptics.Recorder!;
        // Half speed separates the two clocks: 30 frames take 0.5 s of real time but 0.25 s of
        // game time.
        Time.TimeScale = 0.5f;
        host.Step(30);
        Splashfield.Platform.Haptics.Haptics.Service.Pulse(HapticType.RigidImpact);
        host.Step(30);
        Splashfield.Platform.Haptics.Haptics.Service.Vibrate();
        Splashfield.Platform.Haptics.Haptics.Service.Cancel();

        Assert.Collection(recorder.Pulses,
            p =>
            {
                Assert.Equal(HapticType.RigidImpact, p.Type);
                Assert.False(p.PlainVibration);
                Assert.Equal(0.25f, p.GameTime, 3);
                Assert.Equal(0.5f, p.RealTime, 3);
                Assert.Equal(30, p.Frame);
            },
            p => Assert.True(p.PlainVibration));
        // Cancel is counted apart and adds no pulse, so the list above has two items.
        Assert.Equal(1, recorder.CancelCount);

        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        Assert.Empty(Splashfield.Platform.Haptics.Haptics.Recorder!.Pulses);
    }

    [Fact]
    public void A_long_session_keeps_the_latest_pulses_in_order_without_allocating()
    {
        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var recorder = new RecordingHaptics();
        const int extra = 100;
        var before = 0L;
        for (var i = 0; i < RecordingHaptics.Capacity + extra; i++)
        {
            // Counting starts at the eleventh call, which leaves one-off costs of the first calls
            // out.
            if (i == 10) before = GC.GetAllocatedBytesForCurrentThread();
            // Even calls record a typed pulse with a value from 1 to 3, odd calls a plain
            // vibration, so the index can be told from the entry.
            if (i % 2 == 0) recorder.Pulse((HapticType)(i % 3 + 1));
            else recorder.Vibrate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(RecordingHaptics.Capacity, recorder.Pulses.Count);
        Assert.Equal(RecordingHaptics.Capacity + extra, recorder.TotalCount);
        // The oldest kept is pulse number `extra`; the newest is the last one asked for.
        Assert.Equal(extra % 2 == 1, recorder.Pulses[0].PlainVibration);
        // With extra = 100 the first kept pulse is call 100: even, so typed, with type 100 % 3 + 1
        // = 2.
        Assert.Equal((HapticType)(extra % 3 + 1), recorder.Pulses[0].Type);
        Assert.True(recorder.Pulses[^1].PlainVibration);
        // Compares the Count property with a real enumeration, which must agree after the wrap.
        Assert.Equal(recorder.Pulses.Count, recorder.Pulses.Count(_ => true));
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.Pulses[RecordingHaptics.Capacity]);

        recorder.Clear();
        Assert.Empty(recorder.Pulses);
        // Recording has to work again after Clear, starting from one entry.
        recorder.Vibrate();
        Assert.Single(recorder.Pulses);
    }
}
