/*
 * Carries SDK events, user properties and remote settings to the platform services, starting with
 * temporary handlers and swapping in live ones. The early bindings queue analytics and answer
 * getters with defaults; InitializeApp then checks dependencies and starts both halves.
 * InitializeAnalytics replaces the queueing handlers and drains the queues. InitializeRemoteConfig
 * starts a fetch with a time-out beside it; either outcome leads to activation, after which the
 * getters read from _activeConfig. The early bindings must run before InitializeApp gets that far,
 * because running them later would put the temporary handlers back.
 */
using System.Globalization;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>
/// The bridge to the app platform, remote configuration and analytics services. Until analytics is
/// up, events and user-property updates are queued; until remote values are activated, the getters
/// answer with the caller's default. Every service completion is brought back to the main thread.
/// </summary>
public static class BrenloFirebase
{
    public const float RC_FETCH_TIME_OUT_SECONDS = 12f;
    public const string FIREBASE_PLATFORM = SDKConstants.AnalyticPlatforms.FIREBASE;

    /// <summary>
    /// Null outside the waiting period: created by the early binding, drained and dropped by
    /// InitializeAnalytics. The queueing handlers ignore whatever arrives while their queue is
    /// null.
    /// </summary>
    private static Queue<Tuple<string, object?>>? _propertyUpdateQueue;
    private static Queue<object>? _eventQueue;
    /// <summary>
    /// Also serves as state. While it is non-null no fetch has completed, and the activation
    /// handler reads that as a time-out.
    /// </summary>
    private static Timer? _rcFetchTimeOutTimer;
    /// <summary>
    /// Replaced as a whole after activation and not edited in place, so a getter reads either the
    /// old set or the new one.
    /// </summary>
    private static Dictionary<string, RemoteConfigValue> _activeConfig = new();
    // Texts already reported as too long, so a value sent again and again is named once per run.
    private static readonly HashSet<string> _reportedLongTexts = new(StringComparer.Ordinal);

    private static string PlatformEvent => BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_PLATFORM + FIREBASE_PLATFORM;

    // ---- early bindings -----------------------------------------------------------------------

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void BindAnalyticsEarly()
    {
        // Both queues are created before the handlers are attached, since an event arriving at a
        // null queue would be dropped.
        _eventQueue = new Queue<object>();
        _propertyUpdateQueue = new Queue<Tuple<string, object?>>();
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, QueueEvent);
        BrenloSDK.AddListener(PlatformEvent, QueueEvent);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Analytics.UPDATE_USER_PROPERTY, (Action<object?, object?>)QueuePropertyUpdate);
    }

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void BindFireStoreEarly() =>
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteDocument.GET_DOCUMENT, (Action<object?, object?, object?>)GetFirestoreDocument);

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void BindRemoteConfigEarly()
    {
        // Exists from the start so the time-out can be armed; dropped once a fetch completes.
        _rcFetchTimeOutTimer ??= new Timer();
        // Each getter gets a temporary version that logs the early call and hands back the
        // caller's default untouched, without the number conversion that the live int and float
        // getters apply.
        foreach (var key in RemoteGetterKeys)
        {
            var binderKey = key;
            BrenloSDK.FunctionBinder.Bind(binderKey, (Func<object?, object?, object?>)((remoteKey, defaultValue) =>
            {
                BrenloSDK.LogErrorFormat("Called Before RC Callback : {0}:{1}", new object?[] { binderKey, remoteKey });
                return defaultValue;
            }));
        }
    }

    private static readonly string[] RemoteGetterKeys =
    {
        BrenloSDK.SDKQuery.RemoteConfig.GET_STRING, BrenloSDK.SDKQuery.RemoteConfig.GET_DOUBLE,
        BrenloSDK.SDKQuery.RemoteConfig.GET_LONG, BrenloSDK.SDKQuery.RemoteConfig.GET_BOOL,
        BrenloSDK.SDKQuery.RemoteConfig.GET_INT, BrenloSDK.SDKQuery.RemoteConfig.GET_FLOAT,
    };

    private static void QueueEvent(object payload) => _eventQueue?.Enqueue(payload);

    /// <summary>
    /// The name is turned into text now, but the value is kept as given; cutting and conversion
    /// wait until UpdateUserProperty handles the drained entry.
    /// </summary>
    private static void QueuePropertyUpdate(object? property, object? value) =>
        _propertyUpdateQueue?.Enqueue(new Tuple<string, object?>(Convert.ToString(property, CultureInfo.InvariantCulture) ?? string.Empty, value));

    /// <summary>
    /// Remote documents are not served in this system: the callback is never called. The inputs come
    /// in the binder's order: path, callback, server-fetch flag.
    /// </summary>
    public static void GetFirestoreDocument(object? path, object? callback, object? forceServerFetching) { }

    // ---- app platform -------------------------------------------------------------------------

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void InitializeApp()
    {
        var platform = Services.AppPlatform;
        if (platform is null)
        {
            DependenciesUnavailable(DependencyStatus.UnavailableMissing);
            return;
        }
        platform.CheckAndFixDependenciesAsync().ContinueOnMainThread(task =>
        {
            // Reading Result of a failed or cancelled task would throw, so both cases are mapped
            // to UnavailableOther and take the error path.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                DependenciesUnavailable(status);
                return;
            }
            // Announced before the two initializers run, so listeners must not take it to mean
            // that analytics or remote values are ready; those have events of their own.
            BrenloSDK.SendSDKEvent(BrenloEvent.ThirdParties.Firebase.INITIALIZED);
            InitializeAnalytics();
            InitializeRemoteConfig();
        });
    }

    /// <summary>
    /// Neither initializer runs after this, so the early bindings stay in place and the remote
    /// getters go on returning the caller's default.
    /// </summary>
    private static void DependenciesUnavailable(DependencyStatus status)
    {
        BrenloSDK.LogErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
        BrenloSDK.SendSDKEvent(BrenloEvent.ThirdParties.Firebase.INITIALIZATION_ERROR);
    }

    // ---- analytics ----------------------------------------------------------------------------

    public static void InitializeAnalytics()
    {
        // Bound before the drain, so an update raised by a listener during the drain goes straight
        // to the service instead of into the queue being emptied.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Analytics.UPDATE_USER_PROPERTY, (Action<object?, object?>)UpdateUserProperty);
        if (_propertyUpdateQueue is { } properties)
            while (properties.Count > 0)
            {
                var (name, value) = properties.Dequeue();
                UpdateUserProperty(name, value);
            }
        _propertyUpdateQueue = null;

        // The action may run now or only after acceptance, so the analytics service is looked up
        // inside it, at the time it runs.
        BrenloSDK.DoConsentRequiringAction(() =>
        {
            if (Services.Analytics is not { } analytics) return;
            analytics.SetUserProperty(AnalyticsNames.UserPropertyAllowAdPersonalizationSignals, "true");
            analytics.SetAnalyticsCollectionEnabled(true);
        });

        // The queueing handler comes off before the sending one goes on; with both attached, an
        // event raised during the drain below would be sent and also queued, and so go out twice.
        BrenloSDK.RemoveListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, QueueEvent);
        BrenloSDK.RemoveListener(PlatformEvent, QueueEvent);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, OnAnalyticEventReceivedForSending);
        BrenloSDK.AddListener(PlatformEvent, OnAnalyticEventReceivedForSending);

        if (_eventQueue is { } events)
            while (events.Count > 0)
            {
                var payload = events.Dequeue();
                // One bad queued event must not keep the rest from going out.
                try { OnAnalyticEventReceivedForSending(payload); }
                catch (Exception e) { BrenloSDK.LogError($"{e.GetType().FullName}: {e.Message}"); }
            }
        _eventQueue = null;

        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.ROAS, OnROASTracking);
        BrenloSDK.SendSDKEvent(BrenloEvent.ThirdParties.Firebase.ANALYTICS_INITIALIZED);
    }

    public static void UpdateUserProperty(object? property, object? value)
    {
        // The binder passes plain objects, so the name is converted here; a null property becomes
        // an empty name.
        var name = Convert.ToString(property, CultureInfo.InvariantCulture) ?? string.Empty;
        // Only strings are measured. Numbers and other values pass through uncut and are turned
        // into text with the invariant culture, so 1.5 is sent as "1.5" on every device.
        if (value is string text && text.Length > TextLimit.USER_PROPERTY_VALUE)
        {
            // Stored and sent cut: the service keeps no more, and the stored copy must not grow without bound.
            value = TextLimit.Cut(text, TextLimit.USER_PROPERTY_VALUE);
            if (_reportedLongTexts.Add("property:" + name))
                BrenloSDK.LogError($"[BrenloFirebase] User property \"{name}\" has a value of {text.Length} characters; only the first {TextLimit.USER_PROPERTY_VALUE} are kept.");
        }
        Services.Analytics?.SetUserProperty(name, Convert.ToString(value, CultureInfo.InvariantCulture));
        // Listeners receive the value after any cut but before text conversion, so a number is
        // still a number for them.
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.USER_PROPERTY_UPDATED, new Tuple<string, object?>(name, value));
    }

    /// <summary>
    /// Turns one queued or live payload into a service event. The payload must be a tuple of event
    /// name and parameter dictionary, and any other type fails at the cast. A null dictionary is
    /// allowed and gives an event without parameters.
    /// </summary>
    public static void OnAnalyticEventReceivedForSending(object? parametersAsObj)
    {
        if (parametersAsObj is null)
        {
            BrenloSDK.LogError("[BrenloFirebase] NULL event received!");
            return;
        }
        var (eventName, data) = (Tuple<string, Dictionary<string, object>>)parametersAsObj;
        var parameters = new List<AnalyticsParameter>(data?.Count ?? 0);
        if (data is not null)
            foreach (var (name, value) in data)
            {
                if (value is null)
                {
                    BrenloSDK.LogError("Value of \"" + name + "\" is Null! Skipping...");
                    continue;
                }
                // The "m_" prefix decides whether a number stays a number. An int 5 under
                // "m_score" is sent as the long 5, while under "score" it is sent as the text "5".
                // Floats are widened to double and ints to long; any other type under the prefix,
                // such as a bool, still becomes text.
                parameters.Add(name.StartsWith("m_", StringComparison.Ordinal)
                    ? value switch
                    {
                        double d => new AnalyticsParameter(name, d),
                        long l => new AnalyticsParameter(name, l),
                        float f => new AnalyticsParameter(name, (double)f),
                        int i => new AnalyticsParameter(name, (long)i),
                        _ => new AnalyticsParameter(name, TextOf(value)),
                    }
                    : new AnalyticsParameter(name, TextOf(value)));
                // Null values were skipped above, so the last element is the parameter just added.
                // Numeric parameters do not match this pattern and are left alone.
                if (parameters[^1] is { Kind: AnalyticsParameterKind.Text, Text: { Length: > TextLimit.EVENT_TEXT_PARAMETER } tooLong })
                {
                    parameters[^1] = new AnalyticsParameter(name, TextLimit.Cut(tooLong, TextLimit.EVENT_TEXT_PARAMETER));
                    // Event and parameter name together form the key, so the same parameter in
                    // another event is reported separately. The cut itself is made each time; only
                    // the log line is limited.
                    if (_reportedLongTexts.Add("event:" + eventName + ":" + name))
                        BrenloSDK.LogError($"[BrenloFirebase] Parameter \"{name}\" of event \"{eventName}\" has {tooLong.Length} characters; only the first {TextLimit.EVENT_TEXT_PARAMETER} are sent.");
                }
            }
        Services.Analytics?.LogEvent(eventName, parameters);
    }

    /// <summary>
    /// Sends one ad's revenue under two event names with the same parameters. The argument must be
    /// a BrenloAdInfo with Revenue set; the array is built before either call, so a failure there
    /// sends neither event. A missing network or unit name becomes empty text.
    /// </summary>
    public static void OnROASTracking(object brenloAdInfoObj)
    {
        var adInfo = (BrenloAdInfo)brenloAdInfoObj;
        var parameters = new[]
        {
            new AnalyticsParameter(AnalyticsNames.ParameterAdPlatform, "ironsource"),
            new AnalyticsParameter(AnalyticsNames.ParameterAdSource, adInfo.AdNetwork ?? string.Empty),
            new AnalyticsParameter(AnalyticsNames.ParameterAdUnitName, adInfo.AdUnit ?? string.Empty),
            // One format, the ad's own: a second, fixed "REWARDED" would be refused as a repeat and mislabel every other format.
            new AnalyticsParameter(AnalyticsNames.ParameterAdFormat, adInfo.AdType.ToString()),
            new AnalyticsParameter(AnalyticsNames.ParameterValue, adInfo.Revenue!.Value),
            new AnalyticsParameter(AnalyticsNames.ParameterCurrency, "USD"),
        };
        Services.Analytics?.LogEvent("ad_impression", parameters);
        Services.Analytics?.LogEvent("custom_ad_impression", parameters);
    }

    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    // ---- remote configuration -----------------------------------------------------------------

    public static void InitializeRemoteConfig()
    {
        BrenloSDK.SendSDKEvent(BrenloEvent.ThirdParties.Firebase.REMOTE_CONFIG_FECTHING_STARTED);
        var remoteConfig = Services.RemoteConfig;
        if (remoteConfig is null)
        {
            BrenloSDK.LogError("Remote Config is not available on this platform; the remote settings keep their defaults.");
            return;
        }
        // The fetch starts at once, while the time-out is armed only when the awake event has
        // occurred. If the fetch completes first, the timer field is already null and the callback
        // below does nothing.
        remoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(OnFetchComplete);
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Koral.ON_AWAKE, () =>
        {
            _rcFetchTimeOutTimer?.SetDuration(RC_FETCH_TIME_OUT_SECONDS).SetOnComplete(OnFetchTimedOut).Start();
        });
    }

    private static void OnFetchComplete(Task fetch)
    {
        // A failed fetch is only logged; activation is still attempted, so the getters can go live
        // with whatever values the service holds.
        if (fetch.IsFaulted)
            BrenloSDK.Log($"Remote Config fetch failed: {fetch.Exception?.GetBaseException().Message}");
        _rcFetchTimeOutTimer?.PauseTimer();
        // Must be cleared before activation starts, because the completion handler would otherwise
        // take this finished fetch for a time-out and report false.
        _rcFetchTimeOutTimer = null;
        Services.RemoteConfig?.ActivateAsync().ContinueOnMainThread(RemoteConfigFetchingAndActivationComplete);
    }

    /// <summary>
    /// Leaves the timer field set, which marks the coming activation as timed out. A fetch that
    /// completes later clears it and activates again, so the initialized event can be sent a second
    /// time.
    /// </summary>
    private static void OnFetchTimedOut() =>
        Services.RemoteConfig?.ActivateAsync().ContinueOnMainThread(RemoteConfigFetchingAndActivationComplete);

    /// <summary>
    /// Ends both routes. After a time-out the getters go live even if activation failed; after a
    /// completed fetch they go live only if activation succeeded. The event is sent in every case,
    /// after the values are in place, so its listeners can read them.
    /// </summary>
    private static void RemoteConfigFetchingAndActivationComplete(Task<bool> task)
    {
        bool result;
        var timedOut = _rcFetchTimeOutTimer is not null;
        if (timedOut || task.IsCompletedSuccessfully)
        {
            BindRemoteConfigFunctionsToSDK();
            // A copy, so later changes to the service's own dictionary do not show through; a
            // missing service or null set gives an empty one, and the getters then return
            // defaults.
            _activeConfig = new Dictionary<string, RemoteConfigValue>(Services.RemoteConfig?.AllValues ?? new Dictionary<string, RemoteConfigValue>());
            // The time-out test comes first so that Result is not read on a task that may have
            // failed. False therefore means a time-out or an activation that reported false, not
            // that the getters are unbound.
            result = !timedOut && task.Result;
        }
        else
        {
            BrenloSDK.LogError($"Remote Config activation failed: {task.Exception?.GetBaseException().Message}");
            result = false;
        }
        BrenloSDK.SendSDKEvent(BrenloEvent.ThirdParties.Firebase.REMOTE_CONFIG_INITIALIZED, (object)result);
    }

    private static void BindRemoteConfigFunctionsToSDK()
    {
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_STRING, (Func<object?, object?, object?>)GetStringValue);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_DOUBLE, (Func<object?, object?, object?>)GetDoubleValue);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_LONG, (Func<object?, object?, object?>)GetLongValue);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_BOOL, (Func<object?, object?, object?>)GetBooleanValue);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_INT, (Func<object?, object?, object?>)GetIntValue);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_FLOAT, (Func<object?, object?, object?>)GetFloatValue);
    }

    /// <summary>
    /// A null key, a key that is not a string and an unknown name all give false, which makes the
    /// getters fall back to the caller's default.
    /// </summary>
    private static bool TryGetValue(object? key, out RemoteConfigValue value)
    {
        value = null!;
        return key is string name && _activeConfig.TryGetValue(name, out value!);
    }

    public static object? GetStringValue(object? key, object? defaultValue) => TryGetValue(key, out var v) ? v.StringValue : defaultValue;
    public static object? GetDoubleValue(object? key, object? defaultValue) => TryGetValue(key, out var v) ? v.DoubleValue : defaultValue;
    public static object? GetLongValue(object? key, object? defaultValue) => TryGetValue(key, out var v) ? v.LongValue : defaultValue;
    public static object? GetBooleanValue(object? key, object? defaultValue) => TryGetValue(key, out var v) ? v.BooleanValue : defaultValue;

    /// <summary>The 64-bit view narrowed to 32 bits; a value out of that range fails.</summary>
    public static object? GetIntValue(object? key, object? defaultValue)
    {
        var value = GetLongValue(key, defaultValue);
        try
        {
            // The default passes through this conversion too: a null default becomes 0, and one
            // that is not numeric throws. A remote 3000000000 exceeds 2147483647 and ends in the
            // catch below, which adds the key; other conversion errors pass through unchanged.
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (OverflowException e)
        {
            // The key says which setting is out of range; the conversion alone would not.
            throw new OverflowException($"Remote value '{key}' ({value}) is out of the range of a 32-bit integer.", e);
        }
    }

    /// <summary>
    /// Narrows the double, or the caller's default, to a float, so digits beyond float precision
    /// are lost. A null default becomes 0, and a double too large for a float becomes infinity
    /// instead of throwing as the int getter does.
    /// </summary>
    public static object? GetFloatValue(object? key, object? defaultValue) =>
        Convert.ToSingle(GetDoubleValue(key, defaultValue), CultureInfo.InvariantCulture);

    /// <summary>
    /// Clears only this class's own fields. Listeners and binder entries stay as they are, and the
    /// early bindings must run again to recreate the queues and the timer.
    /// </summary>
    internal static void ResetState()
    {
        _reportedLongTexts.Clear();
        _propertyUpdateQueue = null;
        _eventQueue = null;
        _rcFetchTimeOutTimer = null;
        _activeConfig = new Dictionary<string, RemoteConfigValue>();
    }
}
