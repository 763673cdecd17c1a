/*
 * Draws contact sheets: levels seen from above beside their line art, the painting with its
 * splashes opened, and a plain grid of images. Each method builds and returns a new Canvas and
 * saves nothing itself. World positions are first scaled to figure space, which spans -1 to 1 on a
 * canvas without margin.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Platform;
using static Splashfield.ContentTool.Shapes2D;

namespace Splashfield.ContentTool;

/// <summary>Contact sheets for looking the generated content over (not shipped).</summary>
internal static class Preview
{
    /// <summary>Each level seen from above (balls on the field, obstacles) next to its picture on white.</summary>
    public static Canvas Levels(IReadOnlyList<LevelData> levels, IReadOnlyList<LevelDesign> designs)
    {
        const int tile = 256;
        // Two levels share a row, each taking a field tile and a picture tile. The division rounds
        // up, so 5 levels get 3 rows.
        var sheet = new Canvas(tile * 4, tile * ((levels.Count + 1) / 2));
        sheet.Clear(new Color(0.2f, 0.2f, 0.25f));
        for (var i = 0; i < levels.Count; i++)
        {
            var field = new Canvas(tile, tile);
            field.Clear(ColorMath.Hex("#9BE564"));
            // Figure space of the tile covers the ball area's square around its centre.
            var centerZ = (PlayField.BallAreaMinZ + PlayField.BallAreaMaxZ) / 2f;
            // Seven world units from the centre reach the tile's edge, with larger z higher up.
            // Radii and box halves below must use the same 7.
            Vector2 F(float x, float z) => new(x / 7f, (z - centerZ) / 7f);
            foreach (var group in levels[i].Groups)
                foreach (var ball in group.Balls)
                {
                    var c = F(ball.Position.X, ball.Position.Z);
                    var r = ball.Density / 2f / 7f;
                    var color = ColorMath.Hex(ball.Material);
                    // A ball resting on the ground has its centre at half its diameter, so only
                    // raised ones pass 0.9: a ball of 0.8 turns lighter above 0.72.
                    if (ball.Position.Y > ball.Density * 0.9f) color = ColorMath.Lighter(color, 0.3f);
                    field.Fill(Circle(c, r), color, c - new Vector2(r), c + new Vector2(r));
                }
            foreach (var block in levels[i].Obstacle?.Blocks ?? [])
            {
                var c = F(block.Center.X, block.Center.Z);
                var half = new Vector2(block.Size.X, block.Size.Z) / 2f / 7f;
                field.Fill(Box(c, half), ColorMath.Hex(block.RedObject ? "#E53935" : block.Color), c - half, c + half);
            }
            var picture = new Canvas(tile, tile);
            picture.Clear(Color.White);
            picture.Paste(LevelGenerator.DrawPicture(designs[i], tile), 0, 0);
            sheet.Paste(field, (i % 2) * 2 * tile, (i / 2) * tile);
            sheet.Paste(picture, (i % 2) * 2 * tile + tile, (i / 2) * tile);
        }
        return sheet;
    }

    /// <summary>The painting with every splash open in random ball colours, seen at the board's size.</summary>
    public static Canvas Painting(PaintingData painting, string contentRoot)
    {
        var canvas = new Canvas(512, 512);
        canvas.Clear(Color.White);
        var random = new Random(5);
        string[] colors = ["#FF4F8B", "#FF9F1C", "#FFD23F", "#3DDC84", "#3A86FF", "#8338EC"];
        var half = painting.Size / 2f;
        foreach (var splash in painting.Splashes)
        {
            var c = splash.Position / half;
            // The blob's radius in halves of the board: density 1 gives 1.6 * 0.62 / 2 = 0.496
            // world units, then divided by half.
            var r = splash.Density * painting.SpriteSize * PaintingGenerator.BlobRadius / 2f / half;
            canvas.Fill(Circle(c, r), ColorMath.Hex(colors[random.Next(colors.Length)]).WithAlpha(0.85f), c - new Vector2(r), c + new Vector2(r));
        }
        return canvas;
    }

    /// <summary>Images of a folder side by side on a mid-grey ground.</summary>
    public static Canvas Sheet(IReadOnlyList<Canvas> images, int tile)
    {
        var columns = 8;
        var sheet = new Canvas(tile * columns, tile * ((images.Count + columns - 1) / columns));
        sheet.Clear(new Color(0.45f, 0.5f, 0.58f));
        // Paste copies pixels without scaling, so an image larger than the tile runs into its
        // neighbours' cells.
        for (var i = 0; i < images.Count; i++) sheet.Paste(images[i], (i % columns) * tile, (i / columns) * tile);
        return sheet;
    }
}
