using System.Collections;
using System.Collections.Concurrent;

namespace com.brenlo.sdk;

/// <summary>
/// The live data of <see cref="UserData"/>: a concurrent map from key to value, read by the writer
/// thread while the main thread changes it. Each value sits in a cell of its own, so saving a key
/// that is already stored replaces the cell's value with one write and takes no lock; only a new
/// key takes the map's lock. A reader sees each key's value either before or after a change.
/// </summary>
/// <remarks>Only the main thread changes the map; the writer thread only reads it.</remarks>
internal sealed class UserDataMap : IEnumerable<KeyValuePair<string, object?>>
{
    private sealed class Cell(object? value)
    {
        public volatile object? Value = value;
    }

    private readonly ConcurrentDictionary<string, Cell> _cells = new();

    public UserDataMap() { }

    public UserDataMap(IEnumerable<KeyValuePair<string, object?>> items)
    {
        foreach (var (key, value) in items) _cells[key] = new Cell(value);
    }

    public object? this[string key]
    {
        get => _cells[key].Value;
        set
        {
            if (_cells.TryGetValue(key, out var cell)) cell.Value = value;
            else _cells.AddOrUpdate(key, static (_, v) => new Cell(v), static (_, c, v) => { c.Value = v; return c; }, value);
        }
    }

    public int Count => _cells.Count;

    public bool TryGetValue(string key, out object? value)
    {
        if (_cells.TryGetValue(key, out var cell))
        {
            value = cell.Value;
            return true;
        }
        value = null;
        return false;
    }

    public bool ContainsKey(string key) => _cells.ContainsKey(key);

    public void Clear() => _cells.Clear();

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var (key, cell) in _cells) yield return new KeyValuePair<string, object?>(key, cell.Value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
