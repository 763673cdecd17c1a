using System.Diagnostics;
using com.brenlo.sdk;
using Managers;
using Splashfield.Game.Autoplay;
using Splashfield.Game.Levels;
using Splashfield.Game.Player;
using Splashfield.Game.Scene;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Benchmarks;

/// <summary>One level of the shipped pack, as it ships, played headless by the auto-player.</summary>
public sealed class PlaySession : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _dataPath;

    private PlaySession(int order)
    {
        StaticState.ResetAll();
        AutoplaySettings.Enabled = true;
        AutoplaySettings.Seed = 1;
        TextureLoaders.Register();
        GameScene.Register();
        UiScene.Register();
        _dataPath = Path.Combine(Path.GetTempPath(), "splashfield-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false, DataPath = _dataPath, FrameSeconds = 0.02f, FirstScene = GameScene.Name });
        DataManager.CurrentLevelIndex = order;
        AutoplayBot.Attach();
    }

    /// <summary>The shipped levels in play order.</summary>
    public static LevelData[] Pack { get; } = LevelPack.Load(Path.Combine(AppContext.BaseDirectory, "content"));

    public static PlaySession ForLevel(int order) => new(order);


    public static PlaySession ForBallCount(int balls)
    {
        var order = Array.FindIndex(Pack, l => l.BallCount == balls);
        if (order < 0) throw new InvalidOperationException($"no shipped level has {balls} balls");
        return new PlaySession(order);
    }

    /// <summary>Restarts the level and runs through the start screen until play is under way (the first ball taken).</summary>
    public void StartPlay()
    {
        var lm = GameScene.Last!.LevelManager;
        if (lm.Level?.Activated == true && GameManager.Instance!.GameState == GameState.Game) lm.ResetCurrentLevel();
        for (var i = 0; i < 1500; i++)
        {
            _host.Step();
            if (GameManager.Instance!.GameState == GameState.Game && GameScene.Last.Character.Carried.Count > 0) return;
        }
        throw new InvalidOperationException("play did not get under way: " + AutoplayBot.Instance!.Describe());
    }

    public void Step(int frames = 1) => _host.Step(frames);

    /// <summary>
    /// Plays <paramref name="frames"/> frames of this level without letting it end: once the character
    /// carries the level's last balls, the level restarts (as the retry button does) and play resumes
    /// once the start screen has gone, so every frame is of this level, early and late in it alike.
    /// </summary>
    public void PlayLooping(int frames)
    {
        var lm = GameScene.Last!.LevelManager;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            LargestFrameBytes = Math.Max(LargestFrameBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            var level = lm.Level;
            if (level is null || !level.Activated || lm.State != Splashfield.Game.Progression.LevelManagerState.None) continue;
            var carried = GameScene.Last.Character.Carried.Count;
            if (GameManager.Instance!.GameState == GameState.Game && carried > 0 && lm.CollectedCount + carried >= level.TotalCollectibleCount)
                lm.ResetCurrentLevel();
        }
    }

    /// <summary>The most bytes one frame of <see cref="PlayLooping"/> has allocated on the main thread.</summary>
    public long LargestFrameBytes { get; set; }

    /// <summary>Plays on from where play is until the level is completed; returns the frames that took (at most <paramref name="limit"/>).</summary>
    public int PlayToCompletion(int limit = 20_000)
    {
        var done = false;
        Action<bool> onCompleted = _ => done = true;
        Splashfield.Game.Progression.LevelManager.OnLevelCompleted += onCompleted;
        try
        {
            var frames = 0;
            while (!done && frames < limit)
            {
                _host.Step();
                frames++;
            }
            return frames;
        }
        finally
        {
            Splashfield.Game.Progression.LevelManager.OnLevelCompleted -= onCompleted;
        }
    }

    /// <summary>
    /// Plays rounds of <paramref name="frames"/> frames until a round's time per frame stays
    /// within 5 % of the best for three rounds in a row, so the JIT has settled every path of
    /// play; returns the rounds it took. Gives up after <paramref name="maxRounds"/>.
    /// </summary>
    public int WarmUntilSteady(int frames, int maxRounds = 60)
    {
        var best = double.MaxValue;
        var steady = 0;
        for (var round = 1; round <= maxRounds; round++)
        {
            StartPlay();
            var watch = Stopwatch.StartNew();
            _host.Step(frames);
            var perFrame = watch.Elapsed.TotalMilliseconds / frames;
            if (perFrame < best * 0.95) { best = perFrame; steady = 0; }
            else if (perFrame <= best * 1.05) steady++;
            else steady = 0;
            if (steady >= 3 && round >= 8) return round;
        }
        return maxRounds;
    }

    public void Dispose()
    {
        _host.Quit();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }
}
