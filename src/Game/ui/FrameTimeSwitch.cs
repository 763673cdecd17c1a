using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Input;

namespace Splashfield.Game.UI;

/// <summary>
/// Turns the frame-time overlay on and off with F1. It is a developer aid, so players never see it
/// unless it is asked for; setting SPLASHFIELD_FRAME_TIME=1 starts a run with it showing.
/// </summary>
public sealed class FrameTimeSwitch : Behaviour
{
    public const Key ToggleKey = Key.F1;
    public const string EnvironmentSwitch = "SPLASHFIELD_FRAME_TIME";

    public FPSDisplay? Display;

    public static bool RequestedAtLaunch() => Environment.GetEnvironmentVariable(EnvironmentSwitch) == "1";

    protected override void Update()
    {
        if (Display is not null && Touch.WasPressed(ToggleKey)) Display.Enabled = !Display.Enabled;
    }
}
