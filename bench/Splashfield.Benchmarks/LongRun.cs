using System.Diagnostics;
using com.brenlo.sdk;
using Managers;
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
/// Run with <c>--long-run [frames]</c> (default 3,000,000, about 14 hours of play).
/// </summary>
public static class LongRun
{
    public static int Window = 100_000;

    private static string Character()
    {
        var c = GameScene.Last?.Character;
        if (c is null) return "no character";
        return $"character kinematic {c.Body?.IsKinematic}, moves {c.DragChaseController?.CanMove}, scale {c.Transform.LocalScale.X:F2}, " +
            $"velocity {c.Body?.Velocity}, bonus {GameScene.Last!.LevelManager.IsBonusLevelPlaying}, started {c.IsGameStarted}";
    }

    public static int Run(int frames, int window = 100_000)
    {
        Window = window;
        LevelManager.ResetState();
        SkinManager.ResetState();
        DragChaseController.ResetState();
        GameScreens.ResetState();
        VibrationManager.ResetState();
        BrenloSDK.ResetState();
        UIScreenController.ResetState();
        UIManager.ResetState();
        AutoplaySettings.ResetState();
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
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = dataPath, FrameSeconds = 1f / 60f, FirstScene = GameScene.Name });
        AutoplayBot.Attach();
        var watch = Stopwatch.StartNew();
        var lastLevels = 0;
        var stalled = false;
        try
        {
            for (var done = 0; done < frames; done += Window)
            {
                host.Step(Math.Min(Window, frames - done));
                var levels = DataManager.EventLevelValue;
                Console.WriteLine($"{done + Window,9} frames, {watch.Elapsed.TotalSeconds,6:F0} s: {levels} levels and bonus runs (+{levels - lastLevels}), " +
                    $"game time {Time.GameTime:F0} s; {AutoplayBot.Instance?.Describe()}; {Character()}");
                if (levels == lastLevels)
                {
                    var ch = GameScene.Last!.Character;
                    Console.WriteLine($"level {GameScene.Last.LevelManager.CurrentLevelData?.Index} {GameScene.Last.LevelManager.CurrentLevelData?.Name}, sent back {ch.SentBackCount}, skin {ch.CurrentSkin?.Name}");
                    for (var i = 0; i < 12; i++)
                    {
                        host.Step();
                        Console.WriteLine($"  p {ch.Body!.Position} v {ch.Body.Velocity} w {ch.Body.AngularVelocity} sent {ch.SentBackCount} {AutoplayBot.Instance?.Describe()}");
                    }
                    stalled = true;
                    break;
                }
                lastLevels = levels;
            }
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(stalled ? "STALLED: no level completed in the last window." : $"No stall; {errors} error lines.");
        return stalled || errors > 0 ? 1 : 0;
    }
}
