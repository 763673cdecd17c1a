/*
 * Keeps the registered overlays in one static list and sorts it by Order only when All is read
 * after an addition, so several additions in a row cost one sort.
 */
namespace Splashfield.Desktop;

/// <summary>The overlay renderers the window draws after the scene, in ascending order.</summary>
public static class Overlays
{
    private static readonly List<IOverlayRenderer> List = new();
    private static bool _sorted = true;

    public static IReadOnlyList<IOverlayRenderer> All
    {
        get
        {
            if (!_sorted)
            {
                List.Sort(static (a, b) => a.Order.CompareTo(b.Order));
                _sorted = true;
            }
            return List;
        }
    }

    public static void Add(IOverlayRenderer overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (List.Contains(overlay)) return;
        List.Add(overlay);
        _sorted = false;
    }

    /// <summary>
    /// Taking one out leaves the others in order, so no new sort is due.
    /// </summary>
    public static bool Remove(IOverlayRenderer overlay) => List.Remove(overlay);
}
