using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

/// <summary>A bare headless engine over a fresh data folder, with the log lines it writes.</summary>
internal sealed class SandboxTestBed : IDisposable
{
    private readonly List<(string Message, LogType Type)> _lines = new();

    public SandboxTestBed(string? dataPath = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "splashfield-sandbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        // Nothing of an earlier test carries over: its services, an ad left on screen, its settings.
        StaticState.ResetAll();
        Host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath });
        Application.LogMessageReceivedThreaded += OnLog;
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }

    public IEnumerable<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList(); }
    }

    public void WriteFile(string name, string text) => File.WriteAllText(Path.Combine(DataPath, name), text);

    /// <summary>Steps frames until the condition holds; real waiting is allowed only for real network work.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, bool allowRealWait = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var i = 0; !condition(); i++)
        {
            if (allowRealWait)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
                Thread.Sleep(2);
            }
            else if (i >= maxFrames) throw new TimeoutException($"The condition did not come true in {maxFrames} frames.");
            Host.Step();
        }
    }

    /// <summary>The result of a task that must have finished already.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task has not finished successfully: {task.Status}.");
        return task.GetAwaiter().GetResult();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_lines) _lines.Add((message, type));
    }

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= OnLog;
        // Nothing of an earlier test carries over: its services, an ad left on screen, its settings.
        StaticState.ResetAll();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
