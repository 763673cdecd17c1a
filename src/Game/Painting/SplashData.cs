using System.Numerics;

namespace Splashfield.Game.Painting;

/// <summary>One paint splash of the painting: its place on the board, its weight (also its final size) and its look.</summary>
public sealed record SplashData
{
    /// <summary>Board-local position in world units, origin at the board's centre, y up.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Paint weight; also the splash's final scale and the seconds its grow takes.</summary>
    public float Density { get; init; }

    /// <summary>Degrees about the board's normal.</summary>
    public float Rotation { get; init; }

    /// <summary>Resource path of the splash sprite (a white shape tinted at run time).</summary>
    public string Sprite { get; init; } = "";
}
