using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless play frame of the whole game (field, physics, the auto-player sweeping) on the
/// shipped level of 1000 balls and on the largest level whose groups start asleep (920), against
/// the shipped level of 100 (the tutorial). Far resting balls are kinematic without a shape, near
/// ones sleep until something hits them (and then cost the physics step nothing), and the pickup
/// scan passes over far resting ones, so the frame should grow little with the balls on the field.
/// Tiered compilation is off, so both sides run fully optimised code from the first frame and the
/// ratio does not depend on how far the JIT has got. Each iteration plays 2000 frames of the level,
/// restarted before its last load so it never ends: early frames and late ones, when many balls
/// are awake and in contact, with the restarts' start screens among them. The allocated-bytes
/// column is the steady figure per play frame (target 0); <see cref="SteadyPlayAllLevelsBenchmarks"/>
/// has it per level.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Untiered))]
[WarmupCount(3)]
[IterationCount(15)]
public class AutoplayFrameBenchmarks
{
    public const int FramesPerIteration = 2000;

    /// <summary>The default job with tiered compilation off: every method is compiled optimised once.</summary>
    public sealed class Untiered : ManualConfig
    {
        public Untiered() => AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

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
        // Once through every path of the level (and its restart) before anything is timed.
        _session.StartPlay();
        _session.PlayLooping(FramesPerIteration);
    }

    [IterationSetup]
    public void Restart() => _session.StartPlay();

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame100Balls() => _session.PlayLooping(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame1000Balls() => _session.PlayLooping(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame920BallsAsleep() => _session.PlayLooping(FramesPerIteration);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
