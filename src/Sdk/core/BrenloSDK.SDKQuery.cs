namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    /// <summary>
    /// Keys of the function binder. The table a key lives in (action or function, number of inputs)
    /// is noted on each; binding it anywhere else hides it from its callers.
    /// </summary>
    internal static class SDKQuery
    {
        internal static class Mediation
        {
            public const string PREFIX = "MediationQ_";

            /// <summary>Function, no input → bool.</summary>
            public const string IS_INTERSTITIAL_AD_READY = PREFIX + "IsInterstitialAdReady";
            /// <summary>Function, no input → bool.</summary>
            public const string IS_INTERSTITIAL_AD_IN_GAP = PREFIX + "IsInterstitialAdInGap";
            /// <summary>Function, no input → bool.</summary>
            public const string IS_REWARDED_AD_READY = PREFIX + "IsRewardedAdReady";
            /// <summary>Function, no input → bool.</summary>
            public const string ARE_BANNER_ADS_DISABLED = PREFIX + "AreBannerAdsDisabled";
            /// <summary>Function, no input → bool.</summary>
            public const string ARE_INTERSTITIAL_ADS_DISABLED = PREFIX + "AreInterstitialAdsDisabled";
            /// <summary>Action, one input: watched-for label (string).</summary>
            public const string SHOW_REWARDED_AD = PREFIX + "ShowRewardedAd";
            /// <summary>Action, one input: impression source (string).</summary>
            public const string SHOW_INTERSTITIAL_AD = PREFIX + "ShowInterstitialAd";
            /// <summary>Action, one input: seconds (boxed int).</summary>
            public const string SET_INTERSTITIAL_GAP_DURATION = PREFIX + "SetInterstitialGapTimerDuration";
            /// <summary>Action, one input: seconds (boxed int).</summary>
            public const string SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION = PREFIX + "SetInterstitialAfterRewardedGapDuration";
            /// <summary>Function, no input → int seconds.</summary>
            public const string GET_INTERSTITIAL_GAP_DURATION = PREFIX + "GetInterstitialGapTimerDuration";
            /// <summary>Function, no input → int seconds.</summary>
            public const string GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION = PREFIX + "GetInterstitialAfterRewardedGapDuration";
            /// <summary>Action, one input: impression source (string).</summary>
            public const string SHOW_GAPLESS_INTERSTITIAL_AD = PREFIX + "ShowGaplessInterstitialAd";
            /// <summary>Action, no input.</summary>
            public const string DISABLE_INTERSTITIAL_ADS = PREFIX + "DisableInterstitialAds";
            /// <summary>Action, no input.</summary>
            public const string ENABLE_INTERSTITIAL_ADS = PREFIX + "EnableInterstitialAds";
            /// <summary>Action, no input.</summary>
            public const string SHOW_BANNER_FIELD = PREFIX + "ShowBannerField";
            /// <summary>Action, no input.</summary>
            public const string HIDE_BANNER_FIELD = PREFIX + "HideBannerField";
            /// <summary>Action, no input.</summary>
            public const string DISABLE_BANNER_ADS = PREFIX + "DisableBannerAds";
            /// <summary>Action, no input.</summary>
            public const string ENABLE_BANNER_ADS = PREFIX + "EnableBannerAds";
            /// <summary>Function, one input: scaled (boxed bool) → float.</summary>
            public const string GET_BANNER_HEIGHT = PREFIX + "GetBannerHeight";
        }

        internal static class Analytics
        {
            public const string PREFIX = "Analytics_";

            /// <summary>Action, two inputs: property name (string), value (object).</summary>
            public const string UPDATE_USER_PROPERTY = PREFIX + "UpdateUserProperty";
        }

        internal static class Privacy
        {
            public const string PREFIX = "Privacy_";

            /// <summary>Action, one input: an <see cref="Action"/> to run once consent allows.</summary>
            public const string CONSENT_CHECK_ACTION = PREFIX + "ConsentCheckAction";
        }

        internal static class Coroutines
        {
            public const string PREFIX = "Coroutines_";

            /// <summary>Function, no input → <see cref="ICoroutineRunner"/>.</summary>
            public const string GET_COROUTINE_RUNNER = PREFIX + "GetCoroutineRunner";
        }

        /// <summary>Every key: function, two inputs (remote key string, boxed default) → the named type.</summary>
        internal static class RemoteConfig
        {
            public const string PREFIX = "RC_";

            public const string GET_INT = PREFIX + "GetInt";
            public const string GET_STRING = PREFIX + "GetString";
            public const string GET_BOOL = PREFIX + "GetBool";
            public const string GET_FLOAT = PREFIX + "GetFloat";
            public const string GET_DOUBLE = PREFIX + "GetDouble";
            public const string GET_LONG = PREFIX + "GetLong";
        }

        internal static class RemoteDocument
        {
            public const string PREFIX = "RD_";

            /// <summary>
            /// Action, three inputs: document path (string[]), callback
            /// (<c>Action&lt;Dictionary&lt;string, object&gt;&gt;</c>), force-server-fetch (boxed bool).
            /// </summary>
            public const string GET_DOCUMENT = PREFIX + "GetDoc";
        }

        internal static class IPLocation
        {
            public const string PREFIX = "IPL_";

            /// <summary>Function, no input → country code (string).</summary>
            public const string GET_IP_LOCATION = PREFIX + "GetIPLocation";
        }
    }
}
