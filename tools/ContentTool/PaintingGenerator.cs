using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Platform;
using static Splashfield.ContentTool.Shapes2D;

namespace Splashfield.ContentTool;

/// <summary>The painting: a jittered grid of splashes of varying weight that together cover the whole board, their sprites and the canvas.</summary>
internal static class PaintingGenerator
{
    public const int Columns = 9, Rows = 8, SpriteVariants = 3;

    /// <summary>The blob fills about 62% of its sprite, so a sprite of 1.6 units makes a blob about as wide as the splash's weight.</summary>
    public const float SpriteSize = 1.6f;

    /// <summary>Blob radius as a fraction of the sprite's half-size.</summary>
    public const float BlobRadius = 0.62f;

    public static PaintingData Build(int seed)
    {
        var random = new Random(seed);
        var size = PlayField.PaintingSize * PaintingData.PaperShare; // inside the frame
        var splashes = new List<SplashData>();
        for (var row = 0; row < Rows; row++)
            for (var col = 0; col < Columns; col++)
            {
                var cell = new Vector2(size / Columns, size / Rows);
                var centre = new Vector2(-size / 2f + (col + 0.5f) * cell.X, -size / 2f + (row + 0.5f) * cell.Y);
                var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * cell * 0.5f;
                splashes.Add(new SplashData
                {
                    Position = centre + jitter,
                    // Weights from 1.1 to 2.1: big enough that neighbours overlap and no board shows through.
                    Density = MathF.Round(1.1f + random.NextSingle(), 3),
                    Rotation = MathF.Round(random.NextSingle() * 360f, 1),
                    Sprite = $"painting/splash_{random.Next(SpriteVariants)}",
                });
            }
        CoverGaps(splashes, random, size / 2f);
        return new PaintingData { Size = PlayField.PaintingSize, SpriteSize = SpriteSize, Canvas = "painting/canvas", Splashes = [.. splashes] };
    }

    /// <summary>
    /// Adds splashes where the grid leaves paper bare, until every point of the paper (and a hair beyond its edge,
    /// for the filtering of the sprites' rims) lies well inside some splash at its full size: the last splash of a
    /// level must complete the picture, with no unpainted notch.
    /// </summary>
    private static void CoverGaps(List<SplashData> splashes, Random random, float half)
    {
        var sprites = Enumerable.Range(0, SpriteVariants).Select(v => DrawSplash(v, 128)).ToArray();
        while (FirstUncovered(splashes, sprites, half + 0.03f, step: 0.025f) is { } gap)
            splashes.Add(new SplashData
            {
                Position = gap,
                Density = MathF.Round(1.1f + 0.5f * random.NextSingle(), 3),
                Rotation = MathF.Round(random.NextSingle() * 360f, 1),
                Sprite = $"painting/splash_{random.Next(SpriteVariants)}",
            });
    }

    /// <summary>The first point of a grid over the square of half-side <paramref name="half"/> that no splash covers.</summary>
    public static Vector2? FirstUncovered(IReadOnlyList<SplashData> splashes, Canvas[] sprites, float half, float step)
    {
        for (var y = -half; y <= half + 1e-4f; y += step)
            for (var x = -half; x <= half + 1e-4f; x += step)
                if (!Covered(new Vector2(x, y), splashes, sprites)) return new Vector2(x, y);
        return null;
    }

    private static bool Covered(Vector2 point, IReadOnlyList<SplashData> splashes, Canvas[] sprites)
    {
        foreach (var splash in splashes)
        {
            var halfSprite = SpriteSize * splash.Density / 2f;
            var d = point - splash.Position;
            if (MathF.Abs(d.X) > halfSprite || MathF.Abs(d.Y) > halfSprite) continue;
            // Into the sprite's own frame: undo its turn about the board's normal.
            var (sin, cos) = MathF.SinCos(-splash.Rotation * MathF.PI / 180f);
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) / halfSprite;
            var variant = int.Parse(splash.Sprite[(splash.Sprite.LastIndexOf('_') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (sprites[variant].AlphaAt(local) >= 0.98f) return true;
        }
        return false;
    }

    /// <summary>A white paint blob: a disc with lobes and a few droplets, unit size across the sprite.</summary>
    public static Canvas DrawSplash(int variant, int size)
    {
        var random = new Random(1000 + variant);
        var canvas = new Canvas(size, size);
        var lobes = 7 + variant * 2;
        var phases = Enumerable.Range(0, 3).Select(_ => random.NextSingle() * MathF.Tau).ToArray();
        Sdf blob = p =>
        {
            var a = MathF.Atan2(p.Y, p.X);
            var r = BlobRadius + 0.07f * MathF.Sin(lobes * a + phases[0]) + 0.04f * MathF.Sin((lobes + 3) * a + phases[1]) + 0.03f * MathF.Sin(3 * a + phases[2]);
            return p.Length() - r;
        };
        var drops = new List<Sdf> { blob };
        for (var i = 0; i < 5 + variant; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            var d = 0.72f + random.NextSingle() * 0.18f;
            drops.Add(Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, 0.04f + random.NextSingle() * 0.06f));
        }
        canvas.Fill(Union([.. drops]), Color.White);
        return canvas;
    }

    /// <summary>The board: warm white paper with a soft wooden frame.</summary>
    public static Canvas DrawCanvas(int size)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(Box(Vector2.Zero, new Vector2(1f, 1f)), ColorMath.Hex("#C98B4F"));
        canvas.Fill(Box(Vector2.Zero, new Vector2(0.965f, 0.965f)), ColorMath.Hex("#E0A86A"));
        canvas.Fill(Box(Vector2.Zero, new Vector2(PaintingData.PaperShare, PaintingData.PaperShare)), p => Color.Lerp(ColorMath.Hex("#FFFDF7"), ColorMath.Hex("#F3EEE2"), (p.Length() - 0.3f) * 0.8f));
        return canvas;
    }
}
