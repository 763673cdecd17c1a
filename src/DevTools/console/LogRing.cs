namespace Splashfield.DevTools.Console;

/// <summary>
/// The kept entries, oldest first, in a circular buffer: dropping the oldest costs nothing. The
/// buffer's length is a power of two, so positions wrap with a mask rather than a division.
/// </summary>
internal sealed class LogRing
{
    private LogEntry[] _items = new LogEntry[16];
    private int _head;

    public int Count { get; private set; }

    public LogEntry this[int index] => _items[(_head + index) & (_items.Length - 1)];

    public void Add(LogEntry entry)
    {
        if (Count == _items.Length)
        {
            // Grows only up to the largest count kept at once, never to the configured maximum.
            var bigger = new LogEntry[_items.Length * 2];
            for (var i = 0; i < Count; i++) bigger[i] = this[i];
            _items = bigger;
            _head = 0;
        }
        _items[(_head + Count) & (_items.Length - 1)] = entry;
        Count++;
    }

    public void RemoveFirst()
    {
        if (Count == 0) return;
        _items[_head] = null!;
        _head = (_head + 1) & (_items.Length - 1);
        Count--;
    }

    /// <summary>Drops the <paramref name="count"/> oldest entries (all of them when there are fewer).</summary>
    public void RemoveFirst(int count)
    {
        count = Math.Min(count, Count);
        if (count <= 0) return;
        var start = _head;
        var first = Math.Min(count, _items.Length - start);
        Array.Clear(_items, start, first);
        Array.Clear(_items, 0, count - first);
        _head = (_head + count) & (_items.Length - 1);
        Count -= count;
    }

    /// <summary>Appends the entries in order: whole runs are copied, not one entry at a time.</summary>
    public void AddRange(ReadOnlySpan<LogEntry?> entries)
    {
        if (entries.IsEmpty) return;
        if (Count + entries.Length > _items.Length)
        {
            var size = _items.Length;
            while (size < Count + entries.Length) size *= 2;
            var bigger = new LogEntry[size];
            for (var i = 0; i < Count; i++) bigger[i] = this[i];
            _items = bigger;
            _head = 0;
        }
        var at = (_head + Count) & (_items.Length - 1);
        var first = Math.Min(entries.Length, _items.Length - at);
        entries[..first].CopyTo(_items.AsSpan(at, first)!);
        entries[first..].CopyTo(_items.AsSpan(0, entries.Length - first)!);
        Count += entries.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }

    public LogEntry[] ToArray()
    {
        var copy = new LogEntry[Count];
        for (var i = 0; i < Count; i++) copy[i] = this[i];
        return copy;
    }
}
