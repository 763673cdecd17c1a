using Splashfield.Game.Levels;

namespace Splashfield.Game.Bonus;

/// <summary>
/// Draws bonus levels without repeats: every bonus level is played once before any comes back. A level
/// that was chosen but not cleared (the run ended during it) stays chosen for the next bonus start.
/// </summary>
public sealed class BonusLevelPicker
{
    private readonly int[] _bonusIndices;
    private readonly Random _random;

    public BonusLevelPicker(IEnumerable<LevelData> pack, Random? random = null)
    {
        _bonusIndices = pack.Where(l => l.CanBonusLevel).Select(l => l.Index).ToArray();
        _random = random ?? Splashfield.Platform.Replay.RunSeeds.NewRandom("BonusLevelPicker");
        Refill();
    }

    /// <summary>Level indices of the pack's bonus levels, in pack order.</summary>
    public IReadOnlyList<int> BonusIndices => _bonusIndices;

    public bool HasBonusLevels => _bonusIndices.Length > 0;

    /// <summary>Level indices not yet played in the current cycle.</summary>
    public List<int> NonPlayedIndices { get; } = [];

    /// <summary>Level index of the bonus level in play or about to be played; -1 when none is chosen.</summary>
    public int CurrentBonusLevelIndex { get; set; } = -1;

    /// <summary>The bonus level to play: the one already chosen, else a random one not yet played (refilling a spent cycle).</summary>
    public int GetBonusLevelIndex()
    {
        if (NonPlayedIndices.Count == 0) Refill();
        if (CurrentBonusLevelIndex == -1 && NonPlayedIndices.Count > 0)
            CurrentBonusLevelIndex = NonPlayedIndices[_random.Next(NonPlayedIndices.Count)];
        return CurrentBonusLevelIndex;
    }

    /// <summary>The chosen level was cleared: it leaves the cycle and nothing is chosen.</summary>
    public void MarkCleared()
    {
        NonPlayedIndices.Remove(CurrentBonusLevelIndex);
        CurrentBonusLevelIndex = -1;
    }

    private void Refill()
    {
        NonPlayedIndices.Clear();
        NonPlayedIndices.AddRange(_bonusIndices);
    }
}
