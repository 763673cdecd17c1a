using com.brenlo.sdk;

namespace Splashfield.Game.Ads;

/// <summary>
/// The game's question "is a rewarded video ready?". Until the mediation module binds its answer
/// the binder has nothing under the key and raises; for a player that simply means "no video",
/// and the tap must still go on to request the video (whose fallback answers false).
/// </summary>
public static class RewardedAds
{
    public static bool IsReady()
    {
        try
        {
            return BrenloSDK.IsRewardedAdReady();
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
    }
}
