namespace Splashfield.Platform.Rendering;

/// <summary>Shows a sprite in the world, in the node's x-y plane facing −z, or turned to the camera as a billboard.</summary>
public sealed class SpriteRenderer : RenderComponent
{
    /// <summary>The sprite to show; null shows nothing.</summary>
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Draw order among sprites, particles and transparent meshes (lower first, then far to near).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Always face the camera.</summary>
    public bool Billboard { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// When set, the part of the sprite outside this rectangle of its parent's x-y plane is not
    /// drawn (the sprite must lie in that plane, turned only about the parent's z). Not for billboards.
    /// </summary>
    public Rect? ClipToParent { get; set; }

    /// <summary>
    /// When set, the sprite gives only a shape (its alpha), and what shows through it is this sprite, lying in the
    /// parent's x-y plane with its pivot at the parent's origin, as if painted there and uncovered where the shape
    /// lies. The renderer's colour still tints it. Same placement rule as <see cref="ClipToParent"/>; not for billboards.
    /// </summary>
    public Sprite? Reveal { get; set; }

    private protected override void Join() => RenderWorld.Add(this);
    private protected override void Leave() => RenderWorld.Remove(this);
}
