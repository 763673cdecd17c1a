namespace Splashfield.Platform.UI;

/// <summary>
/// Walks the active canvases in drawing order (sort order, then activation), each in hierarchy
/// order (a node before its children), and lists what to draw. Renderers and hit tests share it.
/// </summary>
public static class UiDrawList
{
    /// <summary>Every layer's graphics in drawing order.</summary>
    public static void Build(List<UiDrawItem> items) => Build(items, aboveGui: null);

    /// <summary>
    /// The graphics of the layers below the immediate-mode GUI (<paramref name="aboveGui"/> false),
    /// of those above it (true, see <see cref="Canvas.AboveGuiSortOrder"/>), or of all (null).
    /// </summary>
    public static void Build(List<UiDrawItem> items, bool? aboveGui)
    {
        items.Clear();
        // A pooled snapshot rather than ToArray: the window builds this every frame.
        var layers = Canvas.Layers;
        var count = layers.Count;
        var snapshot = System.Buffers.ArrayPool<Canvas>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i] = layers[i];
            for (var i = 0; i < count; i++)
                if (aboveGui is not { } above || snapshot[i].IsAboveGui == above) BuildLayer(snapshot[i], items);
        }
        finally
        {
            System.Buffers.ArrayPool<Canvas>.Shared.Return(snapshot, clearArray: true);
        }
    }

    /// <summary>One layer's graphics in drawing order (nested layers excluded).</summary>
    public static void BuildLayer(Canvas layer, List<UiDrawItem> items)
    {
        if (!layer.Node.ActiveInHierarchy) return;
        var alpha = 1f;
        var blocks = true;
        // A nested layer still inherits the groups above it, but not their masks.
        for (var t = layer.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Node.GetComponent<CanvasGroup>() is not { } g) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        Visit(layer.Node, layer, alpha, blocks, null, items, isLayerRoot: true);
    }

    private static void Visit(Node node, Canvas layer, float alpha, bool blocks, Rect? clip, List<UiDrawItem> items, bool isLayerRoot)
    {
        if (!isLayerRoot && node.GetComponent<Canvas>() is { OverrideSorting: true }) return;
        var rt = node.GetComponent<RectTransform>();
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }
        if (rt is not null)
        {
            rt.Compute(out var origin, out var scale, out var rect);
            var screen = RectTransform.ToScreen(origin, scale, rect);
            var components = node.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is not Graphic g || c.IsDestroyed) continue;
                var color = g.Color * g.StateTint;
                color = color with { A = color.A * alpha };
                items.Add(new UiDrawItem(g, layer, screen, scale, color, clip, blocks, alpha));
            }
            if (node.GetComponent<RectMask>() is { Enabled: true })
                clip = clip is { } c0 ? c0.Intersect(screen) : screen;
        }
        // Index loop: a foreach over the read-only list boxes its enumerator on every visit.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Node.ActiveInHierarchy) Visit(children[i].Node, layer, alpha, blocks, clip, items, isLayerRoot: false);
    }
}
