/*
 * Keeps the state of bonus runs between calls that the level flow makes. IncreaseBonusLevelCounter
 * raises IsBonusLevelPlaying when a run is due, and GetBonusLevelIndex then supplies each level
 * through the picker. After a clear, BonusLevelComplete must come before BonusBarUpdate, because
 * it advances the stored progress that the bar and the unlock check read. FinishBonusLevel ends
 * the run, restarts the cadence and fills the end screen. Quest progress lives in PreferenceStore,
 * while the cadence counter and run flags last only as long as the instance.
 */
using System.Globalization;
using com.brenlo.sdk;
using Splashfield.Game.Levels;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Bonus;

/// <summary>
/// Bonus runs: their cadence, the choice of bonus levels without repeats, the quest progress towards
/// the next skin and the bonus bar. The countdown itself runs in the level loop.
/// </summary>
public sealed class BonusLevelManager
{
    public const string BonusLevelProgressCounterKey = "BonusLevelProgressCounter";

    /// <summary>A bonus level's tag in analytics is this letter and its level index.</summary>
    public const string LevelTagPrefix = "B";

    private readonly BonusLevelPicker _picker;

    public BonusLevelManager(IEnumerable<LevelData> pack, float bonusLevelInterval, Random? random = null)
    {
        // The pack is copied once because both the filter below and the picker enumerate it.
        var levels = pack.ToArray();
        BonusLevelData = levels.Where(l => l.CanBonusLevel).ToArray();
        BonusLevelInterval = bonusLevelInterval;
        _picker = new BonusLevelPicker(levels, random);
        // Asked for by the host, the run starts at once, as after the fifth level (while a quest skin is locked).
        IsBonusLevelPlaying = GameSetting.StartWithBonusRun && BonusLevelData.Length > 0 && (Skins is null || Skins.GetQuestData(-1, false) is not null);
    }

    public bool IsBonusLevelPlaying { get; set; }
    public float BonusLevelInterval { get; }
    internal int bonusLevelCounter;
    public bool BonusLevelRestarted { get; set; }
    public LevelData[] BonusLevelData { get; }
    /// <summary>
    /// This is the picker's own list, so a change made through it alters which levels can be drawn.
    /// </summary>
    public List<int> nonPlayedIndices => _picker.NonPlayedIndices;
    public int currentBonusLevelIndex => _picker.CurrentBonusLevelIndex;
    /// <summary>
    /// Clears needed for the current quest, loaded by BonusBarSetup. Until then it is 0, which
    /// BonusBarUpdate would take as a finished quest.
    /// </summary>
    internal int currentQuestCompleteCount;
    public int BonusLevelSessionCount { get; private set; } = 1;
    /// <summary>
    /// Set when a skin is opened during the run, so that the end screen can show the finished quest
    /// beside the new one; FinishBonusLevel clears it.
    /// </summary>
    internal bool isCompleteOnesBefore;
    public int BonusLevelCounter => bonusLevelCounter;

    /// <summary>Bonus levels cleared towards the current quest skin; stored, so it survives restarts.</summary>
    public static int BonusLevelProgressCounter
    {
        get => PreferenceStore.GetInt(BonusLevelProgressCounterKey, 0);
        set => PreferenceStore.SetInt(BonusLevelProgressCounterKey, value);
    }

    private static SkinManager? Skins => SkinManager.Instance;

    public void IncreaseBonusLevelCounter()
    {
        if (BonusLevelData.Length == 0) return;
        bonusLevelCounter++;
        // With no quest skin available the counter keeps growing past the interval, so a run falls
        // due on the first call that finds one.
        if (bonusLevelCounter >= GameSetting.BonusInterval && Skins?.GetQuestData(-1, false) is not null)
        {
            bonusLevelCounter = 0;
            IsBonusLevelPlaying = true;
        }
    }

    /// <summary>
    /// Repeated calls return the same level until BonusLevelComplete clears the choice; the result
    /// is -1 when the pack has no bonus levels.
    /// </summary>
    public int GetBonusLevelIndex() => _picker.GetBonusLevelIndex();

    public string ReturnLevelTag() => currentBonusLevelIndex.ToString(CultureInfo.InvariantCulture);

    public void BonusLevelComplete()
    {
        // The tag is built before MarkCleared, which sets the current index back to -1.
        var tag = LevelTagPrefix + ReturnLevelTag();
        BrenloSDK.SendAnalyticEvent("GD_LevelComplete", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataManager.GameLevel,
            ["LevelTag"] = tag,
            ["LevelStage"] = BonusLevelSessionCount,
        });
        BrenloSDK.SendAnalyticEvent("UI_Button_Funnel", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataManager.GameLevel,
            ["LevelTag"] = tag,
            ["EventName"] = "GD_LevelComplete",
        });
        BonusLevelSessionCount++;
        BonusLevelProgressCounter++;
        _picker.MarkCleared();
    }

    public void BonusBarSetup()
    {
        var quest = Skins?.GetQuestData(-1, false);
        var selected = Skins?.GetQuestData(-1, true);
        if (quest is null && selected is null) return;
        var setup = QuestArithmetic.ForRunStart(quest, (selected ?? quest)!, BonusLevelProgressCounter);
        // With no quest left the old threshold stays, and the bar shows the selected skin as full.
        if (quest is not null) currentQuestCompleteCount = quest.QuestData.CompleteTimes;
        GameScreens.Current.BonusBarSetup(setup.Count, setup.CurrentCounter, setup.Skin);
    }

    public void BonusBarUpdate()
    {
        if (Skins?.GetQuestData(-1, false) is null) return;
        if (!QuestArithmetic.IsQuestDone(BonusLevelProgressCounter, currentQuestCompleteCount))
        {
            GameScreens.Current.UpdateBonusBar(BonusLevelProgressCounter, null);
            return;
        }
        // With 3 clears needed, progress 2 only redraws the bar, while 3 opens the skin and starts
        // the next quest from 0.
        Skins.OpenNewSkin(-1);
        BonusLevelProgressCounter = 0;
        isCompleteOnesBefore = true;
        GameScreens.Current.NewSkinUnlocked(() =>
        {
            // Setup runs again to load the next quest's threshold and skin before progress is
            // drawn.
            BonusBarSetup();
            GameScreens.Current.UpdateBonusBar(BonusLevelProgressCounter, null);
        });
    }

    public void FinishBonusLevel()
    {
        DataManager.EventLevelValue = DataManager.Next(DataManager.EventLevelValue);
        BonusLevelSessionCount = 1;
        BonusLevelConfettiController.Instance?.PlayConfetti();
        DataManager.BonusLevel = DataManager.Next(DataManager.BonusLevel);

        // Ordinary levels are counted afresh from the end of the run. Quest progress is not reset
        // here, so a partly filled quest carries over to the next run.
        bonusLevelCounter = 0;
        IsBonusLevelPlaying = false;
        GameScreens.Current.SetBonusLevelActive(false);
        if (GameManager.Instance is { } gm) gm.GameState = GameState.UI;
        GameScreens.Current.OpenEndScreen(true);

        var quest = Skins?.GetQuestData(-1, false);
        var next = Skins?.GetQuestData(1, false);
        var selected = Skins?.GetQuestData(-1, true);
        if (selected is not null)
            GameScreens.Current.SetBonusBars(QuestArithmetic.ForRunEnd(quest, next, selected, BonusLevelProgressCounter, isCompleteOnesBefore));
        isCompleteOnesBefore = false;
    }
}
