namespace Splashfield.Game.UI;

/// <summary>Which of the four main screens is open.</summary>
public enum UIScreenType
{
    None = 0,
    Game = 1,
    End = 2,
    Start = 3,
    Skin = 4,
}
