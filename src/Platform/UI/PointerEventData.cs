using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>One finger's interaction with the UI, from press to release; reused for a later press once released, so handlers read it during their call and do not keep it.</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement for scroll events, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The node under the finger when it went down.</summary>
    public Node? PressedOver { get; internal set; }
    /// <summary>The node that took the press (a click handler at or above <see cref="PressedOver"/>).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node receiving drag events, once a drag began.</summary>
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set by a handler to keep the event from bubbling further.</summary>
    public bool Used { get; set; }

    /// <summary>Makes a released press's data new again for the next press.</summary>
    internal void Reset()
    {
        FingerId = 0;
        Position = Delta = PressPosition = default;
        ScrollDelta = 0f;
        PressedOver = PointerPress = PointerDrag = null;
        Dragging = false;
        Used = false;
    }
}
