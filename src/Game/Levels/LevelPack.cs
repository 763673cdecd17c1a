using System.Text.Json;
using Splashfield.Game.Field;
using Splashfield.Platform;

namespace Splashfield.Game.Levels;

/// <summary>Loads and checks the level records that ship with the game.</summary>
public static class LevelPack
{
    public const string Folder = "levels";
    public const string PackFileName = "pack.json";

    /// <summary>Reads pack.json and every level it names from a content root, in play order.</summary>
    public static LevelData[] Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        var pack = GameJson.Deserialize<LevelPackFile>(File.ReadAllText(Path.Combine(folder, PackFileName)), PackFileName);
        var levels = new LevelData[pack.Levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var name = pack.Levels[i];
            // The pack names plain files of the levels folder only.
            if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains("..", StringComparison.Ordinal))
                throw new InvalidDataException($"{PackFileName}: \"{name}\" is not a plain file name.");
            try
            {
                levels[i] = GameJson.Deserialize<LevelData>(File.ReadAllText(Path.Combine(folder, name)), name);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{name}: {e.Message}", e);
            }
        }
        return levels;
    }

    /// <summary>Loads from the game's content folder beside the executable.</summary>
    public static LevelData[] Load() => Load(Resources.ContentRoot);

    /// <summary>Everything wrong with a pack, one line per fault; empty when the pack is sound.</summary>
    public static List<string> Validate(IReadOnlyList<LevelData> levels)
    {
        var faults = new List<string>();
        if (levels.Count == 0)
        {
            faults.Add("the pack holds no level");
            return faults;
        }
        if (!levels[0].IsTutorial) faults.Add($"the first level must be the tutorial (index {LevelData.TutorialIndex}), found {levels[0].Index}");
        if (levels.Skip(1).Any(l => l.IsTutorial)) faults.Add("only the first level may be the tutorial");

        var obstacleIndices = new HashSet<int>();
        foreach (var level in levels)
        {
            var label = $"level {level.Index} ({level.Name})";
            if (string.IsNullOrWhiteSpace(level.LevelSprite)) faults.Add($"{label}: no picture");
            if (level.Groups.Length == 0) faults.Add($"{label}: no group");
            var count = level.BallCount;
            if (count < 1 || count > PlayField.MaxBalls) faults.Add($"{label}: {count} balls, expected 1 to {PlayField.MaxBalls}");
            if (level.InvisibiltyDelay < 0 || float.IsNaN(level.InvisibiltyDelay)) faults.Add($"{label}: negative delay");
            if (level.Obstacle is not null && !obstacleIndices.Add(level.Index)) faults.Add($"{label}: a second level with an obstacle has this index");
            for (var g = 0; g < level.Groups.Length; g++)
            {
                var balls = level.Groups[g].Balls;
                if (balls is null || balls.Length == 0)
                {
                    faults.Add($"{label}: group {g} is empty");
                    continue;
                }
                foreach (var ball in balls)
                {
                    if (!(ball.Density > 0f) || ball.Scale.Y <= 0f || ball.Scale.Z <= 0f)
                    {
                        faults.Add($"{label}: group {g} has a ball with a scale that is not positive");
                        break;
                    }
                    var p = ball.Position;
                    if (MathF.Abs(p.X) > PlayField.BallAreaHalfWidth + 0.01f || p.Z < PlayField.BallAreaMinZ - 0.01f ||
                        p.Z > PlayField.BallAreaMaxZ + 0.01f || p.Y < 0f)
                    {
                        faults.Add($"{label}: group {g} has a ball outside the field at {p}");
                        break;
                    }
                    if (!Color.TryParseHex(ball.Material, out _) || !Color.TryParseHex(ball.AnimatedMaterial, out _))
                    {
                        faults.Add($"{label}: group {g} has a ball with an unknown look");
                        break;
                    }
                }
            }
        }
        return faults;
    }
}
