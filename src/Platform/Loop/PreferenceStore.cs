using System.Text.Json;
using System.Text.Json.Nodes;

namespace Splashfield.Platform;

/// <summary>
/// The platform's key-value preference store: int, float and string values in one JSON file
/// ("preferences.json") in the data folder. Changes are kept in memory and written at the end of
/// the frame they happened in (and on <see cref="Save"/>, pause and quit), atomically.
/// </summary>
public static class PreferenceStore
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }

    /// <summary>One stored value; unboxed, so setting a number allocates nothing.</summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text)
    {
        // Floats compare by bits: -0 stays apart from 0, as they are written.
        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float) &&
            string.Equals(Text, other.Text, StringComparison.Ordinal);
    }

    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static bool _loaded;
    private static bool _dirty;
    private static string? _path;
    private static double _retryAt;
    private static WriteFailureReport _writeReport = new();
    private const double RetrySeconds = 1;

    public static string FilePath => _path ??= Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    /// <summary>Stores a finite number; JSON has no NaN or infinity, and one such value would stop every later save.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A preference must be a finite number.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
            _dirty = true;
        }
        Save();
    }

    /// <summary>Writes pending changes now. A write that fails is reported (once per reason) and stays pending.</summary>
    public static void Save()
    {
        string json;
        lock (Gate)
        {
            if (!_loaded || !_dirty) return;
            json = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
            if (_writeReport.Succeeded()) Debug.Log($"Preferences are written to {FilePath} again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate)
            {
                _dirty = true;
                _retryAt = Time.RealtimeSinceStartupAsDouble + RetrySeconds;
            }
            if (_writeReport.Failed(e))
                Debug.LogError($"Could not save preferences to {FilePath}: {e.Message.TrimEnd('.')}. They stay in memory, and saving is tried again every second.");
        }
    }

    /// <summary>
    /// The end-of-frame write. After a failed write the next attempt waits a little, so a disk that
    /// stays full is not hammered every frame; pause and quit still write at once.
    /// </summary>
    internal static void SaveAtFrameEnd()
    {
        lock (Gate)
        {
            if (!_dirty) return;
            if (_writeReport.IsFailing && Time.RealtimeSinceStartupAsDouble < _retryAt) return;
        }
        Save();
    }

    internal static bool IsDirty { get { lock (Gate) return _dirty; } }

    private static void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Storing what is already there changes nothing on disk: no rewrite of the file at the end of the frame.
            if (Values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            Values[key] = value;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var path = FilePath;
        AtomicFile.RemoveStaleTemporaryFiles(path);
        if (Directory.Exists(path))
        {
            Debug.LogError($"The preference file {path} is a folder, not a file: preferences start empty, and they cannot be saved until it is removed.");
            return;
        }
        if (FileKind.NotRegular(path) is { } kind)
        {
            // Reading it could wait for ever (a FIFO) or never end (a device); moved aside, the first save writes a real file.
            var aside = AtomicFile.MoveAside(path, "not-a-file");
            Debug.LogError($"The preference file {path} is {kind}, not a regular file: it is not read, and preferences start empty"
                + (aside is null ? "; they cannot be saved until it is removed." : $". It is kept as {aside}."));
            return;
        }
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved out of the way so that this run's saves cannot overwrite what it holds.
            var aside = AtomicFile.MoveAside(path, "unreadable");
            Debug.LogError($"The preference file {path} could not be read ({e.Message.TrimEnd('.')}); preferences start empty for this run"
                + (aside is null ? "." : $", and the file is kept as {aside}."));
            return;
        }
        try
        {
            if (!Read(text, path, Values))
            {
                // Values that were dropped or overridden are gone from the next write; keep the original for inspection.
                var copy = AtomicFile.CopyAside(path, "bad-values");
                if (copy is not null)
                {
                    Debug.LogWarning($"The preference file {path} as it was is kept as {copy}.");
                    // Written without the bad values at the end of the frame, so the next run does not report them again.
                    _dirty = true;
                }
            }
        }
        catch (JsonException e)
        {
            Values.Clear();
            var aside = AtomicFile.MoveAside(path);
            Debug.LogError($"The preference file {path} is damaged ({e.Message}); it was moved to {aside ?? "(could not move it)"} and preferences start empty.");
        }
    }

    private static readonly (string Section, Kind Kind)[] Sections = [("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String)];

    /// <summary>
    /// Reads the file's sections into <paramref name="into"/>. A value of the wrong kind costs only
    /// that value (one error line naming it; the key then reads as its default); a key written twice
    /// keeps its last value. Throws <see cref="JsonException"/> when the text is not a JSON object.
    /// Returns false when any value was dropped or overridden.
    /// </summary>
    private static bool Read(string text, string path, Dictionary<string, Entry> into)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is a JSON {root.ValueKind}, not an object");
        var allKept = true;
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        // Every occurrence of a section is read, in file order, like a key written twice: a second
        // "int" adds to the first and its values win, instead of silently replacing all of it.
        foreach (var property in root.EnumerateObject())
        {
            var at = Array.FindIndex(Sections, s => s.Section == property.Name);
            if (at < 0) continue;
            var (section, kind) = Sections[at];
            var values = property.Value;
            if (!seenSections.Add(section))
            {
                allKept = false;
                Debug.LogWarning($"The preference file {path}: the section \"{section}\" appears more than once; the values of all of them are read, and a key's last value is used.");
            }
            if (values.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"The preference file {path}: the section \"{section}\" is a JSON {values.ValueKind}, not an object; its values read as their defaults.");
                allKept = false;
                continue;
            }
            foreach (var member in values.EnumerateObject())
            {
                var key = member.Name;
                if (seen.TryGetValue(key, out var earlier))
                {
                    allKept = false;
                    Debug.LogWarning(earlier == section
                        ? $"The preference file {path}: \"{key}\" appears more than once in \"{section}\"; the last value is used."
                        : $"The preference file {path}: \"{key}\" appears in \"{earlier}\" and in \"{section}\"; the value in \"{section}\" is used.");
                }
                seen[key] = section;
                if (TryRead(member.Value, kind, out var entry, out var problem))
                {
                    into[key] = entry;
                    continue;
                }
                // A bad last value must not leave an earlier good one of the same key in place.
                into.Remove(key);
                allKept = false;
                Debug.LogError($"The preference file {path}: \"{key}\" in \"{section}\" is {problem}; it reads as its default.");
            }
        }
        return allKept;
    }

    private static bool TryRead(JsonElement value, Kind kind, out Entry entry, out string problem)
    {
        entry = default;
        problem = value.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => $"a JSON {value.ValueKind.ToString().ToLowerInvariant()}",
        };
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var whole))
                {
                    entry = new Entry(kind, whole, 0f, null);
                    return true;
                }
                problem = value.ValueKind == JsonValueKind.Number
                    ? $"a number that is not a whole number from {int.MinValue} to {int.MaxValue}"
                    : problem + ", not a whole number";
                return false;
            case Kind.Float:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var real) && float.IsFinite((float)real))
                {
                    entry = new Entry(kind, 0, (float)real, null);
                    return true;
                }
                problem = value.ValueKind == JsonValueKind.Number ? "a number out of the range of a float" : problem + ", not a number";
                return false;
            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    entry = new Entry(kind, 0, 0f, value.GetString()!);
                    return true;
                }
                problem += ", not a text";
                return false;
        }
    }

    private static string Serialize()
    {
        var root = new JsonObject { ["int"] = new JsonObject(), ["float"] = new JsonObject(), ["string"] = new JsonObject() };
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var section = (JsonObject)root[value.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" }]!;
            section[key] = value.Kind switch
            {
                Kind.Int => JsonValue.Create(value.Int),
                Kind.Float => JsonValue.Create(value.Float),
                _ => JsonValue.Create(value.Text),
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static void Attach(Engine engine)
    {
        ResetState();
        engine.AddSystem(FramePhase.EndOfFrame, FrameOrder.PreferenceSave, SaveAtFrameEnd);
    }

    /// <summary>Forgets the in-memory state so the next access reads the file again (a new run, in tests).</summary>
    internal static void ResetState()
    {
        lock (Gate)
        {
            Values.Clear();
            _loaded = false;
            _dirty = false;
            _path = null;
            _retryAt = 0;
            _writeReport = new WriteFailureReport();
        }
    }
}
