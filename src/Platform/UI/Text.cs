/*
 * Holds a label's settings and works out from them the layout in the current rectangle, the
 * preferred sizes and the link under a point. Results come from TextLayout.Build and are kept
 * together with the inputs they were built from. Setters do no work: the next read compares the
 * inputs and rebuilds if they differ. The measurer is one of those inputs, so installing another
 * in TextMeasurement.Current takes effect on the next read.
 */
using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>A label: font, size, colour, 9-way alignment, wrapping, overflow, best fit and optional rich text.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private TextLayout? _cached;
    private TextLayoutSettings _cachedSettings;
    private Vector2 _cachedSize;
    private ITextMeasurer? _cachedMeasurer;
    // Layout asks for preferred sizes several times a frame; they change only with the settings or the width.
    private (TextLayoutSettings Settings, ITextMeasurer Measurer, float Width)? _preferredWidthKey;
    private float _preferredWidth;
    private (TextLayoutSettings Settings, ITextMeasurer Measurer, float Width)? _preferredHeightKey;
    private float _preferredHeight;

    public string Value { get; set; } = string.Empty;
    public UiFont? Font { get; set; }
    public float FontSize { get; set; } = 32;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool RichText { get; set; } = true;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10;
    public float MaxSize { get; set; } = 40;

    /// <summary>
    /// Labels take no touches by default, so a caption does not get in the way of its button.
    /// TextLinkHandler turns this back on for its own node.
    /// </summary>
    public Text() => RaycastTarget = false;

    /// <summary>The font drawn with: this text's own, else the built-in default.</summary>
    public UiFont EffectiveFont => Font ?? UiFont.Default;

    public TextLayoutSettings Settings => new(Value, EffectiveFont, FontSize, FontStyle, Color, Alignment, RichText,
        HorizontalOverflow, VerticalOverflow, LineSpacing, BestFit, MinSize, MaxSize);

    /// <summary>The layout in the current rectangle (cached until something changes).</summary>
    public TextLayout GetLayout()
    {
        var size = RectTransform.Rect.Size;
        var settings = Settings;
        var measurer = TextMeasurement.Current;
        // Settings is a record struct, so == compares field by field, and even a new colour or
        // alignment rebuilds. Callers share the returned object until then and must not alter its
        // Runs.
        if (_cached is not null && _cachedSize == size && _cachedSettings == settings && ReferenceEquals(measurer, _cachedMeasurer)) return _cached;
        _cached = TextLayout.Build(settings, size.X, size.Y, measurer);
        _cachedSettings = settings;
        _cachedSize = size;
        _cachedMeasurer = measurer;
        return _cached;
    }

    /// <summary>The link identifier of the rich-text run under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var layout = GetLayout();
        var rt = RectTransform;
        var rect = rt.Rect;
        var local = rt.ScreenToLocal(screenPoint);
        // Runs are measured from the rectangle's top-left, y down.
        var x = local.X - rect.XMin;
        // With XMin -100 and YMax 50, the local point (-80, 30) becomes x 20, y 20. Lines dropped
        // by truncation have no runs, so their links cannot be hit.
        var y = rect.YMax - local.Y;
        foreach (var run in layout.Runs)
            if (run.Style.Link is { } link && x >= run.X && x < run.X + run.Width && y >= run.Top && y < run.Top + run.LineHeight)
                return link;
        return null;
    }

    public float PreferredWidth
    {
        get
        {
            // Without wrapping the rectangle's width plays no part, hence the constant 0 in the
            // key.
            var key = (Settings, TextMeasurement.Current, 0f);
            if (_preferredWidthKey == key) return _preferredWidth;
            // Best fit has to be off, because the 0 by 0 box given to Build would drive it to the
            // smallest size.
            var s = key.Settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false };
            _preferredWidth = TextLayout.Build(s, 0, 0, key.Current).MaxLineWidth;
            _preferredWidthKey = key;
            return _preferredWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            // Height depends on where lines wrap, so the width must be settled before this is
            // read.
            var key = (Settings, TextMeasurement.Current, RectTransform.Rect.Width);
            if (_preferredHeightKey == key) return _preferredHeight;
            var s = key.Settings with { VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false };
            _preferredHeight = TextLayout.Build(s, key.Width, 0, key.Current).TotalHeight;
            _preferredHeightKey = key;
            return _preferredHeight;
        }
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnCloned(Component original)
    {
        // Clearing these makes the copy build its own layout instead of handing out the original's
        // object.
        _cached = null;
        _preferredWidthKey = _preferredHeightKey = null;
    }
}
