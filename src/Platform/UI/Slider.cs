/*
 * Maps a number to anchor positions and a pointer position back to a number. Pointer handlers go
 * through SetFromPointer to NormalizedValue and then Value, which clamps, stores, moves the
 * rectangles and finally raises OnValueChanged. SetValueWithoutNotify does the same minus the
 * event. Code that changes a limit or swaps a rectangle has to call UpdateVisuals for it to show
 * at once.
 */
using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/>: the fill rectangle
/// spans from the left up to the value, the handle sits at it. Pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            // The comparison uses the clamped value, so dragging on past an end raises no further
            // events.
            if (v == _value) return;
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(_value);
        }
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero. Reversed limits work: from 10 down to 0, a value of
        // 7.5 gives 0.25.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are put in order
        // first.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    public void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rect = RectTransform.ScreenRect;
        if (rect.Width <= 0) return;
        // With XMin 100 and width 200, a press at 150 gives 0.25. On a whole-number slider from 0
        // to 10 that is 2.5, which MathF.Round takes to the even 2.
        NormalizedValue = (screen.X - rect.XMin) / rect.Width;
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.Position);
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);
    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>
    /// A fresh event keeps the original's listeners from being called by the copy.
    /// </summary>
    protected internal override void OnCloned(Component original) => OnValueChanged = new();
}
