namespace Splashfield.DevTools.Console;

/// <summary>The severities the engine's log callback delivers, with the numbers it uses.</summary>
public enum LogSeverity
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
