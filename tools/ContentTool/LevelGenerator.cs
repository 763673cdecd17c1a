using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Platform;

namespace Splashfield.ContentTool;

/// <summary>
/// Lays a level design out as balls on a hexagonal grid inside each group's figure, sized so the level
/// holds close to its target count, and draws the level's line-art picture from the same figures.
/// </summary>
internal static class LevelGenerator
{
    /// <summary>World units per figure unit; the figure's centre sits in the middle of the ball area.</summary>
    private const float FieldScale = 6.2f;
    private static readonly float FieldCenterZ = (PlayField.BallAreaMinZ + PlayField.BallAreaMaxZ) / 2f;

    private const float MaxDiameter = 0.9f;

    /// <summary>
    /// Largest diameter when two layers are stacked: the upper layer must rest below the height at
    /// which the character treats a ball as in the air (0.5), so that far balls can sleep.
    /// </summary>
    private const float MaxStackedDiameter = 0.35f;

    public static LevelData Build(LevelDesign design, int seed)
    {
        var random = new Random(seed);
        var twoLayers = false;
        var spacing = FindSpacing(design, false);
        // One layer unless its balls would be smaller than stacked ones may be.
        if (Diameter(spacing) < MaxStackedDiameter)
        {
            twoLayers = true;
            spacing = FindSpacing(design, true);
        }
        var points = Sample(design, spacing, twoLayers);
        var diameter = twoLayers ? MathF.Min(Diameter(spacing), MaxStackedDiameter) : Diameter(spacing);
        var groups = new Group[design.Groups.Length];
        for (var g = 0; g < groups.Length; g++)
        {
            var color = design.Groups[g].Color;
            var shine = ColorMath.Shine(color);
            groups[g] = new Group(points.Where(p => p.Group == g).Select(p =>
            {
                var d = diameter * (0.94f + (p.Upper ? 0.06f : 0.12f) * random.NextSingle());
                var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * spacing * 0.08f;
                var y = p.Upper ? diameter / 2f * (1f + 1.633f) : d / 2f;
                var position = new Vector3(Math.Clamp(p.World.X + jitter.X, -PlayField.BallAreaHalfWidth, PlayField.BallAreaHalfWidth), y,
                    Math.Clamp(p.World.Y + jitter.Y, PlayField.BallAreaMinZ, PlayField.BallAreaMaxZ));
                return new Ball(position, new Vector3(d), color, shine);
            }).ToArray());
        }
        return new LevelData
        {
            Index = design.Index,
            Name = design.Name,
            LevelSprite = $"pictures/{design.FileStem}",
            Obstacle = design.Obstacle,
            CanBonusLevel = design.CanBonusLevel,
            GroupsInitiallyActive = design.GroupsInitiallyActive,
            GroupsInitiallyInvisible = design.GroupsInitiallyInvisible,
            InvisibiltyDelay = design.InvisibiltyDelay,
            Groups = groups.Where(g => g.Balls.Length > 0).ToArray(),
        };
    }

    private static float Diameter(float spacing) => MathF.Min(spacing * 0.92f, MaxDiameter);

    /// <summary>The smallest grid spacing whose ball count does not exceed the design's target.</summary>
    private static float FindSpacing(LevelDesign design, bool twoLayers)
    {
        float lo = 0.15f, hi = 3f;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2f;
            if (Sample(design, mid, twoLayers).Count > design.TargetBalls) lo = mid;
            else hi = mid;
        }
        return hi;
    }

    private readonly record struct GridPoint(Vector2 World, int Group, bool Upper);

    private static List<GridPoint> Sample(LevelDesign design, float spacing, bool twoLayers)
    {
        var result = new List<GridPoint>();
        var rowStep = spacing * MathF.Sqrt(3f) / 2f;
        var margin = 0.1f * spacing / FieldScale;
        var upperMargin = 0.5f * spacing / FieldScale;
        for (var layer = 0; layer < (twoLayers ? 2 : 1); layer++)
        {
            var offset = layer == 0 ? Vector2.Zero : new Vector2(spacing / 2f, rowStep / 3f * 2f);
            var row = 0;
            for (var z = PlayField.BallAreaMinZ; z <= PlayField.BallAreaMaxZ; z += rowStep, row++)
            for (var x = -PlayField.BallAreaHalfWidth + (row % 2) * spacing / 2f; x <= PlayField.BallAreaHalfWidth; x += spacing)
            {
                var world = new Vector2(x, z) + offset;
                if (MathF.Abs(world.X) > PlayField.BallAreaHalfWidth || world.Y > PlayField.BallAreaMaxZ) continue;
                var figure = new Vector2(world.X / FieldScale, (world.Y - FieldCenterZ) / FieldScale);
                for (var g = 0; g < design.Groups.Length; g++)
                {
                    if (design.Groups[g].Figure(figure) < -(layer == 0 ? margin : upperMargin))
                    {
                        result.Add(new GridPoint(world, g, layer == 1));
                        break;
                    }
                }
            }
        }
        return result;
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
