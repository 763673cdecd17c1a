namespace Splashfield.Platform.Services;

/// <summary>Remote settings: fetched from the server, then activated; reads see only activated values.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the server's values unless a fetch younger than <paramref name="cacheExpiration"/> exists. Faults when the fetch fails.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values active; true when that changed the active values.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Every active value by key.</summary>
    IReadOnlyDictionary<string, RemoteConfigValue> AllValues { get; }
}
