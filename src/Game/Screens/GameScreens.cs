namespace Splashfield.Game.Screens;

/// <summary>
/// Where the play logic finds the screens. Until the screens' controller installs itself, calls go
/// to <see cref="NoGameScreens"/>, so the play logic runs alone (headless play, tests of the loop).
/// </summary>
public static class GameScreens
{
    private static IGameScreens _current = NoGameScreens.Instance;

    /// <summary>The screens calls go to; never null.</summary>
    public static IGameScreens Current
    {
        get => _current;
        set => Use(value ?? NoGameScreens.Instance, installed: false);
    }

    /// <summary>Whether the screens' controller is installed: it then starts the first level itself.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the screens' controller in place.</summary>
    public static void Install(IGameScreens screens)
    {
        Use(screens ?? throw new ArgumentNullException(nameof(screens)), installed: true);
    }

    /// <summary>Takes <paramref name="screens"/> out again, if they are the installed ones.</summary>
    public static void Uninstall(IGameScreens screens)
    {
        if (!Installed || !ReferenceEquals(_current, screens)) return;
        Use(NoGameScreens.Instance, installed: false);
    }

    // The skins reach the same screens through their own, narrower link.
    private static void Use(IGameScreens screens, bool installed)
    {
        _current = screens;
        Installed = installed;
        Skins.SkinScreens.Current = screens;
    }

    internal static void ResetState() => Use(NoGameScreens.Instance, installed: false);
}
