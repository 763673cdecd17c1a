namespace Splashfield.Platform.UI;

/// <summary>Clips the drawing and the touch targets of the node's descendants to the node's rectangle.</summary>
public sealed class RectMask : Component
{
    public bool Enabled { get; set; } = true;
}
