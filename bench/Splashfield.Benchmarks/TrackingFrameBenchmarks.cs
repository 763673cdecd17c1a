using BenchmarkDotNet.Attributes;
using com.brenlo.anrdetector;
using com.brenlo.sdk;
using com.brenlo.sdk.utilities.instanced;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless frame of the SDK runtime, without and with the tracking modules measuring a level:
/// frame-rate sampling, touch tracking, background and session tracking, and the stall watchdog
/// watching the frame heartbeat. Tracking should add no bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class TrackingFrameBenchmarks
{
    private SdkBenchHost _sdk = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(SdkRuntimeFrame))]
    public void SetupRuntime() => _host = Start(withTracking: false);

    [GlobalSetup(Target = nameof(SdkFrameTrackingALevel))]
    public void SetupTracking() => _host = Start(withTracking: true);

    private HeadlessHost Start(bool withTracking)
    {
        _sdk = SdkBenchHost.Start("tracking");
        var host = _sdk.Host;
        if (withTracking)
        {
            BrenloAnalytics.Init();
            BrenloSessionTracking.RegisterSessionHandling();
            BrenloQualityTracking.OnAfterAssembliesLoaded();
            BrenloLevelTracking.InitializeOnStart();
            // The game declares a class of the same name; this one is the publisher layer's.
            typeof(BrenloSDK).Assembly.GetType("com.brenlo.sdk.InGameAnalyticsProvider", throwOnError: true)!.GetMethod("Initialize")!.Invoke(null, null);
            BrenloBackgroundTracking.Initialize();
            ANRDetector.Init();
            TouchTrackingUtility.Initialize();
        }
        host.Step(10);
        if (withTracking) BrenloSDK.TrackLevelStart();
        // Past the first samples, so the sample list has its room.
        host.Step(300);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => _sdk.Stop();

    [Benchmark(Baseline = true)]
    public void SdkRuntimeFrame() => _host.Step();

    [Benchmark]
    public void SdkFrameTrackingALevel() => _host.Step();
}
