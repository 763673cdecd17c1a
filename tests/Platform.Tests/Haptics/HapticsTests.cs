using Splashfield.Platform.Haptics;

namespace Splashfield.Platform.Tests.Haptics;

[Collection("Engine")]
public sealed class HapticsTests
{
    [Fact]
    public void Pulses_are_recorded_with_their_kind_and_time_and_a_new_engine_starts_empty()
    {
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var recorder = Splashfield.Platform.Haptics.Haptics.Recorder!;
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
        Assert.Equal(1, recorder.CancelCount);

        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        Assert.Empty(Splashfield.Platform.Haptics.Haptics.Recorder!.Pulses);
    }
}
