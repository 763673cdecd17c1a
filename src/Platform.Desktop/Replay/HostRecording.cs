using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Splashfield.Platform;
using Splashfield.Platform.Replay;

namespace Splashfield.Desktop.Replay;

/// <summary>
/// The hosts' side of recordings: what a run is started from (seed, clock, screen, the options
/// that shape play, the saved files of the data folder) and how a replay is set up from it.
/// </summary>
internal static class HostRecording
{
    public const string HeadlessKey = "headless";
    public const string SceneKey = "scene";
    public const string AutoplayKey = "autoplay";
    public const string LevelsKey = "levels";
    public const string ConsoleKey = "console";
    public const string BonusKey = "bonus";
    public const string OfferKey = "offer";
    public const string BuildIdKey = "build.id";

    /// <summary>Saved files larger than this are not carried in a recording.</summary>
    public const int MaxSavedFileBytes = 16 << 20;

    /// <summary>The recorder of this run, if any.</summary>
    public static RunRecorder? Recorder { get; private set; }

    internal static void ResetState() => Recorder = null;

    /// <summary>
    /// Tells this build from another of the same version: the assemblies are built deterministically,
    /// so their module ids change exactly when their code does.
    /// </summary>
    public static string BuildId
    {
        get
        {
            var ids = new[] { typeof(Engine), typeof(Platform.Sandbox.SandboxServices), typeof(com.brenlo.sdk.UserData), typeof(Game.Scene.GameScene), typeof(HostRecording) }
                .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
            var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(string.Join(",", ids)));
            return Convert.ToHexStringLower(hash.AsSpan(0, 8));
        }
    }

    /// <summary>Makes the run repeatable with a fresh seed and the current time.</summary>
    public static void BeginRepeatable() => RunSeeds.Begin(Random.Shared.Next(), DateTime.UtcNow);

    /// <summary>Starts recording this run; call it once the engine and the screen exist, before start-up.</summary>
    public static RunRecorder Start(HostOptions options, double clockStart, string? path, bool keepInMemory)
    {
        if (path is not null) PrepareRecordingPath(path);
        var header = Header(options, clockStart);
        var recorder = new RunRecorder(header, path, keepInMemory, new GameStateProbe(), clockStart);
        recorder.Start();
        Recorder = recorder;
        return recorder;
    }

    // --record names a file: a folder is refused by name, and a missing parent folder is made and said so.
    private static void PrepareRecordingPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
            throw new IOException($"'{path}' is a folder; --record names the file to write, such as {Path.Combine(path, "run" + RecordingFormat.FileExtension)}.");
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return;
        Directory.CreateDirectory(folder);
        Console.Out.WriteLine($"Made the folder {folder} for the recording.");
    }

    private static RecordingHeader Header(HostOptions options, double clockStart)
    {
        var inv = CultureInfo.InvariantCulture;
        var settings = new List<KeyValuePair<string, string>>
        {
            new(BuildIdKey, BuildId),
            new(RecordingFormat.SeedKey, (RunSeeds.Seed ?? 0).ToString(inv)),
            new(RecordingFormat.StartUtcKey, (RunSeeds.StartUtc ?? DateTime.UtcNow).Ticks.ToString(inv)),
            new(RecordingFormat.ClockStartKey, clockStart.ToString("R", inv)),
            new(RecordingFormat.ScreenKey, $"{Screen.Width}x{Screen.Height}"),
            new(RecordingFormat.DpiKey, Screen.Dpi.ToString("R", inv)),
            new(HeadlessKey, options.Headless ? "1" : "0"),
            new(AutoplayKey, options.AutoplayRequested ? "1" : "0"),
            new(LevelsKey, (options.Levels ?? 0).ToString(inv)),
            new(ConsoleKey, options.Console ? "1" : "0"),
            new(BonusKey, Splashfield.Game.State.GameSetting.StartWithBonusRun ? "1" : "0"),
            new(OfferKey, Splashfield.Game.State.GameSetting.OfferSkinAtFirstStart ? "1" : "0"),
        };
        if (options.Scene is { } scene) settings.Add(new(SceneKey, scene));
        return new RecordingHeader
        {
            BuildVersion = Application.Version,
            Settings = settings,
            Files = SavedFiles(Application.PersistentDataPath),
            Probe = new GameStateProbe().Fields.ToList(),
        };
    }

    /// <summary>
    /// The files the game reads from the data folder as it starts, by name (progress, user data, the
    /// stand-ins' settings, install ids and cache); a recording carries these and nothing else of the folder.
    /// </summary>
    public static IReadOnlyList<string> StartFiles { get; } =
    [
        PreferenceStore.FileName,
        com.brenlo.sdk.UserData.FileName,
        Platform.Sandbox.SandboxSettings.FileName,
        Platform.Sandbox.SandboxAttribution.InstallFileName,
        Platform.Sandbox.SandboxRemoteConfig.CacheFileName,
    ];

    internal static List<KeyValuePair<string, byte[]>> SavedFiles(string dataPath)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        if (!Directory.Exists(dataPath)) return files;
        var names = StartFiles.ToList();
        if (RemoteSettingsFile(dataPath) is { } source && !names.Contains(source)) names.Add(source);
        foreach (var name in names)
        {
            var path = Path.Combine(dataPath, name);
            if (!File.Exists(path)) continue;
            // A FIFO or device would keep the read waiting; the game's start sets it aside anyway.
            if (FileKind.NotRegular(path) is { } kind)
            {
                Debug.LogWarning($"The recording leaves out {name}: it is {kind}, not a file.");
                continue;
            }
            try
            {
                if (ReadStartFile(path, name) is { } bytes) files.Add(new(name, bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The recording leaves out {name}: it could not be read ({e.Message}).");
            }
        }
        return SavedFileStandIns.Replace(files);
    }

    // A FIFO or a device in place of a saved file would block the start or never end: only a regular
    // file is carried, up to the size limit. Opened for reading and writing first, which does not
    // wait for a FIFO's writer as a plain read would; nothing is written.
    private static byte[]? ReadStartFile(string path, string name)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        using (stream)
        {
            if (!stream.CanSeek)
            {
                Debug.LogWarning($"The recording leaves out {name}: it is not a regular file.");
                return null;
            }
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxSavedFileBytes)
                {
                    Debug.LogWarning($"The recording leaves out {name}: it is larger than the {MaxSavedFileBytes >> 20} MB a saved file may be.");
                    return null;
                }
            }
            return buffer.ToArray();
        }
    }

    // The file of remote settings sandbox.json names, when it lies directly in the data folder: the
    // run reads it at its first fetch. Read quietly: the sandbox names any problem with its settings itself.
    private static string? RemoteSettingsFile(string dataPath)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path.Combine(dataPath, Platform.Sandbox.SandboxSettings.FileName)), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject;
            var remote = root?.FirstOrDefault(p => string.Equals(p.Key, "remoteConfig", StringComparison.OrdinalIgnoreCase)).Value as JsonObject;
            var source = remote?.FirstOrDefault(p => string.Equals(p.Key, "source", StringComparison.OrdinalIgnoreCase)).Value;
            if (source is not JsonValue value || !value.TryGetValue<string>(out var text) || string.IsNullOrWhiteSpace(text)) return null;
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return null;
            if (Path.IsPathRooted(text) || !RecordingFormat.IsPlainFileName(text))
            {
                Debug.LogWarning("The recording leaves out the remote settings file sandbox.json names: only a file directly in the data folder is carried.");
                return null;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    // ---- replaying ------------------------------------------------------------------------------

    /// <summary>Reads a recording for this build; a problem raises <see cref="RecordingException"/> with the line to show.</summary>
    public static Recording Load(string path)
    {
        if (Directory.Exists(path))
            throw new RecordingException($"The recording '{path}' is a folder: --replay names a recording file ({RecordingFormat.FileExtension}).");
        Recording recording;
        try { recording = Recording.Parse(File.ReadAllBytes(path), $"The recording '{path}'", Application.Version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"The recording '{path}' could not be read: {e.Message}");
        }
        var h = recording.Header;
        foreach (var key in new[] { RecordingFormat.SeedKey, RecordingFormat.StartUtcKey, RecordingFormat.ClockStartKey, RecordingFormat.ScreenKey })
            if (h.Get(key) is null) throw new RecordingException($"The recording '{path}' lacks its '{key}' setting in the header.");
        CheckHostSettings(h, $"The recording '{path}'");
        var id = h.Get(BuildIdKey);
        if (id is not null && id != BuildId)
            Debug.LogWarning($"The recording was made by another build of version {Application.Version} ({id}, this is {BuildId}); where the code differs it may leave the recording.");
        var checks = new GameStateProbe().Fields;
        if (!checks.SequenceEqual(h.Probe))
            throw new RecordingException($"The recording '{path}' checks {string.Join(", ", h.Probe.Select(f => RecordingFormat.Show(f.Name)))}; this build checks {string.Join(", ", checks.Select(f => f.Name))}.");
        return recording;
    }

    // The host's own settings, each checked like the engine's: a recording is a file from someone else.
    private static void CheckHostSettings(RecordingHeader h, string origin)
    {
        void Refuse(string key, string value, string what) =>
            throw new RecordingException($"{origin} cannot be replayed: its setting '{key}' (byte offset {h.OffsetOf(key)}) is \"{RecordingFormat.Show(value)}\", {what}.");
        foreach (var key in new[] { HeadlessKey, AutoplayKey, ConsoleKey })
            if (h.Get(key) is { } flag && flag is not ("0" or "1")) Refuse(key, flag, "not 0 or 1");
        if (h.Get(LevelsKey) is { } levels && !(int.TryParse(levels, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0))
            Refuse(LevelsKey, levels, "not a number of levels");
        if (h.Get(SceneKey) is { } scene && (scene.Length is 0 or > 200 || scene.Any(char.IsControl)))
            Refuse(SceneKey, scene, "not a scene name");
        if (h.Get(BuildIdKey) is { } build && !(build.Length == 16 && build.All(char.IsAsciiHexDigitLower)))
            Refuse(BuildIdKey, build, "not a build id");
    }

    /// <summary>Stand-ins for the login and machine names, which a recording does not carry.</summary>
    public const string StandInUserName = "player";
    public const string StandInMachineName = "device";

    /// <summary>Repeats the run's seeds, wall-clock start and start-up timings (the header is checked by <see cref="Load"/>).</summary>
    public static void BeginFrom(Recording recording)
    {
        var h = recording.Header;
        var inv = CultureInfo.InvariantCulture;
        RunSeeds.Begin(int.Parse(h.Get(RecordingFormat.SeedKey)!, inv), new DateTime(long.Parse(h.Get(RecordingFormat.StartUtcKey)!, inv), DateTimeKind.Utc),
            StandInUserName, StandInMachineName);
        StartupTimings.Replay(recording.StartupTimings);
    }

    public static double ClockStart(Recording recording) =>
        RecordingFormat.TryClockTime(recording.Header.Get(RecordingFormat.ClockStartKey)!, out var seconds) ? seconds : 0;

    public static (int Width, int Height) ScreenSize(Recording recording) =>
        RecordingFormat.ParseScreen(recording.Header.Get(RecordingFormat.ScreenKey)!)
        ?? throw new RecordingException($"The recording's screen size '{RecordingFormat.Show(recording.Header.Get(RecordingFormat.ScreenKey)!)}' is not WIDTHxHEIGHT.");

    public static float Dpi(Recording recording) =>
        float.TryParse(recording.Header.Get(RecordingFormat.DpiKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) ? dpi : 96f;
}
