using System.Numerics;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// One box of an obstacle seen from above (x, z): an inner wall or a red object, with the spin or
/// slide it has, so the bot can tell where it will be a moment from now.
/// </summary>
public readonly record struct FieldBlock
{
    public Vector2 Center { get; init; }
    /// <summary>Unit direction of the box's local x axis on the ground; its local z axis is the perpendicular.</summary>
    public Vector2 AxisX { get; init; }
    public Vector2 HalfSize { get; init; }
    public bool IsRed { get; init; }
    public float SpinDegreesPerSecond { get; init; }
    public float SlideAmplitude { get; init; }
    public float SlidePeriod { get; init; }
    /// <summary>World x the slide swings about.</summary>
    public float SlideCenterX { get; init; }
    /// <summary>Where in its swing the slide is now, in radians (0 = at the centre moving towards +x).</summary>
    public float SlidePhase { get; init; }

    public bool Slides => SlideAmplitude != 0f && SlidePeriod > 0f;
    public bool Spins => SpinDegreesPerSecond != 0f;

    /// <summary>A spinning box sweeps the disc of its half-diagonal.</summary>
    public float SweepRadius => HalfSize.Length();

    public Vector2 CenterAt(float secondsAhead)
    {
        if (!Slides) return Center;
        var x = SlideCenterX + SlideAmplitude * MathF.Sin(SlidePhase + secondsAhead / SlidePeriod * MathF.Tau);
        return new Vector2(x, Center.Y);
    }

    /// <summary>Whether a disc of <paramref name="radius"/> at <paramref name="point"/> overlaps the box that many seconds ahead.</summary>
    public bool Touches(Vector2 point, float radius, float secondsAhead)
    {
        var c = CenterAt(secondsAhead);
        if (Spins) return Vector2.DistanceSquared(point, c) < Square(SweepRadius + radius);
        var d = point - c;
        var axisZ = new Vector2(-AxisX.Y, AxisX.X);
        var lx = Math.Clamp(Vector2.Dot(d, AxisX), -HalfSize.X, HalfSize.X);
        var lz = Math.Clamp(Vector2.Dot(d, axisZ), -HalfSize.Y, HalfSize.Y);
        var nearest = c + AxisX * lx + axisZ * lz;
        return Vector2.DistanceSquared(point, nearest) < radius * radius;
    }

    /// <summary>Lowest z the box reaches at any time.</summary>
    public float MinZ => Center.Y - ZReach;

    /// <summary>Highest z the box reaches at any time.</summary>
    public float MaxZ => Center.Y + ZReach;

    private float ZReach => Spins ? SweepRadius : MathF.Abs(AxisX.Y) * HalfSize.X + MathF.Abs(AxisX.X) * HalfSize.Y;

    /// <summary>
    /// The slide's phase from where the box is and which way it went last frame.
    /// </summary>
    public static float PhaseOf(float x, float centerX, float amplitude, float lastStepX)
    {
        if (amplitude == 0f) return 0f;
        var s = Math.Clamp((x - centerX) / amplitude, -1f, 1f);
        var a = MathF.Asin(s);
        return lastStepX >= 0f ? a : MathF.PI - a;
    }

    private static float Square(float v) => v * v;
}
