using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by drag and mouse wheel, with optional inertia.
/// The content is expected to be a child of the viewport; the viewport clips it (a
/// <see cref="RectMask"/> is added to it). <see cref="VerticalOffset"/> is 0 with the content's top at
/// the viewport's top and grows as the user scrolls down.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private bool _dragging;
    private Vector2 _lastContentPosition;
    private Vector2 _lastContentSize;
    private Vector2 _lastViewSize;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per unit of wheel delta (the desktop host reports one unit per notch).</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public Vector2 Velocity { get; set; }
    /// <summary>Raised with the normalized position whenever the scroll position, the content size or the view size changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public float ViewportHeight => ViewRect.Rect.Height;
    public float ViewportWidth => ViewRect.Rect.Width;

    /// <summary>How far the content can move on each axis, in viewport units.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var c = ContentBounds();
            var v = ViewRect.Rect;
            return new Vector2(Math.Max(0, c.Width - v.Width), Math.Max(0, c.Height - v.Height));
        }
    }

    /// <summary>Distance the content's top lies above the viewport's top.</summary>
    public float VerticalOffset
    {
        get => Content is null ? 0 : ContentBounds().YMax - ViewRect.Rect.YMax;
        set => MoveContent(new Vector2(0, value - VerticalOffset));
    }

    /// <summary>Distance the content's left edge lies left of the viewport's left edge.</summary>
    public float HorizontalOffset
    {
        get => Content is null ? 0 : ViewRect.Rect.XMin - ContentBounds().XMin;
        set => MoveContent(new Vector2(-(value - HorizontalOffset), 0));
    }

    /// <summary>0 = bottom, 1 = top (1 when nothing scrolls).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.Y;
            return range <= 0 ? 1f : 1f - Math.Clamp(VerticalOffset / range, 0, 1);
        }
        set => VerticalOffset = (1 - Math.Clamp(value, 0, 1)) * ScrollRange.Y;
    }

    /// <summary>0 = left, 1 = right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.X;
            return range <= 0 ? 0f : Math.Clamp(HorizontalOffset / range, 0, 1);
        }
        set => HorizontalOffset = Math.Clamp(value, 0, 1) * ScrollRange.X;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>The band of the content that shows, as distances from the content's top: [top, bottom).</summary>
    public (float Top, float Bottom) VisibleBand()
    {
        var top = VerticalOffset;
        return (top, top + ViewportHeight);
    }

    /// <summary>
    /// Indexes of fixed-height rows (row i spans i·h to (i+1)·h below the content's top) that lie in
    /// the visible band widened by <paramref name="tolerance"/> on both sides.
    /// </summary>
    public (int First, int Last) VisibleRowRange(float rowHeight, float tolerance = 0)
    {
        var (top, bottom) = VisibleBand();
        return ((int)MathF.Floor(Math.Max(0, top - tolerance) / rowHeight), (int)MathF.Ceiling((bottom + tolerance) / rowHeight) - 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected internal override void Awake()
    {
        var view = ViewRect;
        if (view.Node.GetComponent<RectMask>() is null) view.Node.AddComponent<RectMask>();
    }

    // Content bounds in the viewport's local units.
    private Rect ContentBounds()
    {
        var view = ViewRect;
        var screen = Content!.ScreenRect;
        var min = view.ScreenToLocal(screen.Min);
        var max = view.ScreenToLocal(screen.Max);
        return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }

    private void MoveContent(Vector2 deltaInView)
    {
        if (Content is null) return;
        var scale = ContentParentScale();
        Content.AnchoredPosition += deltaInView * scale;
        if (MovementType == MovementType.Clamped) Clamp();
    }

    // Viewport units to the units of the content's parent (the same when the content sits in the viewport).
    private Vector2 ContentParentScale()
    {
        var parent = Content!.Parent;
        if (parent is null) return Vector2.One;
        var v = ViewRect.ScreenScale;
        var p = parent.ScreenScale;
        return new Vector2(p.X == 0 ? 1 : v.X / p.X, p.Y == 0 ? 1 : v.Y / p.Y);
    }

    /// <summary>Keeps the content covering the viewport (top-left aligned when smaller).</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var c = ContentBounds();
        var v = ViewRect.Rect;
        var delta = Vector2.Zero;
        if (c.Height <= v.Height || c.YMax < v.YMax) delta.Y = v.YMax - c.YMax;
        else if (c.YMin > v.YMin) delta.Y = v.YMin - c.YMin;
        if (c.Width <= v.Width) delta.X = v.XMin - c.XMin;
        else if (c.XMin > v.XMin) delta.X = v.XMin - c.XMin;
        else if (c.XMax < v.XMax) delta.X = v.XMax - c.XMax;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta != Vector2.Zero)
        {
            Content.AnchoredPosition += delta * ContentParentScale();
            if (delta.X != 0) Velocity = Velocity with { X = 0 };
            if (delta.Y != 0) Velocity = Velocity with { Y = 0 };
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        // From the press point, so the content stays under the finger despite the drag threshold.
        _dragStartPointer = ViewRect.ScreenToLocal(eventData.PressPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        var pointer = ViewRect.ScreenToLocal(eventData.Position);
        var delta = pointer - _dragStartPointer;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = _dragStartContent + delta * ContentParentScale();
        if (MovementType == MovementType.Clamped) Clamp();
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var frameVelocity = (Content.AnchoredPosition - before) / dt;
            Velocity = Vector2.Lerp(Velocity, frameVelocity, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        StopMovement();
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        // The wheel turned away from the user shows what lies above.
        if (Vertical) MoveContent(new Vector2(0, -amount));
        else if (Horizontal) MoveContent(new Vector2(amount, 0));
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
            var v = Velocity;
            if (!Horizontal) v.X = 0;
            if (!Vertical) v.Y = 0;
            Content.AnchoredPosition += v * dt;
        }
        else if (!_dragging && !Inertia) Velocity = Vector2.Zero;
        if (MovementType == MovementType.Clamped && !_dragging) Clamp();
        NotifyIfChanged();
    }

    /// <summary>Raises <see cref="OnValueChanged"/> if the position or the sizes moved since the last check.</summary>
    public void NotifyIfChanged()
    {
        if (Content is null) return;
        var pos = Content.AnchoredPosition;
        var size = Content.Rect.Size;
        var view = ViewRect.Rect.Size;
        if (pos == _lastContentPosition && size == _lastContentSize && view == _lastViewSize) return;
        _lastContentPosition = pos;
        _lastContentSize = size;
        _lastViewSize = view;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void OnCloned(Component original) => OnValueChanged = new();
}
