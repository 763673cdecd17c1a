using System.Numerics;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Placement;

/// <summary>
/// Composes the painting as the player painted it: the board, every splash that was opened, in the
/// colour it took and at its full size, and the level's line art on top. The completed screen shows
/// this picture; the field's splashes are hidden and reset as soon as the level ends.
/// </summary>
public sealed class PaintingSnapshot
{
    private readonly SpriteRenderer? _board;
    private readonly IReadOnlyList<Splash> _splashes;
    private readonly TexturePixels _pixels;
    // One texture reused for every level, so the host keeps one upload and not one per level.
    private Texture2D? _texture;
    private Sprite? _sprite;

    public PaintingSnapshot(SpriteRenderer? board, IReadOnlyList<Splash> splashes, TexturePixels? pixels = null)
    {
        _board = board;
        _splashes = splashes;
        _pixels = pixels ?? new TexturePixels();
    }

    /// <summary>The finished picture for <paramref name="lineArt"/>; the line art itself when there is no board to paint on.</summary>
    public Sprite? Capture(Sprite? lineArt)
    {
        var frame = _board?.Sprite ?? lineArt;
        if (frame is null) return null;
        int w = frame.Rect.Width, h = frame.Rect.Height;
        var size = frame.Size;
        if (_texture is null || _texture.Width != w || _texture.Height != h)
        {
            _texture = new Texture2D(w, h) { Name = "Finished painting" };
            _sprite = new Sprite(_texture, new RectInt(0, 0, w, h), new Vector2(0.5f), w / size.X) { Name = "Finished painting" };
        }
        _texture.Fill(default);
        var target = _texture.Pixels!;
        var canvas = new Canvas(target, w, h, size);
        if (_board?.Sprite is { } boardSprite) Draw(canvas, boardSprite, Vector2.Zero, 0f, 1f, _board.Color);
        foreach (var splash in _splashes)
        {
            if (!splash.ReceivedOpenOrder || splash.Renderer?.Sprite is not { } sprite) continue;
            var p = splash.Transform.LocalPosition;
            var axis = Vector3.Transform(Vector3.UnitX, splash.Transform.LocalRotation);
            Draw(canvas, sprite, new Vector2(p.X, p.Y), MathF.Atan2(axis.Y, axis.X), splash.Density, splash.Renderer.Color);
        }
        if (lineArt is not null) Draw(canvas, lineArt, Vector2.Zero, 0f, 1f, Color.White);
        _texture.Apply();
        return _sprite;
    }

    private readonly record struct Canvas(Color32[] Pixels, int Width, int Height, Vector2 Size);

    /// <summary>Blends <paramref name="sprite"/>, centred on its pivot at <paramref name="centre"/> (painting units), onto the canvas.</summary>
    private void Draw(Canvas canvas, Sprite sprite, Vector2 centre, float angle, float scale, Color tint)
    {
        if (!(scale > 0f) || _pixels.Get(sprite.Texture) is not { } source) return;
        var rect = sprite.Rect;
        var spriteSize = sprite.Size * scale;
        var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
        // Bounds of the rotated quad, in canvas pixels.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(0, 0), new(1, 0), new(0, 1), new(1, 1)])
        {
            var local = (corner - sprite.Pivot) * spriteSize;
            var turned = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos) + centre;
            min = Vector2.Min(min, turned);
            max = Vector2.Max(max, turned);
        }
        var toPixels = new Vector2(canvas.Width / canvas.Size.X, canvas.Height / canvas.Size.Y);
        var half = canvas.Size / 2f;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X + half.X) * toPixels.X)), x1 = Math.Min(canvas.Width - 1, (int)MathF.Ceiling((max.X + half.X) * toPixels.X));
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y + half.Y) * toPixels.Y)), y1 = Math.Min(canvas.Height - 1, (int)MathF.Ceiling((max.Y + half.Y) * toPixels.Y));
        var toSprite = new Vector2(rect.Width / spriteSize.X, rect.Height / spriteSize.Y);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = new Vector2((x + 0.5f) / toPixels.X - half.X, (y + 0.5f) / toPixels.Y - half.Y) - centre;
                var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
                var sx = local.X * toSprite.X + sprite.Pivot.X * rect.Width - 0.5f;
                var sy = local.Y * toSprite.Y + sprite.Pivot.Y * rect.Height - 0.5f;
                var texel = Sample(source, rect, sx, sy);
                if (texel.W <= 0f) continue;
                Blend(ref canvas.Pixels[y * canvas.Width + x], new Vector4(texel.X * tint.R, texel.Y * tint.G, texel.Z * tint.B, texel.W * tint.A));
            }
        }
    }

    // Bilinear sample inside the sprite's rect; outside it the sprite is transparent.
    private static Vector4 Sample((Color32[] Pixels, int Width, int Height) source, RectInt rect, float sx, float sy)
    {
        if (sx < -1f || sy < -1f || sx > rect.Width || sy > rect.Height) return Vector4.Zero;
        int ix = (int)MathF.Floor(sx), iy = (int)MathF.Floor(sy);
        float fx = sx - ix, fy = sy - iy;
        var a = Texel(source, rect, ix, iy);
        var b = Texel(source, rect, ix + 1, iy);
        var c = Texel(source, rect, ix, iy + 1);
        var e = Texel(source, rect, ix + 1, iy + 1);
        var p = Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, e, fx), fy);
        // Colour weighted by coverage, so transparent neighbours do not darken edges.
        if (p.W <= 0f) return Vector4.Zero;
        return new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    private static Vector4 Texel((Color32[] Pixels, int Width, int Height) source, RectInt rect, int x, int y)
    {
        if ((uint)x >= (uint)rect.Width || (uint)y >= (uint)rect.Height) return Vector4.Zero;
        int tx = rect.X + x, ty = rect.Y + y;
        if ((uint)tx >= (uint)source.Width || (uint)ty >= (uint)source.Height) return Vector4.Zero;
        var c = source.Pixels[ty * source.Width + tx];
        var alpha = c.A / 255f;
        return new Vector4(c.R / 255f * alpha, c.G / 255f * alpha, c.B / 255f * alpha, alpha);
    }

    private static void Blend(ref Color32 target, Vector4 source)
    {
        var sa = Math.Clamp(source.W, 0f, 1f);
        var da = target.A / 255f;
        var outA = sa + da * (1f - sa);
        if (outA <= 0f) return;
        float Mix(float s, byte t) => (s * sa + t / 255f * da * (1f - sa)) / outA;
        target = new Color32(ToByte(Mix(source.X, target.R)), ToByte(Mix(source.Y, target.G)), ToByte(Mix(source.Z, target.B)), ToByte(outA));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
