using Splashfield.Platform;

namespace Splashfield.Game.UI;

/// <summary>The colours the level-completed painting picks its splash colour from.</summary>
public sealed class UIHelper
{
    public static UIHelper Default { get; } = new();

    public List<Color> SplashColors { get; init; } =
        [UiStyle.Pink, UiStyle.Orange, UiStyle.Yellow, UiStyle.Green, UiStyle.Sky, UiStyle.Blue, UiStyle.Violet];
}
