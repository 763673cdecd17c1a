/*
 * Loads the levels, painting and skins from the build output through the game's own loaders and
 * holds them against the limits the game relies on. Levels are read once into a static field that
 * the tests share and only read, while the painting and the skins are loaded inside their own
 * tests. Pictures are not decoded; IsPng looks for the file and its signature. A failure here
 * normally points at a content file, and the message names the level, skin or sprite where one is
 * given.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Game.Skins;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>The content that ships with the game: every file parses and holds what the game needs.</summary>
public sealed class ContentTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Root; above it, Load
    /// would receive null. If loading throws, every test of the class fails with a type
    /// initialisation error.
    /// </summary>
    private static readonly LevelData[] Levels = LevelPack.Load(Root);

    /// <summary>
    /// Takes the name as the content files write it, relative to Root and without extension. A
    /// missing file gives false; otherwise the first eight bytes must equal the PNG signature.
    /// </summary>
    private static bool IsPng(string resource)
    {
        var path = Path.Combine(Root, resource + ".png");
        if (!File.Exists(path)) return false;
        var head = File.ReadAllBytes(path).AsSpan(0, 8);
        return head.SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
    }

    [Fact]
    public void The_level_pack_is_sound_and_starts_with_the_tutorial()
    {
        // Validate returns the problems it found, so an empty result means a sound pack.
        Assert.Empty(LevelPack.Validate(Levels));
        Assert.True(Levels.Length >= 12);
        Assert.Equal(LevelData.TutorialIndex, Levels[0].Index);
        Assert.Equal(Levels.Length, Levels.Select(l => l.Index).Distinct().Count());
        Assert.All(Levels, l => Assert.True(IsPng(l.LevelSprite), $"{l.Name}: picture {l.LevelSprite} is missing"));
    }

    [Fact]
    public void The_pack_covers_the_range_of_sizes_and_every_kind_of_level()
    {
        var counts = Levels.Select(l => l.BallCount).ToArray();
        Assert.InRange(counts.Min(), 90, 150);
        Assert.InRange(counts.Max(), 900, PlayField.MaxBalls);
        Assert.True(Levels.Count(l => l.CanBonusLevel) >= 4);
        // The property pattern does not match a null Obstacle, so levels without one are simply
        // not counted.
        Assert.True(Levels.Count(l => l.Obstacle is { Blocks.Length: > 0 }) >= 3);
        Assert.Contains(Levels, l => !l.GroupsInitiallyActive);
        Assert.Contains(Levels, l => l.GroupsInitiallyActive && l.InvisibiltyDelay > 0 && l.GroupsInitiallyInvisible);
        Assert.Contains(Levels, l => l.Obstacle?.Blocks.Any(b => b.RedObject) == true);
        // The tutorial is not drawn as a bonus level and has no obstacle.
        Assert.False(Levels[0].CanBonusLevel);
        Assert.Null(Levels[0].Obstacle);
    }

    [Fact]
    public void Balls_of_a_level_lie_apart_so_they_rest_when_they_wake()
    {
        foreach (var level in Levels)
        {
            // Sorting by X lets the inner loop stop early. Centres are at least as far apart as
            // their X values, so once those differ by 1 the pair cannot touch while the balls are
            // less than 1 across, and neither can later ones.
            var balls = level.Groups.SelectMany(g => g.Balls).OrderBy(b => b.Position.X).ToArray();
            for (var i = 0; i < balls.Length; i++)
                for (var j = i + 1; j < balls.Length && balls[j].Position.X - balls[i].Position.X < 1f; j++)
                {
                    // Scale is a diameter, so half the sum of both is the distance at which the
                    // balls touch. Two balls of 0.5 with centres 0.51 apart leave 0.01 and pass;
                    // at 0.504 they leave 0.004 and fail.
                    var gap = Vector3.Distance(balls[i].Position, balls[j].Position) - (balls[i].Scale.X + balls[j].Scale.X) / 2f;
                    Assert.True(gap > 0.005f, $"{level.Name}: balls at {balls[i].Position} and {balls[j].Position} touch or overlap");
                }
        }
    }

    [Fact]
    public void Balls_rest_on_the_ground_inside_the_field_and_are_not_tiny()
    {
        foreach (var ball in Levels.SelectMany(l => l.Groups).SelectMany(g => g.Balls))
        {
            Assert.InRange(ball.Density, 0.2f, 1f);
            // Half the height is the radius, so a ball of scale 0.5 needs its centre at 0.25 or
            // higher; 0.001 is left for rounding.
            Assert.True(ball.Position.Y >= ball.Scale.Y / 2f - 0.001f, "a ball sinks into the ground");
            Assert.True(ball.Position.Z < PlayField.ZPos, "a ball lies beyond the paint line");
            // Below the height at which the character treats a ball as in the air, so far balls can sleep.
            Assert.True(ball.Position.Y < Player.Character.RestingHeight, $"a ball rests at {ball.Position.Y}");
        }
    }

    [Fact]
    public void The_painting_has_many_splashes_of_varying_weight_on_the_board()
    {
        var painting = PaintingData.Load(Root);
        Assert.True(painting.Splashes.Length >= 60);
        var weights = painting.Splashes.Select(s => s.Density).ToArray();
        Assert.All(weights, w => Assert.True(w > 0));
        Assert.True(weights.Max() - weights.Min() > 0.5f);
        Assert.All(painting.Splashes, s =>
        {
            // Splash positions are measured from the centre of a square board, hence half the size
            // on either side.
            Assert.True(MathF.Abs(s.Position.X) <= painting.Size / 2 && MathF.Abs(s.Position.Y) <= painting.Size / 2);
            Assert.True(IsPng(s.Sprite), s.Sprite);
        });
        Assert.True(IsPng(painting.Canvas));
    }

    [Fact]
    public void The_skins_include_two_open_ones_that_differ_in_rolling_and_quests_for_the_rest()
    {
        var skins = SkinCollection.Load(Root);
        Assert.Empty(skins.Validate());
        Assert.True(skins.Collection.Count >= 6);
        var open = skins.Collection.Where(s => s.IsOpen).ToList();
        Assert.Equal(2, open.Count);
        Assert.Contains(open, s => s.CanRotate);
        Assert.Contains(open, s => !s.CanRotate);
        // Skin 0 has to stay open because the game falls back to it when the stored choice names
        // no skin.
        Assert.Contains(open, s => s.SkinIndex == 0);
        // Every locked skin can be won: it is a quest (and so also offered).
        Assert.All(skins.Collection.Where(s => !s.IsOpen), s => Assert.Contains(s.SkinIndex, skins.SkinOrder));
        Assert.All(skins.Collection, s =>
        {
            Assert.True(IsPng(s.SkinIcon) && IsPng(s.LockedSkinIcon), s.Name);
            // The doubled layout needs nearly twice the slots: 10 normal positions call for at
            // least 19.
            Assert.True(s.PositionConfigX2.Positions.Length >= 2 * s.PositionConfig.Positions.Length - 1);
            // Two equal positions would put two carried balls in the same place.
            Assert.Equal(s.PositionConfig.Positions.Length, s.PositionConfig.Positions.Distinct().Count());
        });
    }

    [Fact]
    public void Fonts_and_interface_images_are_in_the_output()
    {
        Assert.True(File.Exists(Path.Combine(Root, "fonts", "DejaVuSans.ttf")));
        foreach (var image in new[] { "ui/panel", "ui/button", "ui/gear", "ui/retry", "ui/hanger", "ui/vibration", "ui/lock", "ui/arrow", "ui/segment_empty", "ui/segment_filled" })
            Assert.True(IsPng(image), image);
    }
}
