using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>A fresh headless engine in a temporary data folder, with the log captured.</summary>
public sealed class GameTestHost : IDisposable
{
    private readonly Action<string, string, LogType> _onLog;

    public GameTestHost()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "splashfield-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        _onLog = (message, _, type) => { lock (Logs) Logs.Add((type, message)); };
        Application.LogMessageReceivedThreaded += _onLog;
        Host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f });
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public List<(LogType Type, string Message)> Logs { get; } = [];

    /// <summary>A new engine on the same data folder: a new launch of the game.</summary>
    public void Relaunch() => _ = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f });

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= _onLog;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
