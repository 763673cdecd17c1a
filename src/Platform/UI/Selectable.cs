/*
 * Decides whether a control may be used and tints its graphic to match. Awake falls back to the
 * node's own Graphic when no target was set, and LateUpdate recomputes the tint, so a changed
 * flag, group or colour shows without a notification. Slider and Toggle ask IsInteractable before
 * acting on a pointer.
 */
namespace Splashfield.Platform.UI;

/// <summary>A control that can be switched off and tints its graphic by state (normal, pressed, disabled).</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Interactable, enabled, and not switched off by a group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // A group's own flag is read before IgnoreParentGroups ends the climb, so a group that
            // ignores its parents can still switch its controls off.
            if (t.Node.GetComponent<CanvasGroup>() is not { } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public bool IsPressed => EventSystem.Current.IsPressed(Node);

    protected internal override void Awake() => TargetGraphic ??= Node.GetComponent<Graphic>();

    protected internal override void LateUpdate() => ApplyTint();

    internal void ApplyTint()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected internal override void OnDisable()
    {
        // White is neutral: the draw list multiplies the graphic's colour by this tint.
        if (TargetGraphic is not null) TargetGraphic.StateTint = Color.White;
    }
}
