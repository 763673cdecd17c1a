using System.Globalization;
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
        var header = Header(options, clockStart);
        var recorder = new RunRecorder(header, path, keepInMemory, new GameStateProbe(), clockStart);
        recorder.Start();
        Recorder = recorder;
        return recorder;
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
            new(RecordingFormat.UserKey, RunSeeds.UserName),
            new(RecordingFormat.MachineKey, RunSeeds.MachineName),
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

    // Everything the run reads back from the data folder (progress, user data, the stand-ins'
    // settings and caches), not what it only writes (the services' JSON-line logs, recordings).
    private static List<KeyValuePair<string, byte[]>> SavedFiles(string dataPath)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        if (!Directory.Exists(dataPath)) return files;
        foreach (var path in Directory.GetFiles(dataPath).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(".jsonl", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)
                || name.EndsWith(RecordingFormat.FileExtension, StringComparison.Ordinal)) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > MaxSavedFileBytes)
                {
                    Debug.LogWarning($"The recording leaves out {name}: at {info.Length} bytes it is larger than the {MaxSavedFileBytes >> 20} MB a saved file may be.");
                    continue;
                }
                files.Add(new(name, File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The recording leaves out {name}: it could not be read ({e.Message}).");
            }
        }
        return files;
    }

    // ---- replaying ------------------------------------------------------------------------------

    /// <summary>Reads a recording for this build; a problem raises <see cref="RecordingException"/> with the line to show.</summary>
    public static Recording Load(string path)
    {
        Recording recording;
        try { recording = Recording.Parse(File.ReadAllBytes(path), $"The recording '{path}'", Application.Version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"The recording '{path}' could not be read: {e.Message}");
        }
        var id = recording.Header.Get(BuildIdKey);
        if (id is not null && id != BuildId)
            Debug.LogWarning($"The recording was made by another build of version {Application.Version} ({id}, this is {BuildId}); where the code differs it may leave the recording.");
        var checks = new GameStateProbe().Fields;
        if (!checks.SequenceEqual(recording.Header.Probe))
            throw new RecordingException($"The recording '{path}' checks {string.Join(", ", recording.Header.Probe.Select(f => f.Name))}; this build checks {string.Join(", ", checks.Select(f => f.Name))}.");
        foreach (var key in new[] { RecordingFormat.SeedKey, RecordingFormat.StartUtcKey, RecordingFormat.ClockStartKey, RecordingFormat.ScreenKey })
            if (recording.Header.Get(key) is null) throw new RecordingException($"The recording '{path}' lacks its '{key}' setting in the header.");
        return recording;
    }

    /// <summary>
    /// The fresh folder a replay plays in, filled with the saved files the run started from: the one
    /// asked for if it is new or empty, else a new temporary one. Never a folder with data in it.
    /// </summary>
    public static string PrepareDataFolder(Recording recording, string? requested)
    {
        string folder;
        if (requested is not null)
        {
            folder = Path.GetFullPath(requested);
            if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
                throw new RecordingException($"A replay starts from the recorded data in a fresh folder, and '{requested}' is not empty: name a new or empty folder, or leave out --data-dir.");
        }
        else folder = Path.Combine(Path.GetTempPath(), "splashfield-replay-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in recording.Header.Files)
        {
            // Names come from the file; only plain names inside the folder are written.
            if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..")
                throw new RecordingException($"The recording names a saved file '{name}' that is not a plain file name.");
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        return folder;
    }

    /// <summary>Repeats the run's seeds and wall-clock start.</summary>
    public static void BeginFrom(Recording recording)
    {
        var h = recording.Header;
        var inv = CultureInfo.InvariantCulture;
        RunSeeds.Begin(int.Parse(h.Get(RecordingFormat.SeedKey)!, inv), new DateTime(long.Parse(h.Get(RecordingFormat.StartUtcKey)!, inv), DateTimeKind.Utc),
            h.Get(RecordingFormat.UserKey), h.Get(RecordingFormat.MachineKey));
    }

    public static double ClockStart(Recording recording) => double.Parse(recording.Header.Get(RecordingFormat.ClockStartKey)!, CultureInfo.InvariantCulture);

    public static (int Width, int Height) ScreenSize(Recording recording)
    {
        var text = recording.Header.Get(RecordingFormat.ScreenKey)!;
        var x = text.IndexOf('x');
        if (x > 0 && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
            return (w, h);
        throw new RecordingException($"The recording's screen size '{text}' is not WIDTHxHEIGHT.");
    }

    public static float Dpi(Recording recording) =>
        float.TryParse(recording.Header.Get(RecordingFormat.DpiKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) ? dpi : 96f;
}
