namespace Splashfield.Platform;

/// <summary>
/// Running behaviours with one hook. Removal during iteration leaves a hole that is closed after
/// the pass, so a behaviour that disables another never makes the loop skip or repeat one.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = new();
    private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _iterating;
    private bool _holes;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        if (_index.ContainsKey(b)) return;
        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_index.Remove(b, out var i)) return;
        _items[i] = null;
        _holes = true;
        if (_iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> on every behaviour present when the pass began and still present when reached.</summary>
    public void ForEach(Action<Behaviour> call)
    {
        _iterating++;
        try
        {
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || !b.Started) continue;
                FrameWatch.Running(b);
                try { call(b); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes) Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            _index[b] = write;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = false;
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
        _holes = false;
    }
}
