using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>A sprite or a flat colour over the element's rectangle; optionally 9-sliced or partly filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public UiSprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 starts at the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the rectangle that shows, for horizontal and vertical fills (the whole rect otherwise), as fractions.</summary>
    public Rect FilledFraction()
    {
        if (Type != ImageType.Filled) return new Rect(0, 0, 1, 1);
        var f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == 1 ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1),
            FillMethod.Vertical => FillOrigin == 1 ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f),
            _ => new Rect(0, 0, 1, 1),
        };
    }

    /// <summary>
    /// For a radial fill, the swept polygon (centre first, then points on the rectangle's border)
    /// in fractions of the rectangle; empty when nothing shows.
    /// </summary>
    public void RadialPolygon(List<Vector2> points)
    {
        points.Clear();
        if (_fillAmount <= 0) return;
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * _fillAmount));
        var sweep = _fillAmount * MathF.Tau;
        var start = FillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        points.Add(new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= steps; i++)
        {
            var a = start + (FillClockwise ? -1 : 1) * sweep * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Project the ray onto the unit square so the fill reaches the corners.
            var k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            points.Add(new Vector2(0.5f, 0.5f) + d * k);
        }
    }

    public float PreferredWidth => Sprite?.Size.X ?? 0;
    public float PreferredHeight => Sprite?.Size.Y ?? 0;
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SetSize(s.Size.X, s.Size.Y);
    }
}
