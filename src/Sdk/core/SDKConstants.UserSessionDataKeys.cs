namespace com.brenlo.sdk;

internal static partial class SDKConstants
{
    /// <summary>Keys of <see cref="UserSessionData"/> (values that live for one run).</summary>
    internal static class UserSessionDataKeys
    {
        public const string INT_SHOW_COUNT = "INT_SHOW_COUNT";
        public const string REW_SHOW_COUNT = "REW_SHOW_COUNT";
        /// <summary>Kept in <see cref="UserData"/> (it persists) although it is listed here.</summary>
        public const string USER_MED_TEST_SUITE_STATUS = "USER_MED_TEST_SUITE_STATUS";
        public const string TOTAL_EVENT_COUNT = "USER_SESSION_EVENT_COUNT";
    }
}
