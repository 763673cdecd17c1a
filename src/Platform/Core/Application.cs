using System.Reflection;

namespace Splashfield.Platform;

/// <summary>The running application: its data folder, identity, focus and pause state, log hook and quit.</summary>
public static class Application
{
    /// <summary>Environment variable that overrides the data folder (the --data-dir flag wins over it).</summary>
    public const string DataDirVariable = "SPLASHFIELD_DATA_DIR";

    private static string? _dataPath;
    private static readonly object LogLock = new();
    private static Action<string, string, LogType>? _logThreaded;
    [ThreadStatic] private static bool _inLogHandler;

    public static string Identifier { get; set; } = "com.brenlo.splashfield";
    public static string ProductName { get; set; } = "Splashfield";
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; internal set; }
    public static bool QuitRequested { get; private set; }
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>The platform name reported to services ("Desktop" here; the phone build says "Android").</summary>
    public static string Platform { get; set; } = "Desktop";

    /// <summary>Version of the running game, from its assembly's informational version.</summary>
    public static string Version { get; set; } = ReadVersion();

    /// <summary>Build number: the revision part of the game assembly's version.</summary>
    public static int BuildNumber { get; set; } = ReadBuildNumber();

    /// <summary>
    /// The folder for files that must survive restarts: the --data-dir flag, else $SPLASHFIELD_DATA_DIR,
    /// else $XDG_DATA_HOME (or ~/.local/share) joined with the identifier. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = DataPathSetting;
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The data folder as configured, without creating it (for messages about it).</summary>
    public static string DataPathSetting
    {
        get
        {
            if (_dataPath is null)
            {
                var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
                _dataPath = !string.IsNullOrWhiteSpace(fromEnv) ? Path.GetFullPath(fromEnv) : DefaultDataPath();
            }
            return _dataPath;
        }
    }

    /// <summary>Creates the data folder; false, with a one-line reason naming it, when that cannot be done.</summary>
    public static bool TryCreateDataFolder(out string problem)
    {
        problem = string.Empty;
        string path;
        try
        {
            path = DataPathSetting;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            problem = $"The data folder is not a usable path: {e.Message}";
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The data folder {path} cannot be created: {e.Message}";
            return false;
        }
    }

    public static void SetDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _dataPath = Path.GetFullPath(path);
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, Identifier);
    }

    /// <summary>
    /// Raised for every log line, on the thread that wrote it, with (message, stack trace, type).
    /// Handlers must be thread-safe. A handler that logs is not called again for its own lines.
    /// </summary>
    public static event Action<string, string, LogType>? LogMessageReceivedThreaded
    {
        add { lock (LogLock) _logThreaded += value; }
        remove { lock (LogLock) _logThreaded -= value; }
    }

    internal static void RaiseLog(string message, string stackTrace, LogType type)
    {
        if (_inLogHandler) return;
        var handlers = Volatile.Read(ref _logThreaded);
        if (handlers is null) return;
        _inLogHandler = true;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)handler)(message, stackTrace, type); }
                catch (Exception e) { Console.Error.WriteLine($"Log handler failed: {e.Message}"); }
            }
        }
        finally
        {
            _inLogHandler = false;
        }
    }

    /// <summary>Asks the host to end after this frame; behaviours get OnApplicationQuit first.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Opens a web or mail address with the system's handler. Other schemes are refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!IsAllowedUrl(url, out var uri))
        {
            Debug.LogError($"Refused to open '{url}': only http, https and mailto addresses are opened.");
            return false;
        }
        try
        {
            return UrlOpener(uri!.Scheme == "mailto" ? WithoutExtraMailFields(uri) : uri);
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsAllowedUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme is not ("http" or "https" or "mailto")) return false;
        uri = parsed;
        return true;
    }

    // A mail link may ask the mail program to attach local files ("attach=", "attachment="); only the
    // address and the fields a person reads before sending are passed on.
    private static readonly string[] MailFieldsKept = { "subject", "body", "cc", "bcc", "to" };

    /// <summary>A mailto address with every query field dropped except subject, body, cc, bcc and to.</summary>
    public static Uri WithoutExtraMailFields(Uri mailto)
    {
        var raw = mailto.OriginalString;
        var question = raw.IndexOf('?');
        if (question < 0) return mailto;
        var kept = new List<string>();
        foreach (var field in raw[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = field.IndexOf('=');
            var name = Uri.UnescapeDataString(equals < 0 ? field : field[..equals]).Trim();
            if (Array.Exists(MailFieldsKept, k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))) kept.Add(field);
        }
        var address = raw[..question];
        return new Uri(kept.Count == 0 ? address : address + "?" + string.Join('&', kept));
    }

    /// <summary>How an allowed address is opened. The desktop host starts xdg-open directly (never a shell); headless, it is logged.</summary>
    public static Func<Uri, bool> UrlOpener { get; set; } = DefaultOpener;

    private static bool DefaultOpener(Uri uri)
    {
        Debug.Log($"OpenUrl: {uri.AbsoluteUri}");
        return true;
    }

    private static Assembly? GameAssembly => Assembly.GetEntryAssembly();

    private static string ReadVersion()
    {
        var info = GameAssembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return GameAssembly?.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    private static int ReadBuildNumber()
    {
        var v = GameAssembly?.GetName().Version;
        return v is null ? 0 : Math.Max(0, v.Revision);
    }

    // Below the loop, so a new engine is not named here: it only starts the state over.
    internal static void Attach() => ResetState();

    internal static void ResetState()
    {
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        QuitRequested = false;
        UrlOpener = DefaultOpener;
    }
}
