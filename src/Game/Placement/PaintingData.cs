using Splashfield.Game.Levels;
using System.Text.Json.Serialization;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;
using Splashfield.Platform;

namespace Splashfield.Game.Placement;

/// <summary>The painting every level fills: a square board covered by paint splashes (content/painting/painting.json).</summary>
public sealed record PaintingData
{
    public const string ResourcePath = "painting/painting.json";

    /// <summary>Part of the board's side that is paper; the rest is its wooden edge.</summary>
    public const float PaperShare = 0.94f;

    /// <summary>Side of the square board in world units.</summary>
    public float Size { get; init; }

    /// <summary>Resource path of the board's canvas texture.</summary>
    public string Canvas { get; init; } = "";

    /// <summary>World size of a splash sprite at scale 1; a splash's scale is its weight.</summary>
    public float SpriteSize { get; init; } = 1f;

    public SplashData[] Splashes { get; init; } = [];

    public static PaintingData Load(string contentRoot) =>
        GameJson.Deserialize<PaintingData>(File.ReadAllText(Path.Combine(contentRoot, ResourcePath)), ResourcePath);

    public static PaintingData Load() => Load(Resources.ContentRoot);

    [JsonIgnore]
    public float TotalDensity => Splashes.Sum(s => s.Density);
}
