using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.ContentTool;

/// <summary>
/// An RGBA raster with straight alpha. Figures are drawn from signed distance functions in "figure
/// space": [-1, 1] across the canvas, y up, with an optional margin; coverage gives smooth edges.
/// </summary>
internal sealed class Canvas
{
    private readonly Vector4[] _pixels;

    public Canvas(int width, int height, float margin = 0f)
    {
        Width = width;
        Height = height;
        Margin = margin;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fraction of the half-size left free on every side.</summary>
    public float Margin { get; }

    /// <summary>Pixels per figure unit.</summary>
    public float Scale => MathF.Min(Width, Height) / 2f * (1f - Margin);

    public Vector2 ToFigure(float px, float py) => new((px - Width / 2f) / Scale, (Height / 2f - py) / Scale);

    /// <summary>Coverage at a figure-space point, bilinear between pixel centres; 0 outside the canvas.</summary>
    public float AlphaAt(Vector2 figure)
    {
        var x = figure.X * Scale + Width / 2f - 0.5f;
        var y = Height / 2f - figure.Y * Scale - 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float A(int px, int py) => (uint)px < (uint)Width && (uint)py < (uint)Height ? _pixels[py * Width + px].W : 0f;
        var top = A(ix, iy) * (1 - fx) + A(ix + 1, iy) * fx;
        var bottom = A(ix, iy + 1) * (1 - fx) + A(ix + 1, iy + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }

    public void Clear(Color c)
    {
        var v = c.ToVector4();
        Array.Fill(_pixels, v);
    }

    public void Fill(Sdf shape, Color color) => Fill(shape, _ => color);

    /// <summary>Fills a figure with a colour that may vary over it (gradients, shading).</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> colorAt)
    {
        var scale = Scale;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var p = ToFigure(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - shape(p) * scale, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, colorAt(p), coverage);
            }
    }

    /// <summary>Fills a figure known to lie within a figure-space box; only that box's pixels are visited.</summary>
    public void Fill(Sdf shape, Color color, Vector2 min, Vector2 max)
    {
        var scale = Scale;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * scale + Width / 2f) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X * scale + Width / 2f) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(Height / 2f - max.Y * scale) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(Height / 2f - min.Y * scale) + 1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var coverage = Math.Clamp(0.5f - shape(ToFigure(x + 0.5f, y + 0.5f)) * scale, 0f, 1f);
                if (coverage > 0f) Blend(x, y, color, coverage);
            }
    }

    /// <summary>Copies another canvas over this one with its top-left corner at a pixel.</summary>
    public void Paste(Canvas other, int left, int top)
    {
        for (var y = 0; y < other.Height; y++)
            for (var x = 0; x < other.Width; x++)
            {
                int tx = left + x, ty = top + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                var p = other._pixels[y * other.Width + x];
                if (p.W > 0f) Blend(tx, ty, new Color(p.X, p.Y, p.Z, p.W), 1f);
            }
    }

    public void Stroke(Sdf shape, float widthInPixels, Color color)
    {
        var half = widthInPixels / 2f / Scale;
        Fill(Shapes2D.Outline(shape, half), color);
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        ref var dst = ref _pixels[y * Width + x];
        var sa = c.A * coverage;
        var outA = sa + dst.W * (1f - sa);
        if (outA <= 0f) { dst = Vector4.Zero; return; }
        var rgb = (new Vector3(c.R, c.G, c.B) * sa + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - sa)) / outA;
        dst = new Vector4(rgb, outA);
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = Vector4.Clamp(_pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(p.X * 255f);
            bytes[i * 4 + 1] = (byte)MathF.Round(p.Y * 255f);
            bytes[i * 4 + 2] = (byte)MathF.Round(p.Z * 255f);
            bytes[i * 4 + 3] = (byte)MathF.Round(p.W * 255f);
        }
        return bytes;
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(ToRgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }
}
