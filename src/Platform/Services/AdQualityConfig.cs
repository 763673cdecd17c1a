/*
 * Carries the settings for IAdQualityService.Initialize, which cannot be changed after object
 * initialisation.
 */
namespace Splashfield.Platform.Services;

public sealed class AdQualityConfig
{
    public string? UserId { get; init; }
    public AdQualityLogLevel LogLevel { get; init; } = AdQualityLogLevel.Error;
}
