/*
 * Supplies UiRenderer with the GPU texture for a sprite. Get passes a texture the host already
 * made straight through, sends engine pixels to Upload and sends paths to FromFile. Path entries
 * stay until Dispose, while engine entries are keyed by object reference and also expire.
 * NextFrame advances the frame counter that Upload stamps on an entry at each use, so it has to
 * run once per frame for expiry to work.
 */
using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using StbImageSharp;

namespace Splashfield.Desktop;

/// <summary>Textures of UI sprites: host textures as they are, files loaded once and premultiplied.</summary>
public sealed class UiTextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    /// <summary>
    /// A null value records a file that was missing or failed to load, so it is neither read nor
    /// warned about again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);
    // Screens make their engine textures afresh (a finished painting per level): one not drawn for a while is
    // dropped with its GPU copy, or every one ever shown would stay.
    private readonly Dictionary<Splashfield.Platform.Rendering.Texture2D, (Texture2D Texture, int Version, int LastUsed)> _engineTextures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Splashfield.Platform.Rendering.Texture2D> _unused = new();
    private int _frame;
    internal const int IdleFrames = 600;

    public UiTextureCache(GraphicsDevice device) => _device = device;

    /// <summary>Textures uploaded so far and their bytes.</summary>
    internal (int Count, long Bytes) MemoryUse()
    {
        var count = 0;
        long bytes = 0;
        foreach (var t in _byPath.Values)
        {
            if (t is null) continue;
            count++;
            // Four bytes per pixel; the cast comes first so the product is computed in 64 bits.
            bytes += (long)t.Width * t.Height * 4;
        }
        foreach (var (t, _, _) in _engineTextures.Values)
        {
            count++;
            bytes += (long)t.Width * t.Height * 4;
        }
        return (count, bytes);
    }

    /// <summary>Engine textures held.</summary>
    internal int EngineTextureCount => _engineTextures.Count;

    /// <summary>Call once a frame before drawing: frees the engine textures not drawn for <see cref="IdleFrames"/> frames.</summary>
    public void NextFrame()
    {
        // The sweep runs on every 60th frame, so an idle texture goes 601 to 660 frames after its
        // last use: one last used at frame 60 survives frame 660 (600 is not over the limit) and
        // goes at 720.
        if (++_frame % 60 != 0) return;
        _unused.Clear();
        foreach (var (key, entry) in _engineTextures)
            if (_frame - entry.LastUsed > IdleFrames) _unused.Add(key);
        foreach (var key in _unused)
        {
            _engineTextures[key].Texture.Dispose();
            _engineTextures.Remove(key);
        }
    }

    public Texture2D? Get(UiSprite sprite)
    {
        // The host keeps ownership: this texture enters neither dictionary, so it is not counted
        // or disposed here.
        if (sprite.Texture is Texture2D t) return t;
        if (sprite.Texture is Splashfield.Platform.Rendering.Texture2D engineTexture) return Upload(engineTexture);
        if (sprite.Path is not { } path) return null;
        return FromFile(path);
    }

    // Engine textures hold rows bottom-up; ours go top-down, premultiplied. Re-uploaded when changed.
    private Texture2D? Upload(Splashfield.Platform.Rendering.Texture2D texture)
    {
        if (texture.Pixels is not { } pixels) return texture.FilePath is { } file ? FromFile(file) : null;
        if (_engineTextures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            // Refreshing the stamp keeps the texture from the idle sweep; one write per frame is
            // enough however many images share it.
            if (entry.LastUsed != _frame) _engineTextures[texture] = entry with { LastUsed = _frame };
            return entry.Texture;
        }
        // Null when the lookup missed; otherwise the outdated texture, refilled in place if its
        // size still matches.
        var gpu = entry.Texture;
        if (gpu is null || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(_device, texture.Width, texture.Height);
        }
        var data = new byte[pixels.Length * 4];
        for (var y = 0; y < texture.Height; y++)
        {
            // Flips the rows: with a height of 4, output row 0 reads from row 3, which starts at
            // pixel 3 * width.
            var from = (texture.Height - 1 - y) * texture.Width;
            var to = y * texture.Width * 4;
            for (var x = 0; x < texture.Width; x++)
            {
                var c = pixels[from + x];
                var i = to + x * 4;
                // Integer division rounds down: 200 at alpha 128 becomes 100. UiRenderer's
                // AlphaBlend state expects colour already multiplied by alpha.
                data[i] = (byte)(c.R * c.A / 255);
                data[i + 1] = (byte)(c.G * c.A / 255);
                data[i + 2] = (byte)(c.B * c.A / 255);
                data[i + 3] = c.A;
            }
        }
        gpu.SetData(data);
        _engineTextures[texture] = (gpu, texture.Version, _frame);
        return gpu;
    }

    private Texture2D? FromFile(string path)
    {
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
        // Failures are stored too; given null, UiRenderer draws with its white pixel, leaving the
        // image's flat colour.
        _byPath[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) t?.Dispose();
        _byPath.Clear();
        foreach (var (t, _, _) in _engineTextures.Values) t.Dispose();
        _engineTextures.Clear();
    }
}
