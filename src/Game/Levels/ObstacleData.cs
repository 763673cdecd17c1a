namespace Splashfield.Game.Levels;

/// <summary>The template of a level's obstacle: built once at start-up and shown while that level is in play.</summary>
public sealed record ObstacleData
{
    public string Name { get; init; } = "Obstacle";
    public ObstacleBlock[] Blocks { get; init; } = [];
}
