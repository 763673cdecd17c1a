/*
 * Stands in for the ad network in the controller tests. Calls from the code under test are noted
 * as short texts in Calls, or in MetaData for metadata pairs, and nothing happens by itself: the
 * test plays the network's part through the Raise methods. These all end in the service's events,
 * whose handlers run before the Raise call returns, so a test can assert on the next line. The two
 * loaded flags decide what IsReady answers; a ready notification sets them and Show clears them.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Sdk.Tests.Ads;

/// <summary>A mediation service the test drives: it records every call and raises notifications on demand.</summary>
internal sealed class FakeMediation : IMediationService
{
    /// <summary>
    /// Entries are a name, or a name, a colon and the argument, as in "SetConsent:True" or
    /// "ShowRewarded:skin". Tests compare these texts exactly, and some clear the list to look only
    /// at what follows.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string Key, string Value)> MetaData = new();
    /// <summary>
    /// A test may set this directly to make an ad available without any notification, which leaves
    /// the controller without an ad info.
    /// </summary>
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }
    public string? AppKey, UserId;
    public IReadOnlyList<AdFormat>? Units;

    /// <summary>
    /// Matches the whole entry, so Count("LoadBanner") does not find "LoadBanner:Bottom".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Init(string appKey, IReadOnlyList<AdFormat> adUnits) { AppKey = appKey; Units = adUnits; Calls.Add("Init"); }
    public void SetUserId(string userId) { UserId = userId; Calls.Add("SetUserId"); }
    public void SetPauseGame(bool pause) => Calls.Add("SetPauseGame:" + pause);
    /// <summary>
    /// Kept apart from Calls, in the order of arrival, because tests look at the first pair.
    /// </summary>
    public void SetMetaData(string key, string value) => MetaData.Add((key, value));
    public void SetConsent(bool consent) => Calls.Add("SetConsent:" + consent);
    public void SetManualLoadRewardedVideo(bool manual) => Calls.Add("Manual:" + manual);
    public void OnApplicationPause(bool paused) => Calls.Add("Pause:" + paused);
    public void ValidateIntegration() => Calls.Add("Validate");
    public void LaunchTestSuite() => Calls.Add("TestSuite");

    /// <summary>
    /// Only notes the request; no ad becomes ready until the test raises it. A banner load without
    /// a layout is noted as "LoadBanner:" with nothing after the colon.
    /// </summary>
    public void Load(AdFormat format, MediationBannerLayout? bannerLayout = null) => Calls.Add(format switch
    {
        AdFormat.Interstitial => "LoadInterstitial",
        AdFormat.Rewarded => "LoadRewarded",
        _ => "LoadBanner:" + bannerLayout?.Position,
    });

    public bool IsReady(AdFormat format) => format switch
    {
        AdFormat.Interstitial => InterstitialLoaded,
        AdFormat.Rewarded => RewardedLoaded,
        _ => false,
    };

    /// <summary>
    /// Uses up the loaded ad, so the test has to raise ready again before another show. Opened,
    /// closed and reward notifications do not follow by themselves. Any format other than
    /// Interstitial is treated as rewarded.
    /// </summary>
    public void Show(AdFormat format, string? placement)
    {
        Calls.Add((format == AdFormat.Interstitial ? "ShowInterstitial:" : "ShowRewarded:") + placement);
        if (format == AdFormat.Interstitial) InterstitialLoaded = false;
        else RewardedLoaded = false;
    }

    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");

    public event Action? InitializationCompleted;
    public event Action<MediationImpressionData>? ImpressionDataReady;
    public event Action<MediationAdEvent>? AdEvent;

    /// <summary>
    /// Arguments that are left out reach the handler as null. An exception thrown by a handler
    /// comes out of this call and fails the test.
    /// </summary>
    public void Raise(AdFormat format, AdEventKind kind, MediationAdInfo? info = null, MediationError? error = null, MediationPlacement? placement = null) =>
        AdEvent?.Invoke(new MediationAdEvent(format, kind, info, error, placement));

    /// <summary>
    /// A plausible ad info for tests that do not care about its content; its network "net" is what
    /// they then expect in records and events.
    /// </summary>
    public static MediationAdInfo Info(double? revenue = 0.01, string? network = "net") => new() { AdNetwork = network, Revenue = revenue, AdUnit = "unit" };

    public void RaiseInitialized() => InitializationCompleted?.Invoke();
    public void RaiseImpression(MediationImpressionData data) => ImpressionDataReady?.Invoke(data);
    /// <summary>
    /// The flag is set before the event, so a handler that asks IsReady already gets true. Calling
    /// Raise directly with Loaded does not set it.
    /// </summary>
    public void RaiseInterstitialReady(MediationAdInfo? info = null) { InterstitialLoaded = true; Raise(AdFormat.Interstitial, AdEventKind.Loaded, info ?? Info()); }
    /// <summary>
    /// A failure carries an error but no ad info, and the loaded flag stays as it was.
    /// </summary>
    public void RaiseInterstitialLoadFailed(int code) => Raise(AdFormat.Interstitial, AdEventKind.LoadFailed, error: new MediationError(code, "failed"));
    public void RaiseInterstitialOpened(MediationAdInfo? info = null) => Raise(AdFormat.Interstitial, AdEventKind.Opened, info ?? Info());
    public void RaiseInterstitialShowSucceeded(MediationAdInfo? info = null) => Raise(AdFormat.Interstitial, AdEventKind.ShowSucceeded, info ?? Info());
    public void RaiseInterstitialShowFailed(int code, MediationAdInfo? info = null) => Raise(AdFormat.Interstitial, AdEventKind.ShowFailed, info ?? Info(), new MediationError(code, "show failed"));
    public void RaiseInterstitialClosed(MediationAdInfo? info = null) => Raise(AdFormat.Interstitial, AdEventKind.Closed, info ?? Info());
    public void RaiseInterstitialClicked() => Raise(AdFormat.Interstitial, AdEventKind.Clicked, Info());
    public void RaiseRewardedReady(MediationAdInfo? info = null) { RewardedLoaded = true; Raise(AdFormat.Rewarded, AdEventKind.Loaded, info ?? Info()); }
    /// <summary>
    /// Another name for the ready notification, used by tests that pair it with
    /// RaiseRewardedUnavailable.
    /// </summary>
    public void RaiseRewardedAvailable(MediationAdInfo? info = null) => RaiseRewardedReady(info);
    public void RaiseRewardedLoadFailed(int code) => Raise(AdFormat.Rewarded, AdEventKind.LoadFailed, error: new MediationError(code, "failed"));
    /// <summary>
    /// Carries neither info nor error and does not clear RewardedLoaded.
    /// </summary>
    public void RaiseRewardedUnavailable() => Raise(AdFormat.Rewarded, AdEventKind.Unavailable);
    public void RaiseRewardedOpened() => Raise(AdFormat.Rewarded, AdEventKind.Opened, Info());
    public void RaiseRewardedShowFailed(int code) => Raise(AdFormat.Rewarded, AdEventKind.ShowFailed, Info(), new MediationError(code, "show failed"));
    public void RaiseRewardedClicked() => Raise(AdFormat.Rewarded, AdEventKind.Clicked, Info(), placement: new MediationPlacement("p", "coin", 1));
    public void RaiseRewarded(MediationAdInfo? info = null) => Raise(AdFormat.Rewarded, AdEventKind.Rewarded, info ?? Info(), placement: new MediationPlacement("p", "coin", 1));
    public void RaiseRewardedClosed() => Raise(AdFormat.Rewarded, AdEventKind.Closed, Info());
    public void RaiseBannerLoaded(MediationAdInfo? info = null) => Raise(AdFormat.Banner, AdEventKind.Loaded, info ?? Info());
    public void RaiseBannerLoadFailed(int code) => Raise(AdFormat.Banner, AdEventKind.LoadFailed, error: new MediationError(code, "failed"));
    public void RaiseBannerClicked() => Raise(AdFormat.Banner, AdEventKind.Clicked, Info());

    /// <summary>Raises a notification with the worst inputs a network could hand over.</summary>
    public void RaiseGarbage()
    {
        // NaN and infinity pass a plain null check, so they test whether revenue is checked for
        // being finite as well.
        var nan = new MediationAdInfo { Revenue = double.NaN, LifetimeRevenue = double.PositiveInfinity, AdNetwork = string.Empty };
        // The event object itself is null here; the calls below pass an event whose parts are
        // missing.
        AdEvent?.Invoke(null!);
        Raise(AdFormat.Interstitial, AdEventKind.Loaded);
        Raise(AdFormat.Interstitial, AdEventKind.Opened);
        Raise(AdFormat.Interstitial, AdEventKind.ShowSucceeded, nan);
        Raise(AdFormat.Interstitial, AdEventKind.Closed);
        Raise(AdFormat.Interstitial, AdEventKind.LoadFailed);
        Raise(AdFormat.Interstitial, AdEventKind.ShowFailed);
        Raise(AdFormat.Rewarded, AdEventKind.Loaded, nan);
        Raise(AdFormat.Rewarded, AdEventKind.Rewarded, nan);
        Raise(AdFormat.Rewarded, AdEventKind.Clicked);
        Raise(AdFormat.Rewarded, AdEventKind.Closed);
        Raise(AdFormat.Rewarded, AdEventKind.ShowFailed, nan);
        Raise(AdFormat.Banner, AdEventKind.Loaded, nan);
        Raise(AdFormat.Banner, AdEventKind.LoadFailed);
        // Pairs that mean nothing for a format, and a kind no service sends.
        Raise(AdFormat.Banner, AdEventKind.Closed);
        Raise(AdFormat.Banner, AdEventKind.Rewarded, nan);
        // Casts make enum values outside the declared members, which reach the default branch of
        // any switch over format or kind.
        Raise((AdFormat)7, AdEventKind.Loaded);
        Raise(AdFormat.Interstitial, (AdEventKind)42);
        ImpressionDataReady?.Invoke(null!);
        ImpressionDataReady?.Invoke(new MediationImpressionData { Revenue = double.NaN });
    }
}
