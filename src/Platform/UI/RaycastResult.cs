namespace Splashfield.Platform.UI;

/// <summary>A touch target under a screen point; results come topmost first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth)
{
    public Node Node => Graphic.Node;
}
