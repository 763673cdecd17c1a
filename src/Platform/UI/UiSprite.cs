using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// A picture for an image: a texture (a host texture object, or a content/file path the renderer
/// loads), an optional source rectangle in texture pixels, and 9-slice borders.
/// </summary>
public sealed class UiSprite
{
    public UiSprite(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    public UiSprite(object texture, int width, int height)
    {
        Texture = texture;
        Width = width;
        Height = height;
    }

    /// <summary>File path of the texture (absolute, or relative to the content folder).</summary>
    public string? Path { get; }
    /// <summary>A texture object of the host (a MonoGame Texture2D on the desktop).</summary>
    public object? Texture { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Part of the texture to show, in pixels from its top-left; the whole texture when null.</summary>
    public Rect? SourceRect { get; init; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }
    public string Name { get; init; } = "sprite";

    public Vector2 Size => SourceRect is { } r ? r.Size : new Vector2(Width, Height);

    /// <summary>A sprite over an engine texture (pixels in memory or an image file).</summary>
    public static UiSprite FromTexture(Rendering.Texture2D texture) =>
        new((object)texture, texture.Width, texture.Height) { Name = texture.Name };

    /// <summary>The UI form of an engine sprite: its texture and its rectangle (engine rectangles count rows from the bottom).</summary>
    public static UiSprite FromSprite(Rendering.Sprite sprite)
    {
        var r = sprite.Rect;
        var t = sprite.Texture;
        return new UiSprite((object)t, r.Width, r.Height)
        {
            Name = sprite.Name,
            SourceRect = new Rect(r.X, t.Height - r.Y - r.Height, r.Width, r.Height),
        };
    }
}
