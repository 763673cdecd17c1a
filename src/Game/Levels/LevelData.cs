using System.Text.Json.Serialization;

namespace Splashfield.Game.Levels;

/// <summary>One level as its author made it.</summary>
public sealed record LevelData
{
    /// <summary>The level's identity; -1 marks the tutorial level.</summary>
    public int Index { get; init; }

    /// <summary>A name for people reading the files and the developer tools.</summary>
    public string Name { get; init; } = "";

    /// <summary>Resource path (under content/, without extension) of the picture the level paints.</summary>
    public string LevelSprite { get; init; } = "";

    /// <summary>
    /// Resource path of the same picture finished: its regions filled in the level's colours, the line art on top.
    /// Each opened splash shows it; empty in older records, whose splashes are then tinted with the balls' colours.
    /// </summary>
    public string PaintedSprite { get; init; } = "";

    /// <summary>Obstacle shown while this level is in play, if any.</summary>
    public ObstacleData? Obstacle { get; init; }

    public bool CanBonusLevel { get; init; }
    public bool GroupsInitiallyActive { get; init; }
    public bool GroupsInitiallyInvisible { get; init; }

    /// <summary>Seconds before the groups become interactive; 0 = at once. (The misspelling is the field's established name.)</summary>
    public float InvisibiltyDelay { get; init; }

    public Group[] Groups { get; init; } = [];

    public const int TutorialIndex = -1;

    [JsonIgnore]
    public bool IsTutorial => Index == TutorialIndex;

    [JsonIgnore]
    public int BallCount => Groups.Sum(g => g.Balls?.Length ?? 0);

    [JsonIgnore]
    public float TotalDensity => Groups.Sum(g => g.Balls?.Sum(b => b.Density) ?? 0f);
}
