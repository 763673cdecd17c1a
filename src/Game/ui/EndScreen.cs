/*
 * Ends a bonus run by offering a replay for a watched advertisement, or leaves it through a level
 * reset and an interstitial. ShowScreen picks the opening animation, both buttons lead to
 * GoToNextLevel, and a matching reward event leads to BonusLevelAgain. The flow's
 * IsBonusLevelRestarted flag decides which variant opens and is cleared on leaving. Bind needs
 * both buttons assigned first.
 */
using com.brenlo.sdk;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The screen after a bonus run: the quest bars, more time for a rewarded advertisement, or on to
/// the next level with an interstitial.
/// </summary>
public sealed class EndScreen : Behaviour
{
    /// <summary>
    /// Both names must match the states EndScreenLayout adds to the controller; those clips also
    /// show or hide the more-time slot, "no thanks" and the tap area.
    /// </summary>
    public const string OpenNormal = "Open_Normal";
    public const string OpenReward = "Open_Reward";

    public Node BonusAnimationLayer { get; set; } = null!;
    public Animator BonusAnimator { get; set; } = null!;
    public Button NextLevelButton { get; set; } = null!;
    public Button TapToContinueButton { get; set; } = null!;
    public BonusLevelBar CurrentQuestBar { get; set; } = null!;
    public BonusLevelBar NextQuestBar { get; set; } = null!;
    public MoreTimeButton MoreTimeButton { get; set; } = null!;

    /// <summary>
    /// One delegate serves both AddListener and RemoveListener, so that disabling the screen
    /// removes exactly what enabling it added.
    /// </summary>
    private readonly Action<object> _onRewarded;

    public EndScreen() => _onRewarded = OnRewardedResulted;

    public void Bind()
    {
        NextLevelButton.OnClick.AddListener(No_Thanks);
        TapToContinueButton.OnClick.AddListener(Handle_NextLevel);
    }

    protected override void OnEnable() =>
        BrenloSDK.AddListener(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, _onRewarded);

    protected override void OnDisable() =>
        BrenloSDK.RemoveListener(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, _onRewarded);

    public void ShowScreen(bool isBonusLevel)
    {
        if (!isBonusLevel) return;
        // The layer is built inactive and has to be active before its animator can play.
        BonusAnimationLayer.SetActive(true);
        var replayed = UiGameLink.Flow.IsBonusLevelRestarted;
        // A run that was already a rewarded replay opens without the more-time offer, so the offer
        // is not made again after it.
        BonusAnimator.Play(replayed ? OpenNormal : OpenReward, 0, 0f);
    }

    public void No_Thanks()
    {
        GoToNextLevel();
        SendWithFunnel("UI_Button_NoThanks");
    }

    public void Handle_NextLevel() => GoToNextLevel();

    private static void GoToNextLevel()
    {
        var flow = UiGameLink.Flow;
        flow.IsBonusLevelRestarted = false;
        flow.ResetCurrentLevel();
        BrenloSDK.ShowInterstitialAd();
    }

    private void OnRewardedResulted(object payload)
    {
        if (!TryReadReward(payload, out var watchingFor, out var rewarded)) return;
        // The event reports on rewarded advertisements in general, so a reward counts here only if
        // it was earned and was watched for this button's purpose.
        if (!rewarded || watchingFor != MoreTimeButton.WatchingFor) return;
        SendWithFunnel("UI_Button_Rewarded_NextLevel");
        UiGameLink.Flow.BonusLevelAgain();
    }

    /// <summary>
    /// Accepts the pair as a reference Tuple or a boxed ValueTuple, since a type pattern for one
    /// does not match the other. Any other payload, null included, gives false with cleared
    /// outputs.
    /// </summary>
    internal static bool TryReadReward(object payload, out string? watchingFor, out bool rewarded)
    {
        switch (payload)
        {
            case Tuple<string, bool> pair:
                (watchingFor, rewarded) = (pair.Item1, pair.Item2);
                return true;
            case ValueTuple<string, bool> pair:
                (watchingFor, rewarded) = pair;
                return true;
            default:
                watchingFor = null;
                rewarded = false;
                return false;
        }
    }

    private static void SendWithFunnel(string eventName)
    {
        BrenloSDK.SendAnalyticEvent(eventName, LevelParameters());
        // A second dictionary is built because EventName belongs to the funnel event only and must
        // not appear in the parameters already handed over.
        var funnel = LevelParameters();
        funnel["EventName"] = eventName;
        BrenloSDK.SendAnalyticEvent("UI_Button_Funnel", funnel);
    }

    /// <summary>
    /// Levels are reported from one: GameLevel 0 is sent as 1, and bonus level "3" gets the tag
    /// "B3".
    /// </summary>
    internal static Dictionary<string, object> LevelParameters() => new()
    {
        ["LevelIndex"] = DataManager.GameLevel + 1,
        ["LevelTag"] = "B" + UiGameLink.Flow.BonusLevelTag,
    };

    public void SetBonusBars(int currentQuestBarCount, int currentQuestStep, int nextQuestBarCount, int nextQuestStep,
        SkinData? currentSkin, SkinData? nextSkin)
    {
        // A quest is complete when its step equals its count. At 3 of 5 the current bar gets true
        // as its last argument and the next bar false; at 5 of 5 they swap. A count of 0 hides a
        // bar and skips its setup.
        var currentComplete = currentQuestBarCount == currentQuestStep;
        CurrentQuestBar.Node.SetActive(currentQuestBarCount != 0);
        if (currentQuestBarCount != 0)
            CurrentQuestBar.BonusBarSetup(currentQuestBarCount, currentQuestStep, UiStyle.Icon(currentSkin?.SkinIcon), -1, !currentComplete);
        NextQuestBar.Node.SetActive(nextQuestBarCount != 0);
        if (nextQuestBarCount != 0)
            NextQuestBar.BonusBarSetup(nextQuestBarCount, nextQuestStep, UiStyle.Icon(nextSkin?.SkinIcon), -1, currentComplete);
    }

    public void CloseScreen()
    {
        if (BonusAnimationLayer.ActiveSelf) BonusAnimationLayer.SetActive(false);
        Node.SetActive(false);
    }
}
