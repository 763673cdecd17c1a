using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;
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
            _canvas = new Vector4[w * h];
        }
        Array.Clear(_canvas);
        var canvas = new Canvas(_canvas, w, h, size);
        if (_board?.Sprite is { } boardSprite) Draw(canvas, boardSprite, Vector2.Zero, 0f, 1f, _board.Color);
        // Splashes that uncover the finished picture carry its line art, so the board's line art lies beneath them, as in the field.
        var reveal = _splashes.Count > 0 ? _splashes[0].Renderer?.Reveal : null;
        var revealPixels = reveal is null ? null : Source(reveal.Texture, keep: false, ref _revealScratch);
        if (reveal is not null && lineArt is not null) Draw(canvas, lineArt, Vector2.Zero, 0f, 1f, Color.White, keep: false);
        foreach (var splash in _splashes)
        {
            if (!splash.ReceivedOpenOrder || splash.Renderer?.Sprite is not { } sprite) continue;
            var p = splash.Transform.LocalPosition;
            var axis = Vector3.Transform(Vector3.UnitX, splash.Transform.LocalRotation);
            var fill = splash.Renderer.Reveal is { } r && r == reveal && revealPixels is { } px ? new Fill(r, px) : (Fill?)null;
            Draw(canvas, sprite, new Vector2(p.X, p.Y), MathF.Atan2(axis.Y, axis.X), splash.Density, splash.Renderer.Color, fill: fill, clip: splash.Renderer.ClipToParent);
        }
        if (reveal is null && lineArt is not null) Draw(canvas, lineArt, Vector2.Zero, 0f, 1f, Color.White, keep: false);
        var target = _texture.Pixels!;
        for (var i = 0; i < target.Length; i++)
        {
            var c = _canvas[i];
            target[i] = c.W <= 0f ? default : new Color32(ToByte(c.X / c.W), ToByte(c.Y / c.W), ToByte(c.Z / c.W), ToByte(c.W));
        }
        _texture.Apply();
        return _sprite;
    }

    // Premultiplied colours: blending is then one multiply-add a pixel.
    private Vector4[] _canvas = [];
    private readonly Dictionary<Texture2D, (Vector4[] Pixels, int Width, int Height, int Version)> _sources = new(ReferenceEqualityComparer.Instance);

    private readonly record struct Canvas(Vector4[] Pixels, int Width, int Height, Vector2 Size);

    // The board and splash images are the same at every level and kept; each level's line art is read once into a scratch buffer.
    // So is each level's finished picture, into a second one.
    private Vector4[] _scratch = [], _revealScratch = [];

    /// <summary>A picture that shows through a splash's shape, read into premultiplied texels.</summary>
    private readonly record struct Fill(Sprite Sprite, (Vector4[] Pixels, int Width, int Height) Texels);

    private (Vector4[] Pixels, int Width, int Height)? Source(Texture2D texture, bool keep) => Source(texture, keep, ref _scratch);

    private (Vector4[] Pixels, int Width, int Height)? Source(Texture2D texture, bool keep, ref Vector4[] scratch)
    {
        if (_sources.TryGetValue(texture, out var cached) && cached.Version == texture.Version) return (cached.Pixels, cached.Width, cached.Height);
        if (_pixels.Get(texture, keep) is not { } raw) return null;
        if (!keep && scratch.Length < raw.Pixels.Length) scratch = new Vector4[raw.Pixels.Length];
        var pixels = keep ? new Vector4[raw.Pixels.Length] : scratch;
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = raw.Pixels[i];
            var a = c.A / 255f;
            pixels[i] = new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
        }
        if (keep) _sources[texture] = (pixels, raw.Width, raw.Height, texture.Version);
        return (pixels, raw.Width, raw.Height);
    }

    /// <summary>Blends <paramref name="sprite"/>, centred on its pivot at <paramref name="centre"/> (painting units), onto the canvas.</summary>
    /// <remarks>With <paramref name="fill"/>, the sprite gives only the shape and the fill's picture (centred on its pivot at the
    /// board's centre) shows through it; with <paramref name="clip"/>, nothing is drawn outside that rectangle of the board.</remarks>
    private void Draw(Canvas canvas, Sprite sprite, Vector2 centre, float angle, float scale, Color tint, bool keep = true,
        Fill? fill = null, Rect? clip = null)
    {
        if (!(scale > 0f) || Source(sprite.Texture, keep) is not { } source) return;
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
        if (x0 > x1 || y0 > y1) return;
        var toSprite = new Vector2(rect.Width / spriteSize.X, rect.Height / spriteSize.Y);
        // The sprite position is affine in the canvas pixel: step it along each row.
        Vector2 SpriteAt(float x, float y)
        {
            var d = new Vector2(x / toPixels.X - half.X, y / toPixels.Y - half.Y) - centre;
            var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            return new Vector2(local.X * toSprite.X + sprite.Pivot.X * rect.Width - 0.5f, local.Y * toSprite.Y + sprite.Pivot.Y * rect.Height - 0.5f);
        }
        var origin = SpriteAt(x0 + 0.5f, y0 + 0.5f);
        var stepX = SpriteAt(x0 + 1.5f, y0 + 0.5f) - origin;
        var stepY = SpriteAt(x0 + 0.5f, y0 + 1.5f) - origin;
        var tintV = new Vector4(tint.R * tint.A, tint.G * tint.A, tint.B * tint.A, tint.A);
        var (texels, tw, th) = source;
        for (var y = y0; y <= y1; y++)
        {
            var s = origin + stepY * (y - y0);
            var row = y * canvas.Width;
            var planeY = (y + 0.5f) / toPixels.Y - half.Y;
            for (var x = x0; x <= x1; x++, s += stepX)
            {
                if (s.X < -1f || s.Y < -1f || s.X >= rect.Width || s.Y >= rect.Height) continue;
                var planeX = (x + 0.5f) / toPixels.X - half.X;
                if (clip is { } c && (planeX < c.X || planeY < c.Y || planeX > c.X + c.Width || planeY > c.Y + c.Height)) continue;
                var texel = Sample(texels, tw, th, rect, s.X, s.Y);
                if (texel.W <= 0f) continue;
                if (fill is { } f) texel = PictureAt(f, planeX, planeY) * texel.W;
                ref var dst = ref canvas.Pixels[row + x];
                var src = texel * tintV;
                dst = src + dst * (1f - src.W);
            }
        }
    }

    private static Vector4 PictureAt(Fill fill, float planeX, float planeY)
    {
        var sprite = fill.Sprite;
        var size = sprite.Size;
        var rect = sprite.Rect;
        var sx = (planeX / size.X + sprite.Pivot.X) * rect.Width - 0.5f;
        var sy = (planeY / size.Y + sprite.Pivot.Y) * rect.Height - 0.5f;
        // Clamped at the rim, as the window samples it.
        sx = Math.Clamp(sx, 0f, rect.Width - 1f);
        sy = Math.Clamp(sy, 0f, rect.Height - 1f);
        var (texels, width, height) = fill.Texels;
        return Sample(texels, width, height, rect, sx, sy);
    }

    // Bilinear sample of premultiplied texels inside the sprite's rect; outside it the sprite is transparent.
    private static Vector4 Sample(Vector4[] texels, int width, int height, RectInt rect, float sx, float sy)
    {
        int ix = (int)MathF.Floor(sx), iy = (int)MathF.Floor(sy);
        float fx = sx - ix, fy = sy - iy;
        var a = Texel(texels, width, height, rect, ix, iy);
        var b = Texel(texels, width, height, rect, ix + 1, iy);
        var c = Texel(texels, width, height, rect, ix, iy + 1);
        var e = Texel(texels, width, height, rect, ix + 1, iy + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, e, fx), fy);
    }

    private static Vector4 Texel(Vector4[] texels, int width, int height, RectInt rect, int x, int y)
    {
        if ((uint)x >= (uint)rect.Width || (uint)y >= (uint)rect.Height) return Vector4.Zero;
        int tx = rect.X + x, ty = rect.Y + y;
        if ((uint)tx >= (uint)width || (uint)ty >= (uint)height) return Vector4.Zero;
        return texels[ty * width + tx];
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
