namespace Splashfield.Platform.Rendering;

/// <summary>Draws a mesh with a material at its node's transform. Renderers sharing a mesh and a material are drawn together.</summary>
public sealed class MeshRenderer : RenderComponent
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Per-instance tint, multiplied with the material and vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Order among transparent surfaces, sprites and particles (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the renderer drew its mesh's coarse version last frame (kept so a size near the limit does not flicker between the two).</summary>
    internal bool DrawsCoarse;

    private protected override void Join() => RenderWorld.Add(this);
    private protected override void Leave() => RenderWorld.Remove(this);
}
