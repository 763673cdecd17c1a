/*
 * Pairs a name with a text, long or double value for IAnalyticsService.LogEvent. Each public
 * constructor hands its kind and value to the private one, which leaves the other slots null or
 * zero; Value and ToString then choose the slot by Kind.
 */
using System.Globalization;

namespace Splashfield.Platform.Services;

/// <summary>One named, typed parameter of an analytics event.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsParameterKind kind, string? text, long longValue, double doubleValue)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = kind;
        Text = text;
        LongValue = longValue;
        DoubleValue = doubleValue;
    }

    public AnalyticsParameter(string name, string value) : this(name, AnalyticsParameterKind.Text, value ?? string.Empty, 0, 0) { }
    public AnalyticsParameter(string name, long value) : this(name, AnalyticsParameterKind.Long, null, value, 0) { }
    /// <summary>
    /// An int argument binds to the long overload, so 3 is stored as Long while 3.0 becomes Double.
    /// </summary>
    public AnalyticsParameter(string name, double value) : this(name, AnalyticsParameterKind.Double, null, 0, value) { }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public string? Text { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }

    /// <summary>The value boxed in its own type.</summary>
    public object Value => Kind switch
    {
        AnalyticsParameterKind.Long => LongValue,
        AnalyticsParameterKind.Double => DoubleValue,
        _ => Text ?? string.Empty,
    };

    /// <summary>
    /// Invariant culture keeps the decimal point in every locale: 0.5 prints as name=0.5, never
    /// name=0,5.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Long => $"{Name}={LongValue.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsParameterKind.Double => $"{Name}={DoubleValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}=\"{Text}\"",
    };
}
