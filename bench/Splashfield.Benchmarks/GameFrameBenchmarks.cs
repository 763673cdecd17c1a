using BenchmarkDotNet.Attributes;
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Benchmarks;

/// <summary>
/// One frame of the game in play (the character's pickup scan, the level's pull on free balls, physics)
/// with the 100-ball tutorial against the 1000-ball last level: far, resting balls sleep, so ten times
/// the balls should cost far less than ten times the frame.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(TutorialFrame))]
    public void SetupTutorial() => Build(last: false);

    [GlobalSetup(Target = nameof(ThousandBallFrame))]
    public void SetupThousand() => Build(last: true);

    private void Build(bool last)
    {
        TextureLoaders.Register();
        GameScene.Register();
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, FirstScene = GameScene.Name, FrameSeconds = 1f / 60f,
            DataPath = Path.Combine(Path.GetTempPath(), "splashfield-bench", Guid.NewGuid().ToString("N")) });
        _host.Step(30);
        var lm = LevelManager.Instance!;
        if (last)
        {
            DataManager.CurrentLevelIndex = lm.LevelDataPack.Length - 1;
            lm.ResetCurrentLevel();
            _host.Step(30);
        }
        // Start play and leave the character standing at its start, as before the player reaches the balls.
        _host.TouchDown(new System.Numerics.Vector2(270, 300));
        _host.Step();
        _host.TouchMove(new System.Numerics.Vector2(270, 310));
        _host.Step(2);
        _host.TouchUp(new System.Numerics.Vector2(270, 310));
        _host.Step(120);
    }

    [Benchmark(Baseline = true)]
    public void TutorialFrame() => _host.Step();

    [Benchmark]
    public void ThousandBallFrame() => _host.Step();
}
