/*
 * Measures and places a node's child rectangles one axis at a time (0 = x, 1 = y), leaving the
 * arithmetic of each axis to the subclass. A calculate call gathers the children and runs
 * CalculateAxis, which can report its result through SetTotals; the matching set call runs SetAxis
 * over the children gathered last. The calculate call must therefore come first, an order
 * LayoutRebuilder keeps, finishing widths before it starts on heights.
 */
using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>Common part of the layout groups: padding, child alignment, the children taking part, and the sizes the group reports.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];
    private protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Reading this adds a RectTransform to a node that has none, so it never returns null but can
    /// change the node.
    /// </summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public float MinWidth => _totalMin[0];
    public float PreferredWidth => _totalPreferred[0];
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _totalMin[1];
    public float PreferredHeight => _totalPreferred[1];
    public float FlexibleHeight => _totalFlexible[1];
    public int LayoutPriority => 0;
    /// <summary>
    /// False puts the group in LayoutRebuilder's second pass, after controllers on the same node
    /// that size the node itself, so children are placed in the final size.
    /// </summary>
    public bool ControlsSelf => false;

    public virtual void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalculateAxis(0);
    }

    public virtual void CalculateLayoutInputVertical()
    {
        CollectChildren();
        CalculateAxis(1);
    }

    public void SetLayoutHorizontal() => SetAxis(0);
    public void SetLayoutVertical() => SetAxis(1);

    private protected abstract void CalculateAxis(int axis);
    private protected abstract void SetAxis(int axis);

    private protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _totalMin[axis] = min;
        // Preferred never drops below min: min 50 with preferred 30 stores 50.
        _totalPreferred[axis] = Math.Max(min, preferred);
        _totalFlexible[axis] = flexible;
    }

    private protected float TotalMin(int axis) => _totalMin[axis];
    private protected float TotalPreferred(int axis) => _totalPreferred[axis];
    private protected float TotalFlexible(int axis) => _totalFlexible[axis];

    /// <summary>
    /// Rebuilds the list in transform order, skipping children that are inactive, have no
    /// RectTransform or opt out of layout.
    /// </summary>
    private protected void CollectChildren()
    {
        Children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Node.ActiveInHierarchy) continue;
            var rt = child.Node.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.IgnoresLayout(rt)) continue;
            Children.Add(rt);
        }
    }

    /// <summary>
    /// Reads the anchor as a cell of a three-column grid numbered row by row: value 5 gives 5 % 3 =
    /// 2, so 1 on x, and 5 / 3 = 1 (integer division), so 0.5 on y.
    /// </summary>
    private protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts so it sits at the child alignment.</summary>
    private protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = size - required;
        // With width 200, left padding 10, horizontal padding 20 and content 100, the surplus is
        // 80, so centred content starts at 10 + 40 = 50. Content too large makes the surplus
        // negative, and any alignment but 0 then starts it before the padding.
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    private protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis, pos, size);

    private protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // SizeDelta equals the size only while the child's anchors coincide on this axis; the call
        // below pins them that way.
        var size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        child.SetInsetAndSizeFromParentEdge(axis, pos, size);
    }

    private protected static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    protected internal override void OnCloned(Component original)
    {
        Padding = Padding.Clone();
    }
}
