namespace Splashfield.Platform.Rendering;

/// <summary>
/// Picture data: either RGBA pixels held here (rows from the bottom up, so pixel (0, 0) is the
/// bottom-left corner) or a file the host decodes. <see cref="Version"/> grows on every
/// <see cref="Apply"/> so the host re-uploads only changed textures.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a texture size.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    private Texture2D(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "Texture";
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The image file the host loads; null for textures made from pixels.</summary>
    public string? FilePath { get; }

    /// <summary>Smooth (bilinear) sampling; off gives crisp pixels.</summary>
    public bool Filtered { get; set; } = true;

    public int Version { get; private set; }

    /// <summary>Pixels held in memory; null for a file texture until pixels are set.</summary>
    public Color32[]? Pixels => _pixels;

    /// <summary>A texture backed by an image file. PNG sizes are read from the header so sprites can be cut headless.</summary>
    public static Texture2D FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var (w, h) = TryReadPngSize(path);
        return new Texture2D(Path.GetFullPath(path), w, h) { Name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>Records the size the host found when it decoded the file.</summary>
    public void SetDecodedSize(int width, int height)
    {
        if (_pixels is not null || width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }

    public Color32 GetPixel(int x, int y)
    {
        var pixels = _pixels ?? throw new InvalidOperationException($"Texture '{Name}' has no pixels in memory.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        return pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        _pixels ??= new Color32[Width * Height];
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        _pixels[y * Width + x] = color;
    }

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (Width == 0 || pixels.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        _pixels ??= new Color32[Width * Height];
        pixels.CopyTo(_pixels);
    }

    public void Fill(Color32 color)
    {
        _pixels ??= new Color32[Width * Height];
        Array.Fill(_pixels, color);
    }

    /// <summary>Publishes pixel changes to the host.</summary>
    public void Apply() => Version++;

    private static (int, int) TryReadPngSize(string path)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var file = File.OpenRead(path);
            if (file.Read(header) < 24) return (0, 0);
            ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!header[..8].SequenceEqual(signature)) return (0, 0);
            var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            return w > 0 && h > 0 ? (w, h) : (0, 0);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }
}
