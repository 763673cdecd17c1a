/*
 * Keeps key-value pairs in one static in-memory dictionary, which reads and writes share until
 * ResetState swaps in an empty one.
 */
namespace com.brenlo.sdk;

/// <summary>Values that live for one run only; never written anywhere. Main thread only.</summary>
public static class UserSessionData
{
    private static Dictionary<string, object?> _userSessionDataDictionary = new();

    public static object? GetUserSessionValue(string key, object? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A key stored with null counts as found, so the caller gets null, not defaultValue.
        return _userSessionDataDictionary.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetUserSessionValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _userSessionDataDictionary[key] = value;
    }

    internal static void ResetState() => _userSessionDataDictionary = new Dictionary<string, object?>();
}
