/*
 * Starts the platform's attribution service and passes events on to it. Initialize hooks a poll
 * onto the update event; once the authorisation status is nonzero the poll unhooks itself and
 * calls InitializeAdjust, which starts the service and, when an attribution is there, announces
 * APP_TRACKER_INITIALIZED. The TrackEvent overloads that take a string build an AppTrackingEvent
 * and hand it to the third overload, which copies it into the service's own event type. TrackUCS
 * depends on InitializeAdjust having run, because that is where the shared _adjustUCSID is loaded.
 */
using System.Globalization;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>
/// The bridge to the attribution service: waits for the tracking-authorisation decision, starts the
/// service, reports the attribution as user properties, and sends attribution events, ad revenue
/// and the consent status.
/// </summary>
public static class BrenloAdjust
{
    public const string HOST_NAME = "Adjust";
    public const string AD_REVENUE_SOURCE = "ironsource_sdk";
    public const string CONSENT_STATUS_PARAMETER = "consent_status";
    public const string EVENT_FAILURE_EVENT = "BrenloAdjust.OnEventFailure";
    public const string ZERO_ADVERTISING_ID = "00000000-0000-0000-0000-000000000000";

    private static AdjustHost? _adjustObject;
    /// <summary>
    /// Token of the consent event, read from the configuration by InitializeAdjust; while it is
    /// empty TrackUCS sends nothing.
    /// </summary>
    private static string _adjustUCSID = string.Empty;

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Initialize() => BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, PollTrackingAuthorization);

    private static void PollTrackingAuthorization()
    {
        var attribution = Services.Attribution;
        if (attribution is null)
        {
            // Without the service nothing will ever be decided; let advertising start anyway.
            BrenloSDK.RemoveListener(BrenloEvent.Koral.ON_UPDATE, PollTrackingAuthorization);
            BrenloSDK.LogError("No attribution service on this platform; attribution is not tracked.");
            BrenloSDK.SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED);
            return;
        }
        // A status of 0 keeps the poll alive. With any other value the listener is removed first,
        // so later updates cannot start the service a second time, and the result event is sent
        // before the service is started.
        if (attribution.GetTrackingAuthorizationStatus() != 0)
        {
            BrenloSDK.RemoveListener(BrenloEvent.Koral.ON_UPDATE, PollTrackingAuthorization);
            BrenloSDK.SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED);
            InitializeAdjust();
            return;
        }
        // RequestATT only answers -1, here into an empty callback, so this changes nothing and the
        // next update reads the status again.
        RequestATT(_ => { }, null);
    }

    public static void InitializeAdjust()
    {
        _adjustObject = GetOrMakeHost();
        if (_adjustObject is null) return;
        var attribution = Services.Attribution;
        if (attribution is null) return;

        var config = new AttributionConfig(SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.STR_ADJUST_APP_TOKEN, string.Empty), AttributionEnvironment.Production)
        {
            AttributionChanged = OnAttributionChanged,
            LogLevel = AttributionLogLevel.Error,
            EventFailure = OnEventFailure,
        };
        // Loaded before the callback below is registered, because that callback may run at once if
        // the coroutine runner is already up, and TrackUCS drops the event when the token is
        // missing.
        _adjustUCSID = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.STR_ADJUST_UCS_ID, string.Empty);
        attribution.Start(config);

        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Koral.CoroutineRunner.ON_COROUTINE_RUNNER_READY, () =>
        {
            // A stored consent of true needs no report here: neither the refusal nor the
            // acceptance listener is set up for that user.
            if (!UserData.LoadOrDefault(SDKConstants.UserDataKeys.USER_CONSENT, false))
            {
                // Tells "nothing stored yet" apart from "stored as false". On the first run the
                // key is missing, so false is saved and "0" is sent; on a later run without
                // acceptance the key exists, so the "0" is not repeated. The test must come before
                // the Save, which creates the key.
                if (!UserData.HasKey(SDKConstants.UserDataKeys.USER_CONSENT))
                {
                    UserData.Save(SDKConstants.UserDataKeys.USER_CONSENT, false);
                    TrackUCS(false);
                }
                BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Consent.ACCEPTED, () => TrackUCS(true));
            }
            // The attribution may not be known right after the start, so this waits until it is.
            // If it stays null, APP_TRACKER_INITIALIZED is not sent and whatever waits for that
            // event does not run.
            BrenloSDK.CoroutineRunner.DoAfterCondition(() => attribution.GetAttribution() is not null, () =>
            {
                // The user properties are updated before the event goes out, so listeners are
                // called after the tracker's name, id and campaign were reported.
                OnAttributionChanged(attribution.GetAttribution());
                BrenloSDK.SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED);
            });
        });
    }

    private static AdjustHost? GetOrMakeHost()
    {
        // Reuses the known host unless it is null or destroyed, then a node of the same name, and
        // creates a node only if neither exists. The component is likewise added only where it is
        // missing, so repeated calls do not stack hosts.
        if (_adjustObject is { IsDestroyed: false }) return _adjustObject;
        var node = Node.Find(HOST_NAME) ?? new Node(HOST_NAME);
        Node.DontDestroyOnLoad(node);
        return node.GetComponent<AdjustHost>() ?? node.AddComponent<AdjustHost>();
    }

    public static void OnAttributionChanged(AttributionInfo? attribution)
    {
        // Called both by the service's change callback and by InitializeAdjust, so it can run
        // repeatedly and just overwrites the properties. A null attribution, or a null or empty
        // field, is reported as its placeholder, such as "NULL_NAME".
        BrenloSDK.UpdateUserProperty("TL_TrackerName", OrElse(attribution?.TrackerName, "NULL_NAME"));
        BrenloSDK.UpdateUserProperty("TL_UID", OrElse(attribution?.Adid, "NULL_UID"));
        BrenloSDK.UpdateUserProperty("TL_Campaign", OrElse(attribution?.Campaign, "NULL_CAMPAIGN"));
    }

    private static string OrElse(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    private static void OnEventFailure(AttributionEventFailure failure)
    {
        // The device id goes to the analytics back end below, not into the log, which people paste into reports.
        BrenloSDK.LogError("[BrenloAdjust] OnEventFailure: event " + failure.EventToken + " " + failure.Timestamp);
        BrenloSDK.SendAnalyticEvent(EVENT_FAILURE_EVENT, new Dictionary<string, object>
        {
            ["AdID"] = failure.Adid!,
            ["Timestamp"] = failure.Timestamp!,
            ["Message"] = failure.Message!,
            ["CallbackId"] = failure.CallbackId!,
            ["EventToken"] = failure.EventToken!,
        }, new Dictionary<string, object> { [BrenloAnalytics.OPTION_WITH_GAME_PROGRESS] = true });
    }

    /// <summary>There is no tracking-permission prompt on this platform: answers -1 at once.</summary>
    public static void RequestATT(Action<int>? onComplete, string? sceneName) => onComplete?.Invoke(-1);

    /// <summary>Answers whether the device's advertising id can be read (it is neither empty nor all zeros).</summary>
    public static void RetrieveIfInformationIsGatherable(Action<bool> onCallback)
    {
        ArgumentNullException.ThrowIfNull(onCallback);
        if (Services.Attribution is not { } attribution)
        {
            onCallback(false);
            return;
        }
        // The answer comes through the service's callback, so callers must not count on having it
        // when this method returns.
        attribution.GetGoogleAdId(id => onCallback(!string.IsNullOrEmpty(id) && id != ZERO_ADVERTISING_ID));
    }

    public static void TrackUCS(bool status)
    {
        if (string.IsNullOrEmpty(_adjustUCSID)) return;
        var consentEvent = new AppTrackingEvent(_adjustUCSID);
        consentEvent.addCallbackParameter(CONSENT_STATUS_PARAMETER, status ? "1" : "0");
        TrackEvent(consentEvent, null);
    }

    public static void TrackEvent(string eventName, Dictionary<string, object> dictionary)
    {
        try
        {
            // The string is used as the event token: it ends up as the EventToken that the last
            // overload passes to the service.
            var trackingEvent = new AppTrackingEvent(eventName);
            foreach (var (key, value) in dictionary) trackingEvent.addCallbackParameter(key, TextOf(value));
            TrackEvent(trackingEvent, null);
        }
        catch (Exception e)
        {
            BrenloSDK.LogError("Exception in BrenloAdjust.TrackEvent -> " + e.Message + " " + e.StackTrace);
        }
    }

    public static void TrackEvent(string eventName, Dictionary<string, string> dictionary)
    {
        // Failures, including a null dictionary, end in one error line here and do not reach the
        // caller. The overload taking an AppTrackingEvent has no such guard, so its callers need
        // their own.
        try
        {
            var trackingEvent = new AppTrackingEvent(eventName);
            foreach (var (key, value) in dictionary) trackingEvent.addCallbackParameter(key, value ?? string.Empty);
            TrackEvent(trackingEvent, null);
        }
        catch (Exception e)
        {
            BrenloSDK.LogError("Exception in BrenloAdjust.TrackEvent -> " + e.Message + " " + e.StackTrace);
        }
    }

    public static void TrackEvent(AppTrackingEvent trackingEvent, Dictionary<string, object>? additionalCallbacks)
    {
        ArgumentNullException.ThrowIfNull(trackingEvent);
        var adjustEvent = new AttributionEvent(trackingEvent.EventToken);
        // The extra pairs are added to the caller's event object itself, and before AddPairs
        // copies its lists, otherwise they would be left out. A caller that reuses one event
        // should therefore pass null, or the pairs pile up on it.
        if (additionalCallbacks is not null)
            foreach (var (key, value) in additionalCallbacks) trackingEvent.addCallbackParameter(key, TextOf(value));
        // Revenue is set only together with a currency; if either is missing the event goes out
        // without revenue.
        if (!string.IsNullOrEmpty(trackingEvent.Currency) && trackingEvent.Revenue is double revenue)
            adjustEvent.SetRevenue(revenue, trackingEvent.Currency);
        AddPairs(trackingEvent.CallbackList, adjustEvent.AddCallbackParameter);
        AddPairs(trackingEvent.PartnerList, adjustEvent.AddPartnerParameter);
        if (!string.IsNullOrEmpty(trackingEvent.TransactionId)) adjustEvent.TransactionId = trackingEvent.TransactionId;
        if (!string.IsNullOrEmpty(trackingEvent.CallbackId)) adjustEvent.CallbackId = trackingEvent.CallbackId;
        // With no service on the platform the finished event is dropped silently.
        Services.Attribution?.TrackEvent(adjustEvent);
    }

    private static void AddPairs(List<string>? flat, Action<string, string?> add)
    {
        if (flat is null) return;
        // The list holds keys and values in turn: [k1, v1, k2, v2] gives two calls. A trailing key
        // without a value is skipped: with 5 entries the loop stops at i = 4, since 5 < 5 is
        // false.
        for (var i = 0; i + 1 < flat.Count; i += 2) add(flat[i], flat[i + 1]);
    }

    public static void TrackRevenue(BrenloAdImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        var adRevenue = new AttributionAdRevenue(AD_REVENUE_SOURCE);
        // Without a figure the impression is still reported with its network, unit and placement,
        // only with no revenue set.
        if (impressionData.Revenue is double revenue) adRevenue.SetRevenue(revenue, BrenloAdImpressionData.CURRENCY_TYPE);
        adRevenue.AdRevenueNetwork = impressionData.AdNetwork;
        adRevenue.AdRevenueUnit = impressionData.AdUnit;
        adRevenue.AdRevenuePlacement = impressionData.Placement;
        Services.Attribution?.TrackAdRevenue(adRevenue);
    }

    public static void TrackRevenue(BrenloAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        var adRevenue = new AttributionAdRevenue(AD_REVENUE_SOURCE);
        if (adInfo.Revenue is double revenue) adRevenue.SetRevenue(revenue, BrenloAdInfo.CURRENCY_TYPE);
        adRevenue.AdRevenueNetwork = adInfo.AdNetwork;
        adRevenue.AdRevenueUnit = adInfo.AdUnit;
        Services.Attribution?.TrackAdRevenue(adRevenue);
    }

    /// <summary>Conversion values do not exist on this platform.</summary>
    public static void UpdateConversionValue(int conversionValue) { }

    /// <summary>
    /// The invariant culture keeps numbers the same on all devices: 1.5 becomes "1.5" even where
    /// the local decimal sign is a comma. Null becomes an empty string.
    /// </summary>
    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    internal static void ResetState()
    {
        // Clears only the two static fields; a host node that already exists is found again by
        // name on the next start.
        _adjustObject = null;
        _adjustUCSID = string.Empty;
    }
}
