using System.Diagnostics;
using Splashfield.Game.Autoplay;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Game.Scene;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Benchmarks;

/// <summary>
/// A very long headless session with the auto-player, outside BenchmarkDotNet: millions of frames of
/// 1/60 s on the manual clock, as the desktop host's frame-count mode runs them. Every window of
/// frames must complete levels; a window without one is a stall and ends the run with exit code 1.
/// Run with <c>--long-run [frames] [window]</c> (by default 3,000,000 frames, about 14 hours of play, in windows of 100,000).
/// </summary>
public static class LongRun
{
    public const int DefaultFrames = 3_000_000;
    public const int DefaultWindow = 100_000;

    public static int Run(int frames = DefaultFrames, int window = DefaultWindow)
    {
        StaticState.ResetAll();
        AutoplaySettings.Enabled = true;
        AutoplaySettings.Seed = 1;
        TextureLoaders.Register();
        GameScene.Register();
        UiScene.Register();
        var dataPath = Path.Combine(Path.GetTempPath(), "splashfield-long-run", Guid.NewGuid().ToString("N"));
        var errors = 0;
        Application.LogMessageReceivedThreaded += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception && Interlocked.Increment(ref errors) <= 20) Console.WriteLine($"{type}: {message}");
        };
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false, DataPath = dataPath, FrameSeconds = 1f / 60f, FirstScene = GameScene.Name });
        AutoplayBot.Attach();
        var watch = Stopwatch.StartNew();
        var lastLevels = 0;
        var stalled = false;
        try
        {
            for (var done = 0; done < frames && !stalled; done += window)
            {
                host.Step(Math.Min(window, frames - done));
                var levels = DataManager.EventLevelValue;
                Console.WriteLine($"{Math.Min(done + window, frames),9} frames, {watch.Elapsed.TotalSeconds,5:F0} s: {levels} levels and bonus runs " +
                    $"(+{levels - lastLevels}), game time {Time.GameTimeAsDouble:F0} s; {AutoplayBot.Instance?.Describe()}");
                stalled = levels == lastLevels;
                lastLevels = levels;
            }
            if (stalled) DescribeStall(host);
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(stalled ? "STALLED: no level completed in the last window." : $"No stall; {errors} error lines.");
        return stalled || errors > 0 ? 1 : 0;
    }

    /// <summary>What the level and the character are doing, frame by frame, to tell a stuck game from a stuck player.</summary>
    private static void DescribeStall(HeadlessHost host)
    {
        var game = GameScene.Last!;
        var c = game.Character;
        Console.WriteLine($"level {game.LevelManager.CurrentLevelData?.Index} ({game.LevelManager.CurrentLevelData?.Name}), skin {c.CurrentSkin?.Name}, " +
            $"bonus run {game.LevelManager.IsBonusLevelPlaying}, started {c.IsGameStarted}, can move {c.DragChaseController?.CanMove}, " +
            $"kinematic {c.Body?.IsKinematic}, scale {c.Transform.LocalScale.X:F2}, sent home {c.SentBackCount} times");
        for (var i = 0; i < 12; i++)
        {
            host.Step();
            Console.WriteLine($"  at {c.Body!.Position}, velocity {c.Body.Velocity}; {AutoplayBot.Instance?.Describe()}");
        }
    }
}
