using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>Applies the remote values to the configuration table once they are in, and reports which configuration is active.</summary>
public static class BrenloRemoteConfig
{
    public const string KEY_INTERSTITIAL_SHOW_GAP = "InterstitialShowGap";
    public const string KEY_AFTER_REWARDED_INTERSTITIAL_SHOW_GAP = "AftRewIntShowGap";
    public const string KEY_CONFIG_ID = "ConfigID";
    public const string CONFIG_ID_FAILED = "Failed";
    public const string USER_PROPERTY_CONFIG_APPLIED = "TL_ConfigApplied";
    public const string USER_PROPERTY_CONFIG_IN_CACHE = "TL_ConfigInCache";
    public const string CONFIG_TAG_EVENT = "ConfigTag";

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize()
    {
        BrenloSDK.AddListener(BrenloEvent.ThirdParties.Firebase.REMOTE_CONFIG_FECTHING_STARTED, OnFetchingStarted);
        BrenloSDK.AddListener(BrenloEvent.ThirdParties.Firebase.REMOTE_CONFIG_INITIALIZED, RCInitializedCallback);
    }

    // A remote gap that is no 32-bit integer keeps the built-in one: were the failure to escape,
    // the configuration would never be reported complete and the SDK would never become ready.
    private static int ReadGap(string key, int fallback)
    {
        int gap;
        try
        {
            gap = BrenloSDK.RC_GetInt(key, fallback);
        }
        catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
        {
            BrenloSDK.LogError($"Remote value '{key}' is not a usable gap ({e.Message}); keeping {fallback}.");
            return fallback;
        }
        if (gap < 0)
        {
            BrenloSDK.LogError($"Remote value '{key}' is {gap}, but a gap cannot be negative; keeping {fallback}.");
            return fallback;
        }
        // The remote service reads text that is no number as 0: tell that apart from a real 0.
        if (gap == 0 && gap != fallback && BrenloSDK.RC_GetString(key, "0") is string text
            && !long.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
            && !(double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var real) && real == 0))
        {
            BrenloSDK.LogError($"Remote value '{key}' is not a whole number of seconds; keeping {fallback}.");
            return fallback;
        }
        return gap;
    }

    // The configuration id is stored twice and sent to every service: no longer than a user property may be.
    private static string ReadConfigId()
    {
        var configId = BrenloSDK.RC_GetString(KEY_CONFIG_ID, CONFIG_ID_FAILED) ?? CONFIG_ID_FAILED;
        if (configId.Length <= TextLimit.USER_PROPERTY_VALUE) return configId;
        BrenloSDK.LogError($"Remote value '{KEY_CONFIG_ID}' has {configId.Length} characters; only the first {TextLimit.USER_PROPERTY_VALUE} are used.");
        return TextLimit.Cut(configId, TextLimit.USER_PROPERTY_VALUE);
    }

    private static void OnFetchingStarted() => BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_STARTED);

    public static void RCInitializedCallback(object isSuccessful)
    {
        var gap = ReadGap(KEY_INTERSTITIAL_SHOW_GAP, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, gap);

        var afterRewardedDefault = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, gap);
        SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED,
            ReadGap(KEY_AFTER_REWARDED_INTERSTITIAL_SHOW_GAP, afterRewardedDefault));

        var configId = ReadConfigId();
        BrenloSDK.UpdateUserProperty(USER_PROPERTY_CONFIG_APPLIED, configId);

        BrenloSDK.SendAnalyticEvent(CONFIG_TAG_EVENT, new Dictionary<string, object>
        {
            ["InCacheConfig"] = UserData.LoadOrDefault(USER_PROPERTY_CONFIG_IN_CACHE, "FirstTime"),
            ["AppliedConfig"] = configId,
            ["CountryCode"] = BrenloSDK.GetCountry()!,
        });

        // The next run reports this run's configuration as the cached one.
        BrenloSDK.UpdateUserProperty(USER_PROPERTY_CONFIG_IN_CACHE, configId);

        BrenloSDK.SendAppTrackingEvent(SDKConfig.GetConfig<string>(SDKConfig.SDKConfigKeys.STR_ADJUST_REMOTE_CONFIG_ID), new Dictionary<string, object>
        {
            ["CT"] = configId,
            ["AV"] = Application.Version,
        });

        BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_COMPLETED, isSuccessful);
        BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_COMPLETED);
    }
}
