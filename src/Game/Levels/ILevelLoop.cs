namespace Splashfield.Game.Levels;

/// <summary>
/// What the pieces below the level loop may ask of it. The loop installs itself in
/// <see cref="LevelLoop.Current"/> when it is set up, so those pieces never name it.
/// </summary>
public interface ILevelLoop
{
    bool IsBonusLevelPlaying { get; }
    LevelData[] LevelDataPack { get; }
}

/// <summary>Where the running level loop is found; none before one is set up.</summary>
public static class LevelLoop
{
    public static ILevelLoop? Current { get; internal set; }

    internal static void ResetState() => Current = null;
}
