using BenchmarkDotNet.Attributes;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless play frame of the whole game (field, physics, the auto-player sweeping) on the
/// shipped level of 1000 balls and on the largest level whose groups start asleep (920), against
/// the shipped level of 100 (the tutorial). Far resting balls are kinematic without a shape, near
/// ones sleep until something hits them, and the pickup scan passes over far resting ones, so the
/// frame should grow little with the balls on the field. Set-up plays rounds until their time
/// settles (the JIT takes a while over every path of play); each iteration then restarts the level
/// and measures frames of play after the first pickup. The allocated-bytes column is the steady
/// figure per play frame (target 0); <see cref="SteadyPlayAllLevelsBenchmarks"/> has it per level.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(10)]
[IterationCount(25)]
public class AutoplayFrameBenchmarks
{
    public const int FramesPerIteration = 200;

    private PlaySession _session = null!;

    [GlobalSetup(Target = nameof(PlayFrame100Balls))]
    public void Setup100() => Build(100);

    [GlobalSetup(Target = nameof(PlayFrame1000Balls))]
    public void Setup1000() => Build(1000);

    [GlobalSetup(Target = nameof(PlayFrame920BallsAsleep))]
    public void Setup920() => Build(920);

    private void Build(int balls)
    {
        _session = PlaySession.ForBallCount(balls);
        _session.WarmUntilSteady(FramesPerIteration);
    }

    [IterationSetup]
    public void Restart() => _session.StartPlay();

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame100Balls() => _session.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame1000Balls() => _session.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame920BallsAsleep() => _session.Step(FramesPerIteration);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
