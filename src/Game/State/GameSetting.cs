namespace Splashfield.Game.State;

/// <summary>Fixed cadences and timings of the game.</summary>
public static class GameSetting
{
    /// <summary>Level starts between skin offers in the play field.</summary>
    public static readonly int OfferInterval = 4;

    /// <summary>Normal completions between bonus runs.</summary>
    public static readonly int BonusInterval = 5;

    /// <summary>Seconds of game time during which further haptic pulses are dropped.</summary>
    public static readonly float OptimizedVibrationDelay = 0.06f;
}
