namespace Splashfield.DevTools.Console;

/// <summary>
/// A bounded first-in-first-out hand-over of entries from any number of logging threads, without
/// locks or allocation: each slot carries a sequence number that says whether it is free for the
/// next writer or holds an entry for the reader. Every entry gets its position in the order of
/// arrival. Reads are made by one thread at a time (the console reads under its list lock).
/// </summary>
internal sealed class PendingLogQueue
{
    private struct Slot
    {
        public long Sequence;
        public LogEntry? Entry;
    }

    private readonly Slot[] _slots;
    private readonly long _mask;
    private long _enqueuePosition;
    private long _dequeuePosition;

    public PendingLogQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The capacity must be a power of two.");
        _slots = new Slot[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
        for (var i = 0; i < _slots.Length; i++) _slots[i].Sequence = i;
    }

    public int Capacity => _slots.Length;

    /// <summary>Whether an entry may be waiting (a cheap check without taking anything).</summary>
    public bool MaybeNonEmpty => Volatile.Read(ref _enqueuePosition) != Volatile.Read(ref _dequeuePosition);

    /// <summary>Adds an entry and returns its position, or -1 when every slot is taken.</summary>
    public long TryEnqueue(LogEntry entry)
    {
        var position = Volatile.Read(ref _enqueuePosition);
        while (true)
        {
            ref var slot = ref _slots[position & _mask];
            var sequence = Volatile.Read(ref slot.Sequence);
            var difference = sequence - position;
            if (difference == 0)
            {
                var seen = Interlocked.CompareExchange(ref _enqueuePosition, position + 1, position);
                if (seen == position)
                {
                    slot.Entry = entry;
                    Volatile.Write(ref slot.Sequence, position + 1);
                    return position;
                }
                position = seen;
            }
            else if (difference < 0) return -1;
            else position = Volatile.Read(ref _enqueuePosition);
        }
    }

    /// <summary>
    /// Takes the oldest entry. False when there is none, or when the oldest position was taken by
    /// a writer that has not finished writing it (the entries after it wait, so order is kept).
    /// </summary>
    public bool TryDequeue(out LogEntry entry, out long position)
    {
        position = _dequeuePosition;
        ref var slot = ref _slots[position & _mask];
        if (Volatile.Read(ref slot.Sequence) != position + 1)
        {
            entry = null!;
            return false;
        }
        entry = slot.Entry!;
        slot.Entry = null;
        Volatile.Write(ref slot.Sequence, position + _mask + 1);
        Volatile.Write(ref _dequeuePosition, position + 1);
        return true;
    }

    /// <summary>
    /// Moves every entry that is ready into the kept list, oldest first, dropping the oldest kept
    /// ones beyond <paramref name="max"/>, and those past <paramref name="lastAccepted"/> or all when
    /// <paramref name="keep"/> is false. Stops at a position whose writer has not finished.
    /// Returns whether kept entries were dropped to make room.
    /// </summary>
    public bool DrainInto(LogRing logs, int max, long lastAccepted, bool keep)
    {
        var start = _dequeuePosition;
        var end = start;
        while (Volatile.Read(ref _slots[end & _mask].Sequence) == end + 1) end++;
        if (end == start) return false;
        // Of a burst longer than the list, only the last entries can stay: the older ones are
        // released without passing through the list.
        // lastAccepted is long.MaxValue until an exception freezes the list: no "+ 1" on it.
        var kept = !keep ? start : lastAccepted >= end ? end : Math.Max(start, lastAccepted + 1);
        var firstKept = Math.Max(start, kept - max);
        var shifted = firstKept > start;
        for (var position = start; position < end; position++)
        {
            ref var slot = ref _slots[position & _mask];
            if (position >= firstKept && position < kept)
            {
                while (logs.Count >= max)
                {
                    logs.RemoveFirst();
                    shifted = true;
                }
                logs.Add(slot.Entry!);
            }
            slot.Entry = null;
            Volatile.Write(ref slot.Sequence, position + _mask + 1);
        }
        Volatile.Write(ref _dequeuePosition, end);
        return shifted;
    }
}
