namespace Splashfield.Platform;

/// <summary>Severity of a platform log line; the numbers are the ones log consumers store.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
