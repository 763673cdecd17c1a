using com.brenlo.sdk;
using Splashfield.Platform.Sandbox;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

/// <summary>
/// A headless run of the router and the tracking modules over the stand-ins, recording every routed
/// analytic event. Runs on one data folder see each other's stored values, as app starts do.
/// </summary>
internal sealed class TrackingRun : IDisposable
{
    public static readonly Type[] Tracking =
    [
        .. SdkTestHost.Core, typeof(UserData), typeof(BrenloAnalytics), typeof(BrenloBackgroundTracking), typeof(BrenloSessionTracking),
        typeof(BrenloQualityTracking), typeof(BrenloLevelTracking), typeof(InGameAnalyticsProvider),
        typeof(com.brenlo.sdk.utilities.instanced.TouchTrackingUtility),
    ];

    private const string All = "InternalAnalytic_EventOccuredForAllPlatforms";
    private const string Firebase = "InternalAnalytic_EventOccuredForPlatform_FIREBASE";

    private TrackingRun(PublisherTestHost run, List<(string Name, object? Data)> routed)
    {
        Run = run;
        _routed = routed;
    }

    private readonly List<(string Name, object? Data)> _routed;

    public PublisherTestHost Run { get; }
    public Splashfield.Platform.HeadlessHost Host => Run.Host;
    public SandboxServices Sandbox => Run.Sandbox;
    public LogCapture Log => Run.Log;

    public static TrackingRun Start(string? dataPath = null, Type[]? modules = null, SandboxSettings? settings = null, Action? beforeBoot = null, int seed = 1234)
    {
        var run = PublisherTestHost.Start(dataPath, settings, beforeBoot, modules ?? Tracking, seed);
        var routed = PublisherTestHost.Record(All, Firebase);
        // Behaviours see pauses and touches once they have started.
        run.Host.Step();
        return new TrackingRun(run, routed);
    }

    /// <summary>The analytic events routed so far: name and data.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, object> Data)> Events =>
        _routed.Where(r => r.Data is Tuple<string, Dictionary<string, object>>)
            .Select(r => ((Tuple<string, Dictionary<string, object>>)r.Data!).ToValueTuple())
            .Select(t => (t.Item1, t.Item2)).ToList();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public Dictionary<string, object> Last(string name) => Events.Last(e => e.Name == name).Data;

    public void Clear() => _routed.Clear();

    public void Dispose()
    {
        if (UserData.Exists) UserData.ForceSyncSaveData();
        Run.Dispose();
    }
}
