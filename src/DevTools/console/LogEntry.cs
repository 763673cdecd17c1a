namespace Splashfield.DevTools.Console;

/// <summary>
/// One captured log message. Made by the thread that logged it and only read afterwards, so the
/// list and both panels share the same object without locks.
/// </summary>
public sealed class LogEntry
{
    public LogEntry(LogSeverity severity, string message, string stackTrace)
    {
        Severity = severity;
        Message = message ?? string.Empty;
        StackTrace = stackTrace ?? string.Empty;
    }

    public LogSeverity Severity { get; }
    /// <summary>The log line as delivered.</summary>
    public string Message { get; }
    /// <summary>May be empty.</summary>
    public string StackTrace { get; }

    public override string ToString() => $"[{Severity}] {Message}";
}
