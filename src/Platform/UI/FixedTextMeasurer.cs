namespace Splashfield.Platform.UI;

/// <summary>
/// Metrics without fonts, so layout can be tested headless: every glyph is half the size wide
/// (wide CJK glyphs the full size), lines are 1.2 × size apart.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static FixedTextMeasurer Instance { get; } = new();

    public float MeasureWidth(string text, UiFont font, FontStyle style, float size)
    {
        var width = 0f;
        foreach (var c in text) width += IsWide(c) ? size : size * 0.5f;
        return width;
    }

    public float LineHeight(UiFont font, float size) => size * 1.2f;

    internal static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';
}
