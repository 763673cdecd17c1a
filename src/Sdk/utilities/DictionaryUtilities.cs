using System.Globalization;

namespace com.brenlo.sdk.utilities;

public static class DictionaryUtilities
{
    public enum ConflictMode
    {
        SKIP = 0,
        OVERWRITE = 1,
    }

    /// <summary>Copies every entry of <paramref name="source"/> into <paramref name="dest"/>; on a clash, SKIP keeps the existing value and OVERWRITE replaces it.</summary>
    public static void AddRange<TKey, TValue>(IDictionary<TKey, TValue> dest, IDictionary<TKey, TValue> source, ConflictMode mode)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (key, value) in source)
        {
            if (mode == ConflictMode.OVERWRITE) dest[key] = value;
            else dest.TryAdd(key, value);
        }
    }

    /// <summary>The entries of <paramref name="dest"/> whose keys are listed, in list order. A listed key present twice throws.</summary>
    public static Dictionary<TKey, TValue> GetSubDictionary<TKey, TValue>(IDictionary<TKey, TValue> dest, IEnumerable<TKey> subSet)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(subSet);
        var result = new Dictionary<TKey, TValue>();
        foreach (var key in subSet)
            if (dest.TryGetValue(key, out var value)) result.Add(key, value);
        return result;
    }

    public static Dictionary<TKey, TValue> GetSubDictionary<TKey, TValue>(IDictionary<TKey, TValue> dest, TKey[] subSet)
        where TKey : notnull =>
        GetSubDictionary(dest, (IEnumerable<TKey>)subSet);

    /// <summary>All of <paramref name="dict1"/>, then <paramref name="dict2"/>; a shared key gets onConflictMergeValues(value from dict2, value from dict1).</summary>
    public static Dictionary<TKey, TValue> MergeDictionariesIntoNewOne<TKey, TValue>(
        IDictionary<TKey, TValue> dict1, IDictionary<TKey, TValue> dict2, Func<TValue, TValue, TValue> onConflictMergeValues)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(onConflictMergeValues);
        return MergeDictionariesIntoNewOne(dict1, dict2, (_, fromSecond, fromFirst) => onConflictMergeValues(fromSecond, fromFirst));
    }

    /// <summary>As the other form, with the key passed first to the merge.</summary>
    public static Dictionary<TKey, TValue> MergeDictionariesIntoNewOne<TKey, TValue>(
        IDictionary<TKey, TValue> dict1, IDictionary<TKey, TValue> dict2, Func<TKey, TValue, TValue, TValue> onConflictMergeValues)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dict1);
        ArgumentNullException.ThrowIfNull(dict2);
        ArgumentNullException.ThrowIfNull(onConflictMergeValues);
        var result = new Dictionary<TKey, TValue>(dict1);
        foreach (var (key, value) in dict2)
            result[key] = result.TryGetValue(key, out var existing) ? onConflictMergeValues(key, value, existing) : value;
        return result;
    }

    /// <summary>The keys' text forms joined by ",".</summary>
    public static string LogKeys<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return string.Join(",", dict.Keys.Select(k => Convert.ToString(k, CultureInfo.InvariantCulture)));
    }

    /// <summary>One "key : value" line per entry, joined by line breaks.</summary>
    public static string ToPairedString<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return string.Join("\n", dict.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} : {1}", p.Key, p.Value)));
    }
}
