namespace com.brenlo.sdk.utilities.StructureUtilities;

/// <summary>Holds a value behind a reference, so a value type can be shared and changed by several owners.</summary>
public sealed class AsRefWrapped<T>
{
    public T Value;

    public AsRefWrapped(T value) => Value = value;

    public void Set(T value) => Value = value;

    public static implicit operator AsRefWrapped<T>(T value) => new(value);

    public static implicit operator T(AsRefWrapped<T> wrapped)
    {
        ArgumentNullException.ThrowIfNull(wrapped);
        return wrapped.Value;
    }

    public override string ToString() => Value?.ToString() ?? string.Empty;
}
