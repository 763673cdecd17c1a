/*
 * Resizes the node's RectTransform one axis at a time, each by its own fit mode, using sizes
 * measured by LayoutUtility.
 */
namespace Splashfield.Platform.UI;

/// <summary>Sizes its own node to what the node's layout components ask for.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
    public bool ControlsSelf => true;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps its size; MinSize takes the minimum, and any other mode the
        // preferred size.
        if (mode == FitMode.Unconstrained) return;
        var rt = Node.GetComponent<RectTransform>();
        if (rt is null) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
