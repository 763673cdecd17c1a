namespace Splashfield.Platform.UI;

/// <summary>
/// A laid-out run of text. <see cref="X"/> and <see cref="Top"/> are measured from the top-left of
/// the text's rectangle, x right, y down, in canvas units; the baseline is the renderer's business.
/// </summary>
public readonly record struct PlacedRun(string Text, TextStyle Style, float X, float Top, float Width, float LineHeight, int Line);
