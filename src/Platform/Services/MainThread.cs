using System.Collections.Concurrent;

namespace Splashfield.Platform.Services;

/// <summary>
/// Hands work from any thread to the engine's main thread. Outside services complete on their own
/// threads; everything they report is run here, at the start of a frame, before any behaviour.
/// Work queued for an engine that has since been replaced is dropped, so a late completion from a
/// finished run never reaches the next one.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int Generation, Action Work)> Queue = new();
    private static readonly object DelayedLock = new();
    private static readonly List<Delayed> DelayedWork = new();
    private static int _generation;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static long _sequence;

    private readonly record struct Delayed(int Generation, double DueTime, int DueFrame, long Sequence, Action Work);

    /// <summary>Changes every time an engine is created.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public static void Post(Action work) => Post(work, Generation);

    /// <summary>Queues work that belongs to the engine generation it was started under.</summary>
    public static void Post(Action work, int generation)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue((generation, work));
    }

    /// <summary>Runs work on the main thread once <paramref name="seconds"/> of clock time have passed.</summary>
    public static void PostAfter(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var due = Time.Clock.Now + Math.Max(0, double.IsNaN(seconds) ? 0 : seconds);
        lock (DelayedLock) DelayedWork.Add(new Delayed(Generation, due, -1, _sequence++, work));
    }

    /// <summary>Runs work on the main thread at the start of the frame <paramref name="frames"/> frames from now.</summary>
    public static void PostAfterFrames(int frames, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (DelayedLock) DelayedWork.Add(new Delayed(Generation, double.NegativeInfinity, Time.FrameCount + Math.Max(1, frames), _sequence++, work));
    }

    /// <summary>Called by the engine it is attached to, once per frame.</summary>
    internal static void Drain()
    {
        var generation = Generation;
        RunDueDelayed(generation);
        // Work queued while draining runs in the same pass; the bound stops a loop that re-posts itself.
        var budget = Math.Max(1024, Queue.Count * 4);
        while (budget-- > 0 && Queue.TryDequeue(out var item))
        {
            if (item.Generation != generation) continue;
            try { item.Work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void RunDueDelayed(int generation)
    {
        List<Delayed>? due = null;
        var now = Time.Clock.Now;
        var frame = Time.FrameCount;
        lock (DelayedLock)
        {
            for (var i = DelayedWork.Count - 1; i >= 0; i--)
            {
                var d = DelayedWork[i];
                if (d.Generation != generation) { DelayedWork.RemoveAt(i); continue; }
                var ready = d.DueFrame >= 0 ? frame >= d.DueFrame : now >= d.DueTime;
                if (!ready) continue;
                (due ??= new List<Delayed>()).Add(d);
                DelayedWork.RemoveAt(i);
            }
        }
        if (due is null) return;
        due.Sort(static (a, b) =>
        {
            var byTime = a.DueTime.CompareTo(b.DueTime);
            return byTime != 0 ? byTime : a.Sequence.CompareTo(b.Sequence);
        });
        foreach (var d in due)
        {
            try { d.Work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Binds the dispatcher to a new engine: the creating thread becomes the main thread and old work is dropped.</summary>
    internal static void Attach(Engine engine)
    {
        Interlocked.Increment(ref _generation);
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (Queue.TryDequeue(out _)) { }
        lock (DelayedLock) DelayedWork.Clear();
        engine.AddSystem(FramePhase.Input, FrameOrder.MainThreadWork, Drain);
    }
}
