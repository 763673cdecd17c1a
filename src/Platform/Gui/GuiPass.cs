using System.Numerics;
using System.Runtime.CompilerServices;
using ImGuiNET;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.Gui;

/// <summary>
/// Runs the Dear ImGui frame around the engine's GUI pass: NewFrame with the screen size, frame
/// time and the primary finger as the mouse in GuiBegin, Render in GuiEnd. Everything the
/// <see cref="Gui"/> widgets draw lands in one full-screen, see-through root window.
/// </summary>
internal static unsafe class GuiPass
{
    private const string RootName = "##SplashfieldGuiRoot";
    private static IntPtr _context;
    /// <summary>
    /// Set once when the native library fails to load and kept through ResetState, so later engines
    /// in this process don't try again.
    /// </summary>
    private static bool _unavailable;
    private static bool _inPass;
    private static int _controlId;
    private static readonly List<GuiContainer> Containers = new();
    private static readonly List<GuiRect> Blockers = new();
    /// <summary>
    /// Rectangles of the last finished pass. Hit tests outside a pass use this list because
    /// Blockers is emptied in Begin and refills only as widgets draw.
    /// </summary>
    private static readonly List<GuiRect> LastBlockers = new();
    private static readonly Dictionary<int, Vector2> ScrollPositions = new();
    private static bool _wantsPointer, _wantsKeyboard;
    private static bool _mouseDown;
    /// <summary>
    /// True while the press belongs to a layer above the GUI; the finger is then withheld from
    /// ImGui until it lifts.
    /// </summary>
    private static bool _pressAboveGui;
    // Whether the held press began on a control. Dear ImGui marks its background window active
    // under any press, so "an item is active" alone would take every held press from the game.
    private static bool _pressOnControl;
    private static Vector2 _lastMouse;

    public static bool InPass => _inPass;
    public static bool Available => !_unavailable;
    public static bool WantsPointer => _wantsPointer;
    public static bool WantsKeyboard => _wantsKeyboard;
    /// <summary>Draw data of the last finished pass (null before the first, or without ImGui).</summary>
    public static ImDrawDataPtr? DrawData { get; private set; }

    internal static void Attach(Engine engine)
    {
        ResetState();
        engine.AddSystem(FramePhase.GuiBegin, FrameOrder.GuiFrameBegin, Begin);
        engine.AddSystem(FramePhase.GuiEnd, FrameOrder.GuiFrameEnd, End);
    }

    internal static void ResetState()
    {
        if (_context != IntPtr.Zero && !_unavailable)
        {
            try
            {
                // A context can be dropped in the middle of a pass, so the open frame is ended
                // before the context is destroyed.
                if (_inPass) ImGui.EndFrame();
                ImGui.DestroyContext(_context);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        _context = IntPtr.Zero;
        _inPass = false;
        Containers.Clear();
        Blockers.Clear();
        LastBlockers.Clear();
        ScrollPositions.Clear();
        _wantsPointer = _wantsKeyboard = _mouseDown = _pressOnControl = _pressAboveGui = false;
        DrawData = null;
        Gui.ResetState();
        Touch.IsOverOverlay = IsOverGui;
    }

    private static bool EnsureContext()
    {
        if (_unavailable) return false;
        if (_context != IntPtr.Zero) return true;
        try
        {
            // The atlas is passed in and therefore not owned by the context: destroying the
            // context leaves the fonts intact for the next engine.
            _context = ImGui.CreateContext(GuiFonts.Atlas);
            ImGui.SetCurrentContext(_context);
            var io = ImGui.GetIO();
            io.NativePtr->IniFilename = null; // window state is the caller's, never a file in the working folder
            io.NativePtr->LogFilename = null;
            io.ConfigFlags |= ImGuiConfigFlags.NoMouseCursorChange;
            // Lets ImGui use vertex offsets, so one draw list can exceed the 65,536 vertices a
            // 16-bit index reaches. Whatever draws DrawData must apply each command's vertex
            // offset.
            io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
            var style = ImGui.GetStyle();
            style.WindowRounding = 0;
            style.WindowBorderSize = 0;
            style.FrameRounding = 2;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _unavailable = true;
            Debug.LogWarning($"The immediate-mode GUI is off: Dear ImGui could not be loaded ({e.Message}).");
            return false;
        }
    }

    private static void Begin()
    {
        if (!EnsureContext()) return;
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Screen.Width, Screen.Height);
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
        FeedInput(io);
        // Sizes first asked for in the last frame are baked now, while no frame holds the old fonts.
        GuiFonts.BakeWanted();
        ImGui.NewFrame();
        _inPass = true;
        _controlId = 0;
        Blockers.Clear();
        Containers.Clear();

        ImGui.SetNextWindowPos(Vector2.Zero);
        ImGui.SetNextWindowSize(io.DisplaySize);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.Begin(RootName,
            ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoBackground | ImGuiWindowFlags.NoMove |
            ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoBringToFrontOnFocus |
            ImGuiWindowFlags.NoFocusOnAppearing | ImGuiWindowFlags.NoNav | ImGuiWindowFlags.NoScrollWithMouse);
        ImGui.PopStyleVar();
    }

    private static void End()
    {
        if (!_inPass) return;
        // A drawer that threw half-way leaves containers open; close them so the frame stays valid.
        for (var i = Containers.Count - 1; i >= 0; i--) CloseContainer(Containers[i]);
        Containers.Clear();
        ImGui.End();
        _inPass = false;
        var io = ImGui.GetIO();
        _wantsKeyboard = io.WantTextInput;
        // A press that began on a control keeps the pointer even after sliding off it, and a press
        // that began elsewhere takes it while over a control. With nothing held this is false, so
        // hovering alone doesn't block the game.
        _wantsPointer = _mouseDown && (_pressOnControl || IsOverBlocker(_lastMouse, Blockers));
        LastBlockers.Clear();
        LastBlockers.AddRange(Blockers);
        ImGui.Render();
        DrawData = ImGui.GetDrawData();
    }

    private static void FeedInput(ImGuiIOPtr io)
    {
        Finger? primary = null;
        // The developer's fingers too: the debug read-outs and the event viewer are drawn here.
        var fingers = Touch.AllFingers;
        for (var i = 0; i < fingers.Count; i++)
            if (primary is null || fingers[i].Index < primary.Index) primary = fingers[i];
        // A press that began on a layer drawn above the GUI (the developer console) belongs to that layer.
        if (primary is not null && primary.Phase == TouchPhase.Began && !_mouseDown)
            _pressAboveGui = UI.EventSystem.Current.IsOverAboveGuiLayer(primary.ScreenPosition);
        if (primary is not null && !_pressAboveGui)
        {
            var p = new Vector2(primary.ScreenPosition.X, Screen.Height - primary.ScreenPosition.Y);
            _lastMouse = p;
            io.AddMousePosEvent(p.X, p.Y);
            var down = primary.Phase != TouchPhase.Ended;
            if (down != _mouseDown)
            {
                io.AddMouseButtonEvent(0, down);
                _mouseDown = down;
                _pressOnControl = down && IsOverBlocker(p, LastBlockers);
            }
        }
        else
        {
            if (_mouseDown)
            {
                io.AddMouseButtonEvent(0, false);
                _mouseDown = false;
                _pressOnControl = false;
            }
            io.AddMousePosEvent(-float.MaxValue, -float.MaxValue);
        }
        if (primary is not null && primary.Phase == TouchPhase.Ended) _pressAboveGui = false;
        if (Touch.ScrollDelta != 0 && !UI.EventSystem.Current.IsOverAboveGuiLayer(Touch.PointerPosition)) io.AddMouseWheelEvent(0, Touch.ScrollDelta);

        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, Touch.Control);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, Touch.Shift);
        foreach (var key in Touch.KeysDown)
        {
            if (key == Key.V && Touch.Control)
            {
                // Paste from the engine's clipboard rather than ImGui's private one.
                var text = Touch.Clipboard.GetText();
                if (!string.IsNullOrEmpty(text)) io.AddInputCharactersUTF8(text);
                continue;
            }
            var k = Map(key);
            if (k == ImGuiKey.None) continue;
            io.AddKeyEvent(k, true);
            io.AddKeyEvent(k, false);
        }
        if (Touch.TypedText.Length > 0) io.AddInputCharactersUTF8(Touch.TypedText);
    }

    /// <summary>
    /// A, C and X are here for the Ctrl shortcuts only; characters arrive through TypedText. Keys
    /// mapped to None are skipped.
    /// </summary>
    private static ImGuiKey Map(Key key) => key switch
    {
        Key.Backspace => ImGuiKey.Backspace,
        Key.Delete => ImGuiKey.Delete,
        Key.Left => ImGuiKey.LeftArrow,
        Key.Right => ImGuiKey.RightArrow,
        Key.Up => ImGuiKey.UpArrow,
        Key.Down => ImGuiKey.DownArrow,
        Key.Home => ImGuiKey.Home,
        Key.End => ImGuiKey.End,
        Key.Enter => ImGuiKey.Enter,
        Key.Escape => ImGuiKey.Escape,
        Key.Tab => ImGuiKey.Tab,
        Key.A => ImGuiKey.A,
        Key.C => ImGuiKey.C,
        Key.X => ImGuiKey.X,
        _ => ImGuiKey.None,
    };

    /// <summary>Whether a screen point (bottom-left origin, as touches report) lies on a control drawn in the last pass.</summary>
    public static bool IsOverGui(Vector2 screenPoint) =>
        IsOverBlocker(new Vector2(screenPoint.X, Screen.Height - screenPoint.Y), LastBlockers);

    private static bool IsOverBlocker(Vector2 guiPoint, List<GuiRect> rects)
    {
        for (var i = 0; i < rects.Count; i++)
            if (rects[i].Contains(guiPoint)) return true;
        return false;
    }

    // ---- used by the widgets -------------------------------------------------------------------

    public static bool RequirePass()
    {
        // True inside a pass, false when ImGui is missing so callers return their input unchanged,
        // and an exception for a call at the wrong time.
        if (_inPass) return true;
        if (_unavailable) return false;
        throw new InvalidOperationException("GUI functions can only be called during the GUI pass (from OnGUI).");
    }

    /// <summary>
    /// Ids restart at 1 each pass, so a control keeps its state only while the calls before it stay
    /// the same. If the second of three controls is skipped, the third gets id 2 instead of 3.
    /// </summary>
    public static int NextControlId() => ++_controlId;

    /// <summary>
    /// Each container stores an absolute origin, so the innermost one is enough. A scroll view at
    /// (100, 50) scrolled down by 30, with its view rectangle at zero, has origin (100, 20);
    /// content at y 40 is drawn at 60.
    /// </summary>
    public static Vector2 Origin => Containers.Count == 0 ? Vector2.Zero : Containers[^1].Origin;

    public static void AddBlocker(GuiRect screenRect) => Blockers.Add(screenRect);

    public static void PushContainer(GuiContainer container) => Containers.Add(container);

    /// <summary>
    /// Closes the innermost container of the given kind along with everything opened inside it:
    /// with a scroll view left open in a window, popping the window closes both. Returns false,
    /// closing nothing, when no such container is open.
    /// </summary>
    public static bool PopContainer(bool window)
    {
        for (var i = Containers.Count - 1; i >= 0; i--)
        {
            if (Containers[i].IsWindow != window) continue;
            // Close anything opened inside it and left open, then the container itself.
            for (var j = Containers.Count - 1; j >= i; j--) CloseContainer(Containers[j]);
            Containers.RemoveRange(i, Containers.Count - i);
            return true;
        }
        return false;
    }

    private static void CloseContainer(GuiContainer c)
    {
        if (c.IsWindow) ImGui.End();
        else
        {
            ImGui.EndChild();
            // Matches the two style variables BeginScrollView leaves pushed; Window pops its own
            // right after opening. The counts must change together.
            ImGui.PopStyleVar(2);
        }
    }

    /// <summary>
    /// NaN marks a scroll view not seen before, which makes BeginScrollView apply the caller's
    /// position; afterwards it does so only when that differs from the stored one.
    /// </summary>
    public static Vector2 GetScroll(int key) => ScrollPositions.TryGetValue(key, out var v) ? v : new Vector2(float.NaN);

    public static void SetScroll(int key, Vector2 value) => ScrollPositions[key] = value;
}
