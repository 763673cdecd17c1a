namespace Splashfield.Platform.Services;

/// <summary>Verbosity of the analytics client's own log.</summary>
public enum AnalyticsLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Assert = 5,
}
