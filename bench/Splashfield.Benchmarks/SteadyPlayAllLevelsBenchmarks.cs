using BenchmarkDotNet.Attributes;

namespace Splashfield.Benchmarks;

/// <summary>
/// Steady play on every level of the shipped pack, one row per level: time and bytes per play
/// frame, set up as <see cref="AutoplayFrameBenchmarks"/>. The allocated-bytes column should read
/// 0 on every row; the worst row is the figure to report.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(5)]
[IterationCount(10)]
public class SteadyPlayAllLevelsBenchmarks
{
    private const int Frames = 300;
    private PlaySession _session = null!;

    /// <summary>One shipped level, named in the results by its place in the pack, balls and start.</summary>
    public sealed record LevelCase(int Order)
    {
        public override string ToString()
        {
            var level = PlaySession.Pack[Order];
            return $"{Order:00}: {level.BallCount} balls, {(level.GroupsInitiallyActive ? "awake" : "asleep")}";
        }
    }

    public static IEnumerable<LevelCase> Levels() => Enumerable.Range(0, PlaySession.Pack.Length).Select(i => new LevelCase(i));

    [ParamsSource(nameof(Levels))]
    public LevelCase Level { get; set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = PlaySession.ForLevel(Level.Order);
        _session.WarmUntilSteady(Frames);
    }

    [IterationSetup]
    public void Restart() => _session.StartPlay();

    [Benchmark(OperationsPerInvoke = Frames)]
    [InvocationCount(1)]
    public void SteadyPlayFrame() => _session.Step(Frames);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
