using System.Diagnostics;
using Splashfield.Platform.Physics;

namespace Splashfield.Benchmarks;

/// <summary>
/// A quick look at where a play frame goes, outside BenchmarkDotNet: the same set-up as
/// <see cref="AutoplayFrameBenchmarks"/>, printing per iteration the time and bytes per frame, the
/// bodies the physics step simulates, the bodies Jitter keeps awake, the contacts and the time
/// Jitter's own step took. Run with <c>--profile</c>.
/// </summary>
public static class PlayFrameProfile
{
    public static void Run()
    {
        const int iterations = 6;
        const int n = AutoplayFrameBenchmarks.FramesPerIteration;
        foreach (var balls in new[] { 100, 1000 })
        {
            var bench = new AutoplayFrameBenchmarks();
            if (balls == 100) bench.Setup100(); else bench.Setup1000();
            for (var it = 0; it < iterations; it++)
            {
                bench.Restart();
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long simulated = 0, active = 0, contacts = 0;
                double jitterMs = 0;
                var watch = Stopwatch.StartNew();
                for (var f = 0; f < n; f++)
                {
                    bench.StepOne();
                    var world = Physics.World.Jitter;
                    simulated += Physics.SimulatedBodyCount;
                    active += world.RigidBodies.Active.Length;
                    contacts += world.RawData.Contacts.Length;
                    foreach (var t in world.DebugTimings) jitterMs += t;
                }
                watch.Stop();
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / n;
                Console.WriteLine($"{balls,4} balls: {watch.Elapsed.TotalMilliseconds / n:F3} ms/frame, {bytes} B/frame, " +
                                  $"simulated {simulated / n}, awake {active / n}, contacts {contacts / n}, jitter {jitterMs / n:F3} ms");
            }
            bench.Cleanup();
        }
    }
}
