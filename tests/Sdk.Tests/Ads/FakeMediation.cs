/*
 * Stands in for the mediation service in tests by recording what the SDK asks for and letting the
 * test decide what happens next. Calls from the SDK only add to the lists and change a few fields;
 * they raise no events. The test then plays the network's part through the Raise methods, in
 * whatever order the scenario needs. Two loaded flags link both sides: the ready and available
 * notifications set them, showing an ad clears them, and the readiness queries return them.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Sdk.Tests.Ads;

/// <summary>A mediation service the test drives: it records every call and raises notifications on demand.</summary>
internal sealed class FakeMediation : IMediationService
{
    /// <summary>
    /// Entries are in call order, either a bare name or name:argument. Booleans are written the
    /// .NET way, as in "SetConsent:True", and the names are not always the method's own, as with
    /// "Manual:" and "Pause:".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Metadata goes here only and leaves no entry in Calls.
    /// </summary>
    public readonly List<(string Key, string Value)> MetaData = new();
    /// <summary>
    /// Can also be set directly when a test needs an ad to be ready without a notification.
    /// </summary>
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }
    /// <summary>
    /// Both stay null until Init and SetUserId are called.
    /// </summary>
    public string? AppKey, UserId;
    public IReadOnlyList<MediationAdUnit>? Units;

    /// <summary>
    /// Matches the whole entry, so "ShowInterstitial" does not count "ShowInterstitial:menu".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Initialisation does not complete by itself; the test calls RaiseInitialized when it should.
    /// </summary>
    public void Init(string appKey, IReadOnlyList<MediationAdUnit> adUnits) { AppKey = appKey; Units = adUnits; Calls.Add("Init"); }
    public void SetUserId(string userId) { UserId = userId; Calls.Add("SetUserId"); }
    public void SetPauseGame(bool pause) => Calls.Add("SetPauseGame:" + pause);
    public void SetMetaData(string key, string value) => MetaData.Add((key, value));
    public void SetConsent(bool consent) => Calls.Add("SetConsent:" + consent);
    public void SetManualLoadRewardedVideo(bool manual) => Calls.Add("Manual:" + manual);
    public void OnApplicationPause(bool paused) => Calls.Add("Pause:" + paused);
    public void ValidateIntegration() => Calls.Add("Validate");
    public void LaunchTestSuite() => Calls.Add("TestSuite");
    /// <summary>
    /// A load request changes no state. The ad becomes ready once the test raises the matching
    /// notification.
    /// </summary>
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() => InterstitialLoaded;
    /// <summary>
    /// A null placement is recorded as "ShowInterstitial:" with nothing after the colon. The loaded
    /// ad is used up at once, and the opened and closed events are left to the test.
    /// </summary>
    public void ShowInterstitial(string? placement) { Calls.Add("ShowInterstitial:" + placement); InterstitialLoaded = false; }
    public void LoadRewardedVideo() => Calls.Add("LoadRewarded");
    public bool IsRewardedVideoAvailable() => RewardedLoaded;
    public void ShowRewardedVideo(string? placement) { Calls.Add("ShowRewarded:" + placement); RewardedLoaded = false; }
    /// <summary>
    /// Only the position is recorded; the size is dropped.
    /// </summary>
    public void LoadBanner(MediationBannerSize size, MediationBannerPosition position) => Calls.Add("LoadBanner:" + position);
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");

    /// <summary>
    /// Each event is null while nobody subscribes, which is why they are raised with ?. and then do
    /// nothing.
    /// </summary>
    public event Action? InitializationCompleted;
    public event Action<MediationImpressionData>? ImpressionDataReady;
    public event Action<MediationAdInfo>? InterstitialReady;
    public event Action<MediationError>? InterstitialLoadFailed;
    public event Action<MediationAdInfo>? InterstitialOpened;
    public event Action<MediationError, MediationAdInfo>? InterstitialShowFailed;
    public event Action<MediationAdInfo>? InterstitialClicked;
    public event Action<MediationAdInfo>? InterstitialClosed;
    public event Action<MediationAdInfo>? InterstitialShowSucceeded;
    public event Action<MediationAdInfo>? RewardedReady;
    public event Action<MediationAdInfo>? RewardedAvailable;
    public event Action<MediationError>? RewardedLoadFailed;
    public event Action? RewardedUnavailable;
    public event Action<MediationAdInfo>? RewardedOpened;
    public event Action<MediationError, MediationAdInfo>? RewardedShowFailed;
    public event Action<MediationPlacement, MediationAdInfo>? RewardedClicked;
    public event Action<MediationAdInfo>? RewardedClosed;
    public event Action<MediationPlacement, MediationAdInfo>? RewardedRewarded;
    public event Action<MediationAdInfo>? BannerLoaded;
    public event Action<MediationError>? BannerLoadFailed;
    public event Action<MediationAdInfo>? BannerClicked;

    /// <summary>
    /// The default info for notifications. Pass a null revenue to play an ad whose earnings are
    /// unknown.
    /// </summary>
    public static MediationAdInfo Info(double? revenue = 0.01, string? network = "net") => new() { AdNetwork = network, Revenue = revenue, AdUnit = "unit" };

    public void RaiseInitialized() => InitializationCompleted?.Invoke();
    public void RaiseImpression(MediationImpressionData data) => ImpressionDataReady?.Invoke(data);
    /// <summary>
    /// The flag is set before the event, so a handler that asks at once whether an ad is ready gets
    /// true.
    /// </summary>
    public void RaiseInterstitialReady(MediationAdInfo? info = null) { InterstitialLoaded = true; InterstitialReady?.Invoke(info ?? Info()); }
    /// <summary>
    /// Leaves the loaded flag as it is.
    /// </summary>
    public void RaiseInterstitialLoadFailed(int code) => InterstitialLoadFailed?.Invoke(new MediationError(code, "failed"));
    public void RaiseInterstitialOpened(MediationAdInfo? info = null) => InterstitialOpened?.Invoke(info ?? Info());
    public void RaiseInterstitialShowSucceeded(MediationAdInfo? info = null) => InterstitialShowSucceeded?.Invoke(info ?? Info());
    public void RaiseInterstitialShowFailed(int code, MediationAdInfo? info = null) => InterstitialShowFailed?.Invoke(new MediationError(code, "show failed"), info ?? Info());
    public void RaiseInterstitialClosed(MediationAdInfo? info = null) => InterstitialClosed?.Invoke(info ?? Info());
    public void RaiseInterstitialClicked() => InterstitialClicked?.Invoke(Info());
    public void RaiseRewardedReady(MediationAdInfo? info = null) { RewardedLoaded = true; RewardedReady?.Invoke(info ?? Info()); }
    /// <summary>
    /// Sets the same flag as RaiseRewardedReady but raises the other event, so handlers of either
    /// one can be tested alone.
    /// </summary>
    public void RaiseRewardedAvailable(MediationAdInfo? info = null) { RewardedLoaded = true; RewardedAvailable?.Invoke(info ?? Info()); }
    public void RaiseRewardedLoadFailed(int code) => RewardedLoadFailed?.Invoke(new MediationError(code, "failed"));
    /// <summary>
    /// Only raises the event. RewardedLoaded keeps its value, so a test that wants the query to
    /// return false sets it as well.
    /// </summary>
    public void RaiseRewardedUnavailable() => RewardedUnavailable?.Invoke();
    public void RaiseRewardedOpened() => RewardedOpened?.Invoke(Info());
    public void RaiseRewardedShowFailed(int code) => RewardedShowFailed?.Invoke(new MediationError(code, "show failed"), Info());
    public void RaiseRewardedClicked() => RewardedClicked?.Invoke(new MediationPlacement("p", "coin", 1), Info());
    /// <summary>
    /// The reward is fixed at one "coin" for placement "p"; only the ad info can be chosen.
    /// </summary>
    public void RaiseRewarded(MediationAdInfo? info = null) => RewardedRewarded?.Invoke(new MediationPlacement("p", "coin", 1), info ?? Info());
    public void RaiseRewardedClosed() => RewardedClosed?.Invoke(Info());
    public void RaiseBannerLoaded(MediationAdInfo? info = null) => BannerLoaded?.Invoke(info ?? Info());
    public void RaiseBannerLoadFailed(int code) => BannerLoadFailed?.Invoke(new MediationError(code, "failed"));
    public void RaiseBannerClicked() => BannerClicked?.Invoke(Info());

    /// <summary>Raises a notification with the worst inputs a network could hand over.</summary>
    public void RaiseGarbage()
    {
        // Numbers that pass a null check but are not finite, together with an empty network name.
        var nan = new MediationAdInfo { Revenue = double.NaN, LifetimeRevenue = double.PositiveInfinity, AdNetwork = string.Empty };
        // The null! silences the compiler, and handlers really do receive null. The events are
        // invoked directly, so the loaded flags do not change. They run one after another on the
        // caller's stack, so a handler that throws ends the sequence and fails the test.
        InterstitialReady?.Invoke(null!);
        InterstitialOpened?.Invoke(null!);
        InterstitialShowSucceeded?.Invoke(nan);
        InterstitialClosed?.Invoke(null!);
        InterstitialLoadFailed?.Invoke(null!);
        InterstitialShowFailed?.Invoke(null!, null!);
        RewardedReady?.Invoke(nan);
        // Mixes a missing first argument with a present second one, so a handler has to check them
        // separately.
        RewardedRewarded?.Invoke(null!, nan);
        RewardedClicked?.Invoke(null!, null!);
        RewardedClosed?.Invoke(null!);
        RewardedShowFailed?.Invoke(null!, nan);
        BannerLoaded?.Invoke(nan);
        BannerLoadFailed?.Invoke(null!);
        ImpressionDataReady?.Invoke(null!);
        // Here the object exists and only its revenue is unusable, a case that a null check on the
        // data does not catch.
        ImpressionDataReady?.Invoke(new MediationImpressionData { Revenue = double.NaN });
    }
}
