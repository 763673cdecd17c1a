using Splashfield.Platform.Services;
using Ban = com.brenlo.sdk.BrenloEvent.Advertisement.Banner;
using Int = com.brenlo.sdk.BrenloEvent.Advertisement.Interstitial;
using Rew = com.brenlo.sdk.BrenloEvent.Advertisement.Rewarded;

namespace com.brenlo.sdk;

// The mediation service's notifications, each turned into ad records, bus events and analytic
// events. A handler never lets a failure out: whatever the network hands over (no ad info, empty
// names, odd numbers), the service's own call must go on and the controller stays usable.
public sealed partial class BrenloIronSource
{
    /// <summary>
    /// What one notification becomes: the bus event its record goes out under, the analytic event
    /// that follows (for a failure, the name of its error report), and for failures that may be a
    /// lack of fill, the analytic event that says so.
    /// </summary>
    private readonly record struct AdRoute(string BusEvent, string? AnalyticEvent, string? NoFillEvent = null);

    // The platform names a notification by format and kind; the catalogue has a name for each
    // pair the controller reports. A pair missing here is one it has no use for.
    private static readonly Dictionary<(AdFormat, AdEventKind), AdRoute> Routes = new()
    {
        [(AdFormat.Interstitial, AdEventKind.Loaded)] = new(Int.ON_AD_LOADED_EVENT, "AD_INT_LOADED"),
        [(AdFormat.Interstitial, AdEventKind.LoadFailed)] = new(Int.ON_AD_LOAD_FAILED_EVENT, "AD_INT_REQ_ERROR", "AD_INT_NO_FILL"),
        [(AdFormat.Interstitial, AdEventKind.Opened)] = new(Int.ON_AD_DISPLAYED_EVENT, "AD_INT_DISPLAYED"),
        [(AdFormat.Interstitial, AdEventKind.ShowFailed)] = new(Int.ON_AD_DISPLAY_FAILED_EVENT, "AD_INT_SHOW_ERROR", "AD_INT_NO_FILL"),
        [(AdFormat.Interstitial, AdEventKind.Clicked)] = new(Int.ON_AD_CLICKED_EVENT, "AD_INT_CLICKED"),
        [(AdFormat.Interstitial, AdEventKind.Closed)] = new(Int.ON_AD_HIDDEN_EVENT, "AD_INT_HIDDEN"),
        // An interstitial's revenue is reported once it has been shown.
        [(AdFormat.Interstitial, AdEventKind.ShowSucceeded)] = new(Int.ON_AD_REVENUE_PAID_EVENT, "AD_INT_REVENUE_PAID"),

        [(AdFormat.Rewarded, AdEventKind.Loaded)] = new(Rew.ON_AD_LOADED_EVENT, "AD_REW_LOADED"),
        [(AdFormat.Rewarded, AdEventKind.LoadFailed)] = new(Rew.ON_AD_LOAD_FAILED_EVENT, "AD_REW_REQ_ERROR", "AD_REW_NO_FILL"),
        [(AdFormat.Rewarded, AdEventKind.Opened)] = new(Rew.ON_AD_DISPLAYED_EVENT, "AD_REW_DISPLAYED"),
        [(AdFormat.Rewarded, AdEventKind.ShowFailed)] = new(Rew.ON_AD_DISPLAY_FAILED_EVENT, "AD_REW_SHOW_ERROR"),
        [(AdFormat.Rewarded, AdEventKind.Clicked)] = new(Rew.ON_AD_CLICKED_EVENT, "AD_REW_CLICKED"),
        [(AdFormat.Rewarded, AdEventKind.Closed)] = new(Rew.ON_AD_HIDDEN_EVENT, "AD_REW_HIDDEN"),
        // A rewarded video's revenue is reported when it grants its reward.
        [(AdFormat.Rewarded, AdEventKind.Rewarded)] = new(Rew.ON_AD_REVENUE_PAID_EVENT, "AD_REW_REVENUE_PAID"),

        [(AdFormat.Banner, AdEventKind.Loaded)] = new(Ban.ON_AD_LOADED_EVENT, "AD_BANNER_LOADED"),
        [(AdFormat.Banner, AdEventKind.LoadFailed)] = new(Ban.ON_AD_LOAD_FAILED_EVENT, "AD_BANNER_REQ_ERROR"),
        [(AdFormat.Banner, AdEventKind.Clicked)] = new(Ban.ON_AD_CLICKED_EVENT, "AD_BANNER_CLICKED"),
    };

    /// <summary>
    /// The service that holds the handlers now, or null when none does. Unsubscribe needs it to
    /// detach from the same object that Subscribe attached to.
    /// </summary>
    private IMediationService? _subscribed;

    // Handlers as fields, so subscribing and unsubscribing use the same delegates.
    private Action? _onInitialized;
    private Action<MediationImpressionData>? _onImpressionData;
    private Action<MediationAdEvent>? _onAdEvent;

    private void Subscribe(IMediationService mediation)
    {
        _subscribed = mediation;
        mediation.InitializationCompleted += _onInitialized = () => Guard("initialization", OnInitializationCompleted);
        mediation.ImpressionDataReady += _onImpressionData = data => Guard("impression data", () => OnImpressionDataReady(data));
        mediation.AdEvent += _onAdEvent = OnAdEvent;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } mediation) return;
        _subscribed = null;
        mediation.InitializationCompleted -= _onInitialized;
        mediation.ImpressionDataReady -= _onImpressionData;
        mediation.AdEvent -= _onAdEvent;
    }

    /// <summary>
    /// Runs a handler and turns an exception into a log line in which the given text names the
    /// notification. A failure skips the rest of that handler but does not undo what it already
    /// did, so the order of steps inside each handler matters.
    /// </summary>
    private static void Guard(string what, Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            BrenloSDK.LogError($"Mediation notification ({what}) failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnAdEvent(MediationAdEvent notice)
    {
        if (notice is null) return;
        var what = $"{notice.Format} {notice.Kind}";
        if (notice.Kind == AdEventKind.Unavailable)
        {
            // Nothing to report, only a reload to arrange.
            Guard(what, () => ScheduleRetry(notice.Format));
            return;
        }
        var key = (notice.Format, notice.Kind);
        if (!Routes.TryGetValue(key, out var route)) return;
        switch (key)
        {
            case (AdFormat.Banner, AdEventKind.Loaded):
                // Two steps that fail apart, in this order: the banner's revenue, then its load.
                Guard(what + " revenue", () => OnBannerRevenue(notice.Info));
                Guard(what, () => OnLoaded(notice.Format, notice.Info, route));
                break;
            case (AdFormat.Rewarded, AdEventKind.Rewarded):
                // The revenue report, then the reward itself.
                Guard(what + " revenue", () => AnnounceRevenue(notice, route));
                Guard(what, () => OnRewardedReward(notice.Placement, notice.Info));
                break;
            default:
                Guard(what, () => Handle(notice, route));
                break;
        }
    }

    private void Handle(MediationAdEvent notice, AdRoute route)
    {
        var format = notice.Format;
        switch (notice.Kind)
        {
            case AdEventKind.Loaded: OnLoaded(format, notice.Info, route); break;
            case AdEventKind.LoadFailed: OnLoadFailed(format, notice.Error, route); break;
            case AdEventKind.ShowFailed: OnShowFailed(format, notice.Error, notice.Info, route); break;
            case AdEventKind.Closed: OnClosed(format, notice.Info, route); break;
            case AdEventKind.ShowSucceeded: AnnounceRevenue(notice, route); break;
            default: Announce(route, Record(format, notice.Info, notice.Placement)); break;
        }
    }

    private static BrenloAdInfo Record(AdFormat format, MediationAdInfo? info, MediationPlacement? placement = null)
    {
        var record = BrenloAdInfo.New(BrenloIronSourceAdapter.ToBrenloAdType(format));
        BrenloIronSourceAdapter.Set(record, info);
        BrenloIronSourceAdapter.Set(record, placement);
        return record;
    }

    private static BrenloAdError ErrorRecord(AdFormat format, MediationError? error, MediationAdInfo? info = null)
    {
        var record = new BrenloAdError(BrenloIronSourceAdapter.ToBrenloAdType(format), GetBrenloAdErrorType(error));
        BrenloIronSourceAdapter.Set(record, error);
        BrenloIronSourceAdapter.Set(record.AdInfo, info);
        return record;
    }

    /// <summary>The record goes out under the route's bus event, then the analytic event; the sender is done with it.</summary>
    private static void Announce(AdRoute route, BrenloAdInfo record)
    {
        BrenloSDK.SendSDKEvent(route.BusEvent, record);
        if (route.AnalyticEvent is { } analytic) BrenloSDK.SendAnalyticEvent(analytic);
        record.Dispose();
    }

    private static void AnnounceRevenue(MediationAdEvent notice, AdRoute route)
    {
        if (!HasRevenue(notice.Info)) return;
        Announce(route, Record(notice.Format, notice.Info, notice.Placement));
    }

    /// <summary>
    /// False for missing info, a missing revenue, NaN or infinity. A revenue of 0 is finite and
    /// gives true, so it is still reported as paid.
    /// </summary>
    private static bool HasRevenue(MediationAdInfo? info) => info?.Revenue is double revenue && double.IsFinite(revenue);

    /// <summary>The format's retry timer runs for the next gap; the index moves on, stopping at the last gap.</summary>
    private void ScheduleRetry(AdFormat format)
    {
        var timer = RetryTimer(format);
        if (timer is null) return; // a failure before initialization: the initialization loads anyway
        ref var index = ref RetryIndex(format);
        var gaps = _requestGaps;
        var at = Math.Clamp(index, 0, gaps.Length - 1);
        timer.SetDuration(gaps[at]).Restart();
        index = Math.Min(index + 1, gaps.Length - 1);
    }

    private Timer? RetryTimer(AdFormat format) => format switch
    {
        AdFormat.Interstitial => _interstitialRetryRequestTimer,
        AdFormat.Rewarded => _rewardedRetryRequestTimer,
        _ => _bannerRetryRequestTimer,
    };

    private ref int RetryIndex(AdFormat format)
    {
        if (format == AdFormat.Interstitial) return ref _intRequestRetryIndex;
        if (format == AdFormat.Rewarded) return ref _rewRequestRetryIndex;
        return ref _bannerRequestRetryIndex;
    }

    // ---- impression data ----------------------------------------------------------------------

    private static void OnImpressionDataReady(MediationImpressionData? data)
    {
        // Null data is handed to the adapter as well, so the event goes out for each notification.
        // This report goes to the bus only, with no analytic event.
        var record = BrenloIronSourceAdapter.ConvertToBrenloAdImpressionData(data);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_IMPRESSION_DATA_READY, record);
    }

    // ---- the steps of each kind ---------------------------------------------------------------

    private void OnLoaded(AdFormat format, MediationAdInfo? info, AdRoute route)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                _lastLoadedIntAdInfo = info;
                _intRequestRetryIndex = 0;
                break;
            case AdFormat.Rewarded:
                if (info is not null) _lastLoadedRewAdInfo = info;
                _rewRequestRetryIndex = 0;
                if (info is not null) UserData.Save(LAST_LOADED_AD_INFO_KEY, info.ToJson());
                break;
                // A banner keeps the longest reload delay it reached: its index is never reset.
        }
        Announce(route, Record(format, info));
    }

    private void OnLoadFailed(AdFormat format, MediationError? error, AdRoute route)
    {
        ScheduleRetry(format);
        var record = ErrorRecord(format, error);
        BrenloSDK.SendSDKEvent(route.BusEvent, record);
        // Data and data-less listeners are reached by separate sends; the banner's have both.
        if (format == AdFormat.Banner) BrenloSDK.SendSDKEvent(route.BusEvent);
        SendErrorEvent(route.AnalyticEvent!, error);
        if (route.NoFillEvent is { } noFill) CheckForNoFillError(error, noFill);
        record.Dispose();
    }

    private void OnShowFailed(AdFormat format, MediationError? error, MediationAdInfo? info, AdRoute route)
    {
        Load(format);
        var record = ErrorRecord(format, error, info);
        BrenloSDK.SendSDKEvent(route.BusEvent, record);
        if (format == AdFormat.Rewarded)
            BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED,
                new Tuple<string, bool>(_rewardedImpressionSource!, _rewardedResult));
        SendErrorEvent(route.AnalyticEvent!, error, new Dictionary<string, object> { ["adNetwork"] = info?.AdNetwork ?? string.Empty });
        if (route.NoFillEvent is { } noFill) CheckForNoFillError(error, noFill);
        record.Dispose();
    }

    private void OnClosed(AdFormat format, MediationAdInfo? info, AdRoute route)
    {
        Load(format);
        var record = Record(format, info);
        if (format != AdFormat.Rewarded)
        {
            Announce(route, record);
            _isLastAdRewarded = false;
            return;
        }
        var result = new Tuple<string, bool>(_rewardedImpressionSource!, _rewardedResult);
        record.ImpressionSource = _rewardedImpressionSource;
        _rewardedImpressionSource = null;
        BrenloSDK.SendSDKEvent(route.BusEvent, record);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, result);
        BrenloSDK.SendAnalyticEvent(route.AnalyticEvent!);
        _isLastAdRewarded = true;
        record.Dispose();
    }

    private void OnRewardedReward(MediationPlacement? placement, MediationAdInfo? info)
    {
        _rewardedResult = true;
        var record = Record(AdFormat.Rewarded, info, placement);
        BrenloSDK.SendSDKEvent(Rew.ON_AD_RECEIVED_REWARD_EVENT, record);
        record.Dispose();
    }

    private static void OnBannerRevenue(MediationAdInfo? info)
    {
        if (!HasRevenue(info)) return;
        var record = Record(AdFormat.Banner, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_BANNER_START, record);
        Announce(new AdRoute(Ban.ON_AD_REVENUE_PAID_EVENT, "AD_BANNER_REVENUE_PAID_EVENT"), record);
    }
}
