using System.Numerics;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// Turns a wanted ground velocity into a finger position. The drag gives the character a velocity
/// of the finger's offset from its anchor (one world unit per second per pixel; a skin that
/// cannot roll goes 1.25 times slower), screen right being +x and screen up +z.
/// </summary>
public static class DragSteering
{
    public const float NonRollingDivisor = 1.25f;

    /// <summary>The finger position that gives <paramref name="velocity"/> (x, z) from <paramref name="anchor"/>.</summary>
    public static Vector2 FingerFor(Vector2 anchor, Vector2 velocity, bool canRoll) =>
        anchor + (canRoll ? velocity : velocity * NonRollingDivisor);

    /// <summary>
    /// Velocity towards <paramref name="target"/>: full speed when far, slowing within
    /// <paramref name="slowRadius"/> so the character arrives instead of circling.
    /// </summary>
    public static Vector2 Towards(Vector2 from, Vector2 target, float maxSpeed, float slowRadius)
    {
        var d = target - from;
        var distance = d.Length();
        if (distance < 1e-3f) return Vector2.Zero;
        var speed = distance >= slowRadius ? maxSpeed : maxSpeed * MathF.Max(distance / slowRadius, 0.15f);
        return d / distance * speed;
    }
}
