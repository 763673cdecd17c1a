namespace Splashfield.Platform.UI;

/// <summary>Something a canvas draws: a colour, and whether it takes touches.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Shortcut to the colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour when drawn; buttons tint their graphic through it without losing the colour set by code.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>Hit test against the screen point; text and images answer by their rectangle.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);
}
