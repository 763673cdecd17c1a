using Splashfield.Game.Autoplay;
using Splashfield.Game.State;
using Splashfield.Game.UI;

namespace Splashfield.Game.Tests.Autoplay;

/// <summary>
/// Play in full swing (the bot sweeping the biggest level, screens up) allocates nothing per frame:
/// a garbage collection on a phone is a visible stall. This measures bytes, not time.
/// </summary>
[Collection("Engine")]
public sealed class SteadyPlayAllocationTests : IDisposable
{
    private GameTestHost? _f;

    public void Dispose()
    {
        AutoplaySettings.ResetState();
        _f?.Dispose();
    }

    [Fact]
    public void Sweeping_the_thousand_ball_level_allocates_nothing_per_frame()
    {
        UIScreenController.ResetState();
        UIManager.ResetState();
        UIGameLink.ResetState();
        AutoplaySettings.ResetState();
        AutoplaySettings.Enabled = true;
        AutoplaySettings.Seed = 1;
        UiScene.Register();
        _f = new GameTestHost(buildGame: true);
        var pack = _f.Game.LevelManager.LevelDataPack;
        DataManager.CurrentLevelIndex = Array.FindIndex(pack, l => l.BallCount == 1000);
        AutoplayBot.Attach();
        var lm = _f.Game.LevelManager;

        // Two rounds of play warm every pooled ball, tween and list up; the third is measured.
        long bytes = 0;
        const int frames = 150;
        for (var round = 0; round < 3; round++)
        {
            if (lm.Level?.Activated == true && GameManager.Instance!.GameState == GameState.Game) lm.ResetCurrentLevel();
            for (var i = 0; i < 1500 && !(GameManager.Instance!.GameState == GameState.Game && _f.Game.Character.Carried.Count > 0); i++)
                _f.Host.Step();
            Assert.True(_f.Game.Character.Carried.Count > 0, "play did not get under way: " + AutoplayBot.Instance!.Describe());
            var before = GC.GetAllocatedBytesForCurrentThread();
            _f.Host.Step(frames);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(bytes / frames < 16, $"{bytes} bytes in {frames} frames of play");
    }
}
