/*
 * Sizes and places children in one line, horizontal or vertical as IsVertical decides.
 * CalculateAxis gathers the children's minimum, preferred and flexible sizes into totals, and
 * SetAxis reads those totals back to share out the actual size, so it depends on CalculateAxis
 * having run for the same axis. Both get their per-child figures from ChildSizes and must pass it
 * the same flags, or the shares will not add up to the totals.
 */
namespace Splashfield.Platform.UI;

/// <summary>A row or a column of children with spacing, optional control of their sizes and expansion into spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    private protected abstract bool IsVertical { get; }

    /// <summary>
    /// An uncontrolled child reports its current SizeDelta as both minimum and preferred, so it
    /// cannot shrink. Forced expansion raises flexible to at least 1, which then widens the slot
    /// around such a child, not the child itself.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = Axis(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }

    private protected override void CalculateAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // True when this axis runs across the line of children: the horizontal axis of a column or
        // the vertical axis of a row. Sizes across are the largest child's; sizes along are
        // summed.
        var across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (across)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && Children.Count > 0)
        {
            // The loop adds spacing after every child, so the one after the last is taken off;
            // three children keep two gaps.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetTotals(axis, totalMin, totalPreferred, totalFlexible);
    }

    private protected override void SetAxis(int axis)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical ^ (axis == 1);
        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in Children)
            {
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // The slot is the inner size, but never below the child's minimum; without
                // flexibility it also stops at the preferred size.
                var required = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : preferred);
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Axis(child.SizeDelta, axis)) * alignment);
            }
            return;
        }
        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        // The total already includes padding, so it is compared with the full size.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With nothing to absorb the surplus, the children are aligned as a block; otherwise
            // 60 spare over a flexible total of 3 gives 20 per unit.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // Between minimum and preferred, children grow in step: totals of 100 and 200 with a size
        // of 150 give 0.5, so each child gets halfway. Equal totals skip the division by zero.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - Axis(child.SizeDelta, axis)) * alignment);
            pos += childSize + Spacing;
        }
    }
}
