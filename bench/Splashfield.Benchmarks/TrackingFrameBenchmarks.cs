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
    private HeadlessHost _host = null!;
    private string _data = null!;

    [GlobalSetup(Target = nameof(SdkRuntimeFrame))]
    public void SetupRuntime() => _host = Start(withTracking: false);

    [GlobalSetup(Target = nameof(SdkFrameTrackingALevel))]
    public void SetupTracking() => _host = Start(withTracking: true);

    private HeadlessHost Start(bool withTracking)
    {
        StaticState.ResetAll();
        Debug.CaptureStackTraces = false;
        _data = Path.Combine(Path.GetTempPath(), "splashfield-bench-tracking-" + Guid.NewGuid().ToString("N"));
        Splashfield.Platform.Sandbox.SandboxServices.Install(_data);
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = _data });
        BrenloSDK.Init();
        UserData.Init();
        BrenloRuntime.Initialize();
        BrenloCoroutineRunner.Init();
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
    public void Cleanup()
    {
        StaticState.ResetAll();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void SdkRuntimeFrame() => _host.Step();

    [Benchmark]
    public void SdkFrameTrackingALevel() => _host.Step();
}
