/*
 * Builds the string keys for `GlobalData` entries at compile time; each group joins its own prefix
 * to a name, so the same name in both groups would still give two different keys.
 */
namespace com.brenlo.sdk;

internal static partial class SDKConstants
{
    /// <summary>Keys of <see cref="GlobalData"/>.</summary>
    internal static class GlobalDataKeys
    {
        internal static class LevelTracking
        {
            /// <summary>
            /// Changing this renames both keys below together; LEVEL_INDEX, for example, comes out
            /// as "BrenloLT_LevelIndex".
            /// </summary>
            public const string PREFIX = "BrenloLT_";

            public const string LEVEL_INDEX = PREFIX + "LevelIndex";
            public const string LEVEL_TAG = PREFIX + "LevelTag";
        }

        internal static class BrenloQualityTracking
        {
            public const string PREFIX = "BrenloQT_";

            public const string USER_FIRST_TOUCH_TIME = PREFIX + "UserFirstTouchTime";
            public const string SUBSYSTEM_REGISTRATION_DATE_TIME = PREFIX + "SubsystemRegistrationDateTime";
            public const string ASSEMBLY_LOAD_DATE_TIME = PREFIX + "AssemblyLoadDateTime";
            /// <summary>
            /// The text contains "Load" though the constant's name does not, so a key typed by hand
            /// from the name would not match.
            /// </summary>
            public const string BEFORE_SPLASH_SCREEN_DATE_TIME = PREFIX + "BeforeSplashScreenLoadDateTime";
            public const string BEFORE_SCENE_LOAD_DATE_TIME = PREFIX + "BeforeSceneLoadDateTime";
            public const string AFTER_SCENE_LOAD_DATE_TIME = PREFIX + "AfterSceneLoadDateTime";
            /// <summary>
            /// Comes out as "BrenloQT_RC_FetchingStartDateTime": the group's prefix still leads,
            /// and "RC_" is only part of the name.
            /// </summary>
            public const string RC_FETCHING_START_DATE_TIME = PREFIX + "RC_FetchingStartDateTime";
            public const string RC_FETCHING_COMPLETE_DATE_TIME = PREFIX + "RC_FetchingCompletedDateTime";
            public const string RC_FETCHING_DURATION = PREFIX + "RC_FetchingDuration";
        }
    }
}
