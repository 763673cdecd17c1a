/*
 * Checks what the end screen does with presses, reward results and quest progress. Tests open the
 * screen through OpenEnd, act on its buttons or send a reward result through the rig, then read
 * back what the rig recorded: flow calls, interstitials, rewarded requests and analytics events.
 * The quest bar tests set the bars directly and read the segments with ShownSizes and Filled,
 * which HudWidgetTests shares.
 */
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;

namespace Splashfield.Game.Tests.UI;

[Collection("Engine")]
public sealed class EndScreenTests
{
    /// <summary>
    /// Opens the end screen and lets a second pass before the test acts. The replay flag is set
    /// before opening because the screen has a different state for a replayed run. The caller owns
    /// the rig and must dispose it.
    /// </summary>
    private static UiRig OpenEnd(bool replayed = false)
    {
        var rig = new UiRig();
        DataManager.GameLevel = 11;
        rig.Flow.IsBonusLevelRestarted = replayed;
        rig.Controller.OpenEndScreen(true);
        rig.Wait(1f);
        return rig;
    }

    /// <summary>
    /// Expects the level index to be one above DataManager.GameLevel: OpenEnd sets 11, the event
    /// says 12. A plain event must not have an EventName key at all, while a funnel event must
    /// carry the name of the event it follows.
    /// </summary>
    private static void AssertLevelEvent((string Name, Dictionary<string, object>? Data) e, string name, string? funnelOf = null)
    {
        Assert.Equal(name, e.Name);
        Assert.NotNull(e.Data);
        Assert.Equal(12, e.Data!["LevelIndex"]);
        Assert.Equal("B7", e.Data["LevelTag"]);
        if (funnelOf is null) Assert.False(e.Data.ContainsKey("EventName"));
        else Assert.Equal(funnelOf, e.Data["EventName"]);
    }

    [Fact]
    public void No_thanks_clears_the_replay_restarts_asks_for_an_interstitial_and_reports_the_press()
    {
        using var rig = OpenEnd(replayed: false);
        // Raised after opening, so the screen is in its first-run state and the press still has a
        // flag to clear.
        rig.Flow.IsBonusLevelRestarted = true;
        rig.End.NextLevelButton.Press();

        Assert.False(rig.Flow.IsBonusLevelRestarted);
        Assert.Contains("ResetCurrentLevel", rig.Flow.Calls);
        Assert.Equal(["NOT-SET"], rig.Interstitials);
        Assert.Equal(2, rig.Events.Count);
        AssertLevelEvent(rig.Events[0], "UI_Button_NoThanks");
        AssertLevelEvent(rig.Events[1], "UI_Button_Funnel", "UI_Button_NoThanks");
    }

    [Fact]
    public void Tap_to_continue_does_the_same_without_analytics()
    {
        // Opened as a replay, so the flag is already up and the press has to clear it.
        using var rig = OpenEnd(replayed: true);
        rig.End.TapToContinueButton.Press();
        Assert.False(rig.Flow.IsBonusLevelRestarted);
        Assert.Contains("ResetCurrentLevel", rig.Flow.Calls);
        Assert.Equal(["NOT-SET"], rig.Interstitials);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_rewarded_more_time_replays_the_run_and_reports_it()
    {
        using var rig = OpenEnd();
        rig.SendReward(MoreTimeButton.WatchingFor, true);
        Assert.Contains("BonusLevelAgain", rig.Flow.Calls);
        Assert.Equal(2, rig.Events.Count);
        AssertLevelEvent(rig.Events[0], "UI_Button_Rewarded_NextLevel");
        AssertLevelEvent(rig.Events[1], "UI_Button_Funnel", "UI_Button_Rewarded_NextLevel");
    }

    /// <summary>
    /// A replay needs both the right label and a granted reward; each row breaks one of the two.
    /// </summary>
    [Theory]
    [InlineData("MoreTime", false)]
    [InlineData("SkinOffer", true)]
    [InlineData("", true)]
    public void Other_or_failed_rewards_leave_the_end_screen_alone(string label, bool rewarded)
    {
        using var rig = OpenEnd();
        rig.SendReward(label, rewarded);
        Assert.DoesNotContain("BonusLevelAgain", rig.Flow.Calls);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void The_end_screen_stops_listening_once_hidden()
    {
        using var rig = OpenEnd();
        // Opening another screen hides the end screen, which must drop its reward listener.
        // Otherwise a reward result that arrives later would restart the run from the start
        // screen.
        rig.Controller.OpenStartScreen(false);
        rig.SendReward(MoreTimeButton.WatchingFor, true);
        Assert.DoesNotContain("BonusLevelAgain", rig.Flow.Calls);
        // Shown again, it listens again (once: one replay per result).
        rig.Controller.OpenEndScreen(true);
        rig.SendReward(MoreTimeButton.WatchingFor, true);
        Assert.Single(rig.Flow.Calls, c => c == "BonusLevelAgain");
    }

    /// <summary>
    /// Readiness decides the hint but not the request: the video is asked for in both rows, and the
    /// notifier plays just in the row where none is ready.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void More_time_always_asks_for_the_video_and_hints_when_none_is_ready(bool ready, bool hints)
    {
        using var rig = OpenEnd();
        rig.RewardedReady = ready;
        rig.End.MoreTimeButton.Button.Press();
        Assert.Equal(["MoreTime"], rig.Rewarded);
        var notifier = rig.End.MoreTimeButton.ButtonNotifier;
        Assert.Equal(hints, notifier.Playing);
        if (hints) Assert.Equal(MoreTimeButton.NoVideoMessage, notifier.MessageText.Value);
    }

    [Fact]
    public void With_nothing_bound_to_answer_readiness_more_time_hints_and_still_asks_for_the_video()
    {
        using var rig = OpenEnd();
        // Done after OpenEnd, so that it also clears what was bound while the rig was set up. The
        // listener below is added after the reset for the same reason.
        com.brenlo.sdk.BrenloSDK.ResetState(); // no mediation module: the binder is empty
        var results = new List<object>();
        com.brenlo.sdk.BrenloSDK.AddListener("MediationRVHandle_OnRewardedResulted", (Action<object>)results.Add);
        rig.End.MoreTimeButton.Handle_ButtonClick();
        Assert.True(rig.End.MoreTimeButton.ButtonNotifier.Playing);
        Assert.Single(results); // the facade's fallback answered the request
    }

    [Fact]
    public void Without_mediation_the_facade_reports_no_reward_and_nothing_is_replayed()
    {
        using var rig = OpenEnd();
        // With null bound to the show query, nothing can grant the reward. The end screen is still
        // open and listening, so a wrongly granted one would show up as BonusLevelAgain.
        com.brenlo.sdk.BrenloSDK.FunctionBinder.Bind(com.brenlo.sdk.BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>?)null);
        rig.End.MoreTimeButton.Handle_ButtonClick();
        Assert.DoesNotContain("BonusLevelAgain", rig.Flow.Calls);
    }

    /// <summary>
    /// Columns are count and step of the current bar, count and step of the next bar, whether each
    /// is shown, and the widths of their visible segments. The count gives the number of widths and
    /// the step is the index of the enlarged one: count 4, step 2 gives 44, 44, 70, 44. When step
    /// equals count there is no such index, so they stay at 44.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool, float[], float[]> Bars => new()
    {
        // Quest under way: the current bar is a result bar (next segment 70), the next bar is plain.
        { 4, 2, 5, 0, true, true, [44, 44, 70, 44], [44, 44, 44, 44, 44] },
        // Quest just completed: the current bar is full, the next bar points at its first step.
        { 3, 3, 5, 1, true, true, [44, 44, 44], [44, 70, 44, 44, 44] },
        // No next quest: its bar goes away.
        { 6, 1, 0, 0, true, false, [44, 70, 44, 44, 44, 44], [] },
        // Every skin open: only the selected skin's full bar.
        { 0, 0, 0, 0, false, false, [], [] },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Quest_bars_show_progress_and_hide_when_empty(int currentCount, int currentStep, int nextCount, int nextStep,
        bool currentShown, bool nextShown, float[] currentSizes, float[] nextSizes)
    {
        using var rig = OpenEnd();
        var skins = rig.Skins.Skins;
        rig.End.SetBonusBars(currentCount, currentStep, nextCount, nextStep, skins[2], skins[3]);
        Assert.Equal(currentShown, rig.End.CurrentQuestBar.Node.ActiveSelf);
        Assert.Equal(nextShown, rig.End.NextQuestBar.Node.ActiveSelf);
        Assert.Equal(currentSizes, ShownSizes(rig.End.CurrentQuestBar));
        Assert.Equal(nextSizes, ShownSizes(rig.End.NextQuestBar));
        // Filled looks at the segments' own active flags, not at the bar's, so its count means
        // something just while the bar is shown.
        if (currentShown) Assert.Equal(currentStep, Filled(rig.End.CurrentQuestBar));
        if (nextShown) Assert.Equal(nextStep, Filled(rig.End.NextQuestBar));
    }

    /// <summary>
    /// Widths of the visible segments, in bar order. A hidden bar gives an empty array even if its
    /// segments are still switched on.
    /// </summary>
    internal static float[] ShownSizes(BonusLevelBar bar) =>
        bar.Node.ActiveSelf ? [.. bar.BonusBarObjects.Where(s => s.Node.ActiveSelf).Select(s => s.RectTransform.SizeDelta.X)] : [];

    /// <summary>
    /// Counts by sprite identity, so a segment is filled when it uses the bar's own FilledBarSprite
    /// instance.
    /// </summary>
    internal static int Filled(BonusLevelBar bar) =>
        bar.BonusBarObjects.Count(s => s.Node.ActiveSelf && ReferenceEquals(s.Sprite, bar.FilledBarSprite));

    [Fact]
    public void The_quest_bar_shows_the_skin_it_unlocks()
    {
        using var rig = OpenEnd();
        SkinData quest = rig.Skins.Skins[2];
        rig.End.SetBonusBars(3, 1, 4, 0, quest, rig.Skins.Skins[3]);
        // Assert.Same also passes when both sides are null, so the next line is needed to prove
        // that the icon was found.
        Assert.Same(UiStyle.Icon(quest.SkinIcon), rig.End.CurrentQuestBar.SkinPlaceHolder.Sprite);
        Assert.NotNull(rig.End.CurrentQuestBar.SkinPlaceHolder.Sprite);
    }
}
