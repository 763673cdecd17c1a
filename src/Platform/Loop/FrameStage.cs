namespace Splashfield.Platform;

/// <summary>The stages of one engine frame, in order, as a stall report names them.</summary>
public enum FrameStage
{
    Input,
    Start,
    FixedStep,
    Update,
    Routines,
    LateUpdate,
    Render,
    Gui,
    EndOfFrame,
    Destroy,
}
