/*
 * Sets the contract between the game and an ad-mediation client: commands return nothing, and
 * their outcomes come back as events. Interstitials and rewarded videos each have load, readiness
 * and show calls, while the banner is loaded with a size and position and then displayed, hidden
 * or destroyed.
 */
namespace Splashfield.Platform.Services;

/// <summary>
/// The ad-mediation service: interstitials, rewarded videos and a banner. Every notification is
/// raised on the main thread.
/// </summary>
public interface IMediationService
{
    void Init(string appKey, IReadOnlyList<MediationAdUnit> adUnits);
    void SetUserId(string userId);
    void SetPauseGame(bool pause);
    void SetMetaData(string key, string value);
    void SetConsent(bool consent);
    /// <summary>
    /// Manual loading goes with LoadRewardedVideo and RewardedReady; RewardedAvailable and
    /// RewardedUnavailable report availability separately.
    /// </summary>
    void SetManualLoadRewardedVideo(bool manual);
    void OnApplicationPause(bool paused);
    void ValidateIntegration();
    void LaunchTestSuite();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string? placement);

    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string? placement);

    void LoadBanner(MediationBannerSize size, MediationBannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    event Action? InitializationCompleted;
    event Action<MediationImpressionData>? ImpressionDataReady;

    event Action<MediationAdInfo>? InterstitialReady;
    event Action<MediationError>? InterstitialLoadFailed;
    event Action<MediationAdInfo>? InterstitialOpened;
    /// <summary>
    /// A failed show passes the ad's info beside the error, whereas a failed load passes the error
    /// alone.
    /// </summary>
    event Action<MediationError, MediationAdInfo>? InterstitialShowFailed;
    event Action<MediationAdInfo>? InterstitialClicked;
    event Action<MediationAdInfo>? InterstitialClosed;
    event Action<MediationAdInfo>? InterstitialShowSucceeded;

    /// <summary>A manually loaded rewarded video is ready.</summary>
    event Action<MediationAdInfo>? RewardedReady;
    /// <summary>A rewarded video became available.</summary>
    event Action<MediationAdInfo>? RewardedAvailable;
    event Action<MediationError>? RewardedLoadFailed;
    event Action? RewardedUnavailable;
    event Action<MediationAdInfo>? RewardedOpened;
    event Action<MediationError, MediationAdInfo>? RewardedShowFailed;
    event Action<MediationPlacement, MediationAdInfo>? RewardedClicked;
    event Action<MediationAdInfo>? RewardedClosed;
    /// <summary>
    /// Carries the reward itself. RewardedClosed has no argument telling whether one was earned,
    /// and the interface promises no order between the two.
    /// </summary>
    event Action<MediationPlacement, MediationAdInfo>? RewardedRewarded;

    /// <summary>
    /// The banner has no opened, closed or show-failed events, so only loading and clicks can be
    /// observed.
    /// </summary>
    event Action<MediationAdInfo>? BannerLoaded;
    event Action<MediationError>? BannerLoadFailed;
    event Action<MediationAdInfo>? BannerClicked;
}
