using System.Numerics;

namespace Splashfield.Game.Field;

/// <summary>
/// Dimensions of the play field in world units. The collectible pool's container and the character
/// share the world origin, so ball positions are world positions. Screen up is world +z: the player
/// drags towards the paint line at <see cref="ZPos"/>, behind which the painting stands.
/// </summary>
public static class PlayField
{
    /// <summary>Inner half-width of the field between the outer side walls.</summary>
    public const float HalfWidth = 7f;

    /// <summary>World z of the back wall behind the character's start.</summary>
    public const float BackZ = -13f;

    /// <summary>World z of the paint line.</summary>
    public const float ZPos = 9f;

    /// <summary>World z of the front wall, beyond the paint line.</summary>
    public const float FrontZ = 12f;

    public static readonly Vector3 CharacterStart = new(0f, 0.6f, -9.5f);

    /// <summary>Area in which level authors may lay out balls (x, z), with room left before the paint line.</summary>
    public const float BallAreaMinZ = -7f;
    public const float BallAreaMaxZ = 6.5f;
    public const float BallAreaHalfWidth = 6.3f;

    /// <summary>Centre of the painting board and its size; it stands upright behind the front wall.</summary>
    public static readonly Vector3 PaintingCenter = new(0f, 4.2f, 14.5f);
    public const float PaintingSize = 7f;

    /// <summary>
    /// Whether a point is on the field or near it: inside the outer walls with a margin for the
    /// walls themselves, not sunk below the ground, not flung high over the walls.
    /// </summary>
    public static bool Holds(Vector3 p) =>
        MathF.Abs(p.X) <= HalfWidth + 2f && p.Z >= BackZ - 2f && p.Z <= FrontZ + 2f && p.Y > -1f && p.Y < 25f;

    /// <summary>Largest ball count a level may hold: the collectible pool's size.</summary>
    public const int MaxBalls = 1000;
}
