using System.Diagnostics;

namespace Splashfield.Platform;

/// <summary>
/// The platform log. Every line reaches <see cref="Application.LogMessageReceivedThreaded"/> on the
/// thread that wrote it, and the host's console sink if one is set.
/// </summary>
public static class Debug
{
    /// <summary>Where lines go besides the threaded callback (the desktop host writes them to stderr).</summary>
    public static Action<string, string, LogType>? Sink { get; set; }

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, CurrentStack());
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogType.Warning, CurrentStack());
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogType.Error, CurrentStack());
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogAssertion(object? message) => Write(message?.ToString() ?? "Null", LogType.Assert, CurrentStack());

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? CurrentStack());
    }

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) LogAssertion(message ?? "Assertion failed");
    }

    /// <summary>Stack traces cost an allocation each; hosts that never show them may turn them off.</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    private static string CurrentStack() => CaptureStackTraces ? new StackTrace(2, false).ToString() : string.Empty;

    internal static void Write(string message, LogType type, string stackTrace)
    {
        Sink?.Invoke(message, stackTrace, type);
        Application.RaiseLog(message, stackTrace, type);
    }
}
