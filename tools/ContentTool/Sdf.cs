using System.Numerics;

namespace Splashfield.ContentTool;

/// <summary>A signed distance in the plane: negative inside, positive outside.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>Signed distance functions of simple figures and the ways to combine them.</summary>
internal static class Shapes2D
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse, optionally turned (approximate distance, exact sign).</summary>
    public static Sdf Ellipse(Vector2 c, Vector2 radii, float rotationDeg = 0f)
    {
        var (sin, cos) = MathF.SinCos(-rotationDeg * MathF.PI / 180f);
        return p =>
        {
            var d = p - c;
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            // A close approximation of the true distance that keeps outlines even on slim ellipses.
            var k0 = (d / radii).Length();
            var k1 = (d / (radii * radii)).Length();
            return k1 < 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
        };
    }

    public static Sdf Box(Vector2 c, Vector2 half, float rounding = 0f) => p =>
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(rounding);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - rounding;
    };

    /// <summary>A capsule: every point within <paramref name="r"/> of the segment.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A thick polyline through the points.</summary>
    public static Sdf Polyline(IReadOnlyList<Vector2> points, float r)
    {
        var parts = new List<Sdf>();
        for (var i = 1; i < points.Count; i++) parts.Add(Segment(points[i - 1], points[i], r));
        return Union([.. parts]);
    }

    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Sdf Star(Vector2 c, float outer, float inner, int points, float rotationDeg = 90f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>A heart with its bottom tip at <paramref name="tip"/>, about <paramref name="size"/> tall.</summary>
    public static Sdf Heart(Vector2 tip, float size) => q =>
    {
        var p = (q - tip) / size;
        p.X = MathF.Abs(p.X);
        float d;
        if (p.Y + p.X > 1f) d = Vector2.Distance(p, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2f) / 4f;
        else
        {
            var a = Vector2.DistanceSquared(p, new Vector2(0f, 1f));
            var m = 0.5f * MathF.Max(p.X + p.Y, 0f);
            var b = Vector2.DistanceSquared(p, new Vector2(m, m));
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(p.X - p.Y);
        }
        return d * size;
    };

    /// <summary>A band of half-width <paramref name="halfWidth"/> along the outline of a figure.</summary>
    public static Sdf Outline(Sdf s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;

    /// <summary>A circular arc band from angle a0 to a1 (degrees, counter-clockwise).</summary>
    public static Sdf Arc(Vector2 c, float r, float a0, float a1, float halfWidth, int segments = 32)
    {
        var pts = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = (a0 + (a1 - a0) * i / segments) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polyline(pts, halfWidth);
    }

    public static Sdf Union(params Sdf[] parts) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Subtract(Sdf a, params Sdf[] holes) => p =>
    {
        var d = a(p);
        foreach (var h in holes) d = MathF.Max(d, -h(p));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
}
