namespace Splashfield.Platform.Services;

/// <summary>Why no ad was shown, in the game-analytics service's terms.</summary>
public enum GameAnalyticsAdError
{
    Undefined = 0,
    Unknown = 1,
    Offline = 2,
    NoFill = 3,
    InternalError = 4,
    InvalidRequest = 5,
    UnableToPrecache = 6,
}
