namespace Splashfield.Desktop.Showcase;

/// <summary>
/// Text for whole-number values, made once per value and reused, so that live read-outs do not
/// build a new string every frame. Past <see cref="Capacity"/> values it starts afresh, so an
/// ever-growing counter cannot grow it without bound.
/// </summary>
internal sealed class LabelCache(Func<int, string> format)
{
    public const int Capacity = 1024;

    private readonly Dictionary<int, string> _texts = new();

    public string this[int value]
    {
        get
        {
            if (_texts.TryGetValue(value, out var text)) return text;
            if (_texts.Count >= Capacity) _texts.Clear();
            _texts[value] = text = format(value);
            return text;
        }
    }

    public int Count => _texts.Count;
}
