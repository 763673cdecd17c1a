using System.Globalization;

namespace com.brenlo.sdk.utilities;

public static class StringUtilities
{
    /// <summary>
    /// Dotted numeric version comparison: "1.10" ≥ "1.9". When the shared components are equal the
    /// longer version counts as the greater one ("1.2.0" ≥ "1.2", not the other way round).
    /// A component that is not an integer throws <see cref="FormatException"/>.
    /// </summary>
    public static bool IsVersionGreaterThanOrEqual(string thisVersion, string fromVersion)
    {
        var (mine, other) = (Split(thisVersion), Split(fromVersion));
        for (var i = 0; i < Math.Min(mine.Length, other.Length); i++)
        {
            var (a, b) = (ParseComponent(mine[i]), ParseComponent(other[i]));
            if (a > b) return true;
            if (a < b) return false;
        }
        return mine.Length >= other.Length;
    }

    /// <summary>The mirror of <see cref="IsVersionGreaterThanOrEqual"/>: "1.2" ≤ "1.2.0" holds.</summary>
    public static bool IsVersionLessThanOrEqual(string thisVersion, string fromVersion)
    {
        var (mine, other) = (Split(thisVersion), Split(fromVersion));
        for (var i = 0; i < Math.Min(mine.Length, other.Length); i++)
        {
            var (a, b) = (ParseComponent(mine[i]), ParseComponent(other[i]));
            if (a < b) return true;
            if (a > b) return false;
        }
        return other.Length >= mine.Length;
    }

    /// <summary>Mixes each character with the scrambler's (cycled): the result only holds codes 65 ("A") to 121 ("y").</summary>
    public static string ScrambleBy(string source, string scrambler)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(scrambler);
        var result = new char[source.Length];
        for (var i = 0; i < source.Length; i++)
            result[i] = (char)((source[i] + scrambler[i % scrambler.Length]) % 57 + 65);
        return new string(result);
    }

    /// <summary>Folds the text to <paramref name="size"/> characters, blending every later character into position i mod size.</summary>
    public static string ShrinkWithBlending(string source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (size >= source.Length) return source;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var result = source.ToCharArray(0, size);
        for (var i = size; i < source.Length; i++)
        {
            var at = i % size;
            result[at] = (char)((result[at] + source[i]) % 57 + 65);
        }
        return new string(result);
    }

    /// <summary>A copy in which every character whose code lies strictly between the two bounds is replaced by <paramref name="doFunc"/>.</summary>
    public static string DoForAllCharsInRange(string source, int startIndex, int endIndex, Func<char, char> doFunc)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(doFunc);
        var result = source.ToCharArray();
        for (var i = 0; i < result.Length; i++)
            if (result[i] > startIndex && result[i] < endIndex) result[i] = doFunc(result[i]);
        return new string(result);
    }

    private static string[] Split(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        return version.Split('.');
    }

    private static int ParseComponent(string component) => int.Parse(component, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
