/*
 * Forwards the screens' reads, writes and commands to the manager singletons, looking up Instance
 * on each call rather than keeping a reference. While the needed manager is missing, reads that go
 * through it give a fixed fallback, and writes and commands are dropped without an error.
 */
using Splashfield.Game.Bonus;
using Splashfield.Game.Progression;
using Splashfield.Game.State;

namespace Splashfield.Game.UI;

/// <summary>The screens' view of the live game manager and level manager; quiet while either is missing.</summary>
public sealed class LevelManagerFlow : IGameFlow
{
    public GameState GameState
    {
        get => GameManager.Instance?.GameState ?? GameState.Pause;
        set
        {
            if (GameManager.Instance is { } manager) manager.GameState = value;
        }
    }

    public bool CanRestart => LevelManager.Instance?.canRestart ?? false;

    public void StartLevel() => LevelManager.Instance?.StartLevel();

    public void ResetCurrentLevel() => LevelManager.Instance?.ResetCurrentLevel();

    public void BonusLevelAgain() => LevelManager.Instance?.BonusLevelAgain();

    public bool IsBonusLevelRestarted
    {
        get => LevelManager.Instance?.IsBonuslevelRestarted ?? false;
        set
        {
            if (LevelManager.Instance is { } levels) levels.IsBonuslevelRestarted = value;
        }
    }

    /// <summary>
    /// Gives "-1" both without a level manager and when the tag itself comes back null.
    /// </summary>
    public string BonusLevelTag => LevelManager.Instance?.BonusLevelManager.ReturnLevelTag() ?? "-1";

    /// <summary>
    /// Read from the type, not an instance, so it needs no fallback.
    /// </summary>
    public int BonusLevelProgressCounter => BonusLevelManager.BonusLevelProgressCounter;
}
