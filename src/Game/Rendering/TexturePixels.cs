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

    /// <summary>
    /// The texture's pixels and size, or null when they cannot be had (no file, unreadable image).
    /// <paramref name="keep"/> false decodes without keeping the result, for images read once.
    /// </summary>
    public (Color32[] Pixels, int Width, int Height)? Get(Texture2D texture, bool keep = true)
    {
        if (texture.Pixels is { } held) return (held, texture.Width, texture.Height);
        if (texture.FilePath is not { } path) return null;
        if (_files.TryGetValue(path, out var cached)) return cached;
        cached = Decode(path);
        if (keep) _files[path] = cached;
        return cached;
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
