using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Splashfield.Platform;

/// <summary>
/// What the main thread is doing, for a watchdog on another thread: when the running frame began,
/// its stage, and the behaviour, routine or system being called. The main thread only stores
/// (a time stamp per frame, plain references as it dispatches); everything else happens on the
/// watchdog's side, and only once it suspects a stall.
/// </summary>
public static partial class FrameWatch
{
    private static long _frameStartedAt;
    private static int _stage;
    private static object? _running;

    /// <summary>The <see cref="Stopwatch"/> time stamp at which the newest frame began (0 before the first).</summary>
    public static long FrameStartedAt => Volatile.Read(ref _frameStartedAt);

    /// <summary>True while the running engine is inside a frame.</summary>
    public static bool InFrame => Engine.CurrentOrNull is { InFrame: true };

    public static FrameStage Stage => (FrameStage)Volatile.Read(ref _stage);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void BeginFrame() => Volatile.Write(ref _frameStartedAt, Stopwatch.GetTimestamp());

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Enter(FrameStage stage)
    {
        _stage = (int)stage;
        _running = null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Running(object what) => _running = what;

    /// <summary>Names what the main thread was last seen calling: "node/Type", "node/Type routine Name", or a system's method.</summary>
    public static string DescribeRunning()
    {
        var running = Volatile.Read(ref _running);
        try
        {
            return running switch
            {
                null => "nothing named (engine work between calls)",
                Behaviour b => $"{NodeName(b)}/{b.GetType().Name}",
                Coroutine c => $"{NodeName(c.Owner)}/{c.Owner.GetType().Name} routine {RoutineName(c.Routine)}",
                Delegate d => $"{d.Method.DeclaringType?.Name ?? "?"}.{d.Method.Name}",
                _ => running.GetType().Name,
            };
        }
        catch (Exception)
        {
            // The main thread may be changing what it runs; a name is a courtesy, not a must.
            return running?.GetType().Name ?? "unknown";
        }
    }

    private static string NodeName(Behaviour b)
    {
        try { return b.Node.Name; }
        catch (Exception) { return "?"; }
    }

    // Iterator classes are named "<Method>d__N" by the compiler.
    private static string RoutineName(System.Collections.IEnumerator routine)
    {
        var name = routine.GetType().Name;
        var match = IteratorName().Match(name);
        return match.Success ? match.Groups[1].Value : name;
    }

    [GeneratedRegex(@"^<([^>]+)>d__\d+$")]
    private static partial Regex IteratorName();

    internal static void ResetState()
    {
        Volatile.Write(ref _frameStartedAt, 0);
        _stage = 0;
        _running = null;
    }
}
