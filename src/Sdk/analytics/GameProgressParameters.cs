namespace com.brenlo.sdk;

/// <summary>
/// The game-progress parameters that "WithGameProgress" and the game-analytics bridge add to events,
/// as <see cref="InGameAnalyticsProvider"/> builds them from the game.
/// </summary>
internal static class GameProgressParameters
{
    /// <summary>Replaces the provider (tests); none restores the real one.</summary>
    internal static Func<Dictionary<string, object>?>? Override { get; set; }

    /// <summary>The current game-progress parameters.</summary>
    public static Dictionary<string, object> Get() =>
        (Override is { } provider ? provider() : InGameAnalyticsProvider.GetGameProgressTracingParameters()) ?? new Dictionary<string, object>();

    /// <summary>Adds the game-progress parameters to <paramref name="data"/>, keeping keys already there.</summary>
    public static void AddTo(Dictionary<string, object> data)
    {
        foreach (var (key, value) in Get()) data.TryAdd(key, value);
    }

    internal static void ResetState() => Override = null;
}
