using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.Services;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Tests;

/// <summary>The attribution service, answering with a fixed advertising id on the next frame.</summary>
internal sealed class FakeAttribution(string? id) : IAttributionService
{
    public int Queries { get; private set; }
    public int GetTrackingAuthorizationStatus() => 3;
    public void Start(AttributionConfig config) { }
    public AttributionInfo? GetAttribution() => null;
    public void TrackEvent(AttributionEvent attributionEvent) { }
    public void TrackAdRevenue(AttributionAdRevenue adRevenue) { }

    public void GetGoogleAdId(Action<string?> completion)
    {
        Queries++;
        MainThread.Post(() => completion(id));
    }
}

/// <summary>
/// A headless engine with the console started on it: an allow list written to a content folder of
/// its own, an attribution service that reports the advertising id <c>adId</c>, and every static part of
/// the console reset before and after.
/// </summary>
internal sealed class ConsoleHost : IDisposable
{
    public const string DeveloperId = "test-device-0001";
    private readonly string _oldContentRoot = Resources.ContentRoot;

    public ConsoleHost(string? adId = DeveloperId, string? allowList = null, bool writeAllowList = true, bool runStartup = false,
        int width = 540, int height = 960, bool installAttribution = true, bool startConsole = true, IReadOnlyList<Type>? commandTypes = null, bool realScan = false)
    {
        ResetAll();
        Dir = Path.Combine(Path.GetTempPath(), "splashfield-devtools-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "content", "InGameConsole"));
        if (writeAllowList)
            File.WriteAllText(Path.Combine(Dir, "content", "InGameConsole", "Config.json"),
                allowList ?? InGameConsoleConfigObject.Of([DeveloperId.Sha256()]).Serialize());
        Resources.ContentRoot = Path.Combine(Dir, "content");
        // Unless asked for the program's own markers, the commands page shows only the types given.
        InGameConsoleCommandsPanel.TypesToScan = realScan ? null : commandTypes ?? [];
        Host = new HeadlessHost(new HeadlessOptions
        {
            RunStartup = runStartup,
            Assemblies = [typeof(InGameConsole).Assembly],
            DataPath = Path.Combine(Dir, "data"),
            ScreenWidth = width,
            ScreenHeight = height,
            StartupSeed = 1,
        });
        Attribution = new FakeAttribution(adId);
        if (installAttribution) Services.Attribution = Attribution;
        if (startConsole && !runStartup) InGameConsole.InGameConsoleInit();
    }

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public FakeAttribution Attribution { get; }
    public InGameConsole Console => InGameConsole.Instance!;
    public InGameConsoleView View => InGameConsoleViewManager.Host;
    public InGameConsoleLogsPanel Logs => InGameConsoleLogsPanel.Instance!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until the condition holds. The commands page is gathered on a worker thread, which a busy
    /// machine may keep waiting: past <paramref name="maxFrames"/> frames each frame also gives it a
    /// moment, and only a minute of real time without the condition fails.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (var i = 0; !condition() && DateTime.UtcNow < deadline; i++)
        {
            Host.Step();
            if (i >= maxFrames) Thread.Sleep(5);
        }
        Assert.True(condition(), "the condition was not met in time");
    }

    /// <summary>Waits for the id, the view and (when asked) the commands page.</summary>
    public void StartView(bool waitForCommands = false)
    {
        StepUntil(() => InGameConsoleViewManager.IsBuilt);
        if (waitForCommands) StepUntil(() => InGameConsoleCommandsPanel.IsBuilt);
        Step();
    }

    /// <summary>Logs lines from the main thread and lets the console take them in.</summary>
    public void Log(int count, string prefix = "line ", LogType type = LogType.Log)
    {
        for (var i = 0; i < count; i++) Write(prefix + i, type);
        Step();
    }

    public static void Write(string message, LogType type = LogType.Log)
    {
        switch (type)
        {
            case LogType.Error: Debug.LogError(message); break;
            case LogType.Warning: Debug.LogWarning(message); break;
            case LogType.Assert: Debug.LogAssertion(message); break;
            case LogType.Exception: Debug.LogException(new InvalidOperationException(message)); break;
            default: Debug.Log(message); break;
        }
    }

    /// <summary>Taps the centre of a UI element on screen, as a finger would.</summary>
    public void Tap(RectTransform target) => Host.Tap(target.ScreenRect.Center);

    public void Tap(Component target) => Tap(target.Node.GetComponent<RectTransform>()!);

    public static void ResetAll()
    {
        StaticState.ResetAll();
        Services.Clear();
    }

    public void Dispose()
    {
        ResetAll();
        Resources.ContentRoot = _oldContentRoot;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
