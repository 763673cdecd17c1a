namespace Splashfield.Platform.UI;

/// <summary>
/// Runs layout over a subtree: sizes wanted, bottom-up, then sizes set, top-down, first for widths
/// and then for heights (so wrapped text knows its width before it reports its height).
/// </summary>
public static class LayoutRebuilder
{
    [ThreadStatic] private static List<ILayoutElement>? _elements;
    [ThreadStatic] private static List<ILayoutController>? _controllers;

    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (!root.Node.ActiveInHierarchy) return;
        CalculateInputs(root.Node, 0);
        SetLayout(root.Node, 0);
        CalculateInputs(root.Node, 1);
        SetLayout(root.Node, 1);
    }

    private static void CalculateInputs(Node node, int axis)
    {
        // Index loops here: layout runs every frame, and a foreach over the read-only list allocates.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Node.ActiveInHierarchy) CalculateInputs(children[i].Node, axis);
        var list = _elements ??= new List<ILayoutElement>();
        var start = list.Count;
        node.GetComponents(list);
        for (var i = start; i < list.Count; i++)
        {
            if (axis == 0) list[i].CalculateLayoutInputHorizontal();
            else list[i].CalculateLayoutInputVertical();
        }
        list.RemoveRange(start, list.Count - start);
    }

    private static void SetLayout(Node node, int axis)
    {
        var list = _controllers ??= new List<ILayoutController>();
        var start = list.Count;
        node.GetComponents(list);
        for (var pass = 0; pass < 2; pass++)
            for (var i = start; i < list.Count; i++)
            {
                if (list[i].ControlsSelf != (pass == 0)) continue;
                if (axis == 0) list[i].SetLayoutHorizontal();
                else list[i].SetLayoutVertical();
            }
        list.RemoveRange(start, list.Count - start);
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Node.ActiveInHierarchy) SetLayout(children[i].Node, axis);
    }
}
