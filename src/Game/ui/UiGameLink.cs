namespace Splashfield.Game.UI;

/// <summary>
/// Where the screens reach the game: the live level manager and skin manager unless something else
/// is plugged in (tests, previews).
/// </summary>
public static class UiGameLink
{
    private static IGameFlow? _flow;
    private static ISkinCatalog? _skins;

    public static IGameFlow Flow
    {
        get => _flow ??= new LevelManagerFlow();
        set => _flow = value;
    }

    public static ISkinCatalog Skins
    {
        get => _skins ??= new SkinManagerCatalog();
        set => _skins = value;
    }

    internal static void ResetState()
    {
        _flow = null;
        _skins = null;
    }
}
