using System.Diagnostics;
using Splashfield.Game.Scene;
using Splashfield.Platform.Physics;

namespace Splashfield.Benchmarks;

/// <summary>Scratch: where a play frame's time goes.</summary>
public static class PlayFrameProfile
{
    public static void Run()
    {
        foreach (var balls in new[] { 100, 1000 })
        {
            var b = new AutoplayFrameBenchmarks();
            if (balls == 100) b.Setup100(); else b.Setup1000();
            for (var it = 0; it < 6; it++)
            {
                b.Restart();
                Splashfield.Platform.AllocProbe.Bytes.Clear(); Splashfield.Platform.AllocProbe.On = it == 5;
                var before = GC.GetAllocatedBytesForCurrentThread();
                PhysicsWorld.JitterTicks = PhysicsWorld.StepTicks = 0;
                var sw = Stopwatch.StartNew();
                long live = 0, contacts = 0, active = 0;
                for (var f = 0; f < AutoplayFrameBenchmarks.FramesPerIteration; f++)
                {
                    b.StepOne();
                    if (balls == 1000 && it == 2 && f % 10 == 0) Console.WriteLine($"    frame {f}: live {Physics.SimulatedBodyCount} contacts {Physics.World.Jitter.RawData.Contacts.Length}");
                    live += Physics.SimulatedBodyCount;
                    var w = Physics.World.Jitter;
                    active += w.RigidBodies.Active.Length;
                    contacts += w.RawData.Contacts.Length;
                }
                sw.Stop();
                {
                    var scene = GameScene.Last!;
                    var cb = scene.Character.Transform.Position;
                    int near = 0, air = 0, farMoving = 0, enable = 0, sleeping = 0, liveAll = 0;
                    foreach (var g in scene.Level.collectibles)
                    foreach (var c in g)
                    {
                        if (c.rb is null || c.rb.IsKinematic || c.IsReturned) continue;
                        liveAll++;
                        var p = c.Transform.Position;
                        if (c.EnablePhysics) enable++;
                        if (c.rb.IsSleeping) sleeping++;
                        if (p.Y >= 0.5f) air++;
                        else if (System.Numerics.Vector3.Distance(p, cb) < 3f) near++;
                        else farMoving++;
                    }
                    var groups = new Dictionary<string, int>();
                    foreach (var body in Physics.World.LiveBodies)
                    {
                        var key = $"{body.Node.Name} kin={body.IsKinematic} shapes={body.J?.Shapes.Count} parent={body.Transform.Parent?.Node.Name}";
                        groups[key] = groups.GetValueOrDefault(key) + 1;
                    }
                    foreach (var (k, v) in groups) Console.WriteLine($"      {v} x {k}");
                    Console.WriteLine($"   dynamic {liveAll}: near {near}, air {air}, far moving {farMoving}, extra-gravity {enable}, jitter-asleep {sleeping}");
                }
                var n = AutoplayFrameBenchmarks.FramesPerIteration;
                Console.WriteLine($"{balls}: {sw.Elapsed.TotalMilliseconds / n:F3} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - before) / n} B/frame, live {live / n}, active {active / n}, contacts {contacts / n}, jitter {PhysicsWorld.JitterTicks * 1000.0 / Stopwatch.Frequency / n:F3} ms, step {PhysicsWorld.StepTicks * 1000.0 / Stopwatch.Frequency / n:F3} ms");
            }
            foreach (var (k, v) in Splashfield.Platform.AllocProbe.Bytes.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  alloc {v / AutoplayFrameBenchmarks.FramesPerIteration,6} B/frame  {k}");
            b.Cleanup();
        }
    }
}
