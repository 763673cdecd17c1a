using Splashfield.Game.Screens;
using Splashfield.Game.Skins;

namespace Splashfield.Game.Bonus;

/// <summary>What the quest bars show, from the quest skin, the one after it, the selected skin and the stored progress.</summary>
public static class QuestArithmetic
{
    /// <summary>
    /// The overlay bar of a run: the quest skin's progress, or, with every skin open, the selected skin's
    /// bar shown full.
    /// </summary>
    public static BonusBarSetup ForRunStart(SkinData? questSkin, SkinData selectedSkin, int progress) =>
        questSkin is not null
            ? new BonusBarSetup(questSkin.QuestData.CompleteTimes, progress, questSkin)
            : new BonusBarSetup(selectedSkin.QuestData.CompleteTimes, selectedSkin.QuestData.CompleteTimes, selectedSkin);

    /// <summary>Whether clearing bonus levels up to <paramref name="progress"/> finishes a quest of <paramref name="completeTimes"/>.</summary>
    public static bool IsQuestDone(int progress, int completeTimes) => progress >= completeTimes;

    /// <summary>The end screen's bars when a run is over.</summary>
    public static EndScreenBars ForRunEnd(SkinData? questSkin, SkinData? nextSkin, SkinData selectedSkin, int progress, bool unlockedThisRun)
    {
        var s = selectedSkin.QuestData.CompleteTimes;
        if (unlockedThisRun && questSkin is not null)
            return new EndScreenBars(s, s, questSkin.QuestData.CompleteTimes, progress, selectedSkin, questSkin);
        if (questSkin is not null && nextSkin is not null)
            return new EndScreenBars(questSkin.QuestData.CompleteTimes, progress, nextSkin.QuestData.CompleteTimes, 0, questSkin, nextSkin);
        if (questSkin is not null)
            return new EndScreenBars(questSkin.QuestData.CompleteTimes, progress, 0, 0, questSkin, null);
        return new EndScreenBars(s, s, 0, 0, selectedSkin, null);
    }
}
