using System.Numerics;

namespace Splashfield.Game.Player;

/// <summary>
/// The arithmetic of the drag controller. A drag sets the body's velocity from the finger's offset to an
/// anchor point on the screen; the anchor follows the finger, more slowly the higher the character
/// stands on the screen, so a far character covers more ground for the same finger motion.
/// </summary>
public static class DragMath
{
    public const float XDividerMin = 4f, XDividerMax = 6.5f, YDividerMin = 5.5f, YDividerMax = 12.5f;

    /// <summary>Speeds at or below this count as standing still.</summary>
    public const float MoveThreshold = 0.01f;

    public static float MaxScreenPosY(float screenHeight) => screenHeight * 0.5f;

    public static float MinScreenPosY(float screenHeight) => screenHeight / 5.8f;

    /// <summary>Where the character stands in the screen band: 0 at or below the lower bound, 1 above the upper one.</summary>
    public static float ScreenBandRatio(float y, float minY, float maxY)
    {
        if (y > maxY) return 1f;
        if (y < minY) return 0f;
        return (y - minY) / (maxY - minY);
    }

    public static (float X, float Y) Dividers(float ratio) =>
        (Utilities.Tools.CalculateFillPosition(XDividerMax, XDividerMin, ratio), Utilities.Tools.CalculateFillPosition(YDividerMax, YDividerMin, ratio));

    /// <summary>The body's velocity for a finger offset in pixels (screen right is world +x, screen up world +z); null for no offset.</summary>
    public static Vector3? DragVelocity(Vector2 offset, bool canRotate)
    {
        var v = new Vector3(offset.X, 0f, offset.Y);
        if (v.Length() <= 0.00001f) return null;
        return canRotate ? v : v / 1.25f;
    }

    /// <summary>The anchor moved towards the finger along the offset by the offset scaled down by the dividers.</summary>
    public static Vector2 AnchorStep(Vector2 centerPos, Vector2 offset, float physicScale, float xDivider, float yDivider)
    {
        var length = offset.Length();
        if (length <= 0f) return centerPos;
        var step = new Vector2(offset.X * physicScale / xDivider, offset.Y * physicScale / yDivider).Length();
        return centerPos + offset / length * step;
    }

    /// <summary>What a rolling skin loses each step while it coasts, in speed and in spin.</summary>
    public const float CoastStep = 0.2f;

    /// <summary>
    /// Coasting without a finger: a rolling skin loses 0.2 units per second each step; one that does not
    /// roll brakes by 5 each step and stops dead once its direction has changed. A rolling skin slower
    /// than one step stops: taking the full step would push it backwards, and the ground's grip on its
    /// spin would turn that into a creep that never ends.
    /// </summary>
    public static Vector3 ReleaseVelocity(Vector3 velocity, Vector3 lastDirection, bool canRotate)
    {
        var speed = velocity.Length();
        if (speed <= MoveThreshold) return velocity;
        var unit = velocity / speed;
        if (canRotate) return speed > CoastStep ? velocity - unit * CoastStep : Vector3.Zero;
        return (unit - lastDirection).LengthSquared() < 1e-10f ? velocity - 5f * unit : Vector3.Zero;
    }

    /// <summary>The spin loses 0.2 each step; less than that is stopped, for the same reason as the speed.</summary>
    public static Vector3 ReleaseAngularVelocity(Vector3 angular)
    {
        var speed = angular.Length();
        if (speed <= MoveThreshold) return angular;
        return speed > CoastStep ? angular - angular / speed * CoastStep : Vector3.Zero;
    }

    /// <summary>The vector shortened to at most <paramref name="limit"/> long; unchanged for a negative limit.</summary>
    public static Vector3 NoFaster(Vector3 v, float limit)
    {
        if (limit < 0f) return v;
        var length = v.Length();
        return length > limit ? (length > 0f ? v * (limit / length) : v) : v;
    }

    /// <summary>Forward tilt in degrees of a skin that does not roll: half its speed, at most 50.</summary>
    public static float Tilt(float speed) => MathF.Min(speed * 0.5f, 50f);

    /// <summary>Yaw in degrees that faces along a horizontal velocity (0 = world +z).</summary>
    public static float Yaw(Vector3 velocity) => MathF.Atan2(velocity.X, velocity.Z) * 180f / MathF.PI;

    /// <summary>Unit direction of a velocity; zero when it does not move.</summary>
    public static Vector3 Direction(Vector3 velocity)
    {
        var speed = velocity.Length();
        return speed > 0f ? velocity / speed : Vector3.Zero;
    }
}
