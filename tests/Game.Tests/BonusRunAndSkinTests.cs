/*
 * Plays bonus runs and skin unlocks in the built game scene and checks what the player and the
 * analytics would get. GameTestHost advances the game by frames or seconds and records screen
 * calls and logs, while a listener set up in the constructor collects analytics events in _events.
 * A bonus run is started by letting the scene settle, setting IsBonusLevelPlaying and resetting
 * the level; its countdown begins only with the first move. The reward tests send the SDK's reward
 * event themselves instead of playing a video.
 */
using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.Bonus;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// go through static members such as BrenloSDK, SkinManager and DataManager.
/// </summary>
[Collection("Engine")]
public sealed class BonusRunAndSkinTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly List<(string Name, Dictionary<string, object>? Data)> _events = [];

    /// <summary>
    /// The field initialisers run before this body, so the host is already built and events sent
    /// during its construction are not collected. Payloads of any other shape are ignored.
    /// </summary>
    public BonusRunAndSkinTests() =>
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, BrenloSDK.NO_FILTER_KEY, (Action<object>)(o =>
        {
            if (o is Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?> t) _events.Add((t.Item1, t.Item2));
        }));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sends off every ball not yet returned in one batch, without moving the character. The list
    /// is filled before placing starts, so balls changing state cannot disturb the query. The level
    /// ends 0.8 s after the last ball sets off, so 1.2 s is enough for the next one to begin.
    /// </summary>
    private void ClearLevel()
    {
        var level = _f.Game.Level;
        level.PlaceCollectibles(level.All().Where(c => !c.IsReturned).ToList());
        _f.Host.StepSeconds(1.2f);
    }

    [Fact]
    public void A_bonus_run_plays_bonus_levels_unlocks_the_quest_skin_and_ends_on_the_end_screen()
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        var bonus = lm.BonusLevelManager;
        bonus.IsBonusLevelPlaying = true; // as if the fifth normal completion had just switched it on
        lm.ResetCurrentLevel();
        _f.Host.Step(30);
        Assert.True(lm.CurrentLevelData!.CanBonusLevel);
        // Exactly one call may pass true; calls passing false are not counted.
        Assert.Single(_f.Screens.Of("SetBonusLevelActive"), a => (bool)a[0]!);
        Assert.Equal([3, 0], _f.Screens.Of("BonusBarSetup").Single()[..2]); // the Ladybug quest: 3 bonus levels

        // The countdown waits for the first move.
        _f.Host.StepSeconds(5f);
        // Five idle seconds pass without a single timer update.
        Assert.Empty(_f.Screens.Of("SetBonusTimer"));
        _f.FirstMove();
        var played = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            played.Add(lm.CurrentLevelData!.Index);
            ClearLevel();
        }
        Assert.Equal(3, played.Distinct().Count());
        Assert.True(SkinManager.GetSkinStatus(2));
        Assert.Equal(2, SkinManager.SelectedSkinIndex);
        // The third clear completes the quest of 3, so the skin is opened and selected and the
        // counter starts again from 0.
        Assert.Equal(0, BonusLevelManager.BonusLevelProgressCounter);
        Assert.Single(_f.Screens.Of("NewSkinUnlocked"));
        var completes = _events.Where(e => e.Name == "GD_LevelComplete").ToList();
        Assert.Equal(3, completes.Count);
        Assert.Equal([1, 2, 3], completes.Select(e => (int)e.Data!["LevelStage"]));
        // LevelStage counts the clears within the run, while LevelIndex stays 0 because bonus
        // levels do not advance normal progress. The bonus level itself shows up only in LevelTag,
        // as B and its index.
        Assert.All(completes, e => Assert.Equal(0, e.Data!["LevelIndex"]));
        Assert.Equal("B" + played[0], completes[0].Data!["LevelTag"]);
        _f.Host.StepSeconds(2f);
        Assert.Equal(2, _f.Game.Character.CurrentSkin!.SkinIndex); // re-dressed after the unlock animation

        // Time runs out: 30 s of play in all.
        _f.Host.StepSeconds(30f);
        // The clears and the wait have already used 3 × 1.2 + 2 = 5.6 s, so another 30 s goes well
        // past the limit.
        Assert.False(bonus.IsBonusLevelPlaying);
        Assert.Equal(GameState.UI, _f.Game.GameManager.GameState);
        Assert.Single(_f.Screens.Of("OpenEndScreen"));
        // The whole run counts as one, although three levels were cleared in it.
        Assert.Equal(1, DataManager.BonusLevel);
        Assert.Equal(1, DataManager.EventLevelValue);
        Assert.Equal(0, DataManager.GameLevel);
        var bars = (EndScreenBars)_f.Screens.Of("SetBonusBars").Single()[0]!;
        Assert.Equal(2, bars.CurrentSkin!.SkinIndex);          // the new skin's bar, full
        Assert.Equal(bars.CurrentQuestBarCount, bars.CurrentQuestStep);
        Assert.Equal(3, bars.NextSkin!.SkinIndex);             // then the next quest
        var timers = _f.Screens.Of("SetBonusTimer").Select(a => (float)a[0]!).ToList();
        Assert.Equal(0f, timers[^1]);
        // Pairs each timer value with the one after it. The time may never rise, so clearing a
        // level does not add any.
        Assert.True(timers.Zip(timers.Skip(1)).All(p => p.Second <= p.First));
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_rewarded_replay_restarts_the_run_with_full_time()
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        lm.BonusLevelManager.IsBonusLevelPlaying = true;
        lm.ResetCurrentLevel();
        // The character grows into the bonus size first, and does not move meanwhile.
        _f.Host.StepSeconds(1f);
        _f.FirstMove();
        // One second more than the 30 s of a run, so the countdown has certainly ended.
        _f.Host.StepSeconds(31f);
        Assert.Equal(GameState.UI, _f.Game.GameManager.GameState);
        // Read before the replay starts, since the replay loads a level again and the two must
        // match.
        var unfinished = lm.CurrentLevelData!.Index;

        lm.BonusLevelAgain();
        _f.Host.Step(30);
        Assert.True(lm.IsBonusLevelPlaying);
        Assert.True(lm.IsBonuslevelRestarted);
        // The restarted run is paused and shows the full 30 s, as no move has been made yet.
        Assert.Equal(GameState.Pause, _f.Game.GameManager.GameState);
        Assert.Equal(unfinished, lm.CurrentLevelData!.Index); // the level that was in play when time ran out
        Assert.Equal(30f, (float)_f.Screens.Of("SetBonusTimer").Last()[0]!);
    }

    [Fact]
    public void A_bonus_level_that_starts_while_the_last_batch_still_flies_is_laid_out_whole()
    {
        _f.Host.Step(30);
        var lm = _f.Game.LevelManager;
        lm.BonusLevelManager.IsBonusLevelPlaying = true;
        lm.ResetCurrentLevel();
        _f.Host.StepSeconds(1f);
        _f.FirstMove();
        var level = _f.Game.Level;
        var first = lm.CurrentLevelData;
        // The farthest ball's distance divided by PlaceSpeed is the longest flight time. It must
        // exceed 0.9 s, because the next level starts a frame after 0.8 s; with shorter flights
        // nothing would still be in the air and the test would prove nothing.
        var far = level.All().Max(c => Vector3.Distance(c.Transform.Position, Field.PlayField.PaintingCenter));
        Assert.True(far / Collectibles.Collectible.PlaceSpeed > 0.9f, "no ball flies long enough to outlast the end of the level");
        level.PlaceCollectibles(level.All().Where(c => !c.IsReturned).ToList());
        // The next bonus level starts a frame after the level ends, 0.8 s after the last ball set off.
        for (var i = 0; i < 200 && lm.CurrentLevelData == first; i++) _f.Host.Step();
        Assert.NotSame(first, lm.CurrentLevelData);
        Assert.Equal(lm.CurrentLevelData!.BallCount, level.TotalCollectibleCount);
        // Balls in the level and idle balls must add up to the pool's size, so none may still be
        // held by a flight from the last level.
        Assert.Equal(Collectibles.CollectiblePool.Size - level.TotalCollectibleCount, _f.Game.Pool.IdleCount);
        // The last level's flights do not open the new painting when they would have landed.
        _f.Host.StepSeconds(1.5f);
        Assert.DoesNotContain(_f.Game.Placer.Splashes, s => s.ReceivedOpenOrder);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void First_launch_opens_the_open_skins_and_selects_skin_zero()
    {
        _f.Host.Step(2);
        var skins = _f.Game.Skins;
        Assert.True(SkinManager.GetSkinStatus(0));
        Assert.True(SkinManager.GetSkinStatus(1));
        Assert.False(SkinManager.GetSkinStatus(2));
        Assert.Equal(0, skins.CurrentSkin!.SkinIndex);
        Assert.Equal(2, skins.OpenedSkinCount);
        SkinManager.SetSkinStatus(99, true); // a stored status for a skin the catalogue lacks does not count
        Assert.Equal(2, skins.OpenedSkinCount);
        Assert.Equal(2, skins.GetQuestData(-1, false)!.SkinIndex);
        // Skins 0 and 1 are open, so the quests start at skin 2: position -1 gives 2 and position
        // 1 gives the second locked skin, 3. With true as the second argument the result is skin
        // 0, the selected one.
        Assert.Equal(3, skins.GetQuestData(1, false)!.SkinIndex);
        Assert.Equal(0, skins.GetQuestData(-1, true)!.SkinIndex);
    }

    /// <summary>
    /// Both conditions are needed: the second case succeeds for another reason, and the third has
    /// the right reason but fails.
    /// </summary>
    [Theory]
    [InlineData("SkinOffer", true, true)]
    [InlineData("MoreTime", true, false)]
    [InlineData("SkinOffer", false, false)]
    public void Only_a_successful_skin_offer_reward_unlocks_the_offered_skin(string reason, bool success, bool unlocks)
    {
        _f.Host.Step(30);
        var skins = _f.Game.Skins;
        skins.SetSkinOffer();
        Assert.True(skins.IsSkinOfferActive);
        // Noted before the reward arrives, so the checks below do not depend on what the offer
        // holds afterwards.
        var offered = skins.OfferedSkin!.SkinIndex;
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, BrenloSDK.NO_FILTER_KEY, new Tuple<string, bool>(reason, success));
        _f.Host.StepSeconds(3f);
        Assert.Equal(unlocks, SkinManager.GetSkinStatus(offered));
        Assert.Equal(unlocks, _events.Any(e => e.Name == "UI_Button_Rewarded_UnlockSkin"));
        if (unlocks)
        {
            Assert.Equal("A-1", _events.First(e => e.Name == "UI_Button_Rewarded_UnlockSkin").Data!["LevelTag"]);
            Assert.Equal(offered, _f.Game.Character.CurrentSkin!.SkinIndex);
        }
    }

    [Fact]
    public void The_unlock_and_its_funnel_event_both_pass_the_analytics_router()
    {
        BrenloAnalytics.Init();
        var routed = new List<string>();
        // Listens to what the router sends on, not to the raw event that _events collects, so an
        // event the router drops would be missing here.
        BrenloSDK.AddListener("InternalAnalytic_EventOccuredForAllPlatforms", o => routed.Add(((Tuple<string, Dictionary<string, object>>)o).Item1));
        _f.Host.Step(30);
        _f.Game.Skins.SetSkinOffer();
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, BrenloSDK.NO_FILTER_KEY, new Tuple<string, bool>("SkinOffer", true));
        _f.Host.StepSeconds(3f);
        // Order counts: the unlock comes first, then the funnel event. Other routed events are
        // filtered out by their prefix.
        Assert.Equal(new[] { "UI_Button_Rewarded_UnlockSkin", "UI_Button_Funnel" }, routed.Where(n => n.StartsWith("UI_Button", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tapping_the_offer_without_a_ready_video_shows_the_notice_and_still_asks()
    {
        var asked = new List<object?>();
        // The two bindings play the ad service: one records each request to show a video, the
        // other always answers that none is ready.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>)(o => asked.Add(o)));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() => false));
        _f.Host.Step(30);
        var skins = _f.Game.Skins;
        skins.SetSkinOffer();
        _f.Host.StepSeconds(0.5f); // the offer has grown in
        // The offer is an object in the scene, so its position is projected to the screen to find
        // where to tap.
        var screen = _f.Game.Camera.WorldToScreenPoint(_f.Game.SkinOffer.Transform.Position);
        _f.Host.Tap(new Vector2(screen.X, screen.Y));
        Assert.Equal(["SkinOffer"], asked);
        Assert.Equal("No Video Available", _f.Screens.Of("PlayNotification").Single()[0]);
        var at = (Vector2)_f.Screens.Of("SetNotificationPosition").Single()[0]!;
        // The notice appears 50 above the offer's screen position, compared to one decimal place.
        Assert.Equal(screen.Y + 50f, at.Y, 1);

        // A tap elsewhere does nothing.
        _f.Host.Tap(new Vector2(20, 20));
        Assert.Single(asked);
    }
}
