/*
 * Turns design and ad events into log lines. The public overloads funnel into Design and Ad, which
 * first ask Accepting whether to go on, then report rule problems, then append the event. A
 * reported problem does not keep an event out of the log, but switched-off submission does.
 */
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The game-analytics service: design and ad events as JSON lines in <c>gameanalytics.jsonl</c>.</summary>
public sealed class SandboxGameAnalytics : IGameAnalyticsService
{
    public const string FileName = "gameanalytics.jsonl";

    public SandboxGameAnalytics(string dataPath) => Log = new SandboxLog(Path.Combine(dataPath, FileName));

    public SandboxLog Log { get; }
    public bool Initialized { get; private set; }
    /// <summary>
    /// On from the start, so events are dropped for this reason only after
    /// SetEnabledEventSubmission(false).
    /// </summary>
    public bool SubmissionEnabled { get; private set; } = true;
    public bool MediationRevenueIntegration { get; private set; }

    public IEnumerable<SandboxRecord> DesignEvents => Log.OfKind("design");
    public IEnumerable<SandboxRecord> AdEvents => Log.OfKind("ad");

    public void Initialize()
    {
        // A repeated call only warns, then appends another "initialize" line, so the log shows how
        // often it was called.
        if (Initialized) Debug.LogWarning("[Sandbox GameAnalytics] Initialize was called again; the service starts once.");
        Initialized = true;
        Log.Append("initialize", "initialize");
    }

    public void SetEnabledEventSubmission(bool enabled) => SubmissionEnabled = enabled;

    public void EnableMediationRevenueIntegration() => MediationRevenueIntegration = true;

    /// <summary>
    /// Recorded with empty "fields" and "types" and with "merge" false.
    /// </summary>
    public void NewDesignEvent(string eventName) => Design(eventName, null);

    public void NewDesignEvent(string eventName, IReadOnlyDictionary<string, object?> customFields, bool mergeFields) =>
        Design(eventName, customFields, mergeFields);

    private void Design(string eventName, IReadOnlyDictionary<string, object?>? fields, bool merge = false)
    {
        if (!Accepting($"design event \"{eventName}\"")) return;
        BackEndRules.Report("GameAnalytics", $"design event \"{eventName}\"", BackEndRules.CheckDesignEvent(eventName, fields));
        var data = new JsonObject();
        var types = new JsonObject();
        if (fields is not null)
            foreach (var (key, value) in fields)
            {
                data[key] = SandboxLog.ToNode(value);
                // The .NET type name is kept because JSON loses it: an int 5 and a long 5 are both
                // written as 5, but their types read "Int32" and "Int64".
                types[key] = value?.GetType().Name ?? "null";
            }
        Log.Append("design", eventName, new JsonObject { ["fields"] = data, ["types"] = types, ["merge"] = merge });
    }

    public void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType type, string? sdkName, string? placement) =>
        Ad(action, type, sdkName, placement, null);

    public void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType type, string? sdkName, string? placement, GameAnalyticsAdError noAdReason) =>
        Ad(action, type, sdkName, placement, noAdReason);

    private void Ad(GameAnalyticsAdAction action, GameAnalyticsAdType type, string? sdkName, string? placement, GameAnalyticsAdError? reason)
    {
        if (!Accepting($"ad event {action}")) return;
        // Problems are gathered in a list so that one report names them all, rather than stopping
        // at the first.
        var problems = new List<string>();
        if (action == GameAnalyticsAdAction.Undefined) problems.Add("the ad action is Undefined");
        if (type == GameAnalyticsAdType.Undefined) problems.Add("the ad type is Undefined");
        if (string.IsNullOrEmpty(sdkName)) problems.Add("the ad SDK name is empty");
        // The length is tested only for a placement that is not empty, so a placement adds at most
        // one problem and a null one is never measured.
        if (string.IsNullOrEmpty(placement)) problems.Add("the placement is empty");
        else if (placement.Length > BackEndRules.GameAnalyticsMaxPartLength) problems.Add($"the placement has more than {BackEndRules.GameAnalyticsMaxPartLength} characters");
        BackEndRules.Report("GameAnalytics", $"ad event {action}/{type}", problems);
        var data = new JsonObject { ["action"] = action.ToString(), ["adType"] = type.ToString(), ["sdkName"] = sdkName, ["placement"] = placement };
        // The key is left out when no reason was given, so the overload without a reason can be
        // told apart in the log.
        if (reason is { } r) data["noAdReason"] = r.ToString();
        Log.Append("ad", action.ToString(), data);
    }

    // The real client drops what it receives before it is started or while submission is off.
    private bool Accepting(string what)
    {
        if (!Initialized)
        {
            Debug.LogError($"[Sandbox GameAnalytics] {what} arrived before the service was initialised; the real service drops it.");
            return true;
        }
        // False makes Design and Ad return at once, so a dropped event is neither checked against
        // the rules nor logged; the warning is its only trace.
        if (!SubmissionEnabled)
        {
            Debug.LogWarning($"[Sandbox GameAnalytics] {what} dropped: event submission is off.");
            return false;
        }
        return true;
    }
}
