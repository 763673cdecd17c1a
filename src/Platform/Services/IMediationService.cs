namespace Splashfield.Platform.Services;

/// <summary>
/// The ad-mediation service: interstitials, rewarded videos and a banner, each named by its
/// <see cref="AdFormat"/>. Every notification is raised on the main thread.
/// </summary>
public interface IMediationService
{
    void Init(string appKey, IReadOnlyList<AdFormat> adUnits);
    void SetUserId(string userId);
    void SetPauseGame(bool pause);
    void SetMetaData(string key, string value);
    void SetConsent(bool consent);
    void SetManualLoadRewardedVideo(bool manual);
    void OnApplicationPause(bool paused);
    void ValidateIntegration();
    void LaunchTestSuite();

    /// <summary>Loads an ad of the format; a banner loads in <paramref name="bannerLayout"/>, which the other formats ignore.</summary>
    void Load(AdFormat format, MediationBannerLayout? bannerLayout = null);
    /// <summary>An interstitial is ready, a rewarded video available, a banner loaded.</summary>
    bool IsReady(AdFormat format);
    /// <summary>Shows a full-screen ad for the placement; the banner is displayed with <see cref="DisplayBanner"/>.</summary>
    void Show(AdFormat format, string? placement);

    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    event Action? InitializationCompleted;
    event Action<MediationImpressionData>? ImpressionDataReady;
    /// <summary>Every notification about an ad of any format.</summary>
    event Action<MediationAdEvent>? AdEvent;
}
