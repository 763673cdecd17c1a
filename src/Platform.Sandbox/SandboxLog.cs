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
    /// <summary>Records kept in memory; the files keep more (see <see cref="RotateBytes"/>).</summary>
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
                WritePending();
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

    /// <summary>Size at which a file is rotated when the settings name none: about four hours of play.</summary>
    public const long DefaultRotateBytes = 8L << 20;
    /// <summary>Rotated files kept beside the live one: name.1.jsonl (newest) to name.3.jsonl (oldest).</summary>
    public const int KeptFiles = 3;

    /// <summary>When the live file would grow past this many bytes, it is rotated first.</summary>
    public long RotateBytes { get; set; } = DefaultRotateBytes;

    /// <summary>The name of rotated file <paramref name="index"/> (1 is the newest) of the live file at <paramref name="path"/>.</summary>
    public static string RotatedPath(string path, int index)
    {
        var extension = Path.GetExtension(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, $"{Path.GetFileNameWithoutExtension(path)}.{index}{extension}");
    }

    /// <summary>The files of one log, oldest first: the rotated ones that exist, then the live one.</summary>
    public static IEnumerable<string> SeriesFiles(string path)
    {
        for (var i = KeptFiles; i >= 1; i--)
        {
            var rotated = RotatedPath(path, i);
            if (File.Exists(rotated)) yield return rotated;
        }
        if (File.Exists(path)) yield return path;
    }

    private readonly WriteFailureReport _rotateReport = new();

    // Appends the waiting lines whole. A write cut short (a full disk) is cut back off, and a
    // fragment left at the end by an earlier run is dropped first, so every line stays one record.
    private void WritePending()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(_unwritten));
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length + bytes.Length > RotateBytes) Rotate();
        using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        var length = WholeLinesLength(stream);
        if (length != stream.Length) stream.SetLength(length);
        stream.Position = length;
        try
        {
            stream.Write(bytes);
        }
        catch (IOException)
        {
            try { stream.SetLength(length); }
            catch (IOException) { }
            throw;
        }
    }

    private void Rotate()
    {
        try
        {
            File.Delete(RotatedPath(FilePath, KeptFiles));
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                var from = RotatedPath(FilePath, i);
                if (File.Exists(from)) File.Move(from, RotatedPath(FilePath, i + 1), overwrite: true);
            }
            File.Move(FilePath, RotatedPath(FilePath, 1), overwrite: true);
            _rotateReport.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The live file grows on rather than losing lines.
            if (_rotateReport.Failed(e))
                Debug.LogError($"[Sandbox] Could not rotate {FilePath}: {e.Message.TrimEnd('.')}. It grows on; rotating is tried again with the next record.");
        }
    }

    // The length up to and including the last line end: what follows it is a fragment of a line.
    private static long WholeLinesLength(FileStream stream)
    {
        var end = stream.Length;
        if (end == 0) return 0;
        Span<byte> last = stackalloc byte[1];
        stream.Position = end - 1;
        if (stream.Read(last) == 1 && last[0] == (byte)'\n') return end;
        var buffer = new byte[4096];
        for (var at = end; at > 0;)
        {
            var size = (int)Math.Min(buffer.Length, at);
            at -= size;
            stream.Position = at;
            stream.ReadExactly(buffer, 0, size);
            var newline = Array.LastIndexOf(buffer, (byte)'\n', size - 1);
            if (newline >= 0) return at + newline + 1;
        }
        return 0;
    }

    /// <summary>
    /// Reads every line of a JSON-lines log, its rotated files first (oldest to newest), then the
    /// live one; lines that are not objects are skipped.
    /// </summary>
    public static IReadOnlyList<JsonObject> ReadFile(string path)
    {
        var result = new List<JsonObject>();
        foreach (var file in SeriesFiles(path))
        {
            foreach (var line in File.ReadLines(file))
            {
                if (string.IsNullOrWhiteSpace(line)) continue;
                try { if (JsonNode.Parse(line) is JsonObject o) result.Add(o); }
                catch (JsonException) { }
            }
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
