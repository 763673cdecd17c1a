namespace Splashfield.Platform.UI;

/// <summary>The measurer text layout uses; the window installs real font metrics, headless runs keep the fixed ones.</summary>
public static class TextMeasurement
{
    public static ITextMeasurer Current { get; set; } = FixedTextMeasurer.Instance;
}
