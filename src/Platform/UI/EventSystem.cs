using System.Numerics;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.UI;

/// <summary>
/// Routes touches to the UI each frame: finds the topmost touch target under each finger (highest
/// layer first, then the later node in hierarchy order), and sends press, release, click, drag and
/// wheel events up the hierarchy to the first node that handles them. It also tells the touch
/// module which points lie over the UI, so a press on a button is not a drag for the game.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem? _current;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    // Released presses' data, taken again by the next presses: a drag per touch then costs nothing.
    private readonly Stack<PointerEventData> _spareData = new();
    private readonly Dictionary<int, bool> _eligibleForClick = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _ended = new();

    private EventSystem() { }

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem Current
    {
        get
        {
            EnsureAttached();
            return _current!;
        }
    }

    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected node (a focused input field, an opened drop-down), or null.</summary>
    public Node? CurrentSelected { get; private set; }

    /// <summary>The node that took the press of the first finger still down, or null.</summary>
    public Node? PressedObject
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.PointerPress is { } n) return n;
            return null;
        }
    }

    public IReadOnlyCollection<PointerEventData> Pointers => _pointers.Values;

    public bool IsPressed(Node node)
    {
        foreach (var p in _pointers.Values)
            if (p.PointerPress == node && _eligibleForClick.GetValueOrDefault(p.FingerId)) return true;
        return false;
    }

    /// <summary>Makes sure an engine exists (its creation attaches the event system).</summary>
    internal static void EnsureAttached() => _ = Engine.Current;

    internal static void Attach(Engine engine)
    {
        Canvas.ResetState();
        var system = new EventSystem();
        _current = system;
        engine.AddSystem(FramePhase.Input, FrameOrder.UiEvents, system.Process);
        // Layout once more after game logic, so what is drawn this frame has its final sizes.
        engine.AddSystem(FramePhase.LateUpdate, FrameOrder.UiLayout, RebuildAllLayouts);
        Touch.IsOverGui = system.IsOverUi;
        Touch.IsOverDeveloperLayer = system.IsOverDeveloperLayer;
    }

    /// <summary>Lays out every active canvas.</summary>
    public static void RebuildAllLayouts()
    {
        // A pooled snapshot rather than ToArray: this runs every frame and must not allocate.
        var layers = Canvas.Layers;
        var count = layers.Count;
        var snapshot = System.Buffers.ArrayPool<Canvas>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i] = layers[i];
            for (var i = 0; i < count; i++)
            {
                var layer = snapshot[i];
                if (layer.IsRootCanvas && layer.Node.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(layer.RectTransform);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Canvas>.Shared.Return(snapshot, clearArray: true);
        }
    }

    /// <summary>Whether the topmost touch target under the point is on a layer drawn above the immediate-mode GUI.</summary>
    public bool IsOverAboveGuiLayer(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 && _hits[0].Canvas.IsAboveGui;
    }

    /// <summary>Whether the topmost touch target under the point is on a developer tool's layer.</summary>
    public bool IsOverDeveloperLayer(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 && _hits[0].Canvas.IsDeveloperLayer;
    }

    /// <summary>Whether a touch target lies under the point.</summary>
    public bool IsOverUi(Vector2 screenPoint) => RaycastTop(screenPoint) is not null;

    /// <summary>The topmost touch target under the point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].Graphic : null;
    }

    /// <summary>The node of the topmost touch target under the point, or null.</summary>
    public Node? ElementUnder(Vector2 screenPoint) => RaycastTop(screenPoint)?.Node;

    /// <summary>Every touch target under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // A pooled snapshot rather than ToArray: the touch module asks this for every finger, every frame.
        var live = Canvas.Layers;
        var count = live.Count;
        var layers = System.Buffers.ArrayPool<Canvas>.Shared.Rent(count);
        try
        {
            for (var l = 0; l < count; l++) layers[l] = live[l];
            RaycastLayers(screenPoint, layers, count, results);
        }
        finally
        {
            System.Buffers.ArrayPool<Canvas>.Shared.Return(layers, clearArray: true);
        }
    }

    private void RaycastLayers(Vector2 screenPoint, Canvas[] layers, int count, List<RaycastResult> results)
    {
        for (var l = count - 1; l >= 0; l--)
        {
            var layer = layers[l];
            if (!layer.ReceivesTouches || !layer.IsLayer) continue;
            _items.Clear();
            UiDrawList.BuildLayer(layer, _items);
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts) continue;
                if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (!item.ScreenRect.Contains(screenPoint) || !item.Graphic.Raycast(screenPoint)) continue;
                results.Add(new RaycastResult(item.Graphic, layer, i));
            }
        }
        _items.Clear();
    }

    public void SetSelected(Node? node)
    {
        if (CurrentSelected == node) return;
        var old = CurrentSelected;
        CurrentSelected = node;
        if (old is not null && !old.IsDestroyed)
            foreach (var h in Handlers<ISelectHandler>(old)) h.OnDeselect();
        if (node is not null)
            foreach (var h in Handlers<ISelectHandler>(node)) h.OnSelect();
    }

    private void Process()
    {
        RebuildAllLayouts();
        if (CurrentSelected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelected(null);

        // Indexed: a foreach over the list's interface would box an enumerator every frame. The
        // developer's fingers too: the console's layers are UI like any other.
        var fingers = Touch.AllFingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            if (finger.Phase == TouchPhase.Began)
            {
                // A press on something drawn over the layers (a question, an ad) is not theirs, except
                // for the layers drawn above even that (the developer console).
                if (Touch.IsOverOverlay?.Invoke(finger.ScreenPosition) == true && !IsOverAboveGuiLayer(finger.ScreenPosition)) continue;
                Press(finger);
                continue;
            }
            if (!_pointers.TryGetValue(finger.Index, out var data)) continue;
            data.Delta = finger.ScreenPosition - data.Position;
            data.Position = finger.ScreenPosition;
            if (finger.Phase == TouchPhase.Ended) Release(data);
            else Move(data);
        }
        _ended.Clear();
        foreach (var id in _pointers.Keys)
        {
            var still = false;
            for (var i = 0; i < fingers.Count; i++) if (fingers[i].Index == id) still = true;
            if (!still) _ended.Add(id);
        }
        foreach (var id in _ended) Release(_pointers[id]);

        if (Touch.ScrollDelta != 0)
        {
            var target = Bubble<IScrollHandler>(ElementUnder(Touch.PointerPosition), out _);
            target?.OnScroll(new PointerEventData { Position = Touch.PointerPosition, ScrollDelta = Touch.ScrollDelta });
        }
    }

    private void Press(Finger finger)
    {
        var hit = ElementUnder(finger.ScreenPosition);
        var data = _spareData.Count > 0 ? _spareData.Pop() : new PointerEventData();
        data.FingerId = finger.Index;
        data.Position = finger.ScreenPosition;
        data.PressPosition = finger.ScreenPosition;
        data.PressedOver = hit;
        _pointers[finger.Index] = data;
        _eligibleForClick[finger.Index] = true;
        Bubble<ISelectHandler>(hit, out var selectNode);
        SetSelected(selectNode);
        var down = Bubble<IPointerDownHandler>(hit, out var downNode);
        down?.OnPointerDown(data);
        Bubble<IPointerClickHandler>(hit, out var clickNode);
        data.PointerPress = clickNode ?? downNode;
    }

    private void Move(PointerEventData data)
    {
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            var drag = Bubble<IDragHandler>(data.PressedOver, out var dragNode);
            if (drag is null) return;
            data.Dragging = true;
            data.PointerDrag = dragNode;
            _eligibleForClick[data.FingerId] = false;
            drag.OnBeginDrag(data);
        }
        if (data.PointerDrag is { } n && Live(n)) Bubble<IDragHandler>(n, out _)?.OnDrag(data);
    }

    private void Release(PointerEventData data)
    {
        _pointers.Remove(data.FingerId);
        var eligible = _eligibleForClick.Remove(data.FingerId, out var e) && e;
        if (data.PointerPress is { } press && Live(press))
        {
            foreach (var h in Handlers<IPointerUpHandler>(press)) h.OnPointerUp(data);
            if (eligible)
            {
                var click = Bubble<IPointerClickHandler>(ElementUnder(data.Position), out var clickNode);
                if (click is not null && clickNode == press) click.OnPointerClick(data);
            }
        }
        if (data.Dragging && data.PointerDrag is { } d && Live(d)) Bubble<IDragHandler>(d, out _)?.OnEndDrag(data);
        data.Reset();
        _spareData.Push(data);
    }

    private static bool Live(Node n) => !n.IsDestroyed && n.ActiveInHierarchy;

    private static bool Enabled(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && c.Node.ActiveInHierarchy;

    /// <summary>The first handler of type T at the node or above, and its node.</summary>
    internal static T? Bubble<T>(Node? start, out Node? handlerNode) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Node.Components)
                if (c is T handler && Enabled(c))
                {
                    handlerNode = t.Node;
                    return handler;
                }
        handlerNode = null;
        return null;
    }

    private static List<T> Handlers<T>(Node node) where T : class
    {
        var list = new List<T>();
        foreach (var c in node.Components)
            if (c is T h && Enabled(c)) list.Add(h);
        return list;
    }
}
