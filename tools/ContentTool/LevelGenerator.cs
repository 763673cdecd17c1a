using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Platform;

namespace Splashfield.ContentTool;

/// <summary>
/// Lays a level design out as one layer of balls on a hexagonal grid inside each group's figure, sized so the level
/// holds close to its target count, and draws the level's line-art picture from the same figures.
/// </summary>
internal static class LevelGenerator
{
    /// <summary>World units per figure unit; the figure's centre sits in the middle of the ball area.</summary>
    private const float FieldScale = 6.2f;
    private static readonly float FieldCenterZ = (PlayField.BallAreaMinZ + PlayField.BallAreaMaxZ) / 2f;

    private const float MaxDiameter = 0.9f;

    /// <summary>
    /// Ball size and placement noise as parts of the grid spacing. Neighbours always keep a gap:
    /// balls laid out touching or overlapping push each other apart the moment they wake, and the
    /// whole figure would shuffle for seconds instead of resting until the character comes.
    /// </summary>
    private const float DiameterOfSpacing = 0.86f, SizeVariation = 0.05f, JitterOfSpacing = 0.05f;

    public static LevelData Build(LevelDesign design, int seed)
    {
        var random = new Random(seed);
        var spacing = FindSpacing(design);
        var points = Sample(design, spacing);
        var diameter = Diameter(spacing);
        var groups = new Group[design.Groups.Length];
        for (var g = 0; g < groups.Length; g++)
        {
            var color = design.Groups[g].Color;
            var shine = ColorMath.Shine(color);
            groups[g] = new Group(points.Where(p => p.Group == g).Select(p =>
            {
                var d = diameter * (1f + SizeVariation * (2f * random.NextSingle() - 1f));
                var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * spacing * JitterOfSpacing;
                var position = new Vector3(Math.Clamp(p.World.X + jitter.X, -PlayField.BallAreaHalfWidth, PlayField.BallAreaHalfWidth), d / 2f,
                    Math.Clamp(p.World.Y + jitter.Y, PlayField.BallAreaMinZ, PlayField.BallAreaMaxZ));
                return new Ball(position, new Vector3(d), color, shine);
            }).ToArray());
        }
        return new LevelData
        {
            Index = design.Index,
            Name = design.Name,
            LevelSprite = $"pictures/{design.FileStem}",
            PaintedSprite = $"pictures/{design.FileStem}{PaintedSuffix}",
            Obstacle = design.Obstacle,
            CanBonusLevel = design.CanBonusLevel,
            GroupsInitiallyActive = design.GroupsInitiallyActive,
            GroupsInitiallyInvisible = design.GroupsInitiallyInvisible,
            InvisibiltyDelay = design.InvisibiltyDelay,
            Groups = groups.Where(g => g.Balls.Length > 0).ToArray(),
        };
    }

    private static float Diameter(float spacing) => MathF.Min(spacing * DiameterOfSpacing, MaxDiameter);

    /// <summary>The smallest grid spacing whose ball count does not exceed the design's target.</summary>
    private static float FindSpacing(LevelDesign design)
    {
        float lo = 0.15f, hi = 3f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2f;
            if (Sample(design, mid).Count > design.TargetBalls) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    private readonly record struct GridPoint(Vector2 World, int Group);

    private static List<GridPoint> Sample(LevelDesign design, float spacing)
    {
        var result = new List<GridPoint>();
        var rowStep = spacing * MathF.Sqrt(3f) / 2f;
        var margin = 0.1f * spacing / FieldScale;
        var row = 0;
        for (var z = PlayField.BallAreaMinZ; z <= PlayField.BallAreaMaxZ; z += rowStep, row++)
            for (var x = -PlayField.BallAreaHalfWidth + (row % 2) * spacing / 2f; x <= PlayField.BallAreaHalfWidth; x += spacing)
            {
                var world = new Vector2(x, z);
                var figure = new Vector2(world.X / FieldScale, (world.Y - FieldCenterZ) / FieldScale);
                for (var g = 0; g < design.Groups.Length; g++)
                {
                    if (design.Groups[g].Figure(figure) < -margin)
                    {
                        result.Add(new GridPoint(world, g));
                        break;
                    }
                }
            }
        return result;
    }

    public const string PaintedSuffix = "_painted";

    /// <summary>
    /// The finished painting: an opaque ground lightly tinted with the level's first colour, every group's figure
    /// filled in its ball colour, and the line art on top. The splashes show this picture where they lie.
    /// </summary>
    public static Canvas DrawPaintedPicture(LevelDesign design, int size)
    {
        var canvas = new Canvas(size, size, margin: 0.08f);
        canvas.Clear(Color.Lerp(Color.White, ColorMath.Hex(design.Groups[0].Color), 0.16f));
        foreach (var group in design.Groups) canvas.Fill(group.Figure, ColorMath.Hex(group.Color));
        canvas.Paste(DrawPicture(design, size), 0, 0);
        return canvas;
    }

    /// <summary>The picture: dark outlines of every group and the design's detail lines, on a clear background.</summary>
    public static Canvas DrawPicture(LevelDesign design, int size)
    {
        var canvas = new Canvas(size, size, margin: 0.08f);
        var ink = new Color(0.16f, 0.16f, 0.26f);
        var width = size / 64f;
        foreach (var figure in design.PictureFigures ?? design.Groups.Select(g => g.Figure).ToArray()) canvas.Stroke(figure, width, ink);
        foreach (var detail in design.Details) canvas.Stroke(detail, width * 0.8f, ink);
        return canvas;
    }
}
