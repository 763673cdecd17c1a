using System.Text.Json.Serialization;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Levels;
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

    /// <summary>
    /// Reads the painting. A splash that cannot be opened is left out with an error line naming the
    /// file; a file that cannot be read, a board without a size, or one with no splash left is refused.
    /// </summary>
    public static PaintingData Load(string contentRoot)
    {
        PaintingData read;
        try
        {
            read = GameJson.Deserialize<PaintingData>(File.ReadAllText(Path.Combine(contentRoot, ResourcePath)), ResourcePath);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{ResourcePath}: {GameJson.Describe(e)}", e);
        }
        if (!(read.Size > 0f) || !float.IsFinite(read.Size) || !(read.SpriteSize > 0f) || !float.IsFinite(read.SpriteSize))
            throw new InvalidDataException($"{ResourcePath}: the board size ({read.Size}) and the splash size ({read.SpriteSize}) must be positive numbers.");
        var splashes = new List<SplashData>();
        var all = read.Splashes ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            var splash = all[i];
            // Its weight is also its size and the seconds it takes to grow.
            if (splash is not null && splash.Density > 0f && float.IsFinite(splash.Density) && float.IsFinite(splash.Position.X) &&
                float.IsFinite(splash.Position.Y) && float.IsFinite(splash.Rotation) && !string.IsNullOrEmpty(splash.Sprite))
                splashes.Add(splash);
            else Debug.LogError($"{ResourcePath}: splash {i} needs a positive weight, a position, a rotation and a sprite; it is left out.");
        }
        if (splashes.Count == 0) throw new InvalidDataException($"{ResourcePath}: the painting has no splash.");
        return read with { Splashes = [.. splashes] };
    }

    public static PaintingData Load() => Load(Resources.ContentRoot);

    [JsonIgnore]
    public float TotalDensity => Splashes.Sum(s => s.Density);
}
