using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Gui;

namespace Splashfield.Game.UI;

/// <summary>A development overlay: smoothed frame time and frame rate in green at the top left.</summary>
public sealed class FPSDisplay : Behaviour
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    internal float deltaTime;

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGUI()
    {
        var h = Screen.Height;
        var size = h * 5 / 100;
        var style = new GuiStyle { FontSize = size, TextColor = Green, Alignment = GuiAlignment.UpperLeft };
        Gui.Label(new GuiRect(0, 0, Screen.Width, size), HudText.FrameTime(deltaTime, Time.TimeScale), style);
    }
}
