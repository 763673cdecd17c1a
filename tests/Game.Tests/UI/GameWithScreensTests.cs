/*
 * Runs one whole level with the auto-player and checks the screens at each stage. The constructor
 * registers the screens, builds the game and attaches the bot; the test then moves simulated time
 * on with StepUntil until each stage is reached; Dispose takes the shared state down again.
 */
using Splashfield.Game.Autoplay;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;

namespace Splashfield.Game.Tests.UI;

/// <summary>The real game scene with the screens on top, played by the auto-player through real touches.</summary>
[Collection("Engine")]
public sealed class GameWithScreensTests : IDisposable
{
    private readonly GameTestHost _f;

    public GameWithScreensTests()
    {
        // Registered before the host is created, so the scene it builds includes the screens.
        UiScene.Register();
        _f = new GameTestHost(buildGame: true, beforeStart: () =>
        {
            // Set before the game starts; the fixed seed keeps the bot's run repeatable.
            AutoplaySettings.Enabled = true;
            AutoplaySettings.Seed = 3;
        });
        AutoplayBot.Attach();
    }

    /// <summary>
    /// The host goes first, while the scene and static state it runs on still exist.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        // Other tests play the game without screens.
        SceneManager.Reset(keepBuilders: false);
        StaticState.ResetAll();
    }

    /// <summary>
    /// Steps in tenths of a simulated second, testing the condition before each step and once more
    /// after the last. False means that the time ran out.
    /// </summary>
    private bool StepUntil(Func<bool> condition, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            if (condition()) return true;
            _f.Host.StepSeconds(0.1f);
        }
        return condition();
    }

    [Fact]
    public void A_first_level_runs_from_loading_to_the_next_start_screen()
    {
        var host = _f.Host;
        host.Step();
        var c = UIScreenController.Instance;
        Assert.NotNull(c);
        Assert.IsType<UiGameScreens>(GameScreens.Current);
        Assert.Equal(UIScreenType.Start, c!.currentScreenType);
        Assert.NotNull(Node.Find("LoadingCanvas"));

        // The loading screen takes touches until it goes; then the first drag starts play.
        Assert.True(StepUntil(() => Node.Find("LoadingCanvas") is null, 8f), "the loading screen did not go away");
        Assert.Equal(GameState.Pause, GameManager.Instance!.GameState);
        Assert.True(StepUntil(() => GameManager.Instance.GameState == GameState.Game, 5f), "the first drag did not start play");
        Assert.Equal(UIScreenType.Game, c.currentScreenType);
        Assert.False(c.startScreen.Node.ActiveSelf);
        Assert.Equal(("1", "2"), (c.gameScreen.LevelBar.CurrText!.Value, c.gameScreen.LevelBar.NextText!.Value));

        var completed = UIManager.Instance!.LevelCompletedScreen;
        Assert.True(StepUntil(() => c.gameScreen.LevelBar.CurrentRatio > 0, 60f), "placement never moved the level bar");
        Assert.True(StepUntil(() => completed.Node.ActiveSelf, 120f), "the level-completed screen never opened");
        // The stored level counts from zero, so 1 here matches the "LEVEL 2" label below.
        Assert.Equal(1, DataManager.GameLevel);
        Assert.True(StepUntil(() => c.currentScreenType == UIScreenType.Start, 5f));
        Assert.Equal("LEVEL 2", c.startScreen.LevelText!.Value);
        // Covers the log of the whole run, so an error at an earlier stage fails the test too.
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
