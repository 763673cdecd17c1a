/*
 * Answers what size a node wants by asking its ILayoutElement components and merging their answers
 * in Get. The result is 0 when no component gives a usable value.
 */
namespace Splashfield.Platform.UI;

/// <summary>Reads the sizes a node reports, combining its layout components by priority.</summary>
public static class LayoutUtility
{
    [ThreadStatic] private static List<ILayoutElement>? _buffer;

    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, static e => e.MinWidth, 0) : Get(rect, static e => e.MinHeight, 0);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0
            ? Math.Max(GetMinSize(rect, 0), Get(rect, static e => e.PreferredWidth, 0))
            : Math.Max(GetMinSize(rect, 1), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, static e => e.FlexibleWidth, 0) : Get(rect, static e => e.FlexibleHeight, 0);

    public static bool IgnoresLayout(RectTransform rect) => rect.Node.GetComponent<LayoutElement>() is { IgnoreLayout: true };

    /// <summary>
    /// The list is shared per thread, so a read callback must not call back into Get: that would
    /// change the list during the loop.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var list = _buffer ??= new List<ILayoutElement>();
        list.Clear();
        rect.Node.GetComponents(list);
        var value = fallback;
        var best = int.MinValue;
        foreach (var e in list)
        {
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            var v = read(e);
            // A negative value means no opinion and leaves lower priorities in force: 40 at
            // priority 0 with -1 at priority 1 gives 40, but 25 at priority 1 wins over 40. Ties
            // take the larger value.
            if (v < 0) continue;
            if (e.LayoutPriority > best)
            {
                best = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == best && v > value) value = v;
        }
        list.Clear();
        return value;
    }
}
