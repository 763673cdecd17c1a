using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// A drawing layer over the whole screen. A root canvas fills the screen; a canvas on a deeper node
/// with <see cref="OverrideSorting"/> is drawn and hit-tested as its own layer (above its parent
/// when its order is higher) and is not clipped by its ancestors' masks.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>
    /// Layers at or above this order are developer layers (the in-game console, opened drop-down
    /// lists): hosts draw them after the immediate-mode GUI and everything else, and they take
    /// touches even while an overlay holds the pointer.
    /// </summary>
    public const int AboveGuiSortOrder = 32766;

    private static readonly List<Canvas> Active = new();
    private static long _activationCounter;
    internal long ActivationOrder;

    public int SortOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 = scale by width, 1 = by height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ConstantScaleFactor { get; set; } = 1f;
    /// <summary>Whether the event system looks for touch targets on this layer.</summary>
    public bool ReceivesTouches { get; set; } = true;

    /// <summary>Canvases that are drawn and hit-tested as layers, in drawing order (lowest sort order first).</summary>
    public static IReadOnlyList<Canvas> Layers
    {
        get
        {
            // Layers above the GUI come after every other one, whatever their orders, as hosts draw them.
            Active.Sort(static (a, b) => a.IsAboveGui != b.IsAboveGui ? a.IsAboveGui.CompareTo(b.IsAboveGui)
                : a.EffectiveSortOrder != b.EffectiveSortOrder ? a.EffectiveSortOrder.CompareTo(b.EffectiveSortOrder)
                : a.ActivationOrder.CompareTo(b.ActivationOrder));
            return Active;
        }
    }

    public bool IsRootCanvas => Transform.Parent is null;

    /// <summary>A nested canvas without override is part of its parent's layer.</summary>
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.Node.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>
    /// Keeps a layer under the immediate-mode GUI whatever its order: a touch blocker behind a GUI
    /// window shares the console's order but must not take the window's touches.
    /// </summary>
    public bool BelowGui { get; set; }

    /// <summary>Whether this layer is drawn above the immediate-mode GUI (see <see cref="AboveGuiSortOrder"/>).</summary>
    public bool IsAboveGui => EffectiveSortOrder >= AboveGuiSortOrder && !(IsLayer ? BelowGui : RootCanvas.BelowGui);

    internal int EffectiveSortOrder => IsLayer ? SortOrder : RootCanvas.SortOrder;

    /// <summary>
    /// Whether this layer belongs to the developer tools: the band at or above
    /// <see cref="AboveGuiSortOrder"/>, whether drawn above the GUI (the console, the lists it opens)
    /// or kept under it (the event viewer's touch blocker). A touch that begins on one is the
    /// developer's, not the player's: it is left out of <see cref="Input.Touch.Fingers"/>.
    /// </summary>
    public bool IsDeveloperLayer => EffectiveSortOrder >= AboveGuiSortOrder;

    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            var logW = MathF.Log2(Screen.Width / ReferenceResolution.X);
            var logH = MathF.Log2(Screen.Height / ReferenceResolution.Y);
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, logW + (logH - logW) * match);
        }
    }

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected internal override void OnNodeActiveChanged(bool active)
    {
        if (active)
        {
            // Attaching to a new engine clears the layer list, so it must come first.
            EventSystem.EnsureAttached();
            if (!Active.Contains(this))
            {
                ActivationOrder = ++_activationCounter;
                Active.Add(this);
            }
        }
        else Active.Remove(this);
    }

    protected internal override void OnComponentDestroyed() => Active.Remove(this);

    internal static void ResetState() => Active.Clear();
}
