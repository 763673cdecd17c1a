namespace com.brenlo.sdk;

internal static partial class SDKConstants
{
    /// <summary>Keys the publisher layer keeps in <see cref="UserData"/>.</summary>
    internal static class UserDataKeys
    {
        public const string USER_CONSENT = "USER_CONSENT";
        public const string USER_COUNTRY = "USER_COUNTRY";
        public const string USER_APP_WISE_UID = "USER_APP_WISE_UID";
        public const string USER_FIRST_OPEN_DATE = "USER_FIRST_OPEN_DATE";
        public const string USER_DAY_ONE_CONVERSION_FINALIZED = "USER_DAY_ONE_CONVERSION_FINALIZED";
        /// <summary>A format: {0} is the matrix index.</summary>
        public const string USER_CONVERSION_VALUES_X_IN_MATRIX = "USER_CONVERSION_VALUES_{0}_IN_MATRIX";
        public const string USER_CONFIG_IN_CACHE = "TL_ConfigInCache";
        public const string USER_LEVEL = "USER_LEVEL";
        /// <summary>The keys already taken over from the preference store, so each is taken over once per install.</summary>
        public const string MIGRATED_PREFERENCE_KEYS = "USER_MIGRATED_PREFERENCE_KEYS";

        /// <summary>Stored keys that are also reported as analytics user properties.</summary>
        internal static class UserProperties
        {
            public const string USER_SESSION_COUNT = "SDK_USER_SESSION_COUNT";
            public const string USER_INT_START_COUNT = "TL_count_INT";
            public const string USER_REW_START_COUNT = "TL_count_RV";
            public const string USER_TRACKER_TOKEN = "TL_Tracker";
            public const string USER_TRACKER_NAME = "TL_TrackerName";
            public const string USER_TRACKER_UID = "TL_UID";
            public const string USER_TRACKER_CAMPAIGN = "TL_Campaign";
            public const string USER_CONVERSION_VALUE = "TL_ConversionValue";
            public const string USER_CONFIG_APPLIED = "TL_ConfigApplied";
            public const string USER_CAN_GATHER_INFORMATION = "TL_CGI";
            public const string EST_LTV_INT = "TL_estLTV_INT";
            public const string EST_LTV_REW = "TL_estLTV_RV";
            public const string EST_LTV_BANNER = "TL_estLTV_Banner";
            public const string EST_LTV_ALL = "TL_estLTV_ALL";
        }
    }
}
