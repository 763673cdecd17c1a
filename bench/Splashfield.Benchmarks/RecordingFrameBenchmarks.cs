using BenchmarkDotNet.Attributes;
using Managers;
using Splashfield.Desktop.Replay;
using Splashfield.Game.Autoplay;
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Replay;

namespace Splashfield.Benchmarks;

/// <summary>
/// A headless play frame of the auto-player on the 100-ball level, repeatable (one run seed, physics
/// in its repeatable mode), without and with a recording written to a file and flushed every frame,
/// with its state check once a second. The ratio is what recording adds (target at most 1.05); the
/// allocated-bytes column of the recorded frame is the target 0. The unrepeatable frame (no run seed,
/// physics in its regular mode, as a headless run without --record) shows what repeatability costs.
/// </summary>
[MemoryDiagnoser]
public class RecordingFrameBenchmarks
{
    public const int FramesPerIteration = 200;

    private HeadlessHost _host = null!;
    private RunRecorder? _recorder;
    private string _dataPath = null!;

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void SetupPlain() => Build(record: false);

    [GlobalSetup(Target = nameof(PlayFrameRecorded))]
    public void SetupRecorded() => Build(record: true);

    [GlobalSetup(Target = nameof(PlayFrameUnrepeatable))]
    public void SetupUnrepeatable() => Build(record: false, repeatable: false);

    private void Build(bool record, bool repeatable = true)
    {
        StaticState.ResetAll();
        if (repeatable) RunSeeds.Begin(1, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        AutoplaySettings.Enabled = true;
        AutoplaySettings.Seed = 1;
        TextureLoaders.Register();
        GameScene.Register();
        UiScene.Register();
        _dataPath = Path.Combine(Path.GetTempPath(), "splashfield-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false, DataPath = _dataPath, FrameSeconds = 1f / 60f, FirstScene = GameScene.Name });
        var pack = GameScene.Last!.LevelManager.LevelDataPack;
        var order = Array.FindIndex(pack, l => l.BallCount == 100);
        if (order < 0) throw new InvalidOperationException("no shipped level has 100 balls");
        DataManager.CurrentLevelIndex = order;
        AutoplayBot.Attach();
        if (record)
        {
            var probe = new GameStateProbe();
            var header = new RecordingHeader { BuildVersion = Application.Version, Settings = [new(RecordingFormat.ClockStartKey, "0")], Probe = probe.Fields.ToList() };
            _recorder = new RunRecorder(header, Path.Combine(_dataPath, "bench.sfrec"), keepInMemory: false, probe, _host.Clock.Now);
            _recorder.Start();
        }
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
    public void PlayFrame() => _host.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrameRecorded() => _host.Step(FramesPerIteration);

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void PlayFrameUnrepeatable() => _host.Step(FramesPerIteration);

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Finish();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }
}
