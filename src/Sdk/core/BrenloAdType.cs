/*
 * Tells ad formats apart; an unset AdType field reads as BANNER.
 */
namespace com.brenlo.sdk;

public enum BrenloAdType
{
    BANNER = 0,
    REWARDED = 1,
    INTERSTITIAL = 2,
}
