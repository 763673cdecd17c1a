using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// What one stand-in received: appended as one JSON object per line to its file in the data folder,
/// and the latest <see cref="MaxRecords"/> kept in memory for tests (a long session would otherwise
/// grow the heap with every event it ever sent).
/// </summary>
public sealed class SandboxLog
{
    private static readonly JsonSerializerOptions LineOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _lock = new();
    private readonly Queue<SandboxRecord> _records = new();
    /// <summary>Records kept in memory; the file keeps them all.</summary>
    public const int MaxRecords = 10_000;
    // Lines that could not be written wait here and go out with the next append that works.
    private readonly Queue<string> _unwritten = new();
    private int _unwrittenChars;
    private readonly WriteFailureReport _writeReport = new();
    private const int MaxUnwrittenChars = 1 << 20;

    public SandboxLog(string path) => FilePath = path;

    public string FilePath { get; }

    private long _count;
    private ulong _digest = 14695981039346656037UL;

    /// <summary>Entries appended so far.</summary>
    public long Count
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>
    /// A digest of every entry so far in order (kind, name and data, not the time stamps nor the
    /// install's identifiers): two runs that sent the same things in the same order have the same digest.
    /// </summary>
    public ulong SequenceDigest
    {
        get { lock (_lock) return _digest; }
    }

    private static ulong Mix(ulong h, string text)
    {
        foreach (var c in text) { h ^= c; h *= 1099511628211UL; }
        h ^= 0xFFFF;
        return h * 1099511628211UL;
    }

    public IReadOnlyList<SandboxRecord> Records
    {
        get { lock (_lock) return _records.ToArray(); }
    }

    public IEnumerable<SandboxRecord> OfKind(string kind) => Records.Where(r => r.Kind == kind);

    public void Clear()
    {
        lock (_lock) _records.Clear();
    }

    /// <summary>Records one entry; a file that cannot be written is reported, the entry is kept in memory.</summary>
    public SandboxRecord Append(string kind, string name, JsonObject? data = null)
    {
        var record = new SandboxRecord(DateTime.UtcNow, kind, name, data ?? new JsonObject());
        var line = new JsonObject
        {
            ["time"] = record.Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["realtime"] = Math.Round(Time.RealtimeSinceStartupAsDouble, 3),
            ["kind"] = kind,
            ["name"] = name,
        };
        foreach (var (key, value) in record.Data) line[key] = value?.DeepClone();
        var text = line.ToJsonString(LineOptions) + "\n";
        var dataText = SandboxIdentifiers.Mask(record.Data.ToJsonString(LineOptions));
        lock (_lock)
        {
            _count++;
            _digest = Mix(Mix(Mix(_digest, kind), name), dataText);
            _records.Enqueue(record);
            if (_records.Count > MaxRecords) _records.Dequeue();
            _unwritten.Enqueue(text);
            _unwrittenChars += text.Length;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, string.Concat(_unwritten));
                _unwritten.Clear();
                _unwrittenChars = 0;
                if (_writeReport.Succeeded()) Debug.Log($"[Sandbox] {FilePath} is written again.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Records keeps the latest entries in memory; the file only loses the oldest lines it never got.
                while (_unwrittenChars > MaxUnwrittenChars && _unwritten.Count > 1) _unwrittenChars -= _unwritten.Dequeue().Length;
                if (_writeReport.Failed(e))
                    Debug.LogError($"[Sandbox] Could not append to {FilePath}: {e.Message.TrimEnd('.')}. Records stay in memory; appending is tried again with the next one.");
            }
        }
        return record;
    }

    /// <summary>Reads every line of a JSON-lines file; lines that are not objects are skipped.</summary>
    public static IReadOnlyList<JsonObject> ReadFile(string path)
    {
        if (!File.Exists(path)) return Array.Empty<JsonObject>();
        var result = new List<JsonObject>();
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try { if (JsonNode.Parse(line) is JsonObject o) result.Add(o); }
            catch (JsonException) { }
        }
        return result;
    }

    /// <summary>A value as JSON: numbers, text, booleans, lists and maps keep their shape, anything else becomes its text.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        byte or sbyte or short or ushort or int or uint or long => JsonValue.Create(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        ulong u => JsonValue.Create(u),
        float f => float.IsFinite(f) ? JsonValue.Create((double)f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        decimal m => JsonValue.Create(m),
        Enum e => JsonValue.Create(e.ToString()),
        System.Collections.IDictionary map => MapToNode(map),
        System.Collections.IEnumerable list => ListToNode(list),
        _ => JsonValue.Create(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    private static JsonObject MapToNode(System.Collections.IDictionary map)
    {
        var o = new JsonObject();
        foreach (System.Collections.DictionaryEntry entry in map)
            o[Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty] = ToNode(entry.Value);
        return o;
    }

    private static JsonArray ListToNode(System.Collections.IEnumerable list)
    {
        var a = new JsonArray();
        foreach (var item in list) a.Add(ToNode(item));
        return a;
    }
}
