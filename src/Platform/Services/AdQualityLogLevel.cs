/*
 * Orders levels by rising verbosity, the reverse of AnalyticsLogLevel and AttributionLogLevel.
 */
namespace Splashfield.Platform.Services;

public enum AdQualityLogLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
    Verbose = 5,
}
