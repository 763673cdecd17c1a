using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.Game.Propeller;

/// <summary>
/// Geometry of a flat ring in the local x-y plane: equal angular steps between an inner and an outer
/// radius, four vertices and (when drawn) two triangles a step. Colouring only the steps up to an angle
/// lets an animated angle fill the ring like a dial.
/// </summary>
public static class CircularMeshGeometry
{
    public const int BaseDivision = 4;

    /// <summary>Step count for a subdivision level: the integer part of 4 to that power.</summary>
    public static int StepsFor(int subdivisions) => (int)Math.Pow(BaseDivision, subdivisions);

    /// <summary>Inner radius: the outer radius less its thickness fraction.</summary>
    public static float InnerRadius(float radius, float thickness) => radius - radius * thickness;

    /// <summary>
    /// Fills <paramref name="vertices"/> with four vertices a step: outer and inner at the step's end angle,
    /// then outer and inner at its start angle.
    /// </summary>
    public static void SetVertexes(List<Vector3> vertices, int steps, float innerRadius, float outerRadius, float angleOffset)
    {
        vertices.Clear();
        var delta = 360f / steps;
        for (var i = 0; i < steps; i++)
        {
            var end = delta * (i + 1) + angleOffset;
            var start = delta * i + angleOffset;
            vertices.Add(Point(outerRadius, end));
            vertices.Add(Point(innerRadius, end));
            vertices.Add(Point(outerRadius, start));
            vertices.Add(Point(innerRadius, start));
        }
    }

    /// <summary>Two triangles for every drawn step; with dashing, three steps drawn, then four skipped and four drawn in turn.</summary>
    public static void SetTriangles(List<int> triangles, int steps, bool dash)
    {
        triangles.Clear();
        for (var i = 0; i < steps; i++)
        {
            if (!IsStepDrawn(i, dash)) continue;
            var v = 4 * i;
            triangles.Add(v + 1); triangles.Add(v); triangles.Add(v + 3);
            triangles.Add(v + 3); triangles.Add(v); triangles.Add(v + 2);
        }
    }

    public static bool IsStepDrawn(int step, bool dash) => !dash || (step + 1) % 8 < 4;

    /// <summary>Number of coloured steps for an angle: the whole steps the angle spans, plus one, once it spans at least one.</summary>
    public static int ColouredSteps(float angle, int steps)
    {
        var c = (int)MathF.Floor(angle / 360f * steps);
        return c >= 1 ? Math.Min(c + 1, steps) : 0;
    }

    /// <summary>Colours four vertices a step: (outer, inner, outer, inner) on coloured steps, transparent black elsewhere.</summary>
    public static void SetColors(List<Color32> colors, int steps, float angle, Color inner, Color outer)
    {
        colors.Clear();
        var coloured = ColouredSteps(angle, steps);
        var o = ToColor32(outer);
        var n = ToColor32(inner);
        var empty = new Color32(0, 0, 0, 0);
        for (var i = 0; i < steps; i++)
        {
            if (i < coloured)
            {
                colors.Add(o); colors.Add(n); colors.Add(o); colors.Add(n);
            }
            else
            {
                colors.Add(empty); colors.Add(empty); colors.Add(empty); colors.Add(empty);
            }
        }
    }

    /// <summary>The whole ring: vertices, triangle indices and vertex colours.</summary>
    public static (Vector3[] Vertices, int[] Triangles, Color32[] Colors) Build(RingSettings s)
    {
        var vertices = new List<Vector3>(4 * s.Steps);
        var triangles = new List<int>(6 * s.Steps);
        var colors = new List<Color32>(4 * s.Steps);
        SetVertexes(vertices, s.Steps, InnerRadius(s.Radius, s.Thickness), s.Radius, s.AngleOffset);
        SetTriangles(triangles, s.Steps, s.Dash);
        SetColors(colors, s.Steps, s.Angle, s.Color, s.Gradient ? s.GradientColor : s.Color);
        return (vertices.ToArray(), triangles.ToArray(), colors.ToArray());
    }

    /// <summary>8 bits a channel: clamp to 0..1, scale by 255, round to nearest with halves to even.</summary>
    public static Color32 ToColor32(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven);

    private static Vector3 Point(float radius, float degrees)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        return new Vector3(radius * MathF.Cos(rad), radius * MathF.Sin(rad), 0f);
    }
}
