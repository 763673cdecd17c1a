namespace Splashfield.Platform.Services;

/// <summary>Where the install came from, as the attribution service sees it.</summary>
public sealed class AttributionInfo
{
    public string? TrackerToken { get; init; }
    public string? TrackerName { get; init; }
    public string? Network { get; init; }
    public string? Campaign { get; init; }
    public string? Adgroup { get; init; }
    public string? Creative { get; init; }
    /// <summary>The attribution service's id of this device.</summary>
    public string? Adid { get; init; }
}
