namespace Splashfield.Platform.UI;

/// <summary>The look of one run of text: face style, size, colour, and the link it belongs to.</summary>
public readonly record struct TextStyle(FontStyle FontStyle, float Size, Color Color, string? Link = null)
{
    public bool Bold => (FontStyle & FontStyle.Bold) != 0;
    public bool Italic => (FontStyle & FontStyle.Italic) != 0;
}
