using Splashfield.Game.Progression;
using Splashfield.Game.Skins;
using Splashfield.Game.State;

namespace Splashfield.Game.Tests;

/// <summary>The host's quick looks (--bonus, --offer) in the real game scene: what the first level start shows, and nothing else changed.</summary>
[Collection("Engine")]
public sealed class QuickLookSettingsTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_first_level_start_begins_a_bonus_run_or_offers_a_skin_only_when_asked(bool bonus, bool offer)
    {
        using var f = new GameTestHost(buildGame: true, beforeStart: () =>
        {
            GameSetting.StartWithBonusRun = bonus;
            GameSetting.OfferSkinAtFirstStart = offer;
        });
        f.Host.Step(30);
        var loop = LevelManager.Instance!;
        Assert.Equal(bonus, loop.IsBonusLevelPlaying);
        // Bonus levels come from the pack's bonus list; a normal start plays the saved position.
        if (bonus) Assert.True(loop.CurrentLevelData!.CanBonusLevel, $"level {loop.CurrentLevelData.Index} is no bonus level");
        else Assert.Equal(0, DataManager.CurrentLevelIndex);
        Assert.Equal(offer, SkinManager.Instance!.IsSkinOfferActive);
        Assert.Equal(0, DataManager.GameLevel);
    }
}
