namespace Splashfield.Platform.Services;

/// <summary>A prepared review flow, handed back to launch it.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(string id) => Id = id ?? string.Empty;

    public string Id { get; }
}
