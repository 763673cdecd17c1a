namespace Splashfield.DevTools.Console;

/// <summary>
/// The hand-over of one logging thread's entries to the kept list: a bounded ring with a single
/// writer (its thread) and a single reader at a time (whoever holds the console's list lock). The
/// writer needs no atomic instruction: it fills a slot and then publishes its count with a release
/// store, which the reader's acquire load pairs with; the reader gives slots back the same way.
/// </summary>
internal sealed class ThreadLogRing
{
    private readonly LogEntry?[] _slots;
    private readonly int _mask;
    // Written only by the writer; read by the reader.
    private long _written;
    // Written only by the reader; read by the writer to see free slots.
    private long _read;
    // The writer's last look at _read: slots it knows are free without asking the reader's core again.
    private long _readSeen;

    public ThreadLogRing(InGameConsole console, Thread writer, int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The capacity must be a power of two.");
        Console = console;
        Writer = writer;
        _slots = new LogEntry?[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    /// <summary>The console this ring hands to; a new console (a new run in the process) gets new rings.</summary>
    public InGameConsole Console { get; }

    /// <summary>The one thread that writes; once it has ended and the ring is empty, the ring can go.</summary>
    public Thread Writer { get; }

    /// <summary>The entry that froze capture, once this thread has handed it over (it is then the ring's newest).</summary>
    public LogEntry? Freezing { get; private set; }

    /// <summary>Whether an entry may be waiting (cheap enough to ask every frame).</summary>
    public bool MaybeNonEmpty => Volatile.Read(ref _written) != Volatile.Read(ref _read);

    /// <summary>Writer only: adds the entry; false when every slot waits for the reader.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryWrite(LogEntry entry, bool freezes)
    {
        var written = _written;
        var slots = _slots;
        if (written - _readSeen >= slots.Length)
        {
            _readSeen = Volatile.Read(ref _read);
            if (written - _readSeen >= slots.Length) return false;
        }
        // The length is a power of two, so the mask keeps the index inside the array: the store needs no bounds check.
        System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(slots), (nint)(written & (slots.Length - 1))) = entry;
        if (freezes) Freezing = entry;
        Volatile.Write(ref _written, written + 1);
        return true;
    }

    /// <summary>Reader only: the published entries, oldest first, as up to two runs of slots; returns where they end.</summary>
    public long Peek(out Span<LogEntry?> first, out Span<LogEntry?> second)
    {
        var read = _read;
        var end = Volatile.Read(ref _written);
        var count = (int)(end - read);
        var start = (int)(read & _mask);
        var head = Math.Min(count, _slots.Length - start);
        first = _slots.AsSpan(start, head);
        second = _slots.AsSpan(0, count - head);
        return end;
    }

    /// <summary>Reader only: frees the slots <see cref="Peek"/> gave, up to <paramref name="end"/>.</summary>
    public void Release(long end, Span<LogEntry?> first, Span<LogEntry?> second)
    {
        first.Clear();
        second.Clear();
        Volatile.Write(ref _read, end);
    }
}
