using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Splashfield.Benchmarks;

/// <summary>
/// Steady play on every level of the shipped pack, one row per level: time and bytes per play
/// frame over whole levels (2000 frames, restarted before the last load as in
/// <see cref="AutoplayFrameBenchmarks"/>, with tiered compilation off so the bytes do not depend
/// on the JIT). The allocated-bytes column should read 0 on every row; the worst row is the figure
/// to report. The largest single frame of each level is printed in the log ("// largest single
/// frame"), after the level's last iteration.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AutoplayFrameBenchmarks.Untiered))]
[WarmupCount(2)]
[IterationCount(5)]
public class SteadyPlayAllLevelsBenchmarks
{
    private const int Frames = AutoplayFrameBenchmarks.FramesPerIteration;
    private PlaySession _session = null!;

    /// <summary>One shipped level, named in the results by its place in the pack, balls and start.</summary>
    public sealed record LevelCase(int Order)
    {
        public override string ToString()
        {
            var level = PlaySession.Pack[Order];
            // Short enough for the results table, which cuts longer values.
            return $"{Order:00}-{level.BallCount}-{(level.GroupsInitiallyActive ? "awake" : "asleep")}";
        }
    }

    public static IEnumerable<LevelCase> Levels() => Enumerable.Range(0, PlaySession.Pack.Length).Select(i => new LevelCase(i));

    [ParamsSource(nameof(Levels))]
    public LevelCase Level { get; set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = PlaySession.ForLevel(Level.Order);
        _session.StartPlay();
        _session.PlayLooping(Frames);
        _session.LargestFrameBytes = 0;
    }

    [IterationSetup]
    public void Restart() => _session.StartPlay();

    [Benchmark(OperationsPerInvoke = Frames)]
    [InvocationCount(1)]
    public void SteadyPlayFrame() => _session.PlayLooping(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Level}: largest single frame {_session.LargestFrameBytes} B");
        _session.Dispose();
    }
}
