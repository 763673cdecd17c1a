namespace Splashfield.Platform.Services;

/// <summary>A banner size request; the standard banner is 320 × 50 points.</summary>
public sealed record MediationBannerSize(int Width, int Height, bool Adaptive)
{
    public static MediationBannerSize Banner(bool adaptive = false) => new(320, 50, adaptive);
}
