namespace Splashfield.Platform.Services;

/// <summary>Where and how large a banner is loaded.</summary>
public sealed record MediationBannerLayout(MediationBannerSize Size, MediationBannerPosition Position)
{
    /// <summary>The standard banner, sized to the screen, along the bottom.</summary>
    public static MediationBannerLayout AdaptiveBottom { get; } = new(MediationBannerSize.Banner(adaptive: true), MediationBannerPosition.Bottom);
}
