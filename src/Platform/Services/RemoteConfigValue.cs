using System.Globalization;

namespace Splashfield.Platform.Services;

/// <summary>One remote setting, readable in the service's four views.</summary>
public sealed class RemoteConfigValue
{
    public RemoteConfigValue(string? text) => StringValue = text ?? string.Empty;

    public string StringValue { get; }

    /// <summary>The text as a number; text that is not a number reads as 0.</summary>
    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0d;

    /// <summary>The text as a 64-bit integer; text that is not an integer reads as 0.</summary>
    public long LongValue =>
        long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= long.MinValue and <= long.MaxValue && d == Math.Floor(d) ? (long)d
        : 0L;

    /// <summary>"1", "true", "t", "yes", "y", "on" read as true; anything else as false.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on";

    public override string ToString() => StringValue;
}
