/*
 * Tells IGameAnalyticsService.NewAdEvent the ad's format; the default value is Undefined.
 */
namespace Splashfield.Platform.Services;

public enum GameAnalyticsAdType
{
    Undefined = 0,
    Video = 1,
    RewardedVideo = 2,
    Playable = 3,
    Interstitial = 4,
    OfferWall = 5,
    Banner = 6,
}
