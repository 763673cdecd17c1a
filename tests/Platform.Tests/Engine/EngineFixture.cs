/*
 * Resets the static state first and subscribes to the log before building the host, so that
 * messages written during construction can land in Logs too.
 */
namespace Splashfield.Platform.Tests.Engine;

/// <summary>A fresh headless engine in a temporary data folder, with the log captured.</summary>
public sealed class EngineFixture : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;

    public EngineFixture(string? firstScene = null)
    {
        StaticState.ResetAll();
        DataPath = Path.Combine(Path.GetTempPath(), "splashfield-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        // The lock keeps handlers on different threads from damaging the list.
        _onLog = (message, stack, type) => { lock (Logs) Logs.Add((type, message, stack)); };
        Application.LogMessageReceivedThreaded += _onLog;
        Host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FirstScene = firstScene, FrameSeconds = 0.02f });
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public List<(LogType Type, string Message, string Stack)> Logs { get; } = new();

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= _onLog;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
