/*
 * Checks that SpriteClip.Clip cuts a textured quad to a rectangle and carries the texture
 * coordinates along. Quad builds the input, Clip writes into two caller-owned spans and returns
 * how many entries it used, and Area measures what is left. Nothing is shared but the constant
 * board, so no engine is needed.
 */
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.Rendering;

public sealed class SpriteClipTests
{
    /// <summary>
    /// Covers -1 to 1 on both axes, an area of 4.
    /// </summary>
    private static readonly Rect Board = new(-1f, -1f, 2f, 2f);

    /// <summary>
    /// Corner i of the points belongs to corner i of the uvs. The turn is applied about the quad's
    /// own centre, before it is moved into place.
    /// </summary>
    private static (Vector2[] Points, Vector2[] Uvs) Quad(Vector2 centre, float half, float degrees)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        Vector2[] local = [new(-half, -half), new(half, -half), new(half, half), new(-half, half)];
        return (local.Select(p => Vector2.Transform(p, turn) + centre).ToArray(), [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
    }

    /// <summary>
    /// Shoelace formula: the modulo closes the outline, and the absolute value makes the winding
    /// direction irrelevant.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++) sum += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return MathF.Abs(sum) / 2f;
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, 1f)]        // inside: untouched
    [InlineData(1f, 0f, 0.5f, 0f, 0.5f)]      // across the right edge: half left
    [InlineData(1f, 1f, 0.5f, 0f, 0.25f)]     // over a corner: a quarter left
    [InlineData(3f, 0f, 0.5f, 30f, 0f)]       // off the board: nothing
    [InlineData(0f, 0f, 2f, 45f, 0.25f)]      // turned and larger than the board: the board itself
    public void A_quad_keeps_only_its_part_inside_the_rectangle(float x, float y, float half, float degrees, float share)
    {
        var (points, uvs) = Quad(new Vector2(x, y), half, degrees);
        Span<Vector2> cut = stackalloc Vector2[SpriteClip.MaxVertices];
        Span<Vector2> cutUvs = stackalloc Vector2[SpriteClip.MaxVertices];
        var n = SpriteClip.Clip(points, uvs, Board, cut, cutUvs);
        var whole = 4f * half * half;
        // For the last case the quad's area is 16 and its share 0.25, giving the board's 4. Fewer
        // than three points enclose nothing and count as 0.
        Assert.Equal(share * whole, n < 3 ? 0f : Area(cut[..n]), 3);
        foreach (var p in cut[..n]) Assert.True(Board.Contains(p), $"{p} is outside the board");
    }

    [Fact]
    public void Texture_coordinates_follow_the_cut()
    {
        // An unturned quad from x = 0 to 2 across the board's right edge at x = 1: u runs 0 to 1 along x.
        Vector2[] points = [new(0, -0.5f), new(2, -0.5f), new(2, 0.5f), new(0, 0.5f)];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Span<Vector2> cut = stackalloc Vector2[SpriteClip.MaxVertices];
        Span<Vector2> cutUvs = stackalloc Vector2[SpriteClip.MaxVertices];
        var n = SpriteClip.Clip(points, uvs, Board, cut, cutUvs);
        // The part from x = 0 to 1 is still a rectangle, whose new corners have u = 0.5.
        Assert.Equal(4, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(cut[i].X / 2f, cutUvs[i].X, 5);
            Assert.Equal(cut[i].Y + 0.5f, cutUvs[i].Y, 5);
        }
    }
}
