/*
 * Passes the SDK's analytic events on to the platform's game-analytics service. At start-up,
 * Initialize makes the host node, switches the service on if there is one, and listens for events
 * meant for all platforms and for this one. Each arrives as a name and parameter pair, and the
 * two-argument SendEvent adds shared parameters, turns unsupported types into text and submits it.
 * Without a service the listeners still run, but nothing is submitted.
 */
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>Sends routed analytic events to the game-analytics service as design events.</summary>
public static class BrenloGAnalytics
{
    public const string LOG_LABEL = "BrenloGAnalytics";
    public const string GAME_ANALYTICS_PLATFORM = SDKConstants.AnalyticPlatforms.GAME_ANALYTICS;
    public const string HOST_NAME = "GameAnalytics";

    // Passed on as they are; every other value goes as its text.
    private static readonly HashSet<Type> _allowedTypes = new()
    {
        typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong), typeof(short),
        typeof(int), typeof(long), typeof(decimal), typeof(double), typeof(float), typeof(string),
    };

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        CreateGameAnalyticsObject();
        var service = Services.GameAnalytics;
        if (service is null)
        {
            BrenloSDK.LogError("No game-analytics service on this platform; its events are not sent.");
        }
        else
        {
            service.Initialize();
            service.SetEnabledEventSubmission(true);
            service.EnableMediationRevenueIntegration();
        }
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, OnAnalyticEventReceivedForSending);
        // The platform name is part of the event name here, so this listener hears only events
        // addressed to this platform.
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_PLATFORM + GAME_ANALYTICS_PLATFORM, OnAnalyticEventReceivedForSending);
    }

    private static void CreateGameAnalyticsObject()
    {
        // An existing node of this name is kept, so a repeated call adds no second host.
        if (Node.Find(HOST_NAME) is not null) return;
        var node = new Node(HOST_NAME);
        node.AddComponent<GameAnalyticsHost>();
        Node.DontDestroyOnLoad(node);
    }

    public static void OnAnalyticEventReceivedForSending(object? parametersAsObj)
    {
        // The pattern rejects null as well as a payload of another type; both are logged and
        // dropped.
        if (parametersAsObj is not Tuple<string, Dictionary<string, object>> pair)
        {
            Debug.LogError("[BrenloGAnalytics] NULL event received!");
            return;
        }
        try
        {
            SendEvent(pair.Item1, pair.Item2);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[{0}] Exception Occured While Sending the Event: {1} \n{2}", LOG_LABEL, pair.Item1, e));
        }
    }

    public static void SendEvent(string eventName, Dictionary<string, object>? parameters)
    {
        // A dictionary passed in is filled and converted in place, so the caller sees the changes.
        // TryAdd keeps a value already present under the same key.
        var data = parameters ?? new Dictionary<string, object>();
        GameProgressParameters.AddTo(data);
        data.TryAdd("event_name", eventName);
        data.TryAdd("AppliedConfig", UserData.LoadOrDefault(SDKConstants.UserDataKeys.UserProperties.USER_CONFIG_APPLIED, "NOT-SET-YET"));
        data.TryAdd("Country", BrenloSDK.GetCountry()!);
        // Looping over a snapshot lets the body replace values in the dictionary itself. A bool
        // true, for example, becomes the text "True", while an int 5 stays an int.
        foreach (var (key, value) in data.ToArray())
        {
            if (value is null)
            {
                Debug.LogError("[BrenloGAnalytics] Value for parameter \"" + key + "\"is NULL!");
                continue;
            }
            if (!_allowedTypes.Contains(value.GetType()))
                data[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }
        Services.GameAnalytics?.NewDesignEvent(eventName, data!, false);
    }

    /// <summary>
    /// Submits the bare name, without the shared parameters.
    /// </summary>
    public static void SendEvent(string eventName) => Services.GameAnalytics?.NewDesignEvent(eventName);
}
