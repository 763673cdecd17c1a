/*
 * Draws the interface and particle images from signed distance figures. All yields pairs of
 * resource path and canvas lazily, so an image is drawn when the caller's enumeration reaches it.
 * One-colour images go through Single; the others fill a canvas in layers, where the order matters
 * because later fills cover earlier ones. Sizes are in pixels, while coordinates are in figure
 * space, from -1 to 1 with y up, so a figure keeps its proportions at another size.
 */
using System.Numerics;
using Splashfield.Platform;
using static Splashfield.ContentTool.Shapes2D;

namespace Splashfield.ContentTool;

/// <summary>Interface images: panels and buttons to tint, glyphs for the buttons, widget parts and particle sprites.</summary>
internal static class IconGenerator
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Every interface image, by resource path.</summary>
    public static IEnumerable<(string Path, Canvas Image)> All()
    {
        // A corner of 0.62 takes about 30 of the 96 pixels (0.62 * 48); nine-slice borders
        // narrower than that would stretch the curve.
        yield return ("ui/panel", Panel(96, 0.62f));
        yield return ("ui/button", Button(128));
        // The radius stops short of 1 to leave about 1.3 pixels (0.02 * 64) for the smoothed edge.
        yield return ("ui/circle", Single(128, Circle(Vector2.Zero, 0.98f), Color.White));
        yield return ("ui/segment_empty", SegmentImage(64, filled: false));
        yield return ("ui/segment_filled", SegmentImage(64, filled: true));
        yield return ("ui/gear", Gear(128));
        yield return ("ui/retry", Retry(128));
        yield return ("ui/hanger", Hanger(128));
        yield return ("ui/vibration", Vibration(128));
        yield return ("ui/hand", Hand(160));
        yield return ("ui/arrow", Single(128, Polygon(V(0, 0.95f), V(0.9f, 0.05f), V(0.45f, 0.05f), V(0.45f, -0.9f), V(-0.45f, -0.9f), V(-0.45f, 0.05f), V(-0.9f, 0.05f)), Color.White));
        yield return ("ui/video", Video(128));
        yield return ("ui/close", Single(96, Union(Segment(V(-0.55f, -0.55f), V(0.55f, 0.55f), 0.16f), Segment(V(-0.55f, 0.55f), V(0.55f, -0.55f), 0.16f)), Color.White));
        yield return ("ui/star", Single(128, Star(Vector2.Zero, 0.98f, 0.45f, 5), ColorMath.Hex("#FFD23F")));
        yield return ("ui/lock", Lock(128));
        yield return ("fx/soft_dot", SoftDot(64));
        yield return ("fx/sparkle", Sparkle(64));
        yield return ("fx/wind", Wind(128));
        yield return ("fx/confetti", Single(32, Box(Vector2.Zero, V(0.9f, 0.5f), 0.1f), Color.White));
    }

    /// <summary>
    /// A new canvas is all zeros, so whatever the figure does not cover stays transparent.
    /// </summary>
    private static Canvas Single(int size, Sdf figure, Color color)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(figure, color);
        return canvas;
    }

    /// <summary>A white rounded rectangle for nine-slice panels; corners of <paramref name="corner"/> of the half-size.</summary>
    private static Canvas Panel(int size, float corner) => Single(size, Box(Vector2.Zero, V(1f, 1f), corner), Color.White);

    /// <summary>A white button face with a darker lower lip, so a tint keeps its depth.</summary>
    private static Canvas Button(int size)
    {
        var canvas = new Canvas(size, size);
        // The grey lip spans y from -1 to 0.88 and the face drawn over it from -0.88 to 1, so 0.12
        // units of grey, about 8 pixels at 128, remain visible at the bottom.
        canvas.Fill(Box(V(0, -0.06f), V(1f, 0.94f), 0.5f), new Color(0.78f, 0.78f, 0.8f));
        // The blend starts at y = 0.5 and would be complete at y = -1; at the face's lower edge,
        // -0.88, it has reached 0.92.
        canvas.Fill(Box(V(0, 0.06f), V(1f, 0.94f), 0.5f), p => Color.Lerp(Color.White, new Color(0.93f, 0.93f, 0.95f), (0.5f - p.Y) / 1.5f));
        return canvas;
    }

    private static Canvas SegmentImage(int size, bool filled)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(Box(Vector2.Zero, V(0.95f, 0.95f), 0.35f), ColorMath.Hex(filled ? "#2A9D8F" : "#FFFFFF"));
        // Smaller by 0.2 on each side, which leaves the first box visible as a rim of about 6
        // pixels at size 64.
        canvas.Fill(Box(Vector2.Zero, V(0.75f, 0.75f), 0.25f), ColorMath.Hex(filled ? "#3DDC84" : "#D9DEE6"));
        // The polyline has almost no thickness because Stroke supplies the width. That width is in
        // pixels, so it is derived from size: 0.12 * 64 is about 7.7.
        if (filled) canvas.Stroke(Polyline([V(-0.4f, 0f), V(-0.1f, -0.32f), V(0.42f, 0.3f)], 0.001f), size * 0.12f, Color.White);
        return canvas;
    }

    private static Canvas Gear(int size)
    {
        var teeth = new List<Sdf> { Circle(Vector2.Zero, 0.68f) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            // Each tooth starts at 0.6, inside the disc of radius 0.68, so no gap opens between
            // them.
            teeth.Add(Segment(dir * 0.6f, dir * 0.86f, 0.15f));
        }
        // The hole is cut after the union, so it goes through everything joined before and stays
        // transparent.
        return Single(size, Subtract(Union([.. teeth]), Circle(Vector2.Zero, 0.3f)), Color.White);
    }

    private static Canvas Retry(int size)
    {
        var arc = Arc(Vector2.Zero, 0.6f, 60, 330, 0.14f);
        // Sits around the arc's 60-degree end, near (0.3, 0.52), and so closes one side of the
        // 90-degree opening.
        var head = Polygon(V(0.22f, 0.78f), V(0.62f, 0.32f), V(0.02f, 0.3f));
        return Single(size, Union(arc, head), Color.White);
    }

    private static Canvas Hanger(int size)
    {
        // The end at -90 degrees lies at (0, 0.3), exactly where the frame starts; moving one
        // means moving the other.
        var hook = Arc(V(0, 0.5f), 0.2f, -90, 180, 0.07f);
        // The first point is repeated at the end to close the outline.
        var frame = Polyline([V(0, 0.3f), V(-0.88f, -0.4f), V(-0.8f, -0.52f), V(0.8f, -0.52f), V(0.88f, -0.4f), V(0, 0.3f)], 0.08f);
        return Single(size, Union(hook, frame), Color.White);
    }

    private static Canvas Vibration(int size)
    {
        var phone = Subtract(Box(Vector2.Zero, V(0.32f, 0.62f), 0.1f), Box(V(0, 0.02f), V(0.22f, 0.46f), 0.04f));
        // The left waves mirror the right ones about the vertical axis: 150 is 180 - 30, and 152
        // is 180 - 28. Change them in pairs.
        var waves = Union(Arc(Vector2.Zero, 0.55f, -30, 30, 0.06f), Arc(Vector2.Zero, 0.78f, -28, 28, 0.06f),
            Arc(Vector2.Zero, 0.55f, 150, 210, 0.06f), Arc(Vector2.Zero, 0.78f, 152, 208, 0.06f));
        return Single(size, Union(phone, waves), Color.White);
    }

    /// <summary>A pointing hand: the drag hint of the start screen.</summary>
    private static Canvas Hand(int size)
    {
        var canvas = new Canvas(size, size);
        // The box is the palm, and each segment starts inside it or on its edge so that the union
        // has one continuous outline. The first segment, reaching y = 0.82, is the pointing
        // finger.
        var hand = Union(
            Segment(V(-0.08f, 0.1f), V(-0.08f, 0.82f), 0.13f),
            Box(V(0.12f, -0.25f), V(0.42f, 0.38f), 0.22f),
            Segment(V(0.16f, 0.0f), V(0.16f, 0.3f), 0.12f),
            Segment(V(0.36f, -0.05f), V(0.36f, 0.22f), 0.11f),
            Segment(V(-0.3f, -0.05f), V(-0.52f, 0.2f), 0.11f));
        // Subtracting 0.05 from the distance moves the outline outwards by 4 pixels at size 160
        // (0.05 * 80). The white hand drawn next leaves that much as a dark rim.
        canvas.Fill(p => hand(p) - 0.05f, ColorMath.Hex("#3D405B"));
        canvas.Fill(hand, ColorMath.Hex("#FFFFFF"));
        return canvas;
    }

    private static Canvas Video(int size)
    {
        var body = Box(V(-0.15f, 0), V(0.55f, 0.42f), 0.12f);
        var lens = Polygon(V(0.42f, 0.12f), V(0.92f, 0.42f), V(0.92f, -0.42f), V(0.42f, -0.12f));
        var play = Polygon(V(-0.35f, 0.22f), V(-0.35f, -0.22f), V(0.05f, 0f));
        // The play triangle is a hole and not a second colour, so the background shows through it.
        return Single(size, Subtract(Union(body, lens), play), Color.White);
    }

    private static Canvas Lock(int size)
    {
        var canvas = new Canvas(size, size);
        DrawPadlock(canvas, Vector2.Zero, 1f);
        return canvas;
    }

    /// <summary>A padlock at <paramref name="c"/>, <paramref name="scale"/> of a full tile.</summary>
    public static void DrawPadlock(Canvas canvas, Vector2 c, float scale)
    {
        // Maps padlock coordinates to the canvas. Positions go through P, while radii and
        // half-sizes are only multiplied by scale, since they must not be shifted by c.
        Vector2 P(float x, float y) => c + V(x, y) * scale;
        // The half circle ends at x = -0.36 and 0.36 at height 0.2, where the two legs begin.
        var shackle = Arc(P(0, 0.2f), 0.36f * scale, 0, 180, 0.1f * scale);
        var legs = Union(Segment(P(-0.36f, 0.2f), P(-0.36f, 0f), 0.1f * scale), Segment(P(0.36f, 0.2f), P(0.36f, 0f), 0.1f * scale));
        var body = Box(P(0, -0.35f), V(0.6f, 0.45f) * scale, 0.12f * scale);
        var keyhole = Union(Circle(P(0, -0.28f), 0.1f * scale), Segment(P(0, -0.3f), P(0, -0.52f), 0.05f * scale));
        // Drawn before the body, whose top at y = 0.1 then covers the lower ends of the legs,
        // which reach down to 0.
        canvas.Fill(Union(shackle, legs), ColorMath.Hex("#5C677D"));
        // The blend factor is the depth below c in padlock units, so the gradient looks the same
        // at any scale; it reaches 0.8 at the body's bottom.
        canvas.Fill(Subtract(body, keyhole), p => Color.Lerp(ColorMath.Hex("#FFD23F"), ColorMath.Hex("#F4A261"), (c.Y - p.Y) / scale));
    }

    private static Canvas SoftDot(int size)
    {
        var canvas = new Canvas(size, size);
        // Alpha falls from 1 at the centre to 0 at the rim; halfway out it is 0.5 to the power
        // 1.6, about 0.33.
        canvas.Fill(Circle(Vector2.Zero, 1f), p => Color.White.WithAlpha(MathF.Pow(Math.Clamp(1f - p.Length(), 0f, 1f), 1.6f)));
        return canvas;
    }

    private static Canvas Sparkle(int size)
    {
        var canvas = new Canvas(size, size);
        // A faint glow under the star: at most 0.5 in the centre and 0.125 halfway out.
        canvas.Fill(Circle(Vector2.Zero, 1f), p => Color.White.WithAlpha(0.5f * MathF.Pow(Math.Clamp(1f - p.Length(), 0f, 1f), 2f)));
        canvas.Fill(Star(Vector2.Zero, 0.95f, 0.16f, 4), Color.White);
        return canvas;
    }

    /// <summary>A soft horizontal streak for the propeller's wind.</summary>
    private static Canvas Wind(int size)
    {
        var canvas = new Canvas(size, size);
        // Two linear falloffs are multiplied, so the streak fades towards its ends and its edges:
        // at (0.5, 0.06) alpha is 0.5 * 0.5 = 0.25. The 0.12 must match the ellipse's half-height
        // for the fade to end at its edge.
        canvas.Fill(Ellipse(Vector2.Zero, V(0.95f, 0.12f)), p => Color.White.WithAlpha(Math.Clamp(1f - MathF.Abs(p.X), 0f, 1f) * Math.Clamp(1f - MathF.Abs(p.Y) / 0.12f, 0f, 1f)));
        return canvas;
    }
}
