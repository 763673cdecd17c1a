using System.Numerics;
using Splashfield.Game.Field;

namespace Splashfield.Game.Player;

/// <summary>
/// Where a skin's carrying slots may lie, in the character's local space (its centre at the origin, 0.6 above the
/// ground): a full load stays a compact mound on and around the character, clear of the HUD and of the top of the
/// field's view, and leaves the line of sight from the camera to the character free.
/// </summary>
public static class CarrySlots
{
    /// <summary>How far below the centre a slot may reach: a carried ball about 0.3 across stays above the ground.</summary>
    public const float LowestSlot = 0.3f;

    /// <summary>Highest slot above the centre.</summary>
    public const float MaxHeight = 2.2f;

    /// <summary>Farthest slot from the centre, across the ground.</summary>
    public const float MaxReach = 2.6f;

    /// <summary>Half-angle of the cone about <see cref="TowardsCamera"/> in which no slot lies.</summary>
    public const float ViewConeDegrees = 32f;

    /// <summary>From the character towards the camera: the mean over the field, from the start to the paint line.</summary>
    public static Vector3 TowardsCamera { get; } = MeanTowardsCamera();

    private static Vector3 MeanTowardsCamera()
    {
        var pose = FieldCamera.Frame(9f / 16f);
        var start = PlayField.CharacterStart;
        var line = start with { Z = PlayField.ZPos };
        return Vector3.Normalize(Vector3.Normalize(pose.Position - start) + Vector3.Normalize(pose.Position - line));
    }
}
