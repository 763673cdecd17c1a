using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// Places a UI node inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor reference) and a size
/// delta (size beyond the anchors' span). Units are canvas units; the root canvas maps them to
/// screen pixels (origin bottom-left, y up). Rotation-free; local scale scales about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Uniform shortcut over <see cref="LocalScale"/> for animations.</summary>
    public float Scale
    {
        get => LocalScale.X;
        set => LocalScale = new Vector2(value, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    public RectTransform? Parent => Transform.Parent?.Node.GetComponent<RectTransform>();

    /// <summary>This element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            Compute(out _, out _, out var rect);
            return rect;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The rectangle on screen in pixels (origin bottom-left, y up), scales included.</summary>
    public Rect ScreenRect
    {
        get
        {
            Compute(out var origin, out var scale, out var rect);
            return ToScreen(origin, scale, rect);
        }
    }

    /// <summary>Pixels per unit of this element on screen (canvas scale times every local scale).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Compute(out _, out var scale, out _);
            return scale;
        }
    }

    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Compute(out var origin, out var scale, out _);
        return new Vector2(scale.X == 0 ? 0 : (screenPoint.X - origin.X) / scale.X, scale.Y == 0 ? 0 : (screenPoint.Y - origin.Y) / scale.Y);
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        Compute(out var origin, out var scale, out _);
        return origin + scale * local;
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Sets the size along an axis (0 = x, 1 = y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var span = axis == 0 ? (AnchorMax.X - AnchorMin.X) * parentSize.X : (AnchorMax.Y - AnchorMin.Y) * parentSize.Y;
        var d = SizeDelta;
        if (axis == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    public void SetSize(float width, float height)
    {
        SetSizeWithCurrentAnchors(0, width);
        SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>
    /// Pins the element to the parent's left edge (axis 0) or top edge (axis 1) at an inset, with a
    /// size; layout groups place children this way.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        if (axis == 0)
        {
            AnchorMin = new Vector2(0, AnchorMin.Y);
            AnchorMax = new Vector2(0, AnchorMax.Y);
            SizeDelta = new Vector2(size, SizeDelta.Y);
            AnchoredPosition = new Vector2(inset + size * Pivot.X, AnchoredPosition.Y);
        }
        else
        {
            AnchorMin = new Vector2(AnchorMin.X, 1);
            AnchorMax = new Vector2(AnchorMax.X, 1);
            SizeDelta = new Vector2(SizeDelta.X, size);
            AnchoredPosition = new Vector2(AnchoredPosition.X, -inset - size * (1 - Pivot.Y));
        }
    }

    internal Vector2 ParentSize()
    {
        var parent = Parent;
        if (parent is not null) return parent.Rect.Size;
        return RootSize(out _);
    }

    // The root maps canvas units to screen pixels with the canvas scale factor; a rect with no
    // canvas above it is taken as a pixel-sized screen.
    private Vector2 RootSize(out float scaleFactor)
    {
        scaleFactor = Node.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        if (scaleFactor <= 0) scaleFactor = 1f;
        return new Vector2(Screen.Width / scaleFactor, Screen.Height / scaleFactor);
    }

    internal void Compute(out Vector2 origin, out Vector2 scale, out Rect rect)
    {
        var parent = Parent;
        if (parent is null)
        {
            var size = RootSize(out var sf);
            rect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
            origin = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            scale = new Vector2(sf, sf) * LocalScale;
            return;
        }
        parent.Compute(out var pOrigin, out var pScale, out var pRect);
        var aMin = pRect.Min + AnchorMin * pRect.Size;
        var aMax = pRect.Min + AnchorMax * pRect.Size;
        var ownSize = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        rect = new Rect(-Pivot.X * ownSize.X, -Pivot.Y * ownSize.Y, ownSize.X, ownSize.Y);
        origin = pOrigin + pScale * pivotPos;
        scale = pScale * LocalScale;
    }

    internal static Rect ToScreen(Vector2 origin, Vector2 scale, Rect rect)
    {
        var a = origin + scale * rect.Min;
        var b = origin + scale * rect.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
