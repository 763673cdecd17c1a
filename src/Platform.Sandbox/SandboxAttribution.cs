/*
 * Plays the attribution back end locally: it keeps the install's ids, accepts events and ad
 * revenue, and answers through the callbacks of the config passed to Start. The constructor loads
 * or makes the ids, so they can be read before Start, while events and revenue are refused until
 * Start has stored the config. Accepted calls are written to the log, from which Events and
 * AdRevenues are read back. The attribution, event failures and the advertising id are delivered
 * later through MainThread, not inside the call that caused them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The attribution service: the tracking-authorisation status is decided after a few frames, the
/// attribution arrives some seconds after the start, the advertising and device ids are made once
/// per install, and events and ad revenue go as JSON lines to <c>attribution.jsonl</c>.
/// </summary>
public sealed class SandboxAttribution : IAttributionService
{
    public const string FileName = "attribution.jsonl";
    public const string InstallFileName = "sandbox_attribution_install.json";

    private readonly SandboxSettings.AttributionSettings _settings;
    private readonly string _installPath;
    /// <summary>
    /// Doubles as the started flag: null until Start, then set once and kept.
    /// </summary>
    private AttributionConfig? _config;
    private AttributionInfo? _attribution;
    private int _failNext;

    public SandboxAttribution(SandboxSettings.AttributionSettings settings, string dataPath)
    {
        _settings = settings;
        _installPath = Path.Combine(dataPath, InstallFileName);
        Log = new SandboxLog(Path.Combine(dataPath, FileName));
        (Adid, GoogleAdId) = LoadOrMakeInstallIds();
        // Both ids are registered before this object writes its first log line, since later lines
        // carry the device id.
        SandboxIdentifiers.Add(Adid);
        SandboxIdentifiers.Add(GoogleAdId);
    }

    public SandboxLog Log { get; }
    public bool Started => _config is not null;
    public AttributionConfig? Config => _config;
    /// <summary>This install's device id at the attribution service.</summary>
    public string Adid { get; }
    public string GoogleAdId { get; }

    public IEnumerable<SandboxRecord> Events => Log.OfKind("event");
    public IEnumerable<SandboxRecord> AdRevenues => Log.OfKind("ad_revenue");

    /// <summary>The next <paramref name="count"/> events fail, whatever their token.</summary>
    public void FailNextEvents(int count) => _failNext = Math.Max(0, count);

    /// <summary>
    /// With a delay of 5 frames, for example, frames 0 to 4 answer 0 and frame 5 onwards answers
    /// the configured status, so callers have to poll until it changes.
    /// </summary>
    public int GetTrackingAuthorizationStatus() =>
        Time.FrameCount >= _settings.AuthorizationDelayFrames ? _settings.AuthorizationStatus : 0;

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_config is not null)
        {
            Debug.LogError("[Sandbox Attribution] Start was called again; the service starts once.");
            return;
        }
        // A missing token is reported but does not stop the start: the config is still stored and
        // the log line records appTokenSet as false.
        if (string.IsNullOrEmpty(config.AppToken))
            Debug.LogError("[Sandbox Attribution] The real service would refuse to start: the app token is missing.");
        _config = config;
        EnsureInstallIdsStored();
        Log.Append("start", "start", new JsonObject
        {
            ["environment"] = config.Environment.ToString(),
            ["logLevel"] = config.LogLevel.ToString(),
            ["appTokenSet"] = !string.IsNullOrEmpty(config.AppToken),
        });
        MainThread.PostAfter(_settings.AttributionDelaySeconds, () =>
        {
            // Until this runs GetAttribution returns null. The field is set before the callback is
            // invoked, so a handler that calls GetAttribution gets the same object it was handed.
            _attribution = new AttributionInfo
            {
                TrackerName = _settings.TrackerName,
                TrackerToken = string.IsNullOrEmpty(_settings.TrackerName) ? null : "sbx001",
                Network = _settings.Network,
                Campaign = _settings.Campaign,
                Adid = Adid,
            };
            Log.Append("attribution", _settings.TrackerName ?? string.Empty, new JsonObject { ["campaign"] = _settings.Campaign, ["adid"] = Adid });
            config.AttributionChanged?.Invoke(_attribution);
        });
    }

    public AttributionInfo? GetAttribution() => _attribution;

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (_config is null)
        {
            Debug.LogError($"[Sandbox Attribution] Event \"{attributionEvent.EventToken}\" was tracked before the service started; the real service drops it.");
            return;
        }
        // Broken rules are reported only; the event still goes on to the log and the failure
        // check.
        BackEndRules.Report("Attribution", $"event \"{attributionEvent.EventToken}\"", BackEndRules.CheckAttributionEvent(attributionEvent));
        EnsureInstallIdsStored();
        var data = new JsonObject
        {
            ["revenue"] = attributionEvent.Revenue,
            ["currency"] = attributionEvent.Currency,
            ["transactionId"] = attributionEvent.TransactionId,
            ["callbackId"] = attributionEvent.CallbackId,
            ["callbackParameters"] = Pairs(attributionEvent.CallbackParameters),
            ["partnerParameters"] = Pairs(attributionEvent.PartnerParameters),
        };
        Log.Append("event", attributionEvent.EventToken, data);

        var fail = _settings.FailAllEvents || _settings.FailEventTokens.Contains(attributionEvent.EventToken);
        // Configured failures come first and do not use up the counter. After FailNextEvents(2),
        // an event with a listed token fails and leaves 2; the next two ordinary events fail and
        // bring it to 0.
        if (!fail && _failNext > 0) { _failNext--; fail = true; }
        // The event is in the log by now, so Events also holds the ones that fail. Success has no
        // callback.
        if (!fail) return;
        var failure = new AttributionEventFailure
        {
            Message = "Event failed to reach the server (sandbox)",
            Timestamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            Adid = Adid,
            EventToken = attributionEvent.EventToken,
            CallbackId = attributionEvent.CallbackId,
            WillRetry = false,
        };
        var config = _config;
        // Posted a frame later so that the handler never runs inside TrackEvent, where the caller
        // may not have finished its own work.
        MainThread.PostAfterFrames(1, () => config.EventFailure?.Invoke(failure));
    }

    public void TrackAdRevenue(AttributionAdRevenue adRevenue)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        if (_config is null)
        {
            Debug.LogError("[Sandbox Attribution] Ad revenue was tracked before the service started; the real service drops it.");
            return;
        }
        // Like a missing app token, a missing source is reported and the line is written all the
        // same.
        if (string.IsNullOrEmpty(adRevenue.Source))
            Debug.LogError("[Sandbox Attribution] The real service would refuse ad revenue without a source.");
        Log.Append("ad_revenue", adRevenue.Source, new JsonObject
        {
            ["revenue"] = adRevenue.Revenue,
            ["currency"] = adRevenue.Currency,
            ["network"] = adRevenue.AdRevenueNetwork,
            ["unit"] = adRevenue.AdRevenueUnit,
            ["placement"] = adRevenue.AdRevenuePlacement,
        });
    }

    public void GetGoogleAdId(Action<string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var id = GoogleAdId;
        MainThread.PostAfterFrames(1, () => completion(id));
    }

    /// <summary>
    /// Writes each pair as a two-element array, such as [["a","1"],["a","2"]], which keeps the
    /// order and repeated keys that a JSON object could not hold.
    /// </summary>
    private static JsonArray Pairs(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        var array = new JsonArray();
        foreach (var (key, value) in pairs) array.Add(new JsonArray(JsonValue.Create(key), JsonValue.Create(value)));
        return array;
    }

    /// <summary>
    /// The ids as JSON, made once by LoadOrMakeInstallIds, so a lost file is written again with the
    /// ids this run is using.
    /// </summary>
    private string _installText = string.Empty;
    /// <summary>
    /// Limits a lasting write failure to one error line; a successful write clears it, so a later
    /// failure is reported again.
    /// </summary>
    private bool _installWriteReported;

    // A data folder deleted while the game runs would otherwise give the next run new device ids.
    private void EnsureInstallIdsStored()
    {
        if (!File.Exists(_installPath)) StoreInstallIds();
    }

    private void StoreInstallIds()
    {
        try
        {
            AtomicFile.WriteAllText(_installPath, _installText);
            _installWriteReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_installWriteReported) return;
            _installWriteReported = true;
            Debug.LogError($"[Sandbox Attribution] Could not store the install ids in {_installPath}: {e.Message.TrimEnd('.')}. This run keeps them; writing is tried again with the next event.");
        }
    }

    private sealed class InstallIds
    {
        public string? Adid { get; set; }
        public string? GoogleAdId { get; set; }
    }

    private (string Adid, string GoogleAdId) LoadOrMakeInstallIds()
    {
        InstallIds? ids = null;
        AtomicFile.RemoveStaleTemporaryFiles(_installPath);
        // Something other than a regular file at this path, such as a folder, would block both
        // reading and writing, so it is moved out of the way before new ids are stored.
        if (FileKind.NotRegular(_installPath) is { } kind)
        {
            Debug.LogError($"[Sandbox Attribution] {_installPath} is {kind}, not a file; this install gets new ids.");
            AtomicFile.MoveAside(_installPath, "not-a-file");
        }
        else if (File.Exists(_installPath))
        {
            try { ids = JsonSerializer.Deserialize<InstallIds>(File.ReadAllText(_installPath)); }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Sandbox Attribution] {_installPath} could not be read ({e.Message}); this install gets new ids.");
                // The unreadable file is moved, not overwritten, which leaves the path free for
                // the new one.
                AtomicFile.MoveAside(_installPath);
            }
        }
        // True when either id is missing or empty, or when nothing was read; a null ids makes the
        // first test true, so the second never touches it. A file with one good id keeps it and
        // only the other is made.
        var changed = ids?.Adid is not { Length: > 0 } || ids.GoogleAdId is not { Length: > 0 };
        ids ??= new InstallIds();
        var random = Replay.RunSeeds.NewRandom("SandboxAttribution.Install");
        // Both ids draw from the one generator, Adid first, so swapping these lines would swap the
        // values drawn. Adid is 32 hex digits without hyphens, GoogleAdId the hyphenated form.
        if (ids.Adid is not { Length: > 0 }) ids.Adid = Replay.RunSeeds.NewGuid(random).ToString("N");
        if (ids.GoogleAdId is not { Length: > 0 }) ids.GoogleAdId = Replay.RunSeeds.NewGuid(random).ToString("D");
        _installText = JsonSerializer.Serialize(ids);
        if (changed) StoreInstallIds();
        // A configured advertising id (all zeros for a user who limits ad tracking) wins over the made one.
        var google = string.IsNullOrEmpty(_settings.GoogleAdId) ? ids.GoogleAdId : _settings.GoogleAdId;
        // A configured advertising id is returned but not stored, so taking the setting away
        // brings the install's own id back.
        return (ids.Adid, google);
    }
}
