/*
 * Listens to the ad events of banners, rewarded ads and interstitials and forwards each as a
 * game-analytics ad event. InitGAnalyticsTracking ties each group of event names to one action;
 * ReportAd and ReportAdError check the payload and map its ad type and error, and Send makes the
 * service call.
 */
using Splashfield.Platform;
using Splashfield.Platform.Services;
using Ev = com.brenlo.sdk.BrenloEvent.Advertisement;

namespace com.brenlo.sdk;

public static partial class BrenloAppTracking
{
    /// <summary>Reports every load, show, click, failure and reward of the mediation controller as a game-analytics ad event.</summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void InitGAnalyticsTracking()
    {
        foreach (var name in new[] { Ev.Banner.ON_AD_LOAD_REQUESTED, Ev.Rewarded.ON_AD_LOAD_REQUESTED, Ev.Interstitial.ON_AD_LOAD_REQUESTED })
            BrenloSDK.AddListener(name, static record => ReportAd(GameAnalyticsAdAction.Request, record));
        foreach (var name in new[] { Ev.Banner.ON_AD_LOADED_EVENT, Ev.Rewarded.ON_AD_LOADED_EVENT, Ev.Interstitial.ON_AD_LOADED_EVENT })
            BrenloSDK.AddListener(name, static record => ReportAd(GameAnalyticsAdAction.Loaded, record));
        // A failed load is reported with the Undefined action, so the error reason is what marks
        // it as a failure.
        foreach (var name in new[] { Ev.Banner.ON_AD_LOAD_FAILED_EVENT, Ev.Rewarded.ON_AD_LOAD_FAILED_EVENT, Ev.Interstitial.ON_AD_LOAD_FAILED_EVENT })
            BrenloSDK.AddListener(name, static error => ReportAdError(GameAnalyticsAdAction.Undefined, error));
        foreach (var name in new[] { Ev.Rewarded.ON_AD_DISPLAYED_EVENT, Ev.Interstitial.ON_AD_DISPLAYED_EVENT })
            BrenloSDK.AddListener(name, static record => ReportAd(GameAnalyticsAdAction.Show, record));
        foreach (var name in new[] { Ev.Rewarded.ON_AD_DISPLAY_FAILED_EVENT, Ev.Interstitial.ON_AD_DISPLAY_FAILED_EVENT })
            BrenloSDK.AddListener(name, static error => ReportAdError(GameAnalyticsAdAction.FailedShow, error));
        foreach (var name in new[] { Ev.Banner.ON_AD_CLICKED_EVENT, Ev.Rewarded.ON_AD_CLICKED_EVENT, Ev.Interstitial.ON_AD_CLICKED_EVENT })
            BrenloSDK.AddListener(name, static record => ReportAd(GameAnalyticsAdAction.Clicked, record));
        // The reward event always counts as rewarded video, whatever ad type the record carries.
        BrenloSDK.AddListener(Ev.Rewarded.ON_AD_RECEIVED_REWARD_EVENT, static record =>
        {
            if (record is BrenloAdInfo info) Send(GameAnalyticsAdAction.RewardReceived, GameAnalyticsAdType.RewardedVideo, info, null);
        });
    }

    private static void ReportAd(GameAnalyticsAdAction action, object record)
    {
        // A payload that is null or of another type is silently dropped.
        if (record is BrenloAdInfo info) Send(action, GetGAAdType(info.AdType), info, null);
    }

    private static void ReportAdError(GameAnalyticsAdAction action, object error)
    {
        // The error must also carry its ad record, since type, network and placement are read from
        // there; without one nothing is reported.
        if (error is BrenloAdError { AdInfo: { } info } adError) Send(action, GetGAAdType(info.AdType), info, GetGAAdErrorType(adError.AdErrorType));
    }

    /// <summary>
    /// Does nothing when the platform has no game-analytics service. An exception from the service
    /// is logged here, so a failed report does not disturb the code that raised the ad event.
    /// </summary>
    private static void Send(GameAnalyticsAdAction action, GameAnalyticsAdType type, BrenloAdInfo info, GameAnalyticsAdError? reason)
    {
        if (Services.GameAnalytics is not { } service) return;
        try
        {
            // Only error reports carry a reason, and even an Undefined one is passed on; a null
            // reason selects the overload without it.
            if (reason is { } noAd) service.NewAdEvent(action, type, info.AdNetwork, info.AdPlacement, noAd);
            else service.NewAdEvent(action, type, info.AdNetwork, info.AdPlacement);
        }
        catch (Exception e) { LogException(e); }
    }

    public static GameAnalyticsAdType GetGAAdType(BrenloAdType type) => type switch
    {
        BrenloAdType.BANNER => GameAnalyticsAdType.Banner,
        BrenloAdType.REWARDED => GameAnalyticsAdType.RewardedVideo,
        BrenloAdType.INTERSTITIAL => GameAnalyticsAdType.Interstitial,
        _ => GameAnalyticsAdType.Undefined,
    };

    /// <summary>
    /// Custom errors become Unknown, while error types without a case of their own become
    /// Undefined, so the two stay distinguishable in the reports.
    /// </summary>
    public static GameAnalyticsAdError GetGAAdErrorType(BrenloAdErrorType type) => type switch
    {
        BrenloAdErrorType.Custom => GameAnalyticsAdError.Unknown,
        BrenloAdErrorType.NoConnection => GameAnalyticsAdError.Offline,
        BrenloAdErrorType.NoFill => GameAnalyticsAdError.NoFill,
        _ => GameAnalyticsAdError.Undefined,
    };
}
