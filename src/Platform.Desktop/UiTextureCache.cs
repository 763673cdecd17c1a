using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using StbImageSharp;

namespace Splashfield.Desktop;

/// <summary>Textures of UI sprites: host textures as they are, files loaded once and premultiplied.</summary>
public sealed class UiTextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    public UiTextureCache(GraphicsDevice device) => _device = device;

    public Texture2D? Get(UiSprite sprite)
    {
        if (sprite.Texture is Texture2D t) return t;
        if (sprite.Path is not { } path) return null;
        if (_byPath.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        var full = Path.IsPathRooted(path) ? path : Resources.Locate(path);
        try
        {
            if (full is not null && File.Exists(full))
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlueAlpha);
                var data = image.Data;
                // Premultiply so sprites blend like the font atlas.
                for (var i = 0; i < data.Length; i += 4)
                {
                    var a = data[i + 3];
                    data[i] = (byte)(data[i] * a / 255);
                    data[i + 1] = (byte)(data[i + 1] * a / 255);
                    data[i + 2] = (byte)(data[i + 2] * a / 255);
                }
                texture = new Texture2D(_device, image.Width, image.Height);
                texture.SetData(data);
            }
            else Debug.LogWarning($"UI sprite file {path} was not found.");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Debug.LogWarning($"UI sprite file {path} could not be loaded: {e.Message}");
        }
        _byPath[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) t?.Dispose();
        _byPath.Clear();
    }
}
