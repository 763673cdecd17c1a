using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless frame of the SDK runtime, without and with the debug overlay's frame-rate read-out
/// and analytic-event viewer open over a list of a thousand events. In steady state they should add
/// no bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class DebugOverlayFrameBenchmarks
{
    private SdkBenchHost _sdk = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(SdkRuntimeFrame))]
    public void SetupRuntime() => _host = Start(withOverlay: false);

    [GlobalSetup(Target = nameof(FrameWithFpsReadoutAndEventViewer))]
    public void SetupOverlay() => _host = Start(withOverlay: true);

    private HeadlessHost Start(bool withOverlay)
    {
        _sdk = SdkBenchHost.Start("overlay");
        var host = _sdk.Host;
        if (withOverlay)
        {
            Debugging.ToggleFPSCounter();
            Debugging.ShowAnalyticEvents();
            for (var i = 0; i < 1000; i++)
                BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS,
                    Tuple.Create("SDK_EVENT_" + (i % 17), new Dictionary<string, object> { ["index"] = i, ["level"] = i % 30 }));
        }
        // Past the first passes, so the read-out's texts and the GUI's buffers have their room.
        host.Step(300);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => _sdk.Stop();

    [Benchmark(Baseline = true)]
    public void SdkRuntimeFrame() => _host.Step();

    [Benchmark]
    public void FrameWithFpsReadoutAndEventViewer() => _host.Step();
}
