/*
 * Listens to ad events and turns them into attribution events, analytic events and stored revenue
 * sums. Init subscribes the handlers; an interstitial or rewarded start adds its revenue and is
 * then reported, while a banner start is only remembered and is reported when its revenue arrives.
 * Saving a format's sum goes through SetProperty, and ReCalculateLTVSum, registered for changes of
 * the three sums, rebuilds the total and sends the conversion events that are due. The ids, the
 * timer and the last sent grid value are shared static state, filled only once the start-up events
 * have occurred. Most handlers catch their own exceptions and log them, so a reporting failure
 * does not reach the sender of the ad event.
 */
using System.Globalization;
using Splashfield.Platform;
using Splashfield.Platform.Services;
using Props = com.brenlo.sdk.SDKConstants.UserDataKeys.UserProperties;
using SessionKeys = com.brenlo.sdk.SDKConstants.UserSessionDataKeys;

namespace com.brenlo.sdk;

/// <summary>
/// Turns the mediation controller's ad facts into business tracking: attribution and analytic
/// events per ad start and per show request, the estimated lifetime value (LTV) per ad format and
/// in total with conversion events on a fixed grid, game-analytics ad events, impression revenue
/// for attribution, and the custom attribution events of <see cref="BrenloSDK.SendAppTrackingEvent"/>.
/// </summary>
public static partial class BrenloAppTracking
{
    public enum AdType
    {
        Banner = 0,
        Interstitial = 1,
        Rewarded = 2,
    }

    /// <summary>
    /// What the starts and show requests of one format are counted and reported under. A banner has
    /// no show requests, no start counts and no lifetime-value share of its own at the start: its
    /// revenue is counted when it is paid.
    /// </summary>
    private sealed record AdFormatKeys(
        SDKConfig.SDKConfigKeys StartToken,
        string StartEvent,
        SDKConfig.SDKConfigKeys? OppToken = null,
        string? OppEvent = null,
        string? LtvKey = null,
        string? Description = null,
        string? StartCountKey = null,
        string? ShowCountKey = null);

    /// <summary>
    /// Each AdType needs an entry, since the lookups index the dictionary directly. The banner's
    /// leaves the optional keys null, and TrackAdStart takes that as the sign to skip the start and
    /// show counts.
    /// </summary>
    private static readonly Dictionary<AdType, AdFormatKeys> FormatKeys = new()
    {
        [AdType.Interstitial] = new(SDKConfig.SDKConfigKeys.STR_ADJUST_INTERSTITIAL_EVENT_ID, "AD_INT_START",
            SDKConfig.SDKConfigKeys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID, "AD_INT_OPP",
            Props.EST_LTV_INT, "an interstitial", Props.USER_INT_START_COUNT, SessionKeys.INT_SHOW_COUNT),
        [AdType.Rewarded] = new(SDKConfig.SDKConfigKeys.STR_ADJUST_REWARDED_EVENT_ID, "AD_REW_START",
            SDKConfig.SDKConfigKeys.STR_ADJUST_REWARDED_OPP_EVENT_ID, "AD_REW_OPP",
            Props.EST_LTV_REW, "a rewarded video", Props.USER_REW_START_COUNT, SessionKeys.REW_SHOW_COUNT),
        [AdType.Banner] = new(SDKConfig.SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID, "AD_BANNER_START"),
    };

    /// <summary>
    /// The upper ends of the three finer grid zones; the step size is in the name, the limit is the
    /// value. The grid goes by 0.001 up to 0.05, by 0.002 up to 0.1, by 0.005 up to 0.6 and by 0.01
    /// beyond. At a limit the coarser step begins: after 0.05 comes 0.052, after 0.1 comes 0.105
    /// and after 0.6 comes 0.61.
    /// </summary>
    public const double _0_001_TILL = 0.05;
    public const double _0_002_TILL = 0.1;
    public const double _0_005_TILL = 0.6;
    public const string LAST_SENT_EST_LTV = "_lastSentEstLTV";
    public const string EVENT_PREFIX = "TL_conv_est_";
    public const string NOT_SET = "NOT-SET";
    /// <summary>
    /// The least the banner's sum may hold: the network sends negative revenue as a correction and
    /// that sum takes it as it comes; the interstitial and rewarded sums never go below 0.
    /// </summary>
    public const double LOWEST_BANNER_SUM = -StoredCounter.MaxAmount;
    /// <summary>
    /// One step below zero, so that the first grid value due is 0 itself: -0.001 + 0.001 = 0, sent
    /// as "TL_conv_est_0f000". Starting from 0 would make 0.001 the first event.
    /// </summary>
    private const double INITIAL_LAST_SENT = -0.001;
    private const string EXCEPTION_FORMAT = "BrenloAppTracking Send App Tracking Analytic Exception \n|-{0}\n |-{1}";

    /// <summary>
    /// Shared by many sends, so it must not be altered for a single one.
    /// </summary>
    private static readonly Dictionary<string, object> _options_WithProgressTracking = new() { [BrenloAnalytics.OPTION_WITH_GAME_PROGRESS] = true };
    private static readonly Dictionary<string, object> _conversionOptions = new()
    {
        [BrenloAnalytics.OPTION_SELECTED_PLATFORMS] = new[] { SDKConstants.AnalyticPlatforms.FIREBASE },
    };

    // Progress entries that attribution events carry.
    private static readonly string[] _attributionProgressKeys =
    [
        InGameAnalyticsProvider.LEVEL_INDEX, InGameAnalyticsProvider.LEVEL_TAG,
        InGameAnalyticsProvider.TRIGGER_ACTION, InGameAnalyticsProvider.PREV_OPP_LEVEL_INDEX,
    ];

    /// <summary>
    /// Maps an option of a custom event to the action that extends its data.
    /// CustomAppTrackingEventHandler runs the actions in list order, and only for options that the
    /// event carries.
    /// </summary>
    private static readonly List<(string Option, Action<Dictionary<string, object>, object?> Action)> _optionalExecutions = new()
    {
        (BrenloAnalytics.OPTION_WITH_GAME_PROGRESS, AddAttributionProgress),
    };

    /// <summary>
    /// The latest banner start, kept until BannerRevenueCallbackHandler reports it together with
    /// its revenue.
    /// </summary>
    private static object? _lastBannerData;
    private static string _ironSourceAppWiseUserID = NOT_SET;
    private static string _adjustAdID = NOT_SET;
    private static com.brenlo.sdk.Timer _timer = new();
    /// <summary>
    /// The highest grid value already sent as a conversion event; the next event due is one grid
    /// step above it. It is also saved under LAST_SENT_EST_LTV, so a later run can continue from
    /// there.
    /// </summary>
    private static double _lastSentEstLTV;
    /// <summary>
    /// One event object reused for each revenue report, or null when no token is configured, in
    /// which case TrackFacebookRevenue does nothing.
    /// </summary>
    private static AppTrackingEvent? _facebookILRDEvent;
    private static readonly Action<object?> _reCalculate = ReCalculateLTVSum;

    // ---- start-up -----------------------------------------------------------------------------

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        // Only the subscriptions are made here. The handlers may run before the tracker is
        // initialised; until then the two ids are reported as NOT_SET.
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_ERROR, AdErrorHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_INT_G_OPP, AdIntGapOppHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_INT_M_OPP, AdIntMissedOppHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_INT_OPP, IntOppCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_REW_OPP, RewOppCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_BANNER_START, BannerStartCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_INT_START, IntStartCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_REW_START, RewStartCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.Advertisement.Banner.ON_AD_REVENUE_PAID_EVENT, BannerRevenueCallbackHandler);
        BrenloSDK.AddListener(BrenloEvent.Advertisement.ON_IMPRESSION_DATA_READY, OnImpressionDataReady);
        BrenloSDK.AddListener(BrenloEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT, CustomAppTrackingEventHandler);

        // Registered for the three format sums but not for EST_LTV_ALL, because ReCalculateLTVSum
        // writes that key itself and a callback on it would lead back into the same method.
        UserData.AddAlteringCallback(Props.EST_LTV_INT, _reCalculate);
        UserData.AddAlteringCallback(Props.EST_LTV_REW, _reCalculate);
        UserData.AddAlteringCallback(Props.EST_LTV_BANNER, _reCalculate);

        // The tracker id is read in a separate subscription to the same event further down,
        // because it is stored only when the attribution is known.
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED, OnAppTrackerInitialized);
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT,
            static () => _ironSourceAppWiseUserID = Text(SDKConstants.UserDataKeys.USER_APP_WISE_UID));
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED,
            static () => _adjustAdID = Text(Props.USER_TRACKER_UID));
    }

    private static string Text(string key)
    {
        var value = UserData.Load<object?>(key, null);
        // Numbers are written in the invariant culture, so an id stored as a number reads the same
        // on all devices. A missing value gives NOT_SET, never null.
        return value is null ? NOT_SET : Convert.ToString(value, CultureInfo.InvariantCulture) ?? NOT_SET;
    }

    private static void OnAppTrackerInitialized()
    {
        BrenloAdjust.RetrieveIfInformationIsGatherable(static gatherable => BrenloSDK.UpdateUserProperty(Props.USER_CAN_GATHER_INFORMATION, gatherable ? 1 : 0));
        // Without this the grid would begin again on each run and repeat events already sent. The
        // fallback applies when nothing has been stored yet.
        _lastSentEstLTV = StoredCounter.ReadAmount(LAST_SENT_EST_LTV, INITIAL_LAST_SENT);
        // The huge duration makes the timer a stopwatch: HandleAdOppTracking reads only its
        // elapsed time and nothing here waits for its end.
        _timer.SetDuration(float.MaxValue).Start();
    }

    // ---- simple handlers ------------------------------------------------------------------------

    private static void AdErrorHandler(object data)
    {
        if (data is Tuple<string, Dictionary<string, object>> error) BrenloSDK.SendAnalyticEvent(error.Item1, error.Item2);
    }

    private static void AdIntGapOppHandler() => BrenloSDK.SendAnalyticEvent("AD_INT_GOPP", null, _options_WithProgressTracking);

    private static void AdIntMissedOppHandler() => BrenloSDK.SendAnalyticEvent("AD_INT_MOPP", null, _options_WithProgressTracking);

    private static void IntOppCallbackHandler() => HandleAdOppTracking(AdType.Interstitial);

    private static void RewOppCallbackHandler() => HandleAdOppTracking(AdType.Rewarded);

    /// <summary>
    /// Nothing is sent yet, because the revenue that belongs in the start event is not settled
    /// until the revenue handler has run.
    /// </summary>
    private static void BannerStartCallbackHandler(object record) => _lastBannerData = record;

    private static void IntStartCallbackHandler(object record)
    {
        if (record is BrenloAdInfo info) HandleAdStartTracking(info, AdType.Interstitial);
    }

    private static void RewStartCallbackHandler(object record)
    {
        if (record is BrenloAdInfo info) HandleAdStartTracking(info, AdType.Rewarded);
    }

    private static void OnImpressionDataReady(object record)
    {
        if (record is not BrenloAdImpressionData impression) return;
        // TrackRevenue does not catch anything itself, so an exception is logged here and does not
        // travel back into the event dispatch.
        try { BrenloAdjust.TrackRevenue(impression); }
        catch (Exception e) { LogException(e); }
    }

    // ---- revenue --------------------------------------------------------------------------------

    /// <summary>
    /// Adds <paramref name="amount"/> to the sum under <paramref name="key"/> and returns true, or
    /// refuses it with one error line when it would corrupt the sum: not a finite number, or taking
    /// the sum out of the range it is read back in (beyond that it would be dropped as damage).
    /// </summary>
    private static bool AddToSum(string key, double lowest, double revenue, double amount, string what)
    {
        // Revenue and amount are both tested, because the caller may have clamped the amount. An
        // infinite or NaN figure turns the sum into NaN, and NaN fails both comparisons below, so
        // one test covers bad figures and range. With 0.20 stored and an amount of 0.05 the new
        // sum is 0.25; with lowest 0, an amount that led to -0.01 would be refused and the stored
        // sum left as it was.
        var sum = double.IsFinite(revenue) && double.IsFinite(amount) ? StoredCounter.ReadAmount(key, 0, lowest) + amount : double.NaN;
        if (sum >= lowest && sum <= StoredCounter.MaxAmount)
        {
            SetProperty(key, sum);
            return true;
        }
        BrenloSDK.LogError(string.Format(CultureInfo.InvariantCulture,
            "Refused the revenue {0} of {1}: it is not a finite number, or it would take {2} out of the range from {3} to {4}; it is not added to the lifetime value.",
            revenue, what, key, lowest, StoredCounter.MaxAmount));
        return false;
    }

    // The sum is stored at once as well as reported: the property's own echo comes only once
    // analytics is up, and a second ad before that would otherwise add to a stale sum.
    private static void SetProperty(string key, object value)
    {
        // Saved before it is reported, so the next ReadAmount or ReadCount already sees the new
        // value.
        UserData.Save(key, value);
        BrenloSDK.UpdateUserProperty(key, value);
    }

    private static void BannerRevenueCallbackHandler(object record)
    {
        if (record is not BrenloAdInfo info) return;
        // Stays false when the revenue is missing or refused. The banner's start is then still
        // reported below, but without a revenue parameter.
        var accepted = false;
        try
        {
            // No lower bound of 0: a negative figure is the network correcting what it paid before.
            if (info.Revenue is { } revenue && AddToSum(Props.EST_LTV_BANNER, LOWEST_BANNER_SUM, revenue, revenue, "a banner"))
            {
                // Set before the two sends, so an exception in either does not take the revenue
                // out of the start event: by then it is already in the sum.
                accepted = true;
                BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.ROAS, info);
                TrackFacebookRevenue(revenue);
            }
        }
        catch (Exception e) { LogException(e); }
        // The controller announces the banner just before its revenue, so the last one is this one.
        if (_lastBannerData is BrenloAdInfo banner) TrackAdStart(banner, AdType.Banner, accepted ? ValidOrNull(banner.Revenue) : null);
    }

    // ---- ad starts ------------------------------------------------------------------------------

    public static void HandleAdStartTracking(BrenloAdInfo record, AdType type)
    {
        // Adding the revenue here as well would count it twice, so the banner branch only reports
        // the start.
        if (type == AdType.Banner)
        {
            // A banner's revenue is counted by its revenue handler.
            TrackAdStart(record, type, ValidOrNull(record.Revenue));
            return;
        }
        // Stays null if the figure is missing, refused or an exception occurs first; the start
        // itself is tracked in each case. A revenue of -0.02 adds Math.Max(0, -0.02) = 0 to the
        // sum but is still reported as -0.020000.
        double? revenue = null;
        try
        {
            var keys = FormatKeys[type];
            // A negative figure adds nothing to these sums, but it is still the start's revenue.
            if (record.Revenue is { } amount
                && AddToSum(keys.LtvKey!, 0, amount, Math.Max(0, amount), keys.Description!))
            {
                revenue = amount;
                if (type == AdType.Interstitial) TrackFacebookRevenue(amount);
            }
        }
        catch (Exception e) { LogException(e); }
        TrackAdStart(record, type, revenue);
    }

    // The attribution and analytic events of one ad start; revenue is the accepted figure, or none.
    private static void TrackAdStart(BrenloAdInfo record, AdType type, double? revenue)
    {
        try
        {
            var keys = FormatKeys[type];
            // An unconfigured token falls back to an empty string, so a missing setting does not
            // stop the analytic event that follows.
            var token = SDKConfig.GetConfigSafe(keys.StartToken, string.Empty);
            var trackingEvent = new AppTrackingEvent(token);
            var data = new Dictionary<string, object>();

            // True only for formats that have both count keys, so a banner carries no "ShowOrder"
            // and raises no counter.
            if (keys is { StartCountKey: { } countKey, ShowCountKey: { } showKey })
            {
                // Two different counters: this one is kept in the user data across sessions and
                // reported as a property, while the show order below lives in the session data. If
                // the session count is 2, this start is sent as "3" and 3 is stored.
                SetProperty(countKey, StoredCounter.ReadCount(countKey, 0) + 1);
                var showOrder = SessionCount(showKey) + 1;
                var showOrderText = showOrder.ToString(CultureInfo.InvariantCulture);
                trackingEvent.addCallbackParameter("ShowOrder", showOrderText);
                data["ShowOrder"] = showOrderText;
                // HandleAdOppTracking reads this count to tell a session's first request from
                // later ones, so it must be raised at each start.
                UserSessionData.SetUserSessionValue(showKey, showOrder);
            }

            trackingEvent.addCallbackParameter("med", "ironSrc");
            trackingEvent.addCallbackParameter("auctionId", record.AuctionID ?? string.Empty);
            trackingEvent.addCallbackParameter("adUnit", record.AdUnit ?? string.Empty);
            trackingEvent.addCallbackParameter("country", record.Country ?? string.Empty);
            trackingEvent.addCallbackParameter("ab", record.AB ?? string.Empty);
            trackingEvent.addCallbackParameter("segmentName", record.SegmentName ?? string.Empty);
            trackingEvent.addCallbackParameter("adNetwork", record.AdNetwork ?? string.Empty);
            trackingEvent.addCallbackParameter("instanceName", record.InstanceName ?? string.Empty);
            trackingEvent.addCallbackParameter("instanceId", record.InstanceId ?? string.Empty);
            trackingEvent.addCallbackParameter("precision", record.Precision ?? string.Empty);
            trackingEvent.addCallbackParameter("encryptedCPM", record.EncryptedCPM ?? string.Empty);
            trackingEvent.addCallbackParameter("impSource", record.ImpressionSource ?? string.Empty);
            trackingEvent.addCallbackParameter("is_user_id", _ironSourceAppWiseUserID);
            trackingEvent.addCallbackParameter("adjust_ad_id", _adjustAdID);
            // Left out, not sent as 0, when no figure was accepted, so a refused revenue cannot be
            // mistaken for a real zero. Otherwise it has six decimals with a point: 0.0123 becomes
            // "0.012300".
            if (revenue is { } r) trackingEvent.addCallbackParameter("revenue", r.ToString("F6", CultureInfo.InvariantCulture));
            if (ValidOrNull(record.LifetimeRevenue) is { } lifetime) trackingEvent.addCallbackParameter("lifetimeRevenue", lifetime.ToString("F6", CultureInfo.InvariantCulture));
            trackingEvent.addCallbackParameter("UserLTV", StoredCounter.ReadAmount(Props.EST_LTV_ALL, 0, LOWEST_BANNER_SUM).ToString("F6", CultureInfo.CurrentCulture));

            // The progress entries are passed separately, and TrackEvent adds them to the callback
            // parameters before sending.
            BrenloAdjust.TrackEvent(trackingEvent, AttributionProgress());

            // The analytic event gets a smaller set than the attribution event: revenue, lifetime
            // value, auction id, precision and encrypted CPM are not in it. The name is built from
            // the format's entry, for example "AD_INT_START_IronSource".
            data["adUnit"] = record.AdUnit ?? string.Empty;
            data["country"] = record.Country ?? string.Empty;
            data["ab"] = record.AB ?? string.Empty;
            data["segmentName"] = record.SegmentName ?? string.Empty;
            data["adNetwork"] = record.AdNetwork ?? string.Empty;
            data["instanceName"] = record.InstanceName ?? string.Empty;
            data["instanceId"] = record.InstanceId ?? string.Empty;
            data["impSource"] = record.ImpressionSource ?? string.Empty;
            data["is_user_id"] = _ironSourceAppWiseUserID;
            data["adjust_ad_id"] = _adjustAdID;
            BrenloSDK.SendAnalyticEvent(keys.StartEvent + "_IronSource", data, _options_WithProgressTracking);

            // A banner's ROAS event was already sent by BannerRevenueCallbackHandler, so sending
            // it here too would double it. The other formats send it only for revenue that went
            // into the sum.
            if (type != AdType.Banner && revenue is not null) BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.ROAS, record);
        }
        catch (Exception e) { LogException(e); }
    }

    /// <summary>
    /// Turns NaN and the infinities into null, so that callers have just one case to test before
    /// they format a figure.
    /// </summary>
    private static double? ValidOrNull(double? value) => value is { } v && double.IsFinite(v) ? v : null;

    /// <summary>
    /// A stored value that is not an int counts as 0, as if nothing had been shown in the session.
    /// </summary>
    private static int SessionCount(string key) =>
        UserSessionData.GetUserSessionValue(key, 0) is int count ? count : 0;

    // The present entries among level index, level tag, trigger action and previous opportunity's level.
    private static Dictionary<string, object> AttributionProgress()
    {
        // Keys the game has not set are left out, so the result may be empty but is never null. A
        // new dictionary is built on each call, so callers may change it.
        var progress = GameProgressParameters.Get();
        var extra = new Dictionary<string, object>();
        foreach (var key in _attributionProgressKeys)
            if (progress.TryGetValue(key, out var value)) extra[key] = value;
        return extra;
    }

    private static void AddAttributionProgress(Dictionary<string, object> data, object? option)
    {
        // Only a boxed true switches the progress on; false, null or a value of another type
        // leaves the data alone.
        if (option is not true) return;
        // TryAdd lets the event's own entries win: a key the sender has already set keeps its
        // value.
        foreach (var (key, value) in AttributionProgress()) data.TryAdd(key, value);
    }

    // ---- show requests ------------------------------------------------------------------------

    public static void HandleAdOppTracking(AdType type)
    {
        try
        {
            var interstitial = type == AdType.Interstitial;
            // Only full-screen formats have show requests.
            var keys = FormatKeys[type];
            // Requires a format whose entry has show-request keys. For a banner OppToken is null,
            // so reading its Value throws, and the catch below logs that without sending anything.
            var token = SDKConfig.GetConfigSafe(keys.OppToken!.Value, string.Empty);
            // The session count is raised when an ad starts, not when one is requested, so
            // requests before the session's first start are all marked "first" and later ones
            // "gap".
            var first = SessionCount(keys.ShowCountKey!) == 0;
            string status;
            // The gap is tested before readiness, so an interstitial that is loaded but asked for
            // too early reports "gapNotReached", not "showed". Rewarded videos have no gap and
            // depend on readiness alone.
            if (interstitial) status = BrenloSDK.IsInterstitialInGap() ? "gapNotReached" : BrenloSDK.IsInterstitialAdReady() ? "showed" : "notFilled";
            else status = BrenloSDK.IsRewardedAdReady() ? "showed" : "notFilled";
            var data = new Dictionary<string, object>
            {
                [first ? "first" : "gap"] = _timer.ElapsedTime.ToString("F2", CultureInfo.InvariantCulture),
                ["status"] = status,
                ["is_user_id"] = _ironSourceAppWiseUserID,
                ["adjust_ad_id"] = _adjustAdID,
            };
            BrenloSDK.SendAppTrackingEvent(token, data, _options_WithProgressTracking);
            BrenloSDK.SendAnalyticEvent(keys.OppEvent!, data, _options_WithProgressTracking);
        }
        catch (Exception e) { LogException(e); }
    }

    // ---- custom attribution events ----------------------------------------------------------

    private static void CustomAppTrackingEventHandler(object triple)
    {
        // A record of another type, or null, is ignored. The dictionaries in the tuple may be null
        // and are dealt with below.
        if (triple is not Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>(var token, var given, var options)) return;
        // The actions write into the sender's own dictionary when one is given; a new one is made
        // only for null, since TrackEvent has to enumerate it.
        var data = given ?? new Dictionary<string, object>();
        if (options is not null)
            foreach (var (option, action) in _optionalExecutions)
                if (options.TryGetValue(option, out var value)) action(data, value);
        BrenloAdjust.TrackEvent(token, data);
    }

    // ---- the Facebook revenue event ---------------------------------------------------------

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void InitializeFacebookILRD()
    {
        // A missing or empty token leaves the event null, which turns this revenue report off for
        // the whole run.
        var token = SDKConfig.GetConfigSafe<string?>(SDKConfig.SDKConfigKeys.STR_ADJUST_FACEBOOK_ILRD_EVENT_ID, null);
        if (!string.IsNullOrEmpty(token)) _facebookILRDEvent = new AppTrackingEvent(token);
    }

    private static void TrackFacebookRevenue(double revenue)
    {
        if (_facebookILRDEvent is not { } facebookEvent) return;
        // The event object is shared, so the amount must be set anew before each send. Passing
        // null as the extra pairs keeps its callback list from growing. Exceptions are left to the
        // callers, which both call this inside a try block.
        facebookEvent.setRevenue(revenue, BrenloAdInfo.CURRENCY_TYPE);
        BrenloAdjust.TrackEvent(facebookEvent, null);
    }

    private static void LogException(Exception e) =>
        BrenloSDK.LogError(string.Format(CultureInfo.InvariantCulture, EXCEPTION_FORMAT, e.Message, e.StackTrace));

    internal static double LastSentEstLTV => _lastSentEstLTV;
    internal static string AdjustAdId => _adjustAdID;

    internal static void ResetState()
    {
        // Returns the changeable static fields to their declared starting values. The stored sums
        // and the stored last sent value are not touched; OnAppTrackerInitialized reads the latter
        // again, and the Facebook event stays off until InitializeFacebookILRD has run.
        _lastBannerData = null;
        _ironSourceAppWiseUserID = NOT_SET;
        _adjustAdID = NOT_SET;
        _timer = new com.brenlo.sdk.Timer();
        _lastSentEstLTV = 0;
        _facebookILRDEvent = null;
    }
}
