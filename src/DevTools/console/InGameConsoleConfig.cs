using System.Text.Json;
using Splashfield.Platform;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The console's settings, carried to the running console by events (a console that has detached
/// no longer hears them), and its allow list.
/// </summary>
public static class InGameConsoleConfig
{
    public const string ResourcePath = "InGameConsole/Config";
    public const string Group = "In Game Console";

    // Field-like events subscribe and unsubscribe with a compare-and-swap loop, safe from any thread.
    public static event Action<IReadOnlySet<LogSeverity>>? LogTypeHandlingIsChanged;
    public static event Action<int>? MaxTrackedLogCountIsChanged;
    public static event Action<bool>? StopAfterAnyExceptionFlagIsChanged;

    [InGameConsoleBindMethod("Set Tracking Log Types", Group)]
    public static void SetTrackingLogTypes(bool trackError, bool trackAssert, bool trackWarning, bool trackLog, bool trackException = true)
    {
        var set = new HashSet<LogSeverity>();
        if (trackError) set.Add(LogSeverity.Error);
        if (trackAssert) set.Add(LogSeverity.Assert);
        if (trackWarning) set.Add(LogSeverity.Warning);
        if (trackLog) set.Add(LogSeverity.Log);
        if (trackException) set.Add(LogSeverity.Exception);
        LogTypeHandlingIsChanged?.Invoke(set);
    }

    [InGameConsoleBindMethod("Set Buffered Log Count", Group)]
    public static void SetMaxTrackedLogCount(int maxTrackedLogCount) => MaxTrackedLogCountIsChanged?.Invoke(maxTrackedLogCount);

    [InGameConsoleBindProperty("Stop Tracking After An Exception", Group)]
    public static bool StopAfterAnyException
    {
        get => InGameConsole.StopAfterAnyException;
        set
        {
            if (value == InGameConsole.StopAfterAnyException) return;
            StopAfterAnyExceptionFlagIsChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Reads the allow list anew from the resource. A missing or unreadable resource is reported in
    /// one line and yields an empty list, so no device is allowed.
    /// </summary>
    public static InGameConsoleConfigObject GetFromResources()
    {
        string? text;
        try
        {
            text = Resources.LoadText(ResourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[InGameConsole] The allow list \"{ResourcePath}\" could not be read ({e.Message}); the console stays off.");
            return new InGameConsoleConfigObject();
        }
        if (text is null)
        {
            Debug.LogWarning($"[InGameConsole] The allow list \"{ResourcePath}\" is missing; the console stays off.");
            return new InGameConsoleConfigObject();
        }
        try
        {
            return InGameConsoleConfigObject.Deserialize(text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"[InGameConsole] The allow list \"{ResourcePath}\" is malformed ({e.Message}); the console stays off.");
            return new InGameConsoleConfigObject();
        }
    }

    public static IReadOnlyList<string> AllowedUsers => GetFromResources().AllowedUserAdIds;

    internal static void ResetState()
    {
        LogTypeHandlingIsChanged = null;
        MaxTrackedLogCountIsChanged = null;
        StopAfterAnyExceptionFlagIsChanged = null;
    }
}
