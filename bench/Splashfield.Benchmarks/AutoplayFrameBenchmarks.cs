using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Managers;
using Splashfield.Game.Autoplay;
using Splashfield.Game.Player;
using Splashfield.Game.Scene;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless play frame of the whole game (field, physics, the auto-player) with the
/// auto-player sweeping, on the shipped level of 1000 balls against the shipped level of 100 (the
/// tutorial). Far resting balls are kinematic without a shape, near ones sleep until something
/// hits them, and the pickup scan passes over far resting ones, so the ratio should stay under 2.
/// Each iteration restarts the level and measures frames of play after the first pickup; the
/// allocated-bytes column is the steady-state figure per play frame (target 0).
/// </summary>
[MemoryDiagnoser]
public class AutoplayFrameBenchmarks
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
        StaticState.ResetAll();
        AutoplaySettings.Enabled = true;
        AutoplaySettings.Seed = 1;
        TextureLoaders.Register();
        GameScene.Register();
        UiScene.Register();
        _dataPath = Path.Combine(Path.GetTempPath(), "splashfield-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = _dataPath, FrameSeconds = 0.02f, FirstScene = GameScene.Name });
        var pack = GameScene.Last!.LevelManager.LevelDataPack;
        var order = Array.FindIndex(pack, l => l.BallCount == balls);
        if (order < 0) throw new InvalidOperationException($"no shipped level has {balls} balls");
        DataManager.CurrentLevelIndex = order;
        AutoplayBot.Attach();
    }

    [IterationSetup]
    public void Restart()
    {
        var lm = GameScene.Last!.LevelManager;
        if (lm.Level?.Activated == true && GameManager.Instance!.GameState == GameState.Game) lm.ResetCurrentLevel();
        // Through the start screen to play under way: the first ball taken.
        for (var i = 0; i < 1500; i++)
        {
            _host.Step();
            if (GameManager.Instance!.GameState == GameState.Game && GameScene.Last.Character.Carried.Count > 0) break;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame100Balls() => _host.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrame1000Balls() => _host.Step(FramesPerIteration);

    internal void StepOne() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }
}
