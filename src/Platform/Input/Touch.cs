using System.Numerics;

namespace Splashfield.Platform.Input;

/// <summary>
/// Touch and keyboard state for the current frame. Hosts feed raw pointer states; the engine turns
/// them into fingers with phases at the start of each frame.
/// </summary>
public static class Touch
{
    private static readonly Dictionary<int, Finger> ById = new();
    private static readonly Dictionary<int, (bool Down, Vector2 Position, bool PressedThisFrame, bool ReleasedThisFrame)> Raw = new();
    private static readonly List<Finger> Active = new();
    private static readonly List<Finger> PlayerFingers = new();
    private static readonly List<int> Finished = new();
    private static readonly List<int> RawIds = new();
    private static readonly List<Key> PressedKeys = new();
    private static readonly List<Key> PendingKeys = new();
    private static readonly System.Text.StringBuilder PendingText = new();

    /// <summary>
    /// The player's fingers down this frame, plus those released this frame (phase Ended). A finger
    /// that went down on a developer tool's layer is the developer's and is left out.
    /// </summary>
    public static IReadOnlyList<Finger> Fingers => PlayerFingers;

    /// <summary>Every finger, the developer's included: what the UI event system and the GUI pass route.</summary>
    public static IReadOnlyList<Finger> AllFingers => Active;

    /// <summary>Answers whether a screen point is over a UI element that takes touches; set by the UI event system.</summary>
    public static Func<Vector2, bool>? IsOverGui { get; set; }

    /// <summary>Answers whether a screen point is over an immediate-mode GUI control; set by the GUI pass.</summary>
    public static Func<Vector2, bool>? IsOverOverlay { get; set; }

    /// <summary>Answers whether a screen point is over a developer tool's layer; set by the UI event system.</summary>
    public static Func<Vector2, bool>? IsOverDeveloperLayer { get; set; }

    /// <summary>Where the pointer was last reported, pressed or not (the mouse wheel scrolls what lies under it).</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static float ScrollDelta { get; private set; }
    private static float _pendingScroll;
    public static string TypedText { get; private set; } = string.Empty;
    public static IReadOnlyList<Key> KeysDown => PressedKeys;
    public static bool Control
    {
        get => _control;
        set { _control = value; Observer?.Modifiers(_control, _shift); }
    }

    public static bool Shift
    {
        get => _shift;
        set { _shift = value; Observer?.Modifiers(_control, _shift); }
    }

    private static bool _control, _shift;

    /// <summary>Told of every input the host delivers (the run recorder installs itself here while it records).</summary>
    public static IInputObserver? Observer { get; set; }

    /// <summary>Reads and writes the system clipboard; the desktop host replaces the in-memory default.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static bool WasPressed(Key key) => PressedKeys.Contains(key) && KeysTakenOver?.Invoke() != true;

    /// <summary>
    /// True while something drawn over the whole app (a full-screen ad) has the keys, as it has the
    /// touches: <see cref="WasPressed"/> then answers false for everything under it.
    /// </summary>
    public static Func<bool>? KeysTakenOver { get; set; }

    /// <summary>Whether the key was pressed this frame, whoever has the keys: for what takes them over.</summary>
    public static bool WasPressedOver(Key key) => PressedKeys.Contains(key);

    /// <summary>Fingers that are neither over the UI now nor started over it, the rule drag controls need.</summary>
    public static void GetFingers(List<Finger> result, bool ignoreStartedOverGui = true, bool ignoreIsOverGui = false)
    {
        result.Clear();
        foreach (var f in PlayerFingers)
        {
            if (ignoreStartedOverGui && f.StartedOverGui) continue;
            if (ignoreIsOverGui && f.IsOverGui) continue;
            result.Add(f);
        }
    }

    // ---- host side ----------------------------------------------------------------------------

    /// <summary>Reports a pointer's state as of now; the change shows in the next frame.</summary>
    public static void SetPointer(int id, bool down, Vector2 position)
    {
        Observer?.Pointer(id, down, position);
        PointerPosition = position;
        Raw.TryGetValue(id, out var previous);
        var pressed = previous.PressedThisFrame || (down && !previous.Down);
        var released = previous.ReleasedThisFrame || (!down && previous.Down);
        Raw[id] = (down, position, pressed, released);
    }

    public static void AddScroll(float delta)
    {
        Observer?.Scroll(delta);
        _pendingScroll += delta;
    }

    public static void AddText(string text)
    {
        Observer?.Text(text);
        PendingText.Append(text);
    }

    public static void AddKey(Key key)
    {
        Observer?.Key(key);
        PendingKeys.Add(key);
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        foreach (var id in Finished)
        {
            if (ById.Remove(id, out var f)) Active.Remove(f);
        }
        Finished.Clear();

        RawIds.Clear();
        foreach (var id in Raw.Keys) RawIds.Add(id);
        foreach (var id in RawIds)
        {
            var raw = Raw[id];
            ById.TryGetValue(id, out var finger);
            if (finger is null && raw.PressedThisFrame)
            {
                finger = new Finger(id)
                {
                    Phase = TouchPhase.Began,
                    ScreenPosition = raw.Position,
                    LastScreenPosition = raw.Position,
                    StartScreenPosition = raw.Position,
                };
                var overGui = (IsOverGui?.Invoke(raw.Position) ?? false) || (IsOverOverlay?.Invoke(raw.Position) ?? false);
                finger.StartedOverGui = overGui;
                finger.IsOverGui = overGui;
                finger.StartedOnDeveloperLayer = IsOverDeveloperLayer?.Invoke(raw.Position) ?? false;
                ById[id] = finger;
                Active.Add(finger);
                if (raw.ReleasedThisFrame && !raw.Down)
                {
                    // Pressed and released between two frames: the press shows now, the release next frame.
                    Raw[id] = (false, raw.Position, false, true);
                }
                else Raw[id] = (raw.Down, raw.Position, false, false);
                continue;
            }
            if (finger is null) continue;
            finger.LastScreenPosition = finger.ScreenPosition;
            finger.ScreenPosition = raw.Position;
            finger.Age += unscaledDelta;
            finger.IsOverGui = (IsOverGui?.Invoke(raw.Position) ?? false) || (IsOverOverlay?.Invoke(raw.Position) ?? false);
            if (raw.ReleasedThisFrame || !raw.Down)
            {
                finger.Phase = TouchPhase.Ended;
                finger.Tap = finger.Age < 0.25f && Vector2.Distance(finger.StartScreenPosition, finger.ScreenPosition) < 10f;
                Finished.Add(id);
            }
            else
            {
                finger.Phase = finger.ScreenPosition != finger.LastScreenPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            Raw[id] = (raw.Down, raw.Position, false, false);
        }
        foreach (var id in Finished)
            if (Raw.TryGetValue(id, out var r) && !r.Down) Raw.Remove(id);
        PlayerFingers.Clear();
        foreach (var f in Active)
            if (!f.StartedOnDeveloperLayer) PlayerFingers.Add(f);

        ScrollDelta = _pendingScroll;
        _pendingScroll = 0;
        TypedText = PendingText.Length == 0 ? string.Empty : PendingText.ToString();
        PendingText.Clear();
        PressedKeys.Clear();
        PressedKeys.AddRange(PendingKeys);
        PendingKeys.Clear();
    }

    // Below the loop, so a new engine is not named here: it only starts the state over.
    internal static void Attach() => ResetState();

    internal static void ResetState()
    {
        ById.Clear();
        Raw.Clear();
        Active.Clear();
        PlayerFingers.Clear();
        Finished.Clear();
        PressedKeys.Clear();
        PendingKeys.Clear();
        PendingText.Clear();
        _pendingScroll = 0;
        ScrollDelta = 0;
        PointerPosition = default;
        TypedText = string.Empty;
        IsOverGui = null;
        IsOverOverlay = null;
        IsOverDeveloperLayer = null;
        KeysTakenOver = null;
        _control = _shift = false;
        Clipboard = new MemoryClipboard();
    }
}
