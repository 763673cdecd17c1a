namespace com.brenlo.sdk;

/// <summary>The plain operations the game uses; each is one binder call or one bus send.</summary>
public static partial class BrenloSDK
{
    /// <summary>Stands in for a missing impression source, so ad reports never carry a null.</summary>
    public const string NOT_SET_SOURCE = "NOT-SET";

    public static void SendAnalyticEvent(string eventName, Dictionary<string, object>? data = null, Dictionary<string, object>? options = null) =>
        SendSDKEvent(BrenloEvent.InternalAnalytics.EVENT_OCCURED, NO_FILTER_KEY,
            new Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>(eventName, data, options));

    public static void SendAppTrackingEvent(string eventToken, Dictionary<string, object>? data = null, Dictionary<string, object>? options = null) =>
        SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT, NO_FILTER_KEY,
            new Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>(eventToken, data, options));

    public static void UpdateUserProperty(string propertyName, object? value) =>
        FunctionBinder.Run(SDKQuery.Analytics.UPDATE_USER_PROPERTY, propertyName, value);

    /// <summary>Asks mediation for an interstitial; with no mediation bound, reports the ad as closed at once.</summary>
    public static void ShowInterstitialAd(string? impressionSource = null)
    {
        if (!FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, impressionSource ?? NOT_SET_SOURCE))
            SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, NO_FILTER_KEY, (object)string.Empty);
    }

    public static void ShowInterstitialAdGapless(string? impressionSource = null)
    {
        if (!FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_GAPLESS_INTERSTITIAL_AD, impressionSource ?? NOT_SET_SOURCE))
            SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, NO_FILTER_KEY, (object)string.Empty);
    }

    /// <summary>Asks mediation for a rewarded video; with no mediation bound, reports it as not rewarded at once.</summary>
    public static void ShowRewardedAd(string watchingFor)
    {
        if (!FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_REWARDED_AD, watchingFor))
            SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, NO_FILTER_KEY,
                new Tuple<string, bool>(watchingFor, false));
    }

    public static void ShowBanner() => FunctionBinder.SafeRun(SDKQuery.Mediation.SHOW_BANNER_FIELD);
    public static void HideBanner() => FunctionBinder.SafeRun(SDKQuery.Mediation.HIDE_BANNER_FIELD);
    public static void DisableBanner() => FunctionBinder.Run(SDKQuery.Mediation.DISABLE_BANNER_ADS);
    public static void EnableBanner() => FunctionBinder.Run(SDKQuery.Mediation.ENABLE_BANNER_ADS);
    public static void DisableInterstitial() => FunctionBinder.Run(SDKQuery.Mediation.DISABLE_INTERSTITIAL_ADS);
    public static void EnableInterstitial() => FunctionBinder.Run(SDKQuery.Mediation.ENABLE_INTERSTITIAL_ADS);

    public static void SetInterstitialGapDuration(int duration) =>
        FunctionBinder.Run(SDKQuery.Mediation.SET_INTERSTITIAL_GAP_DURATION, duration);

    public static void SetInterstitialGapDurationAfterRewarded(int duration) =>
        FunctionBinder.Run(SDKQuery.Mediation.SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, duration);

    public static int GetInterstitialGapDuration() => FunctionBinder.Get<int>(SDKQuery.Mediation.GET_INTERSTITIAL_GAP_DURATION);

    public static int GetInterstitialGapDurationAfterRewarded() =>
        FunctionBinder.Get<int>(SDKQuery.Mediation.GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION);

    public static bool IsInterstitialAdReady() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY);
    public static bool IsRewardedAdReady() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_REWARDED_AD_READY);
    public static bool IsInterstitialInGap() => FunctionBinder.Get<bool>(SDKQuery.Mediation.IS_INTERSTITIAL_AD_IN_GAP);
    public static bool AreBannerAdsDisabled() => FunctionBinder.Get<bool>(SDKQuery.Mediation.ARE_BANNER_ADS_DISABLED);
    public static bool AreInterstitialAdsDisabled() => FunctionBinder.Get<bool>(SDKQuery.Mediation.ARE_INTERSTITIAL_ADS_DISABLED);

    // Screens ask every frame; passing shared boxes keeps the question free of allocations.
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    public static float GetBannerHeight(bool scaled) => FunctionBinder.Get<float>(SDKQuery.Mediation.GET_BANNER_HEIGHT, scaled ? BoxedTrue : BoxedFalse);

    public static void ShowRateUs() => SendSDKEvent(BrenloEvent.AppRating.ON_RATE);

    /// <summary>Note the binder's input order: path, callback, flag.</summary>
    public static void GetRemoteDocument(bool forceServerFetching, Action<Dictionary<string, object>> callback, string[] path) =>
        FunctionBinder.Run(SDKQuery.RemoteDocument.GET_DOCUMENT, path, callback, forceServerFetching);

    /// <summary>The runner of routines for modules that are not scene objects.</summary>
    internal static ICoroutineRunner CoroutineRunner => FunctionBinder.Get<ICoroutineRunner>(SDKQuery.Coroutines.GET_COROUTINE_RUNNER);

    public static string RC_GetString(string key, string defaultValue) =>
        FunctionBinder.Get<string>(SDKQuery.RemoteConfig.GET_STRING, key, defaultValue);

    public static int RC_GetInt(string key, int defaultValue) => FunctionBinder.Get<int>(SDKQuery.RemoteConfig.GET_INT, key, defaultValue);
    public static long RC_GetLong(string key, long defaultValue) => FunctionBinder.Get<long>(SDKQuery.RemoteConfig.GET_LONG, key, defaultValue);
    public static float RC_GetFloat(string key, float defaultValue) => FunctionBinder.Get<float>(SDKQuery.RemoteConfig.GET_FLOAT, key, defaultValue);
    public static double RC_GetDouble(string key, double defaultValue) => FunctionBinder.Get<double>(SDKQuery.RemoteConfig.GET_DOUBLE, key, defaultValue);
    public static bool RC_GetBool(string key, bool defaultValue) => FunctionBinder.Get<bool>(SDKQuery.RemoteConfig.GET_BOOL, key, defaultValue);

    /// <summary>
    /// Strips the outer quotes and splits at each <c>","</c>; empty pieces stay. Only one quote is
    /// taken from each end: a last empty item (<c>""</c>) ends in two quotes, and stripping both would
    /// glue the separator onto the item before it.
    /// </summary>
    public static string[] CsvToStringArray(string commaSeparatedValues)
    {
        var text = commaSeparatedValues.AsSpan();
        if (text.Length > 0 && text[0] == '"') text = text[1..];
        if (text.Length > 0 && text[^1] == '"') text = text[..^1];
        return text.ToString().Split("\",\"");
    }

    public static void TrackLevelStart() => SendSDKEvent(BrenloEvent.LevelTracking.BEGIN_TRACKING);
    public static void TrackLevelEnd() => SendSDKEvent(BrenloEvent.LevelTracking.END_TRACKING);
    public static void TrackAppBecameAvailableToInteract() => SendSDKEvent(BrenloEvent.QualityTracking.APP_READY_TO_INTERACT);

    public static void DoConsentRequiringAction(Action onConsented) =>
        FunctionBinder.Run(SDKQuery.Privacy.CONSENT_CHECK_ACTION, onConsented);

    public static string? GetCountry() => FunctionBinder.Get<string?>(SDKQuery.IPLocation.GET_IP_LOCATION);

    /// <summary>Calls <paramref name="onObtained"/> with the country now if it is known, and on every later look-up result.</summary>
    public static void GetCountry(Action<string?>? onObtained) =>
        DoIfOrWhenOccured(BrenloEvent.IPLocation.ON_OBTAINED, () =>
        {
            if (onObtained is not null) onObtained(GetCountry());
        });
}
