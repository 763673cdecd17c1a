/*
 * Connects a mediation service to the SDK's bus and analytics for interstitial, rewarded and
 * banner ads. Subscribe attaches the handlers and Unsubscribe takes the same delegates off again.
 * Each notification runs through Guard into its handler, which usually builds a record with Record
 * or ErrorRecord and sends it through BrenloSDK. Load failures go to ScheduleRetry, which steps
 * along the gaps in _requestGaps using one timer and one index per format. For a rewarded ad,
 * OnRewardedReward sets the result flag and OnRewardedClosed reports it together with the
 * impression source.
 */
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

// The mediation service's notifications, each turned into ad records, bus events and analytic
// events. A handler never lets a failure out: whatever the network hands over (no ad info, empty
// names, odd numbers), the service's own call must go on and the controller stays usable.
public sealed partial class BrenloIronSource
{
    /// <summary>
    /// The service that holds the handlers now, or null when none does. Unsubscribe needs it to
    /// detach from the same object that Subscribe attached to.
    /// </summary>
    private IMediationService? _subscribed;

    // Handlers as fields, so subscribing and unsubscribing use the same delegates.
    private Action? _onInitialized;
    private Action<MediationImpressionData>? _onImpressionData;
    private Action<MediationAdInfo>? _onIntReady, _onIntOpened, _onIntClicked, _onIntClosed, _onIntShowSucceeded;
    private Action<MediationError>? _onIntLoadFailed, _onRewLoadFailed, _onBannerLoadFailed;
    private Action<MediationError, MediationAdInfo>? _onIntShowFailed, _onRewShowFailed;
    private Action<MediationAdInfo>? _onRewReady, _onRewAvailable, _onRewOpened, _onRewClosed;
    private Action? _onRewUnavailable;
    private Action<MediationPlacement, MediationAdInfo>? _onRewClicked, _onRewRewardedRevenue, _onRewRewardedResult;
    private Action<MediationAdInfo>? _onBannerLoadedRevenue, _onBannerLoaded, _onBannerClicked;

    /// <summary>
    /// Call Unsubscribe before subscribing again: the fields hold one set of delegates, so a second
    /// call would overwrite the first set and leave it attached with no way to remove it.
    /// </summary>
    private void Subscribe(IMediationService mediation)
    {
        _subscribed = mediation;
        // The inner assignment runs first and its value is what gets added, so the field and the
        // event hold the same delegate. Removing a newly written lambda later would match nothing.
        mediation.InitializationCompleted += _onInitialized = () => Guard("initialization", OnInitializationCompleted);
        mediation.ImpressionDataReady += _onImpressionData = data => Guard("impression data", () => OnImpressionDataReady(data));

        mediation.InterstitialReady += _onIntReady = info => Guard("interstitial ready", () => OnInterstitialReady(info));
        mediation.InterstitialLoadFailed += _onIntLoadFailed = error => Guard("interstitial load failure", () => OnInterstitialLoadFailed(error));
        mediation.InterstitialOpened += _onIntOpened = info => Guard("interstitial opened", () => OnInterstitialOpened(info));
        mediation.InterstitialShowFailed += _onIntShowFailed = (error, info) => Guard("interstitial show failure", () => OnInterstitialShowFailed(error, info));
        mediation.InterstitialClicked += _onIntClicked = info => Guard("interstitial click", () => OnInterstitialClicked(info));
        mediation.InterstitialClosed += _onIntClosed = info => Guard("interstitial closed", () => OnInterstitialClosed(info));
        mediation.InterstitialShowSucceeded += _onIntShowSucceeded = info => Guard("interstitial shown", () => OnInterstitialShowSucceeded(info));

        // Ready and available both count as a loaded ad and share one handler, yet each has its
        // own delegate, so each can be removed from its own event.
        mediation.RewardedReady += _onRewReady = info => Guard("rewarded ready", () => OnRewardedLoaded(info));
        mediation.RewardedAvailable += _onRewAvailable = info => Guard("rewarded available", () => OnRewardedLoaded(info));
        mediation.RewardedLoadFailed += _onRewLoadFailed = error => Guard("rewarded load failure", () => OnRewardedLoadFailed(error));
        mediation.RewardedUnavailable += _onRewUnavailable = () => Guard("rewarded unavailable", OnRewardedUnavailable);
        mediation.RewardedOpened += _onRewOpened = info => Guard("rewarded opened", () => OnRewardedOpened(info));
        mediation.RewardedShowFailed += _onRewShowFailed = (error, info) => Guard("rewarded show failure", () => OnRewardedShowFailed(error, info));
        mediation.RewardedClicked += _onRewClicked = (placement, info) => Guard("rewarded click", () => OnRewardedClicked(placement, info));
        mediation.RewardedClosed += _onRewClosed = info => Guard("rewarded closed", () => OnRewardedClosed(info));
        // Two subscribers, in this order: the revenue report, then the reward itself.
        mediation.RewardedRewarded += _onRewRewardedRevenue = (placement, info) => Guard("rewarded revenue", () => OnRewardedRevenue(placement, info));
        mediation.RewardedRewarded += _onRewRewardedResult = (placement, info) => Guard("reward", () => OnRewardedReward(placement, info));

        // Two subscribers again, the revenue report first. Each has its own Guard, so a failure in
        // the revenue report does not keep OnBannerLoaded from running.
        mediation.BannerLoaded += _onBannerLoadedRevenue = info => Guard("banner revenue", () => OnBannerRevenue(info));
        mediation.BannerLoaded += _onBannerLoaded = info => Guard("banner loaded", () => OnBannerLoaded(info));
        mediation.BannerLoadFailed += _onBannerLoadFailed = error => Guard("banner load failure", () => OnBannerLoadFailed(error));
        mediation.BannerClicked += _onBannerClicked = info => Guard("banner click", () => OnBannerClicked(info));
    }

    private void Unsubscribe()
    {
        // Without a subscription there is nothing to do, so repeated calls are harmless. The field
        // is cleared before the handlers come off, which makes a second call return here.
        if (_subscribed is not { } mediation) return;
        _subscribed = null;
        mediation.InitializationCompleted -= _onInitialized;
        mediation.ImpressionDataReady -= _onImpressionData;
        mediation.InterstitialReady -= _onIntReady;
        mediation.InterstitialLoadFailed -= _onIntLoadFailed;
        mediation.InterstitialOpened -= _onIntOpened;
        mediation.InterstitialShowFailed -= _onIntShowFailed;
        mediation.InterstitialClicked -= _onIntClicked;
        mediation.InterstitialClosed -= _onIntClosed;
        mediation.InterstitialShowSucceeded -= _onIntShowSucceeded;
        mediation.RewardedReady -= _onRewReady;
        mediation.RewardedAvailable -= _onRewAvailable;
        mediation.RewardedLoadFailed -= _onRewLoadFailed;
        mediation.RewardedUnavailable -= _onRewUnavailable;
        mediation.RewardedOpened -= _onRewOpened;
        mediation.RewardedShowFailed -= _onRewShowFailed;
        mediation.RewardedClicked -= _onRewClicked;
        mediation.RewardedClosed -= _onRewClosed;
        mediation.RewardedRewarded -= _onRewRewardedRevenue;
        mediation.RewardedRewarded -= _onRewRewardedResult;
        mediation.BannerLoaded -= _onBannerLoadedRevenue;
        mediation.BannerLoaded -= _onBannerLoaded;
        mediation.BannerLoadFailed -= _onBannerLoadFailed;
        mediation.BannerClicked -= _onBannerClicked;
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

    /// <summary>
    /// Builds a new record for each notification, so a listener that keeps one does not see it
    /// change when the next arrives. Info may be null; the ad type is set either way.
    /// </summary>
    private static BrenloAdInfo Record(BrenloAdType type, MediationAdInfo? info)
    {
        var record = BrenloAdInfo.New(type);
        BrenloIronSourceAdapter.Set(record, info);
        return record;
    }

    /// <summary>
    /// Fills the error's own facts and its inner ad record separately, through Set overloads chosen
    /// by argument type. Load failures come without ad info, so they leave the last argument out
    /// and the adapter gets null.
    /// </summary>
    private static BrenloAdError ErrorRecord(BrenloAdType type, MediationError? error, MediationAdInfo? info = null)
    {
        var record = new BrenloAdError(type, GetBrenloAdErrorType(error));
        BrenloIronSourceAdapter.Set(record, error);
        BrenloIronSourceAdapter.Set(record.AdInfo, info);
        return record;
    }

    /// <summary>
    /// False for missing info, a missing revenue, NaN or infinity. A revenue of 0 is finite and
    /// gives true, so it is still reported as paid.
    /// </summary>
    private static bool HasRevenue(MediationAdInfo? info) => info?.Revenue is double revenue && double.IsFinite(revenue);

    /// <summary>The format's retry timer runs for the next gap; the index moves on, stopping at the last gap.</summary>
    private void ScheduleRetry(Timer? timer, ref int index)
    {
        if (timer is null) return; // a failure before initialization: the initialization loads anyway
        var gaps = _requestGaps;
        // Needs at least one gap: with an empty array the upper bound would be -1 and Clamp would
        // throw. The clamp also keeps the lookup inside the array if the index was left beyond a
        // shorter list.
        var at = Math.Clamp(index, 0, gaps.Length - 1);
        timer.SetDuration(gaps[at]).Restart();
        // With three gaps, failures in a row use gaps[0], gaps[1], gaps[2] and then gaps[2] again,
        // while the index goes 1, 2, 2. The interstitial and rewarded handlers set their index
        // back to 0 when an ad loads.
        index = Math.Min(index + 1, gaps.Length - 1);
    }

    // ---- impression data ----------------------------------------------------------------------

    private static void OnImpressionDataReady(MediationImpressionData? data)
    {
        // Null data is handed to the adapter as well, so the event goes out for each notification.
        // This report goes to the bus only, with no analytic event.
        var record = BrenloIronSourceAdapter.ConvertToBrenloAdImpressionData(data);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_IMPRESSION_DATA_READY, record);
    }

    // ---- interstitial -------------------------------------------------------------------------

    private void OnInterstitialReady(MediationAdInfo? info)
    {
        _lastLoadedIntAdInfo = info;
        // A load ends the run of failures, so the next failure starts again from the first gap.
        _intRequestRetryIndex = 0;
        var record = Record(BrenloAdType.INTERSTITIAL, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_LOADED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_INT_LOADED");
        record.Dispose();
    }

    private void OnInterstitialLoadFailed(MediationError? error)
    {
        // The retry is scheduled before anything is reported: an exception in a later step ends up
        // in Guard and can no longer cost the next load attempt.
        ScheduleRetry(_interstitialRetryRequestTimer, ref _intRequestRetryIndex);
        var record = ErrorRecord(BrenloAdType.INTERSTITIAL, error);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_LOAD_FAILED_EVENT, record);
        SendErrorEvent("AD_INT_REQ_ERROR", error);
        CheckForNoFillError(error, "AD_INT_NO_FILL");
        record.Dispose();
    }

    private static void OnInterstitialOpened(MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.INTERSTITIAL, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAYED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_INT_DISPLAYED");
        record.Dispose();
    }

    private void OnInterstitialShowFailed(MediationError? error, MediationAdInfo? info)
    {
        // Asks for the next ad first, so a failure while reporting cannot leave the format without
        // a new request.
        LoadInterstitial();
        var record = ErrorRecord(BrenloAdType.INTERSTITIAL, error, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAY_FAILED_EVENT, record);
        // The dictionary takes non-null values, so missing info or a missing network name becomes
        // an empty text.
        SendErrorEvent("AD_INT_SHOW_ERROR", error, new Dictionary<string, object> { ["adNetwork"] = info?.AdNetwork ?? string.Empty });
        CheckForNoFillError(error, "AD_INT_NO_FILL");
        record.Dispose();
    }

    private static void OnInterstitialClicked(MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.INTERSTITIAL, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_CLICKED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_INT_CLICKED");
        record.Dispose();
    }

    private static void OnInterstitialClosed(MediationAdInfo? info)
    {
        LoadInterstitial();
        var record = Record(BrenloAdType.INTERSTITIAL, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_INT_HIDDEN");
        // Set last, so an exception in an earlier step leaves the previous value. OnRewardedClosed
        // sets the same flag to true.
        _isLastAdRewarded = false;
        record.Dispose();
    }

    private static void OnInterstitialShowSucceeded(MediationAdInfo? info)
    {
        // Without a usable revenue neither the paid event nor its analytic event is sent. That the
        // ad was displayed is reported separately by OnInterstitialOpened.
        if (!HasRevenue(info)) return;
        var record = Record(BrenloAdType.INTERSTITIAL, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_AD_REVENUE_PAID_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_INT_REVENUE_PAID");
        record.Dispose();
    }

    // ---- rewarded -----------------------------------------------------------------------------

    private void OnRewardedLoaded(MediationAdInfo? info)
    {
        // Without info the last known ad stays in memory and in the saved data, but the retry
        // index is still reset and the loaded event still goes out.
        if (info is not null) _lastLoadedRewAdInfo = info;
        _rewRequestRetryIndex = 0;
        if (info is not null) UserData.Save(LAST_LOADED_AD_INFO_KEY, info.ToJson());
        var record = Record(BrenloAdType.REWARDED, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_LOADED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_REW_LOADED");
        record.Dispose();
    }

    private void OnRewardedLoadFailed(MediationError? error)
    {
        // Uses the timer and index that OnRewardedUnavailable also uses, and schedules before
        // reporting, as for interstitials.
        ScheduleRetry(_rewardedRetryRequestTimer, ref _rewRequestRetryIndex);
        var record = ErrorRecord(BrenloAdType.REWARDED, error);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_LOAD_FAILED_EVENT, record);
        SendErrorEvent("AD_REW_REQ_ERROR", error);
        CheckForNoFillError(error, "AD_REW_NO_FILL");
        record.Dispose();
    }

    /// <summary>
    /// Treated as a failed load for the retry only; nothing is sent. Because timer and index are
    /// shared, a load failure at index 0 followed by this notification restarts the timer with
    /// gaps[1] in place of gaps[0].
    /// </summary>
    private void OnRewardedUnavailable() => ScheduleRetry(_rewardedRetryRequestTimer, ref _rewRequestRetryIndex);

    private static void OnRewardedOpened(MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.REWARDED, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_DISPLAYED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_REW_DISPLAYED");
        record.Dispose();
    }

    private void OnRewardedShowFailed(MediationError? error, MediationAdInfo? info)
    {
        LoadRewarded();
        var record = ErrorRecord(BrenloAdType.REWARDED, error, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_DISPLAY_FAILED_EVENT, record);
        // A failed show also sends a result, so a listener waiting for the outcome gets one even
        // though this handler sends no hidden event.
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED,
            new Tuple<string, bool>(_rewardedImpressionSource!, _rewardedResult));
        SendErrorEvent("AD_REW_SHOW_ERROR", error, new Dictionary<string, object> { ["adNetwork"] = info?.AdNetwork ?? string.Empty });
        record.Dispose();
    }

    private static void OnRewardedClicked(MediationPlacement? placement, MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.REWARDED, info);
        BrenloIronSourceAdapter.Set(record, placement);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_CLICKED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_REW_CLICKED");
        record.Dispose();
    }

    private void OnRewardedClosed(MediationAdInfo? info)
    {
        LoadRewarded();
        // Taken before the source is cleared below, or the result would carry null. The flag comes
        // from OnRewardedReward, so a reward has to be notified before the close to count here.
        var result = new Tuple<string, bool>(_rewardedImpressionSource!, _rewardedResult);
        var record = Record(BrenloAdType.REWARDED, info);
        record.ImpressionSource = _rewardedImpressionSource;
        // Cleared before the events go out: clearing afterwards could wipe a source set for
        // another show in the meantime. The record and the result already hold the old value.
        _rewardedImpressionSource = null;
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_HIDDEN_EVENT, record);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, result);
        BrenloSDK.SendAnalyticEvent("AD_REW_HIDDEN");
        _isLastAdRewarded = true;
        record.Dispose();
    }

    private static void OnRewardedRevenue(MediationPlacement? placement, MediationAdInfo? info)
    {
        // Leaves only the revenue report out. The reward itself is handled by OnRewardedReward,
        // which is subscribed separately and runs next.
        if (!HasRevenue(info)) return;
        var record = Record(BrenloAdType.REWARDED, info);
        BrenloIronSourceAdapter.Set(record, placement);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_REVENUE_PAID_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_REW_REVENUE_PAID");
        record.Dispose();
    }

    private void OnRewardedReward(MediationPlacement? placement, MediationAdInfo? info)
    {
        // Set before the record is built and sent, so a failure in those steps cannot lose the
        // reward: OnRewardedClosed still reads true.
        _rewardedResult = true;
        var record = Record(BrenloAdType.REWARDED, info);
        BrenloIronSourceAdapter.Set(record, placement);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_AD_RECEIVED_REWARD_EVENT, record);
        record.Dispose();
    }

    // ---- banner -------------------------------------------------------------------------------

    private static void OnBannerRevenue(MediationAdInfo? info)
    {
        // Also holds back AD_BANNER_START, which is sent only from here in this class's handlers.
        // OnBannerLoaded has no such check and reports the load with or without revenue.
        if (!HasRevenue(info)) return;
        var record = Record(BrenloAdType.BANNER, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_BANNER_START, record);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Banner.ON_AD_REVENUE_PAID_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_BANNER_REVENUE_PAID_EVENT");
        record.Dispose();
    }

    private static void OnBannerLoaded(MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.BANNER, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Banner.ON_AD_LOADED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_BANNER_LOADED");
        record.Dispose();
    }

    private void OnBannerLoadFailed(MediationError? error)
    {
        // Banners step through the same gaps as the other formats but with their own timer and
        // index, so failures of one format do not lengthen the wait of another.
        ScheduleRetry(_bannerRetryRequestTimer, ref _bannerRequestRetryIndex);
        var record = ErrorRecord(BrenloAdType.BANNER, error);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Banner.ON_AD_LOAD_FAILED_EVENT, record);
        // Data and data-less listeners are reached by separate sends.
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Banner.ON_AD_LOAD_FAILED_EVENT);
        SendErrorEvent("AD_BANNER_REQ_ERROR", error);
        record.Dispose();
    }

    private static void OnBannerClicked(MediationAdInfo? info)
    {
        var record = Record(BrenloAdType.BANNER, info);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Banner.ON_AD_CLICKED_EVENT, record);
        BrenloSDK.SendAnalyticEvent("AD_BANNER_CLICKED");
        record.Dispose();
    }
}
