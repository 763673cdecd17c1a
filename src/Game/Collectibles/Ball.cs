using System.Numerics;
using System.Text.Json.Serialization;

namespace Splashfield.Game.Collectibles;

/// <summary>
/// One ball of a level: where it lies (relative to the collectible pool's container), its scale (whose x
/// is its paint weight) and its two looks. Looks are material keys (a colour as "#RRGGBB") that the game's
/// material library turns into materials.
/// </summary>
public readonly record struct Ball(Vector3 Position, Vector3 Scale, string Material, string AnimatedMaterial)
{
    /// <summary>The ball's paint weight.</summary>
    [JsonIgnore]
    public float Density => Scale.X;
}
