using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>A rectangle of a texture (pixels, origin bottom-left) shown at a size of rect ÷ pixels-per-unit world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; set; } = "Sprite";
    public Texture2D Texture { get; }
    public RectInt Rect { get; }
    /// <summary>Where the sprite's origin sits inside the rect, 0..1 each way; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>World size before the renderer's transform.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f), pixelsPerUnit) { Name = texture.Name };

    /// <summary>Texture coordinates of the rect's corners (u right, v up from the bottom).</summary>
    public (Vector2 Min, Vector2 Max) UvRect()
    {
        if (Texture.Width == 0 || Texture.Height == 0) return (Vector2.Zero, Vector2.One);
        return (new Vector2(Rect.X / (float)Texture.Width, Rect.Y / (float)Texture.Height),
            new Vector2((Rect.X + Rect.Width) / (float)Texture.Width, (Rect.Y + Rect.Height) / (float)Texture.Height));
    }
}
