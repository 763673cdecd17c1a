using Splashfield.Game.Levels;

namespace Splashfield.ContentTool;

/// <summary>A level as designed: its groups' figures, extra lines of the picture, how many balls, and its record flags.</summary>
internal sealed record LevelDesign
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required ShapeGroup[] Groups { get; init; }

    /// <summary>Lines drawn in the picture besides the groups' outlines (eyes, windows...).</summary>
    public Sdf[] Details { get; init; } = [];

    /// <summary>Figures whose outlines the picture draws instead of the groups' own (when groups split one figure).</summary>
    public Sdf[]? PictureFigures { get; init; }

    public required int TargetBalls { get; init; }
    public bool CanBonusLevel { get; init; }
    public bool GroupsInitiallyActive { get; init; } = true;
    public bool GroupsInitiallyInvisible { get; init; }
    public float InvisibiltyDelay { get; init; }
    public ObstacleData? Obstacle { get; init; }

    public string FileStem => Index < 0 ? "level_tutorial" : $"level_{Index:00}_{Name.ToLowerInvariant().Replace(' ', '_')}";
}
