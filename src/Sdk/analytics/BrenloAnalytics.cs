/*
 * Receives every analytic event and user property change through SDK events and passes events on
 * as new SDK events that the back ends can listen for. OnEventOccured puts the parameters and
 * target platforms into a working dictionary, lets the option handlers change it, stamps session
 * and sequence numbers, and then emits. The sequence counter lives in the user session data, the
 * session number and user properties in the persistent user data.
 */
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// The router every analytic event passes: it numbers the event within its session, applies the
/// sender's options and re-emits it once per target back end. It also keeps the last value of each
/// user property in the user data.
/// </summary>
public static class BrenloAnalytics
{
    public const string ALL_PLATFORMS = "All";
    public const string OPTION_WITH_GAME_PROGRESS = "WithGameProgress";
    public const string OPTION_SELECTED_PLATFORMS = "SelectedPlatforms";
    public const string PARAMETER_SESSION_NUMBER = "session_num";
    public const string PARAMETER_SEQUENCE_ID = "sequence_id";
    public const string USER_SESSION_COUNT_KEY = SDKConstants.UserDataKeys.UserProperties.USER_SESSION_COUNT;
    public const string USER_SESSION_EVENT_COUNT_KEY = SDKConstants.UserSessionDataKeys.TOTAL_EVENT_COUNT;

    private const string PARAMETERS = "Parameters";
    private const string PLATFORMS = "Platforms";

    /// <summary>
    /// Handlers run in this order for the options a sender supplied; an option name not listed here
    /// is ignored.
    /// </summary>
    private static readonly List<(string Option, Action<Dictionary<string, object>, object?> Action)> optionalExecutions = new()
    {
        (OPTION_WITH_GAME_PROGRESS, AddGameProgress),
        (OPTION_SELECTED_PLATFORMS, SelectPlatforms),
    };

    /// <summary>
    /// Relays Firebase's ready signal as the general analytics-ready event.
    /// </summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void InitOnAssemblyLoad() =>
        BrenloSDK.AddListener(BrenloEvent.ThirdParties.Firebase.ANALYTICS_INITIALIZED, OnFirebaseAnalyticsInitialized);

    private static void OnFirebaseAnalyticsInitialized() => BrenloSDK.SendSDKEvent(BrenloEvent.Analytics.ANALYTICS_INITIALIZED);

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.USER_PROPERTY_UPDATED, UserPropertyUpdateCallback);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, OnEventOccured);
    }

    public static void UserPropertyUpdateCallback(object pair)
    {
        var (name, value) = (Tuple<string, object?>)pair;
        UserData.Save<object?>(name, value);
    }

    /// <summary>
    /// The payload must be exactly this tuple type, or the cast throws. A given parameter
    /// dictionary is not copied: progress and numbering entries are added to the sender's own
    /// object.
    /// </summary>
    public static void OnEventOccured(object triple)
    {
        var (eventName, givenData, options) = (Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)triple;
        var data = givenData ?? new Dictionary<string, object>();
        var processing = new Dictionary<string, object>
        {
            [PARAMETERS] = data,
            [PLATFORMS] = new[] { ALL_PLATFORMS },
        };
        if (options is not null)
            foreach (var (option, action) in optionalExecutions)
                if (options.TryGetValue(option, out var value)) action(processing, value);

        var sequence = Convert.ToInt32(UserSessionData.GetUserSessionValue(USER_SESSION_EVENT_COUNT_KEY, 0), System.Globalization.CultureInfo.InvariantCulture);
        var session = UserData.LoadOrDefault(USER_SESSION_COUNT_KEY, 0);
        // Add throws on an existing key, so the parameters must not already hold session_num or
        // sequence_id, and a dictionary that has been through here cannot be sent again.
        data.Add(PARAMETER_SESSION_NUMBER, session);
        data.Add(PARAMETER_SEQUENCE_ID, sequence);
        // The first event of a session gets sequence 0 and stores 1 for the next. The counter
        // moves once per event, however many platforms receive it.
        UserSessionData.SetUserSessionValue(USER_SESSION_EVENT_COUNT_KEY, sequence + 1);

        var platforms = (string[])processing[PLATFORMS];
        // "All" has this meaning only as the sole entry. Otherwise one event goes out per name,
        // all sharing the same dictionary, and an empty array sends nothing.
        if (platforms.Length == 1 && platforms[0] == ALL_PLATFORMS)
        {
            BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, new Tuple<string, Dictionary<string, object>>(eventName, data));
            return;
        }
        foreach (var platform in platforms)
            BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_PLATFORM + platform, new Tuple<string, Dictionary<string, object>>(eventName, data));
    }

    private static void AddGameProgress(Dictionary<string, object> processing, object? value)
    {
        // Only a boxed true turns the option on; false, null or another type leaves the parameters
        // as they are.
        if (value is not true) return;
        GameProgressParameters.AddTo((Dictionary<string, object>)processing[PARAMETERS]);
    }

    /// <summary>
    /// OnEventOccured casts the stored value to string[], so other sequences are converted to an
    /// array here. Anything else, null included, throws before a sequence number is used.
    /// </summary>
    private static void SelectPlatforms(Dictionary<string, object> processing, object? value) =>
        processing[PLATFORMS] = value switch
        {
            string[] names => names,
            IEnumerable<string> names => names.ToArray(),
            _ => throw new InvalidCastException($"The \"{OPTION_SELECTED_PLATFORMS}\" option must hold an array of platform names, not {value?.GetType().Name ?? "null"}."),
        };
}
