using System.Diagnostics;
using System.Globalization;
using Splashfield.Platform.Physics;

namespace Splashfield.Benchmarks;

/// <summary>
/// A quick look at where a play frame goes, outside BenchmarkDotNet: per level of the pack (or the
/// levels named by their place in it), warmed until steady, it prints per measured round of 200
/// frames the time and bytes per frame, the bodies the physics simulates, those its step looked at
/// (awake or moved; sleeping ones are not), the bodies Jitter keeps awake, the contacts and the time Jitter's own step took, and
/// at the end the worst bytes per frame of any level. Run with <c>--profile [order ...] [--rounds N]</c>;
/// add <c>--alloc</c> to list the types the runtime's allocation samples fall on.
/// </summary>
public static class PlayFrameProfile
{
    // Three hundred more rounds with the runtime's allocation samples counted by type.
    private static void SampleAllocations(PlaySession session, int frames)
    {
        using var sampler = new AllocationSampler();
        for (var round = 0; round < 300; round++)
        {
            session.StartPlay();
            sampler.Start();
            session.Step(frames);
            sampler.Stop();
        }
        foreach (var (type, count) in sampler.Collect()) Console.WriteLine($"    {count,4} samples: {type}");
    }

    public static void Run(IEnumerable<string> args)
    {
        var list = args.ToList();
        var rounds = 3;
        var at = list.IndexOf("--rounds");
        if (at >= 0 && at + 1 < list.Count)
        {
            rounds = int.Parse(list[at + 1], CultureInfo.InvariantCulture);
            list.RemoveRange(at, 2);
        }
        const int n = 200;
        var sampleAllocations = list.Remove("--alloc");
        var orders = list.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        if (orders.Count == 0) orders.AddRange(Enumerable.Range(0, PlaySession.Pack.Length));
        var worst = (Bytes: -1.0, Level: "");
        foreach (var order in orders)
        {
            var level = PlaySession.Pack[order];
            var label = $"{order:00} ({level.BallCount,4} balls, {(level.GroupsInitiallyActive ? "awake" : "asleep")})";
            var session = PlaySession.ForLevel(order);
            var warm = session.WarmUntilSteady(n);
            Console.WriteLine($"{label}: warmed over {warm} rounds");
            if (sampleAllocations) SampleAllocations(session, n);
            for (var round = 0; round < rounds; round++)
            {
                session.StartPlay();
                var starts = 0;
                Action<bool> onStart = _ => starts++;
                Action onRestart = () => starts++;
                Splashfield.Game.Progression.LevelManager.OnLevelStart += onStart;
                Splashfield.Game.Progression.LevelManager.OnLevelRestart += onRestart;
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long simulated = 0, stepped = 0, active = 0, contacts = 0;
                double jitterMs = 0;
                var started = Stopwatch.GetTimestamp();
                for (var f = 0; f < n; f++)
                {
                    session.Step();
                    var world = Physics.World.Jitter;
                    simulated += Physics.SimulatedBodyCount;
                    stepped += Physics.SteppedBodyCount;
                    active += world.RigidBodies.Active.Length;
                    contacts += world.RawData.Contacts.Length;
                    foreach (var t in world.DebugTimings) jitterMs += t;
                }
                var elapsed = Stopwatch.GetElapsedTime(started);
                // Bytes include the counters' own reads above, which allocate nothing.
                var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / n;
                Splashfield.Game.Progression.LevelManager.OnLevelStart -= onStart;
                Splashfield.Game.Progression.LevelManager.OnLevelRestart -= onRestart;
                if (bytes > worst.Bytes) worst = (bytes, label);
                Console.WriteLine($"  {elapsed.TotalMilliseconds / n:F3} ms/frame, {bytes:F2} B/frame, " +
                                  $"simulated {(double)simulated / n:F1}, stepped {(double)stepped / n:F1}, awake {(double)active / n:F1}, " +
                                  $"contacts {(double)contacts / n:F1}, jitter {jitterMs / n:F3} ms" +
                                  (starts > 0 ? $", {starts} level starts (not steady play)" : ""));
            }
            session.Dispose();
        }
        Console.WriteLine($"worst: {worst.Bytes:F2} B/frame on level {worst.Level}");
    }
}
