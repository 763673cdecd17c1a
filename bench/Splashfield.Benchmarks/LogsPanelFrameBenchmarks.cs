/*
 * Measures the same scrolling frame at two list lengths: each benchmark has its own global setup,
 * which passes its entry count to Setup, and both then call Frame. Setup makes a temporary content
 * folder, opens the logs panel on a headless host and fills it. Frame carries the scroll offset
 * and direction over from call to call, so successive measurements walk through the list. Cleanup
 * restores the content root that Setup saved.
 */
using BenchmarkDotNet.Attributes;
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.Services;
using Splashfield.Platform.UI;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless frame with the console's logs page open while its list scrolls (a step down each
/// frame, back up at the ends), plus the walk a renderer makes over what is drawn. The list is
/// virtualised, so 500 entries should cost about what 10 do (target: at most twice).
/// </summary>
[MemoryDiagnoser]
public class LogsPanelFrameBenchmarks
{
    private readonly List<UiDrawItem> _items = new();
    private HeadlessHost _host = null!;
    private ScrollRect _scroll = null!;
    private string _dir = null!;
    private string _oldContentRoot = null!;
    /// <summary>
    /// Scroll offset added per frame; its sign is the current direction and flips at either end.
    /// </summary>
    private float _step = 37;


    private sealed class DeveloperDevice : IAttributionService
    {
        public const string Id = "bench-device";
        public int GetTrackingAuthorizationStatus() => 3;
        public void Start(AttributionConfig config) { }
        public AttributionInfo? GetAttribution() => null;
        public void TrackEvent(AttributionEvent attributionEvent) { }
        public void TrackAdRevenue(AttributionAdRevenue adRevenue) { }
        public void GetGoogleAdId(Action<string?> completion) => MainThread.Post(() => completion(Id));
    }

    [GlobalSetup(Target = nameof(TenEntries))]
    public void SetupTen() => Setup(10);

    [GlobalSetup(Target = nameof(FiveHundredEntries))]
    public void SetupFiveHundred() => Setup(500);

    private void Setup(int entries)
    {
        Debug.CaptureStackTraces = false;
        _dir = Path.Combine(Path.GetTempPath(), "splashfield-bench-console", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "InGameConsole"));
        // Lists the hash of the same id that DeveloperDevice reports, and is written before the
        // console starts.
        File.WriteAllText(Path.Combine(_dir, "InGameConsole", "Config.json"), InGameConsoleConfigObject.Of([DeveloperDevice.Id.Sha256()]).Serialize());
        _oldContentRoot = Resources.ContentRoot;
        Resources.ContentRoot = _dir;
        InGameConsoleCommandsPanel.TypesToScan = [];
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        Services.Attribution = new DeveloperDevice();
        InGameConsole.InGameConsoleInit();
        // Stops stepping as soon as the view is built, after 100 frames at most.
        for (var i = 0; i < 100 && !InGameConsoleViewManager.IsBuilt; i++) _host.Step();
        // Capping the log at the entry count keeps lines logged during start-up from lengthening
        // the list.
        InGameConsoleConfig.SetMaxTrackedLogCount(entries);
        _host.Step();
        for (var i = 0; i < entries; i++) Debug.Log("bench line " + i);
        _host.Step(3);
        InGameConsoleViewManager.Host.ShowPanel(ActivePanelTypes.Logs);
        _scroll = InGameConsoleLogsPanel.Instance!.LogItemsScrollRect;
        // Without inertia, the offset set in Frame is the only movement.
        _scroll.Inertia = false;
        // Once through the list and back, so every row the band needs exists.
        for (var i = 0; i < 2000; i++) Frame();
    }

    private void Frame()
    {
        var range = _scroll.ScrollRange.Y;
        var next = _scroll.VerticalOffset + _step;
        // With a range of 100 and an offset of 74, next is 111: the step turns to -37, the offset
        // is clamped to 100, and the following frame goes to 63.
        if (next > range || next < 0) _step = -_step;
        _scroll.VerticalOffset = Math.Clamp(next, 0, range);
        _host.Step();
        UiDrawList.Build(_items);
    }

    [Benchmark(Baseline = true)]
    public void TenEntries() => Frame();

    [Benchmark]
    public void FiveHundredEntries() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        InGameConsole.ResetState();
        InGameConsoleViewManager.ResetState();
        InGameConsoleLogsPanel.ResetState();
        InGameConsoleLogItem.ResetState();
        InGameConsoleLogItemPool.ResetState();
        InGameConsoleCommandsPanel.ResetState();
        InGameConsoleConfig.ResetState();
        Services.Clear();
        Resources.ContentRoot = _oldContentRoot;
        // A folder that can't be deleted because of an IOException is left behind, without failing
        // the run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
