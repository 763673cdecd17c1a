namespace Splashfield.Platform;

/// <summary>
/// Where each engine system runs inside its <see cref="FramePhase"/>: lower runs first. Every
/// system of the engine registers at one of these slots, so the whole order of a frame reads here.
/// </summary>
public static class FrameOrder
{
    // ---- Input ---------------------------------------------------------------------------------

    /// <summary>Work posted from other threads runs before anything of the frame, so completions are seen at once.</summary>
    public const int MainThreadWork = int.MinValue;
    /// <summary>The UI event system: press, release, click, drag and wheel, before behaviours read touches.</summary>
    public const int UiEvents = 100;

    // ---- FixedStep -----------------------------------------------------------------------------

    /// <summary>The physics world steps after behaviours' FixedUpdate; contact callbacks run inside it.</summary>
    public const int PhysicsStep = 0;

    // ---- Update --------------------------------------------------------------------------------

    /// <summary>Tweens move first, so animators and particles see this frame's tweened values.</summary>
    public const int Tweens = 0;
    public const int Animators = 10;
    public const int Particles = 100;

    // ---- LateUpdate ----------------------------------------------------------------------------

    /// <summary>Layout once more after all game logic, so what is drawn has its final sizes.</summary>
    public const int UiLayout = int.MaxValue - 100;

    // ---- GuiBegin / GuiEnd ---------------------------------------------------------------------

    /// <summary>The immediate-mode frame opens before any OnGUI ...</summary>
    public const int GuiFrameBegin = 0;
    /// <summary>... and closes after every other GUI system.</summary>
    public const int GuiFrameEnd = int.MaxValue;

    // ---- EndOfFrame ----------------------------------------------------------------------------

    /// <summary>Preferences changed during the frame are written last.</summary>
    public const int PreferenceSave = int.MaxValue;
}
