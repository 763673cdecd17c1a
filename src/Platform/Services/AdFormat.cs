namespace Splashfield.Platform.Services;

/// <summary>The ad formats the mediation service serves; every call and notification names one.</summary>
public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
