using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using com.brenlo.sdk;

namespace Splashfield.Benchmarks;

/// <summary>
/// Cost of one send to the same listeners, in two pairs. A bound bus invoker against one plain
/// delegate (what a C# event costs); a plain send by name (the name recorded as emitted, its slot
/// found, failures guarded) against the least a send by name can cost: one lookup of the name in a
/// <c>Dictionary&lt;string, Action&gt;</c> and a call of what it finds. Each invocation makes
/// <see cref="Calls"/> calls, so even the cheapest form runs well above the timer's resolution.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SdkBusBenchmarks
{
    private const int Calls = 32;
    private const string EventName = "Bench_OnTick";
    private Action _direct = null!;
    private Action? _invoker;
    private readonly Dictionary<string, Action> _table = new();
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
        // A table about as full as the bus's, so the lookup is not a lucky first bucket.
        foreach (var name in BusLikeNames()) _table[name] = static () => { };
        _table[EventName] = all!;
        foreach (var name in BusLikeNames()) BrenloSDK.SendSDKEvent(name);
    }

    private static IEnumerable<string> BusLikeNames()
    {
        for (var i = 0; i < 60; i++) yield return "Bench_Other" + i;
    }

    // Not inlined, so every form pays the same call into the listener.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Listener() => _count++;

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Invoker")]
    public void DirectDelegate()
    {
        var direct = _direct;
        for (var i = 0; i < Calls; i++) direct();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Invoker")]
    public void BoundInvoker()
    {
        var invoker = _invoker!;
        for (var i = 0; i < Calls; i++) invoker();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Send")]
    public void DictionaryLookupAndCall()
    {
        for (var i = 0; i < Calls; i++)
        {
            if (_table.TryGetValue(EventName, out var listeners)) listeners();
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Send")]
    public void SendSDKEvent()
    {
        for (var i = 0; i < Calls; i++) BrenloSDK.SendSDKEvent(EventName);
    }
}
