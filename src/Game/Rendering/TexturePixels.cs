using System.Buffers.Binary;
using System.IO.Compression;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using StbImageSharp;

namespace Splashfield.Game.Rendering;

/// <summary>
/// Pixels of a texture for work on the CPU, rows bottom-up like <see cref="Texture2D.Pixels"/>.
/// File textures are decoded once and kept, since the same few images are read at every level's end.
/// </summary>
public sealed class TexturePixels
{
    private readonly Dictionary<string, (Color32[] Pixels, int Width, int Height)?> _files = new(StringComparer.Ordinal);
    // Buffers for images read once (each level's pictures, at its end), reused from level to level
    // so finishing a level does not allocate the pictures anew.
    private byte[] _file = [], _compressed = [], _rows = [];
    private Color32[] _scratch = [];

    /// <summary>
    /// The texture's pixels and size, or null when they cannot be had (no file, unreadable image).
    /// <paramref name="keep"/> false decodes without keeping the result, for images read once: its
    /// pixels are then a buffer this object reuses, good until the next such call.
    /// </summary>
    public (Color32[] Pixels, int Width, int Height)? Get(Texture2D texture, bool keep = true)
    {
        if (texture.Pixels is { } held) return (held, texture.Width, texture.Height);
        if (texture.FilePath is not { } path) return null;
        if (_files.TryGetValue(path, out var cached)) return cached;
        cached = keep ? Decode(path) : DecodeReusing(path);
        if (keep) _files[path] = cached;
        return cached;
    }

    private (Color32[], int, int)? DecodeReusing(string path)
    {
        try
        {
            var length = ReadFile(path);
            if (TryDecodePlainPng(_file.AsSpan(0, length), out var width, out var height)) return (_scratch, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Not one this reader knows after all: the general decoder has its say (and its warning).
        }
        return Decode(path);
    }

    private int ReadFile(string path)
    {
        using var handle = File.OpenHandle(path);
        var length = checked((int)RandomAccess.GetLength(handle));
        if (_file.Length < length) _file = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = RandomAccess.Read(handle, _file.AsSpan(read, length - read), read);
            if (n == 0) throw new IOException($"{path} ended early.");
            read += n;
        }
        return length;
    }

    /// <summary>
    /// Decodes the common case, an 8-bit RGBA PNG without interlacing (what the content tool
    /// writes), into the reused buffers; false for anything else.
    /// </summary>
    private bool TryDecodePlainPng(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png[..8].SequenceEqual(signature)) return false;
        var compressed = 0;
        var at = 8;
        var header = false;
        while (at + 12 <= png.Length)
        {
            var size = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (size < 0 || at + 12 + size > png.Length) return false;
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, size);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // 8 bits, RGBA, deflate, adaptive filters, no interlacing.
                if (size < 13 || data[8] != 8 || data[9] != 6 || data[10] != 0 || data[11] != 0 || data[12] != 0) return false;
                if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) return false;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (_compressed.Length < compressed + size) Array.Resize(ref _compressed, Math.Max(compressed + size, _compressed.Length * 2));
                data.CopyTo(_compressed.AsSpan(compressed));
                compressed += size;
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + size;
        }
        if (!header || compressed == 0) return false;
        var stride = width * 4;
        var rowsLength = height * (stride + 1);
        if (_rows.Length < rowsLength) _rows = new byte[rowsLength];
        using (var inflate = new ZLibStream(new MemoryStream(_compressed, 0, compressed, writable: false), CompressionMode.Decompress))
            inflate.ReadExactly(_rows.AsSpan(0, rowsLength));
        if (_scratch.Length != width * height) _scratch = new Color32[width * height];
        var previous = Span<byte>.Empty;
        for (var y = 0; y < height; y++)
        {
            var row = _rows.AsSpan(y * (stride + 1), stride + 1);
            var pixels = row[1..];
            if (!Unfilter(row[0], pixels, previous)) return false;
            // PNG rows run top-down; ours bottom-up.
            var to = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
                _scratch[to + x] = new Color32(pixels[x * 4], pixels[x * 4 + 1], pixels[x * 4 + 2], pixels[x * 4 + 3]);
            previous = pixels;
        }
        return true;
    }

    // The five PNG filters, four bytes a pixel; the row above is empty for the first row.
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above)
    {
        const int bpp = 4;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above.IsEmpty ? 0 : above[i];
            int upLeft = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => row[i],
            };
        }
        return filter <= 4;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static (Color32[], int, int)? Decode(string path)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            int w = image.Width, h = image.Height;
            var data = image.Data;
            var pixels = new Color32[w * h];
            for (var y = 0; y < h; y++)
            {
                var from = (h - 1 - y) * w * 4;
                var to = y * w;
                for (var x = 0; x < w; x++)
                {
                    var i = from + x * 4;
                    pixels[to + x] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
                }
            }
            return (pixels, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Debug.LogWarning($"Image {path} could not be read: {e.Message}");
            return null;
        }
    }
}
