/*
 * Runs the built game on the test host with the bot at the controls, a second at a time, until the
 * stored level leaves 0. The constructor builds the host, switching autoplay on with a fixed seed
 * before it starts, and only then attaches the bot. Settings and progress are static, so Dispose
 * resets them once the host is gone.
 */
using Splashfield.Game.Autoplay;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>The whole loop through real touches, physics and pickup: the auto-player clears the tutorial.</summary>
[Collection("Engine")]
public sealed class AutoPlayTests : IDisposable
{
    private readonly GameTestHost _f;

    public AutoPlayTests()
    {
        _f = new GameTestHost(buildGame: true, beforeStart: () =>
        {
            AutoplaySettings.Enabled = true;
            AutoplaySettings.Seed = 3;
        });
        AutoplayBot.Attach();
    }

    public void Dispose()
    {
        _f.Dispose();
        StaticState.ResetAll();
    }

    [Fact]
    public void The_tutorial_is_cleared_by_dragging_the_character_and_the_next_level_starts()
    {
        var host = _f.Host;
        var seconds = 0f;
        // If the level never changes, seconds ends at exactly 120, which the inclusive range below
        // still accepts, so the assertion after it fails and reports the counts.
        while (DataManager.GameLevel == 0 && seconds < 120f)
        {
            host.StepSeconds(1f);
            seconds += 1f;
        }
        Assert.InRange(seconds, 4f, 120f); // real play takes time: two trips of the character at least
        Assert.True(DataManager.GameLevel == 1, $"the tutorial was not cleared in {seconds} s; placed {_f.Game.LevelManager.CollectedCount} of {_f.Game.Level.TotalCollectibleCount}");
        Assert.NotEmpty(_f.Screens.Of("SetCurrentStep"));
        host.StepSeconds(3f);
        Assert.Equal(1, _f.Game.LevelManager.CurrentLevelData!.Index);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
