using System.Reflection;

namespace com.brenlo.sdk;

/// <summary>
/// Reaches the game-side <c>com.brenlo.sdk.InGameAnalyticsProvider</c> by reflection: the publisher
/// layer never references the game, and a build without the provider simply has no progress parameters.
/// </summary>
internal static class GameProgressParameters
{
    public const string ProviderTypeName = "com.brenlo.sdk.InGameAnalyticsProvider";
    public const string ProviderMethodName = "GetGameProgressTracingParameters";

    private static Func<Dictionary<string, object>?>? _provider;
    private static bool _searched;

    /// <summary>Replaces the provider (tests); none restores the search.</summary>
    internal static Func<Dictionary<string, object>?>? Override { get; set; }

    /// <summary>The current game-progress parameters, or an empty map when the game offers none.</summary>
    public static Dictionary<string, object> Get()
    {
        var provider = Override ?? Find();
        return provider?.Invoke() ?? new Dictionary<string, object>();
    }

    /// <summary>Adds the game-progress parameters to <paramref name="data"/>, keeping keys already there.</summary>
    public static void AddTo(Dictionary<string, object> data)
    {
        foreach (var (key, value) in Get()) data.TryAdd(key, value);
    }

    private static Func<Dictionary<string, object>?>? Find()
    {
        if (_searched) return _provider;
        _searched = true;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(ProviderTypeName, throwOnError: false); }
            catch (Exception) { continue; }
            var method = type?.GetMethod(ProviderMethodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
            if (method is null || !typeof(IDictionary<string, object>).IsAssignableFrom(method.ReturnType)) continue;
            _provider = () => method.Invoke(null, null) switch
            {
                Dictionary<string, object> d => d,
                IDictionary<string, object> other => new Dictionary<string, object>(other),
                _ => null,
            };
            break;
        }
        return _provider;
    }

    internal static void ResetState()
    {
        _provider = null;
        _searched = false;
        Override = null;
    }
}
