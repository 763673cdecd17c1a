using System.Numerics;
using Splashfield.Game.Collectibles;

namespace Splashfield.Game.Player;

/// <summary>
/// The level's balls in the character's scan order, and which of them the next scan looks at: a bit
/// per ball, and the parked ones filed by how far the character must have travelled before each may
/// be near enough to need a look, in buckets of <see cref="Step"/> of travel kept in a ring. A ball is
/// looked at once the travel reaches its bucket, at most a bucket early: an early look at a far
/// ball changes nothing. Sized when a new layout comes; nothing is allocated per frame.
/// </summary>
internal sealed class BallWatch
{
    // Taken off each slack, so rounding in the sum of the moves never brings a ball back late.
    private const double Margin = 1e-4;

    /// <summary>Travel each bucket of parked balls spans.</summary>
    public const double Step = 1.0 / 16;
    // A power of two; a ball parked further ahead than the ring reaches is filed in its last bucket.
    private const int Buckets = 1024;

    private Collectible[][]? _source;
    private Collectible[] _balls = [];
    private int _count;
    private ulong[] _watched = [];
    // Balls back in the pool: only a new layout takes one out again, so they stay out of every
    // scan of these groups, a fresh start included.
    private ulong[] _gone = [];
    // Each bucket's first parked ball and each ball's next in its bucket (-1 ends a list).
    private readonly int[] _first = new int[Buckets];
    private int[] _next = [];
    private double _travelled;
    // The bucket the travel has reached: every bucket before it has been handed back.
    private long _reached;
    private int _parked;
    private bool _watchAllNext = true;

    public BallWatch() => Array.Fill(_first, -1);

    /// <summary>The balls in scan order (the first <see cref="Count"/> entries).</summary>
    public Collectible[] Balls => _balls;

    public int Count => _count;

    /// <summary>Takes the level's groups; false when they are not those of the last scan (or a scan asked to start afresh).</summary>
    public bool Take(Collectible[][] groups)
    {
        var same = ReferenceEquals(groups, _source) && !_watchAllNext;
        _watchAllNext = false;
        if (ReferenceEquals(groups, _source)) return same;
        _source = groups;
        var count = 0;
        foreach (var group in groups) count += group.Length;
        if (_balls.Length < count)
        {
            _balls = new Collectible[count];
            _watched = new ulong[(count + 63) / 64];
            _gone = new ulong[_watched.Length];
            _next = new int[count];
        }
        else Array.Clear(_balls, count, _balls.Length - count);
        Array.Clear(_watched);
        Array.Clear(_gone);
        var at = 0;
        foreach (var group in groups)
        {
            group.CopyTo(_balls, at);
            at += group.Length;
        }
        _count = count;
        return false;
    }

    /// <summary>Every ball is looked at by the next scan; nothing stays parked.</summary>
    public void WatchAll()
    {
        if (_parked > 0) Array.Fill(_first, -1);
        _parked = 0;
        _travelled = 0;
        _reached = 0;
        SetFrom(0);
    }

    /// <summary>The rest of this scan looks at every ball from <paramref name="index"/> on, and the next one at all of them.</summary>
    public void WatchFrom(int index)
    {
        // The buckets are emptied too: a ball watched again may be parked again in this scan, and
        // must not be in two lists.
        if (_parked > 0) Array.Fill(_first, -1);
        _parked = 0;
        SetFrom(index);
        _watchAllNext = true;
    }

    // The words past this layout's balls (a larger one's) stay clear.
    private int Words => (_count + 63) >> 6;

    private void SetFrom(int index)
    {
        if (index >= _count) return;
        var word = index >> 6;
        var words = Words;
        _watched[word] |= (ulong.MaxValue << (index & 63)) & ~_gone[word];
        for (var w = word + 1; w < words; w++) _watched[w] = ~_gone[w];
        var tail = _count & 63;
        if (tail != 0) _watched[words - 1] &= (1UL << tail) - 1;
    }

    /// <summary>The character moved <paramref name="distance"/> since the last scan: parked balls it may have come near are looked at again.</summary>
    public void Travel(float distance)
    {
        _travelled += distance;
        var reach = (long)(_travelled / Step);
        // Past a whole ring (a jump back to the start), every bucket is handed back once.
        for (var bucket = _reached; bucket <= reach && bucket < _reached + Buckets && _parked > 0; bucket++)
        {
            ref var first = ref _first[(int)(bucket & (Buckets - 1))];
            for (var ball = first; ball >= 0; ball = _next[ball])
            {
                _watched[ball >> 6] |= 1UL << (ball & 63);
                _parked--;
            }
            first = -1;
        }
        _reached = reach;
    }

    /// <summary>The first ball at or after <paramref name="from"/> the scan looks at; -1 when none is left.</summary>
    public int NextWatched(int from)
    {
        if (from >= _count) return -1;
        var word = from >> 6;
        var bits = _watched[word] & (ulong.MaxValue << (from & 63));
        while (true)
        {
            if (bits != 0) return (word << 6) + BitOperations.TrailingZeroCount(bits);
            if (++word >= Words) return -1;
            bits = _watched[word];
        }
    }

    /// <summary>Leaves a ball back in the pool out of every scan until other groups are taken.</summary>
    public void Retire(int index)
    {
        _gone[index >> 6] |= 1UL << (index & 63);
        Park(index);
    }

    private void Park(int index) => _watched[index >> 6] &= ~(1UL << (index & 63));

    /// <summary>Leaves a ball out of the scans until the character has travelled <paramref name="slack"/> more.</summary>
    public void Park(int index, float slack)
    {
        Park(index);
        // Filed in the bucket its travel falls in, so it comes back at most a bucket early (one due in
        // the bucket reached now comes back with the next move); a ball is in a bucket at most once,
        // as it is out of them while watched.
        var bucket = (long)((_travelled + slack - Margin) / Step);
        bucket = Math.Clamp(bucket, _reached, _reached + Buckets - 1);
        ref var first = ref _first[(int)(bucket & (Buckets - 1))];
        _next[index] = first;
        first = index;
        _parked++;
    }
}
