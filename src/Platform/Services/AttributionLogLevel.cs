/*
 * Orders levels from Verbose at 0 to Suppress at 6, so verbosity falls as numbers rise.
 */
namespace Splashfield.Platform.Services;

public enum AttributionLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Assert = 5,
    Suppress = 6,
}
