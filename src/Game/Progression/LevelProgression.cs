using Splashfield.Game.Levels;
using Splashfield.Game.State;

namespace Splashfield.Game.Progression;

/// <summary>The arithmetic of moving through the level pack, kept apart from the level loop so it can be checked alone.</summary>
public static class LevelProgression
{
    /// <summary>Order index of the first level carrying <paramref name="levelIndex"/>; 1 when none does.</summary>
    public static int ConvertLevelIndex2OrderIndex(IReadOnlyList<LevelData> pack, int levelIndex)
    {
        for (var i = 0; i < pack.Count; i++)
            if (pack[i].Index == levelIndex) return i;
        return 1;
    }

    /// <summary>
    /// The order index after a completed normal level. Past the end it wraps to 1, not 0: the first
    /// level of the pack (the tutorial) is played only on a fresh install.
    /// </summary>
    public static int NextOrderIndex(int current, int packLength)
    {
        var next = current + 1;
        return next >= packLength ? 1 : next;
    }

    /// <summary>
    /// A stored order index that no longer fits the pack (an update removed levels) falls back to 1, as
    /// if the pack had wrapped; a pack of a single level can only play that level.
    /// </summary>
    public static int SanitizeStoredOrderIndex(int stored, int packLength)
    {
        if (stored >= 0 && stored < packLength) return stored;
        return packLength > 1 ? 1 : 0;
    }

    /// <summary>Whether the skin offer comes at this level start, given the offer counter (starts at 1, +1 per normal completion).</summary>
    public static bool IsOfferDue(int completedGameCount4Offer) => completedGameCount4Offer % GameSetting.OfferInterval == 0;
}
