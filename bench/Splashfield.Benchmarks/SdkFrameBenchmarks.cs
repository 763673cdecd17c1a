using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Splashfield.Platform;
using SdkTimer = com.brenlo.sdk.Timer;

namespace Splashfield.Benchmarks;

/// <summary>
/// One idle headless frame: the bare engine, the engine with the SDK runtime (host, runner,
/// readiness check), and the same with 100 running timers ticking on the per-frame event.
/// </summary>
[MemoryDiagnoser]
public class SdkFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(BareEngineFrame))]
    public void SetupBare() => _host = Start(withSdk: false, timers: 0);

    [GlobalSetup(Target = nameof(SdkRuntimeFrame))]
    public void SetupSdk() => _host = Start(withSdk: true, timers: 0);

    [GlobalSetup(Target = nameof(SdkRuntimeFrameWith100Timers))]
    public void SetupTimers() => _host = Start(withSdk: true, timers: 100);

    private static HeadlessHost Start(bool withSdk, int timers)
    {
        StaticState.ResetAll();
        Debug.CaptureStackTraces = false;
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        if (withSdk)
        {
            BrenloSDK.Init();
            BrenloRuntime.Initialize();
            BrenloCoroutineRunner.Init();
        }
        for (var i = 0; i < timers; i++) new SdkTimer().SetDuration(1e9f).SetOnComplete(static () => { }).Start();
        host.Step(10); // past the first frame's starts
        return host;
    }

    [Benchmark(Baseline = true)]
    public void BareEngineFrame() => _host.Step();

    [Benchmark]
    public void SdkRuntimeFrame() => _host.Step();

    [Benchmark]
    public void SdkRuntimeFrameWith100Timers() => _host.Step();
}
