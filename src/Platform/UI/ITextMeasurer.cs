namespace Splashfield.Platform.UI;

/// <summary>Text metrics for layout: real font metrics in the window, fixed ones headless.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the text on one line, in the same units as <paramref name="size"/>.</summary>
    float MeasureWidth(string text, UiFont font, FontStyle style, float size);

    /// <summary>Distance between two baselines at this size.</summary>
    float LineHeight(UiFont font, float size);
}
