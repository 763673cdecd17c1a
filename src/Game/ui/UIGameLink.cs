namespace Splashfield.Game.UI;

/// <summary>
/// Where the game plugs its level loop and skin manager into the screens. Set both before the UI
/// scene starts (the level manager and skin manager do it when they are created).
/// </summary>
public static class UIGameLink
{
    public static IGameFlow? Flow { get; set; }
    public static ISkinCatalog? Skins { get; set; }

    internal static void ResetState()
    {
        Flow = null;
        Skins = null;
    }
}
