using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Splashfield.Benchmarks;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type, to say what the bytes
/// of a frame are made of. The samples arrive late on another thread, so each is kept with its
/// time and counted afterwards against the windows that were measured. Used by <c>--profile --alloc</c>.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentQueue<(DateTime Time, string Type)> _samples = new();
    private readonly List<(DateTime From, DateTime To)> _windows = new();
    private DateTime _from;

    public void Start() => _from = DateTime.UtcNow;

    public void Stop() => _windows.Add((_from, DateTime.UtcNow));

    /// <summary>Waits for late samples, then counts the ones that fell inside a measured window.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Collect()
    {
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var counts = new Dictionary<string, int>();
        foreach (var (time, type) in _samples)
        {
            if (!_windows.Any(w => time >= w.From && time <= w.To)) continue;
            counts[type] = counts.GetValueOrDefault(type) + 1;
        }
        return counts.OrderByDescending(p => p.Value).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var index = e.PayloadNames.IndexOf("TypeName");
        if (index < 0) return;
        _samples.Enqueue((e.TimeStamp.ToUniversalTime(), e.Payload![index] as string ?? "?"));
    }
}
