using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// The publisher layer's persistent key-value store. Values live in memory and are written as one
/// UTF-16 little-endian JSON object ("playerData.bin" in the data folder) off the main thread: once at
/// the end of every frame that changed something, and synchronously on focus loss and pause.
/// Callers use it from the main thread; the writer serialises the live map under one write lock and
/// replaces the file atomically, so a crash at any moment leaves the previous or the new file whole.
/// </summary>
public sealed class UserData
{
    public const string FileName = "playerData.bin";

    private static readonly UnicodeEncoding FileEncoding = new(bigEndian: false, byteOrderMark: false);

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        // A NaN or infinite float must not make every later write fail.
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static string _dataPath = string.Empty;
    private static UserData? _instance;
    private static object _writeMutex = new();
    private static readonly object CreateGate = new();

    private readonly ConcurrentDictionary<string, List<Action<object?>>> _dataChangeCallbacks = new();
    private readonly UserDataMap _data;
    // Keys taken over from the preference store; kept in the file too (MIGRATED_PREFERENCE_KEYS), so
    // a migration happens once per install and never overwrites newer data in a later run.
    private readonly List<string> _convertedPreferenceKeys = new();
    // Keys whose stored value was reported as unreadable by a safe load; one line per key and run.
    private readonly ConcurrentDictionary<string, byte> _reportedBadKeys = new();
    private readonly WriteFailureReport _writeReport = new();
    private volatile bool _writeFailing;
    private double _retryAt;
    private const double RetrySeconds = 1;
    private readonly ConcurrentQueue<Thread> _writerThreads = new();
    private bool _hasChanges;

    // Write requests are numbered. One writer thread serves them: it always writes the live map
    // for the newest request, so requests that pile up while it writes collapse into one write.
    private readonly object _requestGate = new();
    private long _lastWriterId;
    private long _requested;
    private long _handled;
    private bool _stopWriter;
    // After DeleteUserData nothing may bring the file back before the process ends.
    private volatile bool _deleted;
    private int _keysWithCallbacks;

    private UserData(UserDataMap data)
    {
        _data = data;
        if (data.TryGetValue(SDKConstants.UserDataKeys.MIGRATED_PREFERENCE_KEYS, out var migrated))
        {
            try
            {
                foreach (var key in Convert<string[]>(migrated) ?? []) if (key is not null) _convertedPreferenceKeys.Add(key);
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or NotSupportedException)
            {
                BrenloSDK.LogError($"User data key '{SDKConstants.UserDataKeys.MIGRATED_PREFERENCE_KEYS}' in {_dataPath} is not a list of keys; keys may be taken from the preference store once more.");
            }
        }
    }

    internal static UserData Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            lock (CreateGate) return _instance ??= Create();
        }
    }

    // ---- start-up -----------------------------------------------------------------------------

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Init() => _ = Instance;

    public static string GetDataPath() => Path.Combine(Application.PersistentDataPath, FileName);

    private static UserData Create()
    {
        _dataPath = GetDataPath();
        _writeMutex = new object();
        AtomicFile.RemoveStaleTemporaryFiles(_dataPath);
        var store = new UserData(LoadFromDisk(_dataPath));
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_LATE_UPDATE, store.SaveIfUpdated);
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_APPLICATION_FOCUS_FALSE, store.ForceSave);
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_APPLICATION_PAUSE_TRUE, store.ForceSave);
        return store;
    }

    /// <summary>
    /// Reads the data file. A missing file is an empty store; a file that cannot be parsed (a run
    /// killed by an older build mid-write, a hand edit) is moved aside and the store starts empty.
    /// </summary>
    private static UserDataMap LoadFromDisk(string path)
    {
        if (Directory.Exists(path))
            BrenloSDK.LogError($"User data file {path} is a folder, not a file: starting with empty user data, which cannot be saved until it is removed.");
        else if (FileKind.NotRegular(path) is { } kind)
        {
            // Reading it could wait for ever (a FIFO) or never end (a device); moved aside, the first write makes a real file.
            var aside = AtomicFile.MoveAside(path, "not-a-file");
            BrenloSDK.LogError($"User data file {path} is {kind}, not a regular file: it is not read, starting with empty user data"
                + (aside is null ? ", which cannot be saved until it is removed." : $"; it is kept as {aside}."));
            return new UserDataMap();
        }
        if (!File.Exists(path)) return new UserDataMap();
        try
        {
            return new UserDataMap(ReadFile(path));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            BrenloSDK.LogError(aside is null
                ? $"User data file {path} is damaged ({e.Message}) and could not be moved aside; starting with empty user data."
                : $"User data file {path} is damaged ({e.Message}); kept as {aside}, starting with empty user data.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved out of the way so that this run's writes cannot overwrite what it holds.
            var aside = AtomicFile.MoveAside(path, "unreadable");
            BrenloSDK.LogError($"User data file {path} could not be read ({e.Message.TrimEnd('.')}); starting with empty user data"
                + (aside is null ? "." : $", and the file is kept as {aside}."));
        }
        return new UserDataMap();
    }

    /// <summary>Parses a data file: UTF-16 little-endian, with or without a byte-order mark. Throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    internal static Dictionary<string, object?> ReadFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var body = bytes.AsSpan();
        if (body.Length >= 2 && body[0] == 0xFF && body[1] == 0xFE) body = body[2..];
        if (body.Length % 2 != 0) throw new JsonException("the file ends in the middle of a character");
        return ParseText(FileEncoding.GetString(body));
    }

    internal static Dictionary<string, object?> ParseText(string text)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (text.Length == 0) return result;
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return result;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is a JSON {root.ValueKind}, not an object");
        foreach (var member in root.EnumerateObject()) result[member.Name] = FromJson(member.Value);
        return result;
    }

    private static object? FromJson(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number => value.TryGetInt64(out var whole) ? (object)whole : value.GetDouble(),
        _ => value.Clone(),
    };

    // ---- values -------------------------------------------------------------------------------

    /// <summary>Stores the value, calls the key's altering callbacks, and marks the store for the end-of-frame write.</summary>
    public static void Save<T>(string key, T value) => Instance.SaveValue(key, value);

    private void SaveValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CanWrite(value, out var reason))
        {
            // Stored, it would keep every later write of the file from succeeding.
            BrenloSDK.LogError($"User data: the value for '{key}' ({value!.GetType().Name}) cannot be written to {FileName} ({reason}); it is not saved.");
            return;
        }
        _data[key] = value;
        // Marked before the callbacks run: a failing callback must not keep the value out of the file.
        _hasChanges = true;
        if (_keysWithCallbacks > 0 && _dataChangeCallbacks.TryGetValue(key, out var callbacks) && callbacks.Count > 0)
        {
            // A callback may add or remove callbacks of this key.
            foreach (var callback in callbacks.ToArray()) callback(value);
        }
    }

    /// <summary>Whether the writer can render the value; plain values always, anything else is tried once now.</summary>
    private static bool CanWrite(object? value, out string reason)
    {
        reason = string.Empty;
        if (IsPlainValue(value)) return true;
        try
        {
            JsonSerializer.SerializeToUtf8Bytes(value, value!.GetType(), JsonOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The stored value as <typeparamref name="T"/>; an absent key throws <see cref="KeyNotFoundException"/>.</summary>
    public static T Load<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Instance._data.TryGetValue(key, out var value)) throw new KeyNotFoundException($"User data holds no key '{key}'.");
        if (value is null) return default(T) is null ? default! : throw new InvalidCastException($"User data key '{key}' is null; it cannot be read as {typeof(T).Name}.");
        if (value is T typed) return typed;
        // Whole numbers come back from the file as 64-bit integers: an int saved before a restart still reads as an int.
        if (value is IConvertible && IsPlainType(typeof(T))) return ConvertNamed<T>(key, value);
        try
        {
            return (T)value;
        }
        catch (InvalidCastException e)
        {
            throw new InvalidCastException(CannotRead<T>(key, value), e);
        }
    }

    /// <summary>The stored value converted to <typeparamref name="T"/>, or <paramref name="defaultValue"/> when the key is absent. Impossible conversions throw.</summary>
    public static T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Instance._data.TryGetValue(key, out var value) ? ConvertNamed<T>(key, value) : defaultValue;
    }

    /// <summary>
    /// Like <see cref="Load{T}(string, T)"/>, for the SDK's own keys: a stored value that cannot be
    /// read as <typeparamref name="T"/> (a hand edit, an older build) counts as absent, with one error
    /// line per key and run, instead of failing the module that reads it.
    /// </summary>
    internal static T LoadOrDefault<T>(string key, T defaultValue)
    {
        try
        {
            return Load(key, defaultValue);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or JsonException or ArgumentException or NotSupportedException)
        {
            if (Instance._reportedBadKeys.TryAdd(key, 0))
                BrenloSDK.LogError($"{e.Message} It is treated as absent.");
            return defaultValue;
        }
    }

    // Conversion failures name the key and the file: the caller's stack alone does not say which value was bad.
    private static T ConvertNamed<T>(string key, object? value)
    {
        try
        {
            return Convert<T>(value);
        }
        catch (FormatException e) { throw new FormatException(CannotRead<T>(key, value), e); }
        catch (InvalidCastException e) { throw new InvalidCastException(CannotRead<T>(key, value), e); }
        catch (OverflowException e) { throw new OverflowException(CannotRead<T>(key, value), e); }
        catch (ArgumentException e) { throw new FormatException(CannotRead<T>(key, value), e); }
        catch (JsonException e) { throw new JsonException(CannotRead<T>(key, value), e); }
    }

    private static string CannotRead<T>(string key, object? value) =>
        $"User data key '{key}' in {FileName} holds {Describe(value)}, which cannot be read as {typeof(T).Name}.";

    // What a value is, without its content (which may be long or private).
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"a text of {s.Length} characters",
        bool => "a boolean",
        long or int or short or byte => "a whole number",
        double or float => "a number",
        JsonElement e => $"a JSON {e.ValueKind.ToString().ToLowerInvariant()}",
        _ => $"a {value.GetType().Name}",
    };

    public static long Load(string key, long defaultValue) => Load<long>(key, defaultValue);
    public static byte Load(string key, byte defaultValue) => Load<byte>(key, defaultValue);
    public static short Load(string key, short defaultValue) => Load<short>(key, defaultValue);
    public static double Load(string key, double defaultValue) => Load<double>(key, defaultValue);

    /// <summary>
    /// With <paramref name="tryPreferenceStoreFirst"/>, the first such load of the key in a run takes
    /// the value from the preference store (or the default) and saves it here.
    /// </summary>
    public static int Load(string key, int defaultValue, bool tryPreferenceStoreFirst) =>
        LoadMigrating(key, defaultValue, tryPreferenceStoreFirst, static (k, d) => PreferenceStore.GetInt(k, d));

    public static string Load(string key, string defaultValue, bool tryPreferenceStoreFirst) =>
        LoadMigrating(key, defaultValue, tryPreferenceStoreFirst, static (k, d) => PreferenceStore.GetString(k, d));

    public static float Load(string key, float defaultValue, bool tryPreferenceStoreFirst) =>
        LoadMigrating(key, defaultValue, tryPreferenceStoreFirst, static (k, d) => PreferenceStore.GetFloat(k, d));

    private static T LoadMigrating<T>(string key, T defaultValue, bool tryPreferenceStoreFirst, Func<string, T, T> readPreference)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Instance;
        if (tryPreferenceStoreFirst && !store._convertedPreferenceKeys.Contains(key))
        {
            store._convertedPreferenceKeys.Add(key);
            Save(SDKConstants.UserDataKeys.MIGRATED_PREFERENCE_KEYS, store._convertedPreferenceKeys.ToArray());
            // Without a preference to take over, a value already in the file stays.
            if (PreferenceStore.HasKey(key) || !store._data.ContainsKey(key))
            {
                var value = readPreference(key, defaultValue);
                Save(key, value);
                return value;
            }
        }
        return Load(key, defaultValue);
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Instance._data.ContainsKey(key);
    }

    /// <summary>Calls <paramref name="callback"/> with the value on every save of <paramref name="key"/>.</summary>
    public static void AddAlteringCallback(string key, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        var store = Instance;
        var list = store._dataChangeCallbacks.GetOrAdd(key, static _ => new List<Action<object?>>());
        if (list.Count == 0) store._keysWithCallbacks++;
        list.Add(callback);
    }

    public static void RemoveAlteringCallback(string key, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Instance;
        if (!store._dataChangeCallbacks.TryGetValue(key, out var list)) return;
        var at = list.IndexOf(callback);
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0) store._keysWithCallbacks--;
    }

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>The end-of-frame write: starts one write if anything was saved since the last one.</summary>
    public void SaveIfUpdated()
    {
        if (_writeFailing)
        {
            // While writes fail they are retried quietly, about once a second, changed or not.
            var now = Time.RealtimeSinceStartupAsDouble;
            if (now < _retryAt) return;
            _retryAt = now + RetrySeconds;
        }
        else if (!_hasChanges) return;
        _hasChanges = false;
        Save();
    }

    /// <summary>Starts a background write of the whole store now; a write not yet begun is superseded by it.</summary>
    public void Save()
    {
        if (_deleted) return;
        var id = ++_lastWriterId;
        lock (_requestGate)
        {
            _requested = id;
            Monitor.PulseAll(_requestGate);
        }
        if (_writerThreads.IsEmpty) StartWriter();
    }

    /// <summary>Writes now and waits until the file holds everything saved before the call.</summary>
    public void ForceSave()
    {
        Save();
        WaitForWrites(Timeout.InfiniteTimeSpan);
    }

    public static void ForceSyncSaveData() => Instance.ForceSave();

    /// <summary>Deletes the data file and every preference, then quits the application.</summary>
    public static void DeleteUserData()
    {
        var store = Instance;
        store._deleted = true;
        // Taking the write lock waits out a write under way; later ones see the flag and skip.
        lock (_writeMutex)
        {
            store._data.Clear();
            store._hasChanges = false;
            try
            {
                File.Delete(_dataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                BrenloSDK.LogError($"Could not delete the user data file {_dataPath}: {e.Message}");
            }
        }
        PreferenceStore.DeleteAll();
        Application.Quit();
    }

    private void StartWriter()
    {
        var data = _data;
        var path = _dataPath;
        var writer = new Thread(() => WriterLoop(data, path))
        {
            // In the background so it never keeps the process alive; the exit hook below lets a pending write finish.
            IsBackground = true,
            Name = "UserData writer",
        };
        _writerThreads.Enqueue(writer);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        writer.Start();
    }

    private void OnProcessExit(object? sender, EventArgs e) => WaitForWrites(TimeSpan.FromSeconds(5));

    /// <summary>Waits until every requested write has been done (or skipped after a deletion).</summary>
    private bool WaitForWrites(TimeSpan timeout)
    {
        var until = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        lock (_requestGate)
        {
            while (_handled < _requested && !_stopWriter)
            {
                var left = until == DateTime.MaxValue ? Timeout.InfiniteTimeSpan : until - DateTime.UtcNow;
                if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero) return false;
                Monitor.Wait(_requestGate, left);
            }
            return true;
        }
    }

    private void WriterLoop(UserDataMap data, string path)
    {
        while (true)
        {
            long target;
            lock (_requestGate)
            {
                while (_handled == _requested && !_stopWriter) Monitor.Wait(_requestGate);
                if (_handled == _requested) return;
                target = _requested;
            }
            Write(data, path);
            lock (_requestGate)
            {
                _handled = target;
                Monitor.PulseAll(_requestGate);
            }
        }
    }

    private void Write(UserDataMap data, string path)
    {
        lock (_writeMutex)
        {
            if (_deleted) return;
            try
            {
                // The map as it is now, not as it was when the write was asked for: the newest data wins.
                AtomicFile.WriteAllBytes(path, Serialize(data, OnUnwritableValue));
                _writeFailing = false;
                if (_writeReport.Succeeded()) BrenloSDK.Log($"User data is written to {path} again.");
            }
            catch (Exception e)
            {
                // The memory is intact; writing is tried again, and the next write rewrites the whole file.
                _writeFailing = true;
                if (_writeReport.Failed(e))
                    BrenloSDK.LogError($"Writing user data to {path} failed: {e.GetType().Name}: {e.Message.TrimEnd('.')}. The data stays in memory; writing is tried again every second.");
            }
        }
    }

    /// <summary>Finishes the pending writes and ends the writer thread.</summary>
    private void StopWriter()
    {
        WaitForWrites(Timeout.InfiniteTimeSpan);
        lock (_requestGate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_requestGate);
        }
        while (_writerThreads.TryDequeue(out var writer)) writer.Join();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    /// <summary>The map as it is now, as compact JSON in UTF-16 little-endian without a byte-order mark.</summary>
    internal static byte[] Serialize(IEnumerable<KeyValuePair<string, object?>> data, Action<string, Exception>? onUnwritable = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in data)
            {
                if (IsPlainValue(value))
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, value);
                    continue;
                }
                // An object changed after it was saved may no longer render; it is left out, the rest is written.
                byte[] rendered;
                try
                {
                    rendered = JsonSerializer.SerializeToUtf8Bytes(value, value!.GetType(), JsonOptions);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    onUnwritable?.Invoke(key, e);
                    continue;
                }
                writer.WritePropertyName(key);
                writer.WriteRawValue(rendered, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return FileEncoding.GetBytes(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private static bool IsPlainValue(object? value) => value is null or string or bool or int or long or float or double or JsonElement;

    private readonly ConcurrentDictionary<string, byte> _reportedUnwritable = new();

    private void OnUnwritableValue(string key, Exception e)
    {
        if (_reportedUnwritable.TryAdd(key, 0))
            BrenloSDK.LogError($"User data: the value for '{key}' can no longer be written ({e.Message}); it is left out of {FileName}, the other values are written.");
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case JsonElement element: element.WriteTo(writer); break;
            default: JsonSerializer.Serialize(writer, value, value.GetType(), JsonOptions); break;
        }
    }

    // ---- conversions --------------------------------------------------------------------------

    private static bool IsPlainType(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum;
    }

    /// <summary>Numbers, bools and text convert with the standard invariant conversions; JSON arrays deserialise; anything else is cast.</summary>
    private static T Convert<T>(object? value)
    {
        if (value is T typed) return typed;
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new InvalidCastException($"A null value cannot be read as {typeof(T).Name}.");
        }
        if (value is IConvertible)
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (target == typeof(string)) return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
            if (target.IsEnum)
            {
                return value is string name
                    ? (T)Enum.Parse(target, name, ignoreCase: false)
                    : (T)Enum.ToObject(target, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
            if (IsPlainType(target)) return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        if (value is JsonElement { ValueKind: JsonValueKind.Array } array) return array.Deserialize<T>(JsonOptions)!;
        return (T)value;
    }

    // ---- tests --------------------------------------------------------------------------------

    internal bool HasChanges => _hasChanges;

    /// <summary>How many writes this store has started.</summary>
    internal long WritesStarted => _lastWriterId;

    /// <summary>The live map, for measuring the writer's work.</summary>
    internal IEnumerable<KeyValuePair<string, object?>> Snapshot => _data;

    internal static bool Exists => _instance is not null;

    /// <summary>Waits for running writers and forgets the store, so the next use reads the file again (a new run).</summary>
    internal static void ResetState()
    {
        lock (CreateGate)
        {
            _instance?.StopWriter();
            _instance = null;
            _dataPath = string.Empty;
        }
    }
}
