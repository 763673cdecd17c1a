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

    private static readonly Dictionary<string, (Kind Kind, object Value)> Values = new(StringComparer.Ordinal);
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
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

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

    private static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = (kind, value);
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
                    object parsed = kind switch
                    {
                        Kind.Int => value.GetValue<int>(),
                        Kind.Float => value.GetValue<float>(),
                        _ => value.GetValue<string>(),
                    };
                    Values[key] = (kind, parsed);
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
        foreach (var (key, (kind, value)) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var section = (JsonObject)root[kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" }]!;
            section[key] = kind switch
            {
                Kind.Int => JsonValue.Create((int)value),
                Kind.Float => JsonValue.Create((float)value),
                _ => JsonValue.Create((string)value),
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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
