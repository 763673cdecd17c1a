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

    /// <summary>Writes pending changes now. A write that fails is logged and stays pending.</summary>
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate) _dirty = true;
            Debug.LogError($"Could not save preferences to {FilePath}: {e.Message}. They stay in memory and are written again later.");
        }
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
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (section, kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String) })
            {
                if (root[section] is not JsonObject values) continue;
                foreach (var (key, node) in values)
                {
                    if (node is not JsonValue value) continue;
                    Values[key] = kind switch
                    {
                        Kind.Int => new Entry(kind, value.GetValue<int>(), 0f, null),
                        Kind.Float => new Entry(kind, 0, value.GetValue<float>(), null),
                        _ => new Entry(kind, 0, 0f, value.GetValue<string>()),
                    };
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            Values.Clear();
            var aside = AtomicFile.MoveAside(path);
            Debug.LogError($"The preference file {path} is damaged ({e.Message}); it was moved to {aside ?? "(could not move it)"} and preferences start empty.");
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
        engine.AddSystem(FramePhase.EndOfFrame, FrameOrder.PreferenceSave, Save);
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
        }
    }
}
