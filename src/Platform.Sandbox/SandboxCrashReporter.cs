/*
 * Turns messages and exceptions into entries of one SandboxLog under the data folder. SetUserId
 * stores the id that later exception entries carry, and Initialize just sets a flag.
 */
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The crash reporter: recorded failures and breadcrumbs as JSON lines in <c>crashes.jsonl</c>.</summary>
public sealed class SandboxCrashReporter : ICrashReporter
{
    public const string FileName = "crashes.jsonl";

    public SandboxCrashReporter(string dataPath) => Entries = new SandboxLog(Path.Combine(dataPath, FileName));

    public SandboxLog Entries { get; }
    public bool Initialized { get; private set; }
    public string? UserId { get; private set; }

    public void Initialize() => Initialized = true;
    public void SetUserId(string? userId)
    {
        UserId = userId;
        // Registered so that the log's digest masks the id inside exception data;
        // SandboxIdentifiers ignores null and ids under 8 characters.
        SandboxIdentifiers.Add(userId);
    }
    public void Log(string message) => Entries.Append("log", message ?? string.Empty);

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // FullName can be null for some types, hence the short name.
        Entries.Append("exception", exception.GetType().FullName ?? exception.GetType().Name, new JsonObject
        {
            ["message"] = exception.Message,
            ["stack"] = exception.StackTrace,
            ["userId"] = UserId,
        });
    }
}
