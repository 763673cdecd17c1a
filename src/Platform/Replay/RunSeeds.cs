namespace Splashfield.Platform.Replay;

/// <summary>
/// Where a run takes its chance and its wall-clock facts from. A host that wants repeatable runs
/// calls <see cref="Begin"/> with one seed and a start time: every random source then derives its
/// own seed from that one and its name, and "now" moves with the engine's clock from the start
/// time, so a run with the same input plays the same. Without it, sources are seeded at random.
/// </summary>
public static class RunSeeds
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, int> Drawn = new();
    private static int? _seed;
    private static DateTime? _startUtc;

    /// <summary>The run's seed, or null when the run is not repeatable.</summary>
    public static int? Seed => _seed;

    /// <summary>The UTC time the run counts from, or null.</summary>
    public static DateTime? StartUtc => _startUtc;

    /// <summary>The physics solves in its repeatable mode (set with <see cref="Begin"/>).</summary>
    public static bool Repeatable => _seed is not null;

    /// <summary>Facts of the machine the run started on (user and machine name), kept so a replay elsewhere sees the same.</summary>
    public static string UserName { get; private set; } = Environment.UserName;
    public static string MachineName { get; private set; } = Environment.MachineName;

    public static void Begin(int seed, DateTime startUtc, string? userName = null, string? machineName = null)
    {
        lock (Lock)
        {
            _seed = seed;
            _startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
            Drawn.Clear();
            UserName = userName ?? Environment.UserName;
            MachineName = machineName ?? Environment.MachineName;
        }
    }

    /// <summary>A random source for <paramref name="source"/>: the n-th one of a name gets the same seed in every run with the same seed.</summary>
    public static Random NewRandom(string source)
    {
        lock (Lock)
        {
            if (_seed is not int seed) return new Random();
            var n = Drawn.GetValueOrDefault(source);
            Drawn[source] = n + 1;
            return new Random(Derive(seed, source, n));
        }
    }

    /// <summary>A stable mix of the run's seed, a name and a count (string hash codes differ from process to process).</summary>
    public static int Derive(int seed, string source, int n)
    {
        var h = 14695981039346656037UL;
        void Mix(uint v)
        {
            for (var i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; }
        }
        Mix((uint)seed);
        foreach (var c in source) Mix(c);
        Mix((uint)n);
        return (int)(h ^ (h >> 32)) & int.MaxValue;
    }

    /// <summary>The wall clock of the run: the start time moved on by the engine's real-time clock; the system's when not repeatable.</summary>
    public static DateTime UtcNow => _startUtc is { } start ? start.AddSeconds(Time.RealtimeSinceStartupAsDouble) : DateTime.UtcNow;

    /// <summary>A GUID drawn from <paramref name="random"/> (a version-4 layout).</summary>
    public static Guid NewGuid(Random random)
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        bytes[7] = (byte)(bytes[7] & 0x0F | 0x40);
        bytes[8] = (byte)(bytes[8] & 0x3F | 0x80);
        return new Guid(bytes);
    }

    internal static void ResetState()
    {
        lock (Lock)
        {
            _seed = null;
            _startUtc = null;
            Drawn.Clear();
            UserName = Environment.UserName;
            MachineName = Environment.MachineName;
        }
    }
}
