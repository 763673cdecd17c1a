using Splashfield.Platform;

namespace Splashfield.DevTools.Console;

/// <summary>Hidden log rows waiting for reuse; the pool grows only to the most rows needed at once.</summary>
public static class InGameConsoleLogItemPool
{
    private static readonly Queue<InGameConsoleLogItem> _inPoolLogItems = new();
    private static readonly object _asyncMutex = new();

    /// <summary>Rows ever made (tests check that scrolling reuses them).</summary>
    public static int CreatedCount { get; private set; }

    public static int PooledCount
    {
        get { lock (_asyncMutex) return _inPoolLogItems.Count; }
    }

    public static InGameConsoleLogItem ProvideLogItem(Node parent)
    {
        InGameConsoleLogItem? item;
        lock (_asyncMutex)
        {
            // A row left over from an earlier run of the engine belongs to a scene graph that is gone.
            while (_inPoolLogItems.TryDequeue(out item) && item.Node.IsDestroyed) { }
        }
        if (item is null || item.Node.IsDestroyed)
        {
            item = new InGameConsoleLogItem(parent);
            CreatedCount++;
        }
        item.Enable();
        return item;
    }

    public static void ToPool(InGameConsoleLogItem logItem)
    {
        logItem.Disable();
        lock (_asyncMutex) _inPoolLogItems.Enqueue(logItem);
    }

    internal static void ResetState()
    {
        lock (_asyncMutex) _inPoolLogItems.Clear();
        CreatedCount = 0;
    }
}
