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

    /// <summary>For a look at a bonus run without five levels first: the first level start begins one (set by the host).</summary>
    public static bool StartWithBonusRun { get; set; }

    /// <summary>For a look at the skin offer without three levels first: the first normal level start offers a skin (set by the host).</summary>
    public static bool OfferSkinAtFirstStart { get; set; }

    internal static void ResetState()
    {
        StartWithBonusRun = false;
        OfferSkinAtFirstStart = false;
    }
}
