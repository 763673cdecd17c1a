namespace Splashfield.Platform.Services;

/// <summary>The mediation service's ad-quality companion.</summary>
public interface IAdQualityService
{
    void Initialize(string appKey, AdQualityConfig config);
    void SetUserConsent(bool consent);
}
