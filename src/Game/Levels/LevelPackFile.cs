namespace Splashfield.Game.Levels;

/// <summary>The play order of the level files: content/levels/pack.json.</summary>
public sealed record LevelPackFile
{
    /// <summary>File names under content/levels, in play order; the tutorial comes first.</summary>
    public string[] Levels { get; init; } = [];
}
