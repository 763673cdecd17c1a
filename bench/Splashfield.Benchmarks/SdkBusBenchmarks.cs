using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;

namespace Splashfield.Benchmarks;

/// <summary>
/// Cost of one send to the same listeners: calling them through one plain delegate (the baseline,
/// what a C# event costs), through a bound bus invoker, and through a plain send (name and filter
/// looked up, name recorded, failures guarded).
/// </summary>
[MemoryDiagnoser]
public class SdkBusBenchmarks
{
    private const string EventName = "Bench_OnTick";
    private Action _direct = null!;
    private Action? _invoker;
    private int _count;

    [Params(1, 4)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Splashfield.Platform.StaticState.ResetAll();
        Action? all = null;
        for (var i = 0; i < Listeners; i++)
        {
            Action listener = Listener;
            all += listener;
            BrenloSDK.AddListener(EventName, listener);
        }
        _direct = all!;
        BrenloSDK.BindSDKEventInvoker(EventName, out _invoker);
    }

    // Not inlined, so every form pays the same call into the listener.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Listener() => _count++;

    [Benchmark(Baseline = true)]
    public void DirectDelegate() => _direct();

    [Benchmark]
    public void BoundInvoker() => _invoker!();

    [Benchmark]
    public void SendSDKEvent() => BrenloSDK.SendSDKEvent(EventName);
}
