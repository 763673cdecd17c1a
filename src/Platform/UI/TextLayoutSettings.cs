namespace Splashfield.Platform.UI;

/// <summary>Everything text layout depends on besides the rectangle.</summary>
public readonly record struct TextLayoutSettings(
    string Text,
    UiFont Font,
    float FontSize,
    FontStyle FontStyle,
    Color Color,
    TextAnchor Alignment,
    bool RichText,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool BestFit,
    float MinSize,
    float MaxSize);
