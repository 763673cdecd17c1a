/*
 * Holds the event names as compile-time string constants, so senders and listeners meet on the
 * same text without knowing each other. Nearly all names are a group's PREFIX plus a suffix; a
 * nested group's PREFIX hides the one of the group around it. For example, BrenloCoroutineRunner
 * sends "Koral_CoroutineRunner_OnReady" through BrenloSDK once its runner is stored. The names
 * carry no payload type, so where a payload is documented, sender and listener must keep to it by
 * agreement. Constants are copied into the assemblies that use them, which must be rebuilt when a
 * value changes.
 */
namespace com.brenlo.sdk;

/// <summary>
/// Names of every event sent on the bus, grouped by area. Each group's <c>PREFIX</c> is the common
/// start of its names. Groups only the publisher layer listens to are internal.
/// </summary>
public static class BrenloEvent
{
    /// <summary>
    /// Stands outside the groups and has no prefix, so code that picks events by a group's prefix
    /// does not see it.
    /// </summary>
    public const string ON_SDK_READY = "OnSDKReady";

    public static class Advertisement
    {
        /// <summary>
        /// Empty, and the names directly below are written out without it, so they share no common
        /// start. Changing this value alone would rename no event, because the nested groups define
        /// their own.
        /// </summary>
        public const string PREFIX = "";

        public const string ON_SDK_INITIALIZED_EVENT = "OnMediationSdkInitializedEvent";
        public const string USER_CONSENTED = "UserConsented";
        public const string USER_DID_NOT_CONSENT = "UserDidNotConsent";
        /// <summary>Payload: <c>BrenloAdImpressionData</c>.</summary>
        public const string ON_IMPRESSION_DATA_READY = "ImpressionDataReady";

        public static class RewardHandling
        {
            /// <summary>
            /// Does not begin with Rewarded's "MediationRV_", since "H" follows "RV" here instead
            /// of an underscore. A prefix test can therefore tell the two groups apart.
            /// </summary>
            public const string PREFIX = "MediationRVHandle_";

            /// <summary>Payload: <c>Tuple&lt;string, bool&gt;</c> (impression source or watched-for label, rewarded).</summary>
            public const string ON_REWARDED_RESULTED = PREFIX + "OnRewardedResulted";
        }

        public static class Rewarded
        {
            /// <summary>
            /// Must be declared here: without it the names below would still compile, but would
            /// take the empty outer PREFIX, and ON_AD_LOADED_EVENT would become plain
            /// "OnAdLoadedEvent".
            /// </summary>
            public const string PREFIX = "MediationRV_";

            public const string ON_AD_LOAD_REQUESTED = PREFIX + "OnAdLoadRequested";
            public const string ON_JUST_BEFORE_AD_START = PREFIX + "OnJustBeforeAdStartEvent";
            public const string ON_AD_LOADED_EVENT = PREFIX + "OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = PREFIX + "OnAdLoadFailedEvent";
            public const string ON_AD_DISPLAYED_EVENT = PREFIX + "OnAdDisplayedEvent";
            public const string ON_AD_DISPLAY_FAILED_EVENT = PREFIX + "OnAdDisplayFailedEvent";
            public const string ON_AD_CLICKED_EVENT = PREFIX + "OnAdClickedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = PREFIX + "OnAdRevenuePaidEvent";
            public const string ON_AD_HIDDEN_EVENT = PREFIX + "OnAdHiddenEvent";
            /// <summary>
            /// The reward has its own name, apart from ON_AD_HIDDEN_EVENT, so a listener to the
            /// hidden event alone is not told whether a reward was given.
            /// </summary>
            public const string ON_AD_RECEIVED_REWARD_EVENT = PREFIX + "OnAdReceivedRewardEvent";
        }

        public static class Interstitial
        {
            /// <summary>
            /// Many suffixes below repeat those of Rewarded, so only this prefix keeps the events
            /// apart: "MediationInt_OnAdLoadedEvent" against "MediationRV_OnAdLoadedEvent".
            /// </summary>
            public const string PREFIX = "MediationInt_";

            public const string ON_AD_LOAD_REQUESTED = PREFIX + "OnAdLoadRequested";
            public const string ON_JUST_BEFORE_AD_START = PREFIX + "OnJustBeforeAdStartEvent";
            public const string ON_AD_LOADED_EVENT = PREFIX + "OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = PREFIX + "OnAdLoadFailedEvent";
            public const string ON_AD_DISPLAYED_EVENT = PREFIX + "OnAdDisplayedEvent";
            public const string ON_AD_CLICKED_EVENT = PREFIX + "OnAdClickedEvent";
            /// <summary>Payload: <c>BrenloAdInfo</c>, or an empty string when no mediation is bound.</summary>
            public const string ON_AD_HIDDEN_EVENT = PREFIX + "OnAdHiddenEvent";
            public const string ON_AD_DISPLAY_FAILED_EVENT = PREFIX + "OnAdDisplayFailedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = PREFIX + "OnAdRevenuePaidEvent";
        }

        public static class Banner
        {
            /// <summary>
            /// Banners have no names for just before start, displayed, display failed or hidden.
            /// Code that handles the three ad kinds alike cannot count on a banner counterpart for
            /// those.
            /// </summary>
            public const string PREFIX = "MediationBan_";

            public const string ON_AD_LOAD_REQUESTED = PREFIX + "OnAdLoadRequested";
            public const string ON_AD_LOADED_EVENT = PREFIX + "OnAdLoadedEvent";
            public const string ON_AD_LOAD_FAILED_EVENT = PREFIX + "OnAdLoadFailedEvent";
            public const string ON_AD_REVENUE_PAID_EVENT = PREFIX + "OnAdRevenuePaidEvent";
            public const string ON_AD_CLICKED_EVENT = PREFIX + "OnAdClickedEvent";
        }
    }

    public static class Koral
    {
        /// <summary>
        /// A test for this prefix also matches the nested CoroutineRunner names, which begin with
        /// the same text.
        /// </summary>
        public const string PREFIX = "Koral_";

        public const string ON_AWAKE = PREFIX + "OnAwake";
        public const string ON_START = PREFIX + "OnStart";
        public const string ON_UPDATE = PREFIX + "OnUpdate";
        public const string ON_LATE_UPDATE = PREFIX + "OnLateUpdate";
        public const string ON_APPLICATION_RESUME = PREFIX + "OnApplicationResume";
        /// <summary>
        /// The state is part of the name for both focus and pause, so a listener that follows
        /// either one must subscribe to its TRUE and FALSE names.
        /// </summary>
        public const string ON_APPLICATION_FOCUS_TRUE = PREFIX + "OnApplicationFocusTrue";
        public const string ON_APPLICATION_FOCUS_FALSE = PREFIX + "OnApplicationFocusFalse";
        public const string ON_APPLICATION_PAUSE_TRUE = PREFIX + "OnApplicationPauseTrue";
        public const string ON_APPLICATION_PAUSE_FALSE = PREFIX + "OnApplicationPauseFalse";
        public const string ON_APPLICATION_QUIT = PREFIX + "OnApplicationQuit";

        public static class CoroutineRunner
        {
            /// <summary>
            /// Written out in full, not built from the outer PREFIX; if that one changes, this must
            /// be changed by hand to stay beneath it.
            /// </summary>
            public const string PREFIX = "Koral_CoroutineRunner_";

            public const string ON_COROUTINE_RUNNER_READY = PREFIX + "OnReady";
        }
    }

    public static class IPLocation
    {
        public const string PREFIX = "IPLocation_";

        public const string ON_OBTAINED = PREFIX + "OnObtained";
    }

    public static class AppRating
    {
        public const string PREFIX = "AppRating_";

        public const string ON_RATE = PREFIX + "OnRateEvent";
    }

    internal static class InternalAnalytics
    {
        /// <summary>
        /// The text is singular, unlike the class name, so searching logs for "InternalAnalytics_"
        /// finds nothing.
        /// </summary>
        public const string PREFIX = "InternalAnalytic_";

        public const string AD_STATUS = PREFIX + "OnAdStatusEvent";
        /// <summary>Payload: <c>Tuple&lt;string, Dictionary&lt;string, object&gt;&gt;</c> (event name, parameters).</summary>
        public const string AD_ERROR = PREFIX + "OnAdErrorEvent";
        public const string AD_BANNER_START = PREFIX + "OnAdBannerStart";
        public const string AD_INT_START = PREFIX + "OnAdIntStart";
        public const string AD_REW_START = PREFIX + "OnAdRewStart";
        public const string AD_INT_OPP = PREFIX + "OnAdIntOpp";
        public const string AD_INT_G_OPP = PREFIX + "OnAdIntGOpp";
        public const string AD_INT_M_OPP = PREFIX + "OnAdIntMOpp";
        /// <summary>
        /// Ends in "OPP", where the interstitial names end in "Opp". An ordinal comparison is
        /// case-sensitive, so use the constant and do not retype the text.
        /// </summary>
        public const string AD_REW_OPP = PREFIX + "OnAdRewOPP";
        public const string ROAS = PREFIX + "OnROASUpdateEvent";
        /// <summary>Payload: <c>Tuple&lt;string, object&gt;</c> (property name, value).</summary>
        public const string USER_PROPERTY_UPDATED = PREFIX + "UserPropertyUpdated";
        /// <summary>Payload: <c>Tuple&lt;string, Dictionary&lt;string, object&gt;?, Dictionary&lt;string, object&gt;?&gt;</c> (event name, parameters, options).</summary>
        public const string EVENT_OCCURED = PREFIX + "EventOccured";
        /// <summary>Followed by a platform name ("FIREBASE", "GAME_ANALYTICS").</summary>
        public const string EVENT_OCCURED_FOR_PLATFORM = PREFIX + "EventOccuredForPlatform_";
        /// <summary>
        /// Complete as it stands, whereas EVENT_OCCURED_FOR_PLATFORM needs a platform added, as in
        /// "InternalAnalytic_EventOccuredForPlatform_FIREBASE". Both begin with the whole text of
        /// EVENT_OCCURED, so compare entire names, not their starts.
        /// </summary>
        public const string EVENT_OCCURED_FOR_ALL_PLATFORMS = PREFIX + "EventOccuredForAllPlatforms";
    }

    internal static class InternalAppTracking
    {
        public const string PREFIX = "InternalAppTracking_";

        public const string APP_TRACKER_ATT_RESULTED = PREFIX + "ATTResulted";
        public const string APP_TRACKER_INITIALIZED = PREFIX + "AppTrackerInitialized";
        /// <summary>Payload: <c>Tuple&lt;string, Dictionary&lt;string, object&gt;?, Dictionary&lt;string, object&gt;?&gt;</c> (event token, data, options).</summary>
        public const string APP_TRACKER_CUSTOM_EVENT = PREFIX + "AppTrackerCustomEvent";
    }

    public static class Analytics
    {
        public const string PREFIX = "Analytics_";

        /// <summary>
        /// A different event from the Firebase constant of the same name: this one is
        /// "Analytics_ANALYTICS_INITIALIZED", the other "FBase_AnalyticsInitialized".
        /// </summary>
        public const string ANALYTICS_INITIALIZED = PREFIX + "ANALYTICS_INITIALIZED";
    }

    public static class RemoteConfig
    {
        /// <summary>
        /// These names are public, while Firebase's own remote config names are internal; code in
        /// other assemblies can normally refer only to these.
        /// </summary>
        public const string PREFIX = "RConf_";

        public const string FETCHING_STARTED = PREFIX + "FetchingStarted";
        /// <summary>Sent twice: with a boxed bool (fetch succeeded), then without payload.</summary>
        public const string FETCHING_COMPLETED = PREFIX + "FetchingCompleted";
    }

    internal static class QualityTracking
    {
        public const string PREFIX = "QT_";

        public const string APP_READY_TO_INTERACT = PREFIX + "AppReadyToInteract";
    }

    internal static class LevelTracking
    {
        public const string PREFIX = "LT_";

        public const string BEGIN_TRACKING = PREFIX + "BeginTracking";
        public const string FIRST_TOUCH = PREFIX + "FirstTouch";
        public const string END_TRACKING = PREFIX + "EndTracking";
    }

    internal static class Consent
    {
        public const string PREFIX = "CONSENT_";

        public const string PRIVACY_POLICY_OPENED = PREFIX + "PP_OPEN";
        public const string ACCEPTED = PREFIX + "ACCEPTED";
        public const string SHOWN = PREFIX + "SHOWN";
    }

    /// <summary>
    /// Has no PREFIX of its own, so a service group added here must declare one; otherwise its
    /// names have nothing to build on and do not compile.
    /// </summary>
    internal static class ThirdParties
    {
        internal static class Firebase
        {
            public const string PREFIX = "FBase_";

            public const string INITIALIZED = PREFIX + "Initialized";
            public const string INITIALIZATION_ERROR = PREFIX + "InitializationError";
            /// <summary>
            /// The text says "RemoteConfigInitializationStarted" although the constant speaks of
            /// fetching, so search logs for the text.
            /// </summary>
            public const string REMOTE_CONFIG_FECTHING_STARTED = PREFIX + "RemoteConfigInitializationStarted";
            /// <summary>Payload: boxed bool (fetch and activation succeeded).</summary>
            public const string REMOTE_CONFIG_INITIALIZED = PREFIX + "RemoteConfigInitialized";
            public const string ANALYTICS_INITIALIZED = PREFIX + "AnalyticsInitialized";
        }
    }

    public static class BackgroundHandling
    {
        public const string PREFIX = "BGHANDLE_";

        /// <summary>
        /// Separate from Koral's pause and focus names; subscribing to those does not subscribe to
        /// this pair, nor the other way round.
        /// </summary>
        public const string APP_WENT_BACKGROUND = PREFIX + "OnBackground";
        public const string APP_CAME_FOREGROUND = PREFIX + "OnForeground";
    }
}
