using System.Numerics;

namespace Splashfield.Game.Skins;

/// <summary>One solid of a skin's look, in the character's local space.</summary>
public sealed record SkinLookPart
{
    public SkinShape Shape { get; init; }
    public Vector3 Center { get; init; }

    /// <summary>Full extents (a sphere of size 1 has radius 0.5).</summary>
    public Vector3 Size { get; init; } = Vector3.One;

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation { get; init; }

    /// <summary>"#RRGGBB".</summary>
    public string Color { get; init; } = "#FFFFFF";
}
