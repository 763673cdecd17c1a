using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>
/// Cuts a sprite's quad to a rectangle, keeping each corner's texture coordinate in step, so a
/// sprite can be shown only within part of a plane (paint that must stay on its board).
/// </summary>
public static class SpriteClip
{
    /// <summary>A quad cut by four edges has at most eight corners.</summary>
    public const int MaxVertices = 8;

    /// <summary>
    /// Clips the convex polygon of up to four corners <paramref name="positions"/> (with texture coordinates
    /// <paramref name="uvs"/>) to <paramref name="rect"/>. Writes the corners that remain, in order,
    /// to the output spans (room for <see cref="MaxVertices"/>) and returns how many: 0 when nothing
    /// is left.
    /// </summary>
    public static int Clip(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Rect rect, Span<Vector2> outPositions, Span<Vector2> outUvs)
    {
        if (positions.Length != uvs.Length || positions.Length > 4) throw new ArgumentException("One texture coordinate per corner, at most four corners.");
        Span<Vector2> p = stackalloc Vector2[MaxVertices];
        Span<Vector2> t = stackalloc Vector2[MaxVertices];
        Span<Vector2> q = stackalloc Vector2[MaxVertices];
        Span<Vector2> s = stackalloc Vector2[MaxVertices];
        positions.CopyTo(p);
        uvs.CopyTo(t);
        var n = positions.Length;
        n = Edge(p, t, n, q, s, axis: 0, rect.XMin, keepAbove: true);
        n = Edge(q, s, n, p, t, axis: 0, rect.XMax, keepAbove: false);
        n = Edge(p, t, n, q, s, axis: 1, rect.YMin, keepAbove: true);
        n = Edge(q, s, n, p, t, axis: 1, rect.YMax, keepAbove: false);
        p[..n].CopyTo(outPositions);
        t[..n].CopyTo(outUvs);
        return n;
    }

    // One pass of Sutherland–Hodgman: keeps the part of the polygon on one side of x or y = limit.
    private static int Edge(Span<Vector2> p, Span<Vector2> t, int n, Span<Vector2> outP, Span<Vector2> outT, int axis, float limit, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var da = (axis == 0 ? a.X : a.Y) - limit;
            var db = (axis == 0 ? b.X : b.Y) - limit;
            if (!keepAbove) { da = -da; db = -db; }
            var aIn = da >= 0f;
            var bIn = db >= 0f;
            if (aIn)
            {
                outP[count] = a;
                outT[count++] = t[i];
            }
            if (aIn != bIn)
            {
                var f = da / (da - db);
                var cut = Vector2.Lerp(a, b, f);
                // Exactly on the edge: rounding must not leave a sliver outside.
                if (axis == 0) cut.X = limit; else cut.Y = limit;
                outP[count] = cut;
                outT[count++] = Vector2.Lerp(t[i], t[(i + 1) % n], f);
            }
        }
        return count;
    }
}
