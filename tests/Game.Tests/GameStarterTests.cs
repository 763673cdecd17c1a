/*
 * Checks who starts the first level, depending on what GameScreens holds when the scene is built.
 * The beforeStart hook runs after GameTestHost has put its recorder in place, so each test can
 * replace it in time.
 */
using Splashfield.Game.Scene;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>Who starts the first level: the game alone, or the screens once they are installed.</summary>
[Collection("Engine")]
public sealed class GameStarterTests
{
    [Fact]
    public void Without_screens_the_game_starts_its_first_level_and_the_calls_go_nowhere()
    {
        using var f = new GameTestHost(buildGame: true, beforeStart: () => GameScreens.Current = null!);
        // Setting null gives the do-nothing instance, so callers need no null check.
        Assert.Same(NoGameScreens.Instance, GameScreens.Current);
        Assert.False(GameScreens.Installed);
        f.Host.Step(3);
        Assert.NotNull(f.Game.LevelManager.CurrentLevelData);
    }

    [Fact]
    public void Installed_screens_start_the_level_themselves_and_leave_only_when_they_are_the_installed_ones()
    {
        using var f = new GameTestHost(buildGame: true, beforeStart: () => GameScreens.Install(new RecordingGameScreens()));
        f.Host.Step(3);
        // Three frames are enough for the game to start alone, so a missing level shows that it
        // waits for the screens.
        Assert.Null(f.Game.LevelManager.CurrentLevelData);

        var installed = GameScreens.Current;
        // Removing screens that are not the current ones must change nothing.
        GameScreens.Uninstall(new RecordingGameScreens());
        Assert.Same(installed, GameScreens.Current);
        GameScreens.Uninstall(installed);
        Assert.Same(NoGameScreens.Instance, GameScreens.Current);
        Assert.False(GameScreens.Installed);
    }
}
