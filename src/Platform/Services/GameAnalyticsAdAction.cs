/*
 * Tells NewAdEvent what happened to an ad; a default value is Undefined.
 */
namespace Splashfield.Platform.Services;

public enum GameAnalyticsAdAction
{
    Undefined = 0,
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
    Request = 5,
    Loaded = 6,
}
