using Splashfield.Game.State;

namespace Splashfield.Game.UI;

/// <summary>
/// What the screens need from the level loop and the game state. The game's level manager provides
/// it through <see cref="UiGameLink.Flow"/>; the screens never reach the level machinery otherwise.
/// </summary>
public interface IGameFlow
{
    GameState GameState { get; set; }

    /// <summary>Whether the retry button may restart the level now.</summary>
    bool CanRestart { get; }

    /// <summary>The first level start, once the screens are up.</summary>
    void StartLevel();

    void ResetCurrentLevel();

    /// <summary>Replays the bonus run with fresh time after a rewarded advertisement.</summary>
    void BonusLevelAgain();

    /// <summary>The current bonus run is a rewarded replay.</summary>
    bool IsBonusLevelRestarted { get; set; }

    /// <summary>The bonus level in play, as the decimal text the analytics tag carries.</summary>
    string BonusLevelTag { get; }

    /// <summary>Bonus levels cleared towards the current quest skin.</summary>
    int BonusLevelProgressCounter { get; }
}
