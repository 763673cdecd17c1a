/*
 * Bundles the input of IAttributionService.Start: token and environment are fixed at construction,
 * while the log level and both callbacks stay settable.
 */
namespace Splashfield.Platform.Services;

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string? appToken, AttributionEnvironment environment)
    {
        // A null token is stored as empty text.
        AppToken = appToken ?? string.Empty;
        Environment = environment;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public Action<AttributionInfo>? AttributionChanged { get; set; }
    public Action<AttributionEventFailure>? EventFailure { get; set; }
}
