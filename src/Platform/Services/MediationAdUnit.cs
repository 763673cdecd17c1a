/*
 * Tells three ad formats apart, with values pinned explicitly against reordering.
 */
namespace Splashfield.Platform.Services;

public enum MediationAdUnit
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
}
