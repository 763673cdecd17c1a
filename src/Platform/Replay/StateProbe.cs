namespace Splashfield.Platform.Replay;

/// <summary>How a probed value is compared and shown.</summary>
public enum ProbeKind : byte
{
    Integer = 0,
    /// <summary>A float stored by its bits: compared exactly, shown as a number.</summary>
    Single = 1,
    /// <summary>A digest, shown in hex.</summary>
    Hash = 2,
}

public readonly record struct ProbeField(string Name, ProbeKind Kind);

/// <summary>
/// The state a recording checks once a second: the game says what matters (where the character
/// is, what it carries, ...); a replay compares each value with the recorded one.
/// </summary>
public abstract class StateProbe
{
    public abstract IReadOnlyList<ProbeField> Fields { get; }

    /// <summary>Reads the current values, one per field, into <paramref name="values"/>.</summary>
    public abstract void Sample(Span<long> values);

    public static long FromSingle(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>A value as the user reads it.</summary>
    public static string Show(ProbeKind kind, long value) => kind switch
    {
        ProbeKind.Single => BitConverter.Int32BitsToSingle((int)value).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ProbeKind.Hash => ((ulong)value).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
