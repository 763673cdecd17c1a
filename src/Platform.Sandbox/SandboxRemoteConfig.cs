/*
 * Serves key/value settings in two steps, so newly read values never change the served ones until
 * they are activated. FetchAsync reads the configured source and parks the result in _fetched;
 * ActivateAsync moves it to _active, which AllValues exposes. Both finish their tasks from
 * callbacks posted to MainThread, and the fields are changed there once the constructor has loaded
 * the cache. SaveCache writes the state after a successful fetch and after an activation. A source
 * that is missing or cannot be parsed yields BuiltInValues, while a failed HTTP request fails the
 * fetch task.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// Remote settings from a local JSON file or an http(s) address, after a configurable delay and
/// with optional failure. Fetched and active values are kept in the data folder between runs, as
/// the real client caches them, so a run that cannot fetch activates the previous run's values.
/// </summary>
public sealed class SandboxRemoteConfig : IRemoteConfigService
{
    public const string CacheFileName = "sandbox_remote_config_cache.json";

    /// <summary>What the server holds when no source is configured or the source cannot be read.</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltInValues = new Dictionary<string, string>
    {
        ["InterstitialShowGap"] = "30",
        ["AftRewIntShowGap"] = "30",
        ["ConfigID"] = "sandbox-default",
    };

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; the limit is handed to the HTTP client and plays no part
    /// in reading a local file.
    /// </summary>
    private const long MaxSourceBytes = 1 << 20;

    private readonly SandboxSettings.RemoteConfigSettings _settings;
    private readonly string _dataPath;
    private readonly string _cachePath;
    private Dictionary<string, string> _active = new();
    /// <summary>
    /// Values waiting for activation; null means there is nothing to activate. It is filled by a
    /// fetch or by the cache of an earlier run.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// UTC time of the last fetch that read its source. Failed fetches and those answered from the
    /// cache leave it alone, so they do not extend the expiration window.
    /// </summary>
    private DateTime? _lastFetch;
    private bool _cacheWriteReported;

    public SandboxRemoteConfig(SandboxSettings.RemoteConfigSettings settings, string dataPath)
    {
        _settings = settings;
        _dataPath = dataPath;
        _cachePath = Path.Combine(dataPath, CacheFileName);
        LoadCache();
    }

    public int FetchCount { get; private set; }

    /// <summary>
    /// Builds a new dictionary on each read, so a caller's copy does not follow a later activation.
    /// </summary>
    public IReadOnlyDictionary<string, RemoteConfigValue> AllValues =>
        _active.ToDictionary(kv => kv.Key, kv => new RemoteConfigValue(kv.Value));

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Counts calls, not reads: requests that are answered from the cache, hang or fail are
        // included.
        FetchCount++;
        var source = new TaskCompletionSource();
        // Within the expiration window the source is not read and _fetched stays as it was. With
        // an expiration of one hour and a fetch ten minutes ago the call just succeeds a frame
        // later; TimeSpan.Zero forces a read. Because _lastFetch is cached on disk, the window
        // also spans runs.
        if (_lastFetch is DateTime last && cacheExpiration > TimeSpan.Zero && Replay.RunSeeds.UtcNow - last < cacheExpiration)
        {
            MainThread.PostAfterFrames(1, () => source.TrySetResult());
            return source.Task;
        }
        // The returned task never completes, which lets a caller's own timeout be exercised.
        if (_settings.Hang) return source.Task;

        var started = Time.Clock.Now;
        if (_settings.Fail)
        {
            MainThread.PostAfter(_settings.DelaySeconds, () => source.TrySetException(new HttpRequestException("The remote-config server could not be reached.")));
            return source.Task;
        }

        // Taken before the read starts, because the continuation below may run much later and on
        // another thread; Post receives the generation the request was made in.
        var generation = MainThread.Generation;
        // After an HTTP read this continuation can run on a pool thread, so it only posts; the
        // fields are touched inside the main-thread callback.
        ReadSourceAsync().ContinueWith(read =>
        {
            MainThread.Post(() =>
            {
                // The answer comes no sooner than the configured delay after the request.
                var remaining = _settings.DelaySeconds - (Time.Clock.Now - started);
                // Time spent reading counts towards the delay: with a delay of 2 s and a read of
                // 0.5 s, 1.5 s remain. A read slower than the delay makes this negative.
                MainThread.PostAfter(remaining, () =>
                {
                    if (read.IsFaulted)
                    {
                        // A task wraps its failure in an AggregateException; unwrapping it gives
                        // the caller the HTTP error itself.
                        source.TrySetException(read.Exception!.InnerException ?? read.Exception);
                        return;
                    }
                    _fetched = read.Result;
                    _lastFetch = Replay.RunSeeds.UtcNow;
                    SaveCache();
                    source.TrySetResult();
                });
            }, generation);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return source.Task;
    }

    public Task<bool> ActivateAsync()
    {
        var source = new TaskCompletionSource<bool>();
        MainThread.PostAfterFrames(1, () =>
        {
            // A forced failure leaves _fetched in place, so the values are still pending
            // afterwards.
            if (_settings.FailActivate)
            {
                source.TrySetException(new InvalidOperationException("Activation of the fetched remote settings failed."));
                return;
            }
            if (_fetched is null)
            {
                source.TrySetResult(false);
                return;
            }
            _active = _fetched;
            // Cleared so that a second activation without a new fetch returns false. The save that
            // follows records both changes together.
            _fetched = null;
            SaveCache();
            source.TrySetResult(true);
        });
        return source.Task;
    }

    private async Task<Dictionary<string, string>> ReadSourceAsync()
    {
        var sourceText = _settings.Source;
        if (string.IsNullOrWhiteSpace(sourceText)) return new Dictionary<string, string>(BuiltInValues);

        // An absolute file path can also parse as a URI, with the scheme "file", so the scheme
        // decides whether this is a web address.
        if (Uri.TryCreate(sourceText, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            var response = await Services.Services.Http.GetTextAsync(uri, MaxSourceBytes, TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            return ParseValues(response.Text, Platform.Services.AddressForLog.Of(uri)) ?? new Dictionary<string, string>(BuiltInValues);
        }

        if (SourcePath(sourceText) is not { } path) return new Dictionary<string, string>(BuiltInValues);
        string text;
        try
        {
            // Checked before opening, since reading something like a named pipe could block the
            // calling thread.
            if (FileKind.NotRegular(path) is { } kind)
            {
                Debug.LogError($"[Sandbox RemoteConfig] {path} is {kind}, not a file. The built-in values are served.");
                return new Dictionary<string, string>(BuiltInValues);
            }
            // A local file is read at once, so the answer's timing depends on the clock alone.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Sandbox RemoteConfig] Could not read {SandboxSettings.Printable(path)}: {e.Message} The built-in values are served.");
            return new Dictionary<string, string>(BuiltInValues);
        }
        return ParseValues(text, SandboxSettings.Printable(path)) ?? new Dictionary<string, string>(BuiltInValues);
    }

    /// <summary>
    /// The file a local source names. A relative name stays inside the data folder ("../" cannot
    /// leave it); a file elsewhere must be given as an absolute path, and is then named once in the
    /// log, so a run never reads a file outside its data folder unnoticed. None when refused.
    /// </summary>
    internal string? SourcePath(string source)
    {
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_dataPath));
        string full;
        try
        {
            // GetFullPath resolves "..", so the test below judges where the path ends up. With the
            // data folder /data/app, "../x.json" becomes /data/x.json and is refused.
            full = Path.GetFullPath(Path.IsPathRooted(source) ? source : Path.Combine(data, source));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"[Sandbox RemoteConfig] remoteConfig.source \"{SandboxSettings.Printable(source)}\" is not a usable path ({e.Message}). The built-in values are served.");
            return null;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // The added separator keeps a sibling with the same prefix out: /data/app2/x.json does not
        // count as inside /data/app.
        var inside = full.StartsWith(data + Path.DirectorySeparatorChar, comparison);
        if (inside) return full;
        if (!Path.IsPathRooted(source))
        {
            Debug.LogError($"[Sandbox RemoteConfig] remoteConfig.source \"{SandboxSettings.Printable(source)}\" leads out of the data folder {data}; a file elsewhere must be given as an absolute path. The built-in values are served.");
            return null;
        }
        if (!_namedOutsideSource)
        {
            _namedOutsideSource = true;
            Debug.Log($"[Sandbox RemoteConfig] Remote settings are read from {SandboxSettings.Printable(full)}, outside the data folder, as remoteConfig.source says.");
        }
        return full;
    }

    private bool _namedOutsideSource;

    /// <summary>
    /// A flat JSON object of settings: text, numbers and booleans are served as their text, nested
    /// values as their JSON. None (with the problem named) for anything else.
    /// </summary>
    public static Dictionary<string, string>? ParseValues(string json, string origin)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1.
            var where = e.LineNumber is long line ? $" at line {line + 1}" : string.Empty;
            Debug.LogError($"[Sandbox RemoteConfig] {origin} is not valid JSON{where}: {e.Message} The built-in values are served.");
            return null;
        }
        // Arrays, single values and a bare null, which parses to a null node, end here. An empty
        // object passes and gives no settings at all, not the built-in ones.
        if (root is not JsonObject obj)
        {
            Debug.LogError($"[Sandbox RemoteConfig] {origin} must hold one JSON object of settings. The built-in values are served.");
            return null;
        }
        var values = new Dictionary<string, string>();
        foreach (var (key, node) in obj)
        {
            // A key set to null is left out, as if it were not in the source.
            if (node is null) continue;
            // Text is taken without its quotes; everything else keeps its JSON form, so 30 becomes
            // "30", true becomes "true" and {"a":1} stays {"a":1}.
            values[key] = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
        }
        return values;
    }

    /// <summary>
    /// The JSON shape of the cache file. The members are nullable because a file may lack them;
    /// LoadCache then falls back to an empty active set, nothing pending and no last fetch.
    /// </summary>
    private sealed class CacheFile
    {
        public Dictionary<string, string>? Active { get; set; }
        public Dictionary<string, string>? Fetched { get; set; }
        public DateTime? LastFetch { get; set; }
    }

    private void LoadCache()
    {
        AtomicFile.RemoveStaleTemporaryFiles(_cachePath);
        if (FileKind.NotRegular(_cachePath) is { } kind)
        {
            Debug.LogError($"[Sandbox RemoteConfig] The cache {_cachePath} is {kind}, not a file; starting without cached values.");
            // Moved out of the way so that a later SaveCache can use the path.
            AtomicFile.MoveAside(_cachePath, "not-a-file");
            return;
        }
        if (!File.Exists(_cachePath)) return;
        try
        {
            // Deserialization finishes before any field is assigned, so a damaged file leaves the
            // empty defaults untouched.
            var cache = JsonSerializer.Deserialize<CacheFile>(File.ReadAllText(_cachePath));
            _active = cache?.Active ?? new();
            _fetched = cache?.Fetched;
            _lastFetch = cache?.LastFetch;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Sandbox RemoteConfig] The cache {_cachePath} could not be read ({e.Message}); starting without cached values.");
            AtomicFile.MoveAside(_cachePath);
        }
    }

    private void SaveCache()
    {
        // Write errors are caught here because FetchAsync and ActivateAsync save before completing
        // their tasks; an exception would leave the caller waiting.
        try
        {
            AtomicFile.WriteAllText(_cachePath, JsonSerializer.Serialize(new CacheFile { Active = _active, Fetched = _fetched, LastFetch = _lastFetch }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full data folder: the values stay in memory for this run; said once.
            if (_cacheWriteReported) return;
            _cacheWriteReported = true;
            Debug.LogError($"[Sandbox RemoteConfig] Could not write the cache {_cachePath}: {e.Message.TrimEnd('.')}. This run keeps the remote settings in memory; the next run may start without them.");
        }
    }
}
