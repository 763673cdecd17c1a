using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Benchmarks;

/// <summary>
/// One idle headless frame with the SDK runtime, against the same frame with the mediation
/// controller initialized on the sandbox network: its show gap and retry timers running, and the
/// banner with its background strip drawn. The memory column should read 0 B for both.
/// </summary>
[MemoryDiagnoser]
public class MediationFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(SdkRuntimeFrame))]
    public void SetupSdk() => _host = Start(withMediation: false);

    [GlobalSetup(Target = nameof(FrameWithMediationTimers))]
    public void SetupMediation() => _host = Start(withMediation: true);

    private static HeadlessHost Start(bool withMediation)
    {
        StaticState.ResetAll();
        Debug.CaptureStackTraces = false;
        var data = Path.Combine(Path.GetTempPath(), "splashfield-bench-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = data });
        BrenloSDK.Init();
        BrenloRuntime.Initialize();
        BrenloCoroutineRunner.Init();
        if (withMediation)
        {
            // The full-screen loads fail once, so their retry timers run alongside the gap (all too
            // long to complete while measured); the banner fills and is drawn every frame.
            SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.ARRAY_INT_AD_REQUEST_GAPS, new[] { 1_000_000 });
            SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, 1_000_000);
            var settings = new SandboxSettings();
            settings.Mediation.InitSeconds = 0;
            settings.Mediation.Interstitial.FillRate = settings.Mediation.Rewarded.FillRate = 0;
            settings.Mediation.Banner.FillRate = 1;
            SandboxServices.Install(data, settings);
            UserData.Init();
            UserData.Save(BrenloConsent.USER_CONSENT_KEY, true);
            BrenloConsent.Initialize();
            BrenloIronSource.EarlyBinder();
            BrenloIronSource.Init();
            BrenloSDK.SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED);
        }
        host.Step(120); // initialized, first loads failed, retries scheduled
        return host;
    }

    [Benchmark(Baseline = true)]
    public void SdkRuntimeFrame() => _host.Step();

    [Benchmark]
    public void FrameWithMediationTimers() => _host.Step();
}
