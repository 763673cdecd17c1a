using BenchmarkDotNet.Attributes;
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless play frame with the auto-player sweeping balls, on the shipped 1000-ball level against
/// the shipped 100-ball one (the tutorial). Far, resting balls sleep and cost next to nothing, so ten
/// times the balls should stay well under twice the frame. Each iteration restarts the level and plays
/// from the first pickup on; the allocated column is per play frame in steady state (target 0).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    public const int FramesPerIteration = 200;

    private HeadlessHost _host = null!;
    private string _dataPath = null!;

    [GlobalSetup(Target = nameof(PlayFrame100Balls))]
    public void Setup100() => Build(100);

    [GlobalSetup(Target = nameof(PlayFrame1000Balls))]
    public void Setup1000() => Build(1000);

    private void Build(int balls)
    {
        TextureLoaders.Register();
        GameScene.Register();
        AutoPlayer.Requested = true;
        _dataPath = Path.Combine(Path.GetTempPath(), "splashfield-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, FirstScene = GameScene.Name, FrameSeconds = 1f / 60f, DataPath = _dataPath });
        _host.Step(30);
        var lm = LevelManager.Instance!;
        var order = Array.FindIndex(lm.LevelDataPack, l => l.BallCount == balls);
        if (order < 0) throw new InvalidOperationException($"no shipped level has {balls} balls");
        if (DataManager.CurrentLevelIndex != order)
        {
            DataManager.CurrentLevelIndex = order;
            lm.ResetCurrentLevel();
        }
        _host.Step(30);
    }

    [IterationSetup]
    public void Restart()
    {
        var lm = LevelManager.Instance!;
        if (GameScene.Last!.Character.IsGameStarted) lm.ResetCurrentLevel();
        // Play under way: the first ball taken.
        for (var i = 0; i < 1500; i++)
        {
            _host.Step();
            if (GameScene.Last.Character.Carried.Count > 0) break;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame100Balls() => _host.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame1000Balls() => _host.Step(FramesPerIteration);

    [GlobalCleanup]
    public void Cleanup()
    {
        AutoPlayer.Requested = false;
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }
}
