using StbImageSharp;

namespace Splashfield.Desktop.Tests;

/// <summary>A PNG the host saved, read back for pixel checks (origin top-left, as the file stores it).</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    private Screenshot(ImageResult image) => _image = image;

    public static Screenshot Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Pixels in [x0, x1) × [y0, y1) that match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(Pixel(x, y))) n++;
        return n;
    }
}
