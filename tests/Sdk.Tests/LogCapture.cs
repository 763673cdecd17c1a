/*
 * Buffers platform log messages through a handler attached on construction and detached on
 * disposal, so an instance left undisposed goes on collecting.
 */
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests;

/// <summary>Collects the platform log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> _lines = new();

    public LogCapture() => Application.LogMessageReceivedThreaded += OnLog;

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        // Returns a copy made under the lock that OnLog also takes, so callers can enumerate it
        // while other threads log.
        get { lock (_lines) return _lines.ToList(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_lines) _lines.Add((message, type));
    }

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;
}
