/*
 * Checks events and user properties against BackEndRules, then appends them to the log whatever
 * the check returned. SetAnalyticsCollectionEnabled does not stop recording: each event line
 * carries the flag's value at that moment as "collected". User properties are also held in memory,
 * keyed by name.
 */
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The analytics service: every event and user property as one JSON line in <c>analytics.jsonl</c>.</summary>
public sealed class SandboxAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public SandboxAnalytics(string dataPath) => Log = new SandboxLog(Path.Combine(dataPath, FileName));

    public SandboxLog Log { get; }
    /// <summary>
    /// False until SetAnalyticsCollectionEnabled is called, so events logged before that are marked
    /// as not collected.
    /// </summary>
    public bool CollectionEnabled { get; private set; }
    public AnalyticsLogLevel LogLevel { get; private set; } = AnalyticsLogLevel.Warning;

    /// <summary>The last value of each user property.</summary>
    public Dictionary<string, string?> UserProperties { get; } = new();

    public IEnumerable<SandboxRecord> Events => Log.OfKind("event");

    public void SetUserProperty(string name, string? value)
    {
        BackEndRules.Report("Analytics", $"user property \"{name}\"", BackEndRules.CheckAnalyticsUserProperty(name, value));
        UserProperties[name] = value;
        Log.Append("user_property", name, new JsonObject { ["value"] = value });
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        BackEndRules.Report("Analytics", $"event \"{name}\"", BackEndRules.CheckAnalyticsEvent(name, parameters));
        var data = new JsonObject();
        // Setting by name means a repeated parameter name keeps only its last value here, while
        // "types" below still gets one entry per parameter, in list order: two parameters named
        // "a" give one key and two types.
        foreach (var p in parameters) data[p.Name] = SandboxLog.ToNode(p.Value);
        Log.Append("event", name, new JsonObject { ["params"] = data, ["collected"] = CollectionEnabled, ["types"] = new JsonArray(parameters.Select(p => (JsonNode?)JsonValue.Create(p.Kind.ToString())).ToArray()) });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Log.Append("collection", enabled ? "enabled" : "disabled");
    }

    public void SetLogLevel(AnalyticsLogLevel level) => LogLevel = level;
}
