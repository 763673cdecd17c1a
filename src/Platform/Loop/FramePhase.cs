namespace Splashfield.Platform;

/// <summary>Points in a frame where engine systems (physics, tweens, UI, GUI) plug in.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before any behaviour runs (UI event system).</summary>
    Input,
    /// <summary>Inside each fixed step, after FixedUpdate (the physics step and its callbacks).</summary>
    FixedStep,
    /// <summary>After behaviours' Update (tweens, animators).</summary>
    Update,
    /// <summary>After LateUpdate (layout, render data).</summary>
    LateUpdate,
    /// <summary>The immediate-mode GUI pass: begins before OnGUI and ends after it.</summary>
    GuiBegin,
    GuiEnd,
    /// <summary>After end-of-frame routines.</summary>
    EndOfFrame,
}
