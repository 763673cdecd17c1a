namespace Splashfield.Game.State;

/// <summary>
/// Where the play logic finds the screens. Until the screens' controller installs itself, calls go
/// to a recorder that does nothing but remember them, so the play logic runs (and is tested) alone.
/// </summary>
public static class GameScreens
{
    private static IGameScreens _current = new RecordingGameScreens();

    public static IGameScreens Current
    {
        get => _current;
        set => _current = value ?? new RecordingGameScreens();
    }

    /// <summary>The stand-in in use when no screens are installed, else null.</summary>
    public static RecordingGameScreens? Recorded => _current as RecordingGameScreens;

    internal static void ResetState() => _current = new RecordingGameScreens();
}
