using System.Text.Json;
using Splashfield.Game.Field;
using Splashfield.Platform;

namespace Splashfield.Game.Levels;

/// <summary>Loads and checks the level records that ship with the game.</summary>
public static class LevelPack
{
    public const string Folder = "levels";
    public const string PackFileName = "pack.json";

    /// <summary>
    /// Reads pack.json and every level it names from a content root, in play order. A level file that
    /// cannot be read or holds a level that cannot be played is left out with an error line naming the
    /// file, and the game goes on with the others; a pack that leaves no level at all is refused.
    /// </summary>
    public static LevelData[] Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        var packName = $"{Folder}/{PackFileName}";
        LevelPackFile pack;
        try
        {
            pack = GameJson.Deserialize<LevelPackFile>(File.ReadAllText(Path.Combine(folder, PackFileName)), packName);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{packName}: {GameJson.Describe(e)}", e);
        }
        var levels = new List<LevelData>(pack.Levels?.Length ?? 0);
        foreach (var name in pack.Levels ?? [])
        {
            // The pack names plain files of the levels folder only.
            if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name.Contains("..", StringComparison.Ordinal))
                throw new InvalidDataException($"{packName}: \"{GameJson.Printable(name ?? "")}\" is not a plain file name.");
            var file = $"{Folder}/{name}";
            LevelData level;
            try
            {
                level = GameJson.Deserialize<LevelData>(File.ReadAllText(Path.Combine(folder, name)), file);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{file}: {GameJson.Describe(e)}; the level is left out.");
                continue;
            }
            var faults = ValidateLevel(level);
            if (faults.Count > 0)
            {
                Debug.LogError($"{file}: {string.Join("; ", faults)}; the level is left out.");
                continue;
            }
            levels.Add(level);
        }
        if (levels.Count == 0) throw new InvalidDataException($"{packName}: no level could be loaded.");
        foreach (var fault in ValidateOrder(levels)) Debug.LogError($"{packName}: {fault}");
        return [.. levels];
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
        faults.AddRange(ValidateOrder(levels));
        foreach (var level in levels)
        {
            var label = $"level {level.Index} ({level.Name})";
            faults.AddRange(ValidateLevel(level).Select(f => $"{label}: {f}"));
        }
        return faults;
    }

    /// <summary>Faults of the pack as a whole, which do not keep any level from being played.</summary>
    private static List<string> ValidateOrder(IReadOnlyList<LevelData> levels)
    {
        var faults = new List<string>();
        if (!levels[0].IsTutorial) faults.Add($"the first level must be the tutorial (index {LevelData.TutorialIndex}), found {levels[0].Index}");
        if (levels.Skip(1).Any(l => l.IsTutorial)) faults.Add("only the first level may be the tutorial");
        var obstacleIndices = new HashSet<int>();
        foreach (var level in levels)
            if (level.Obstacle is not null && !obstacleIndices.Add(level.Index))
                faults.Add($"level {level.Index} ({level.Name}): a second level with an obstacle has this index");
        return faults;
    }

    /// <summary>What keeps one level from being played, one line per fault; empty when it can be.</summary>
    public static List<string> ValidateLevel(LevelData level)
    {
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(level.LevelSprite)) faults.Add("no picture");
        var groups = level.Groups ?? [];
        if (groups.Length == 0) faults.Add("no group");
        var count = groups.Sum(g => g.Balls?.Length ?? 0);
        // The pool holds every ball there is: a level with more could never be laid out whole.
        if (count < 1 || count > PlayField.MaxBalls) faults.Add($"{count} balls, expected 1 to {PlayField.MaxBalls}");
        if (!(level.InvisibiltyDelay >= 0f) || !float.IsFinite(level.InvisibiltyDelay)) faults.Add($"a delay of {level.InvisibiltyDelay} s, negative or not a number");
        for (var g = 0; g < groups.Length; g++)
        {
            var balls = groups[g].Balls;
            if (balls is null || balls.Length == 0)
            {
                faults.Add($"group {g} is empty");
                continue;
            }
            foreach (var ball in balls)
            {
                // Written so that a value that is not a number fails as well.
                var scale = ball.Scale;
                if (!(ball.Density > 0f && scale.Y > 0f && scale.Z > 0f))
                {
                    faults.Add($"group {g} has a ball with a scale that is not positive");
                    break;
                }
                if (!(scale.X <= MaxBallScale && scale.Y <= MaxBallScale && scale.Z <= MaxBallScale))
                {
                    faults.Add($"group {g} has a ball of scale {scale}, larger than {MaxBallScale}");
                    break;
                }
                var p = ball.Position;
                if (!(MathF.Abs(p.X) <= PlayField.BallAreaHalfWidth + 0.01f && p.Z >= PlayField.BallAreaMinZ - 0.01f &&
                      p.Z <= PlayField.BallAreaMaxZ + 0.01f && p.Y >= 0f && p.Y <= MaxBallHeight))
                {
                    faults.Add($"group {g} has a ball outside the field at {p}");
                    break;
                }
                if (!Color.TryParseHex(ball.Material, out _) || !Color.TryParseHex(ball.AnimatedMaterial, out _))
                {
                    faults.Add($"group {g} has a ball with an unknown look");
                    break;
                }
            }
        }
        return faults;
    }

    /// <summary>Largest scale a ball may have: a ball wider than this would not fit between the paint line and the figures.</summary>
    public const float MaxBallScale = 4f;

    /// <summary>Highest a ball may be laid out; balls drop onto the field from at most this height.</summary>
    public const float MaxBallHeight = 10f;
}
