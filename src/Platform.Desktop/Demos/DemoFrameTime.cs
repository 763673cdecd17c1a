using Splashfield.Platform;

namespace Splashfield.Desktop.Demos;

/// <summary>Turns the window's frame-time text on while the demo scene is loaded.</summary>
public sealed class DemoFrameTime : Behaviour
{
    protected internal override void OnEnable() => FrameTimeOverlay.Visible = true;
    protected internal override void OnDisable() => FrameTimeOverlay.Visible = false;
}
