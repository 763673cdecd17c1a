using System.Globalization;

namespace com.brenlo.sdk;

/// <summary>
/// Named values shared between modules for one run, each with a life-cycle state and listeners
/// per state, so a consumer can attach before the producer has run. Never written to disk.
/// Main thread only.
/// </summary>
public static class GlobalData
{
    public enum GlobalDataState
    {
        Empty = 0,
        Created = 1,
        Updated = 2,
        Deleted = 3,
    }

    private static readonly GlobalDataState[] _allStates =
        [GlobalDataState.Empty, GlobalDataState.Created, GlobalDataState.Updated, GlobalDataState.Deleted];

    public static Dictionary<string, GlobalDataObject> KeyValueStore { get; private set; } = new();

    /// <summary>The key's object; an absent key gets a new <see cref="GlobalDataState.Empty"/> placeholder.</summary>
    public static GlobalDataObject Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!KeyValueStore.TryGetValue(key, out var obj))
        {
            obj = new GlobalDataObject();
            KeyValueStore.Add(key, obj);
        }
        return obj;
    }

    public static GlobalDataObject Get(object key) => Get(KeyText(key));

    public static GlobalDataObject Set(string key, object? data)
    {
        var obj = Get(key);
        obj.Set(data);
        return obj;
    }

    public static GlobalDataObject Set(object key, object? data) => Set(KeyText(key), data);

    public static bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return KeyValueStore.ContainsKey(key);
    }

    public static bool Contains(object key) => Contains(KeyText(key));

    /// <summary>Deletes the object (its holders see the Deleted state) and forgets the key; an absent key throws <see cref="KeyNotFoundException"/>.</summary>
    public static void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var obj = KeyValueStore.TryGetValue(key, out var found)
            ? found
            : throw new KeyNotFoundException($"GlobalData holds no key '{key}'.");
        try
        {
            obj.Delete();
        }
        finally
        {
            // The object is deleted even when a listener failed: keeping the key would pin a dead object that ignores every Set.
            KeyValueStore.Remove(key);
        }
    }

    public static void Delete(object key) => Delete(KeyText(key));

    internal static IReadOnlyList<GlobalDataState> AllStates => _allStates;

    internal static void ResetState() => KeyValueStore = new Dictionary<string, GlobalDataObject>();

    private static string KeyText(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToString(key, CultureInfo.InvariantCulture) ?? throw new ArgumentException("The key has no text form.", nameof(key));
    }

    /// <summary>One value with its state and per-state listeners; shared by the store and every holder.</summary>
    public sealed class GlobalDataObject
    {
        private object? _data;
        private GlobalDataState _dataState = GlobalDataState.Empty;
        private readonly Dictionary<GlobalDataState, Action<GlobalDataObject>?> _stateListeners = new()
        {
            [GlobalDataState.Empty] = null,
            [GlobalDataState.Created] = null,
            [GlobalDataState.Updated] = null,
            [GlobalDataState.Deleted] = null,
        };

        public GlobalDataState CurrentState => _dataState;

        /// <summary>Creates on the first call, updates afterwards; a deleted object drops the value.</summary>
        public void Set(object? value)
        {
            switch (_dataState)
            {
                case GlobalDataState.Empty:
                    Create(value);
                    break;
                case GlobalDataState.Created:
                case GlobalDataState.Updated:
                    Update(value);
                    break;
            }
        }

        public void Create(object? data)
        {
            _data = data;
            _dataState = GlobalDataState.Created;
            _stateListeners[GlobalDataState.Created]?.Invoke(this);
        }

        public void Update(object? data)
        {
            _data = data;
            _dataState = GlobalDataState.Updated;
            _stateListeners[GlobalDataState.Updated]?.Invoke(this);
        }

        /// <summary>
        /// The value as <typeparamref name="T"/>. Value types need a value of exactly that type
        /// (none, or another type, throws); reference types are cast, and null stays null.
        /// </summary>
        public T GetData<T>()
        {
            if (_data is null)
            {
                if (default(T) is null) return default!;
                throw new InvalidOperationException($"The value is empty (state {_dataState}); it cannot be read as {typeof(T).Name}.");
            }
            return (T)_data;
        }

        /// <summary>Tells the Deleted listeners (which still see the last value), then drops the value and those listeners.</summary>
        public void Delete()
        {
            _dataState = GlobalDataState.Deleted;
            try
            {
                _stateListeners[GlobalDataState.Deleted]?.Invoke(this);
            }
            finally
            {
                _data = null;
                _stateListeners[GlobalDataState.Deleted] = null;
            }
        }

        public void SetListener(GlobalDataState state, Action<GlobalDataObject> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _stateListeners[state] += listener;
        }

        /// <summary>Attaches to all four states (nothing ever raises Empty).</summary>
        public void SetListener(Action<GlobalDataObject> listener)
        {
            foreach (var state in _allStates) SetListener(state, listener);
        }

        /// <summary>Removes the last equal registration from that state.</summary>
        public void RemoveListener(GlobalDataState state, Action<GlobalDataObject> listener) => _stateListeners[state] -= listener;

        public void RemoveListener(Action<GlobalDataObject> listener)
        {
            foreach (var state in _allStates) RemoveListener(state, listener);
        }
    }
}
