using System.Numerics;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// Chooses how to take a load across the paint line: a straight lane towards +z that misses every
/// wall, and a moment to leave at which no red object will sweep across it.
/// </summary>
public static class CrossingPlanner
{
    public const float LaneStep = 0.25f;
    public const float WaitStep = 0.1f;
    public const float MaxWait = 6f;
    /// <summary>Free space kept between the character and any block.</summary>
    public const float Margin = 0.35f;
    private const float PathStep = 0.1f;

    /// <summary>Where to wait before the obstacles: below the lowest block, or <paramref name="goalZ"/> when there is none.</summary>
    public static float StageZ(ReadOnlySpan<FieldBlock> blocks, float radius, float goalZ)
    {
        var z = goalZ;
        foreach (var b in blocks) z = MathF.Min(z, b.MinZ - radius - Margin - 0.2f);
        return z;
    }

    /// <summary>
    /// Whether a character of <paramref name="radius"/> going straight up the lane at x from
    /// <paramref name="fromZ"/> to <paramref name="toZ"/> at <paramref name="speed"/>, leaving
    /// <paramref name="delay"/> seconds from now, misses every block (red ones only when <paramref name="redOnly"/>).
    /// </summary>
    public static bool LaneClear(float x, float fromZ, float toZ, float speed, float radius, ReadOnlySpan<FieldBlock> blocks, float delay, bool redOnly = false) =>
        LaneClear(x, fromZ, toZ, speed, radius, blocks, delay, redOnly, BlockKinds.All);

    private enum BlockKinds { All, Still, Moving }

    private static bool LaneClear(float x, float fromZ, float toZ, float speed, float radius, ReadOnlySpan<FieldBlock> blocks, float delay, bool redOnly, BlockKinds kinds)
    {
        if (toZ <= fromZ) return true;
        var r = radius + Margin;
        foreach (var b in blocks)
        {
            if (redOnly && !b.IsRed) continue;
            // A spinning box is judged by the disc it sweeps, which stays put.
            var moving = b.Slides;
            if (kinds == BlockKinds.Still && moving || kinds == BlockKinds.Moving && !moving) continue;
            // Only the stretch of the lane level with the block matters.
            var z0 = MathF.Max(fromZ, b.MinZ - r);
            var z1 = MathF.Min(toZ, b.MaxZ + r);
            for (var z = z0; z <= z1; z += PathStep)
            {
                var t = delay + (z - fromZ) / speed;
                if (b.Touches(new Vector2(x, z), r, t)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The lane reached soonest and clear on arrival, with how long after arriving to wait;
    /// false when no lane within the reach of x is ever clear within <see cref="MaxWait"/>.
    /// </summary>
    public static bool ChooseLane(Vector2 from, float stageZ, float goalZ, float speed, float radius, float minX, float maxX,
        ReadOnlySpan<FieldBlock> blocks, out float laneX, out float wait)
    {
        laneX = Math.Clamp(from.X, minX, maxX);
        wait = 0f;
        var best = float.MaxValue;
        var found = false;
        for (var x = minX; x <= maxX + 1e-4f; x += LaneStep)
        {
            var travel = Vector2.Distance(from, new Vector2(x, stageZ)) / speed;
            if (travel >= best) continue;
            // Walls and still red objects rule a lane out at once; only moving ones are worth waiting for.
            if (!LaneClear(x, stageZ, goalZ, speed, radius, blocks, 0f, false, BlockKinds.Still)) continue;
            for (var w = 0f; w <= MaxWait && travel + w < best; w += WaitStep)
            {
                if (!LaneClear(x, stageZ, goalZ, speed, radius, blocks, travel + w, false, BlockKinds.Moving)) continue;
                best = travel + w;
                laneX = x;
                wait = w;
                found = true;
                break;
            }
        }
        return found;
    }
}
