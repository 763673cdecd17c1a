using Splashfield.Game.State;

namespace Splashfield.Game.UI;

/// <summary>A stand-in level loop for looking at the screens on their own; it only records what it is asked.</summary>
internal sealed class PreviewGameFlow : IGameFlow
{
    public GameState GameState { get; set; } = GameState.Pause;
    public bool CanRestart { get; set; } = true;
    public bool IsBonusLevelRestarted { get; set; }
    public string BonusLevelTag { get; set; } = "3";
    public int BonusLevelProgressCounter { get; set; } = 2;
    public List<string> Calls { get; } = [];

    public void StartLevel() => Calls.Add(nameof(StartLevel));
    public void ResetCurrentLevel() => Calls.Add(nameof(ResetCurrentLevel));
    public void BonusLevelAgain() => Calls.Add(nameof(BonusLevelAgain));
}
