/*
 * Checks the picture that PaintingSnapshot composes from a board sprite, the opened splashes and
 * the line art. The fixture's helpers build plain sprites and splashes in world units, one host
 * step runs before anything is opened, and colours are then read back from the captured texture.
 * Captures from one snapshot share a picture, so what the first leaves behind matters to the
 * second.
 */
using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using static Splashfield.Game.Tests.PaintingFixture;

namespace Splashfield.Game.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so the engine hosts of these tests never
/// overlap.
/// </summary>
[Collection("Engine")]
public sealed class PaintingSnapshotTests : IDisposable
{
    private readonly GameTestHost _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_picture_shows_opened_splashes_in_their_colour_at_full_size_under_the_line_art()
    {
        var area = new Node("Paint area");
        var board = new Node("Board", area.Transform).AddComponent<SpriteRenderer>();
        board.Sprite = Solid(64, new Color32(255, 255, 255), 8f); // 8 units across
        var blob = Solid(8, new Color32(255, 255, 255), 8f);       // 1 unit at scale 1
        var left = AddSplash(area, new Vector2(-2f, 0f), 2f, blob);
        var right = AddSplash(area, new Vector2(2f, 0f), 2f, blob);
        var lineArtTexture = new Texture2D(64, 64);
        lineArtTexture.Fill(default);
        // At 8 pixels per unit, from the board's corner at (-4, -4), pixel (16, 32) is the point
        // (-2, 0), the left splash's centre.
        lineArtTexture.SetPixel(16, 32, new Color32(0, 0, 0)); // a dark line pixel over the left splash
        var lineArt = Sprite.Create(lineArtTexture, 8f);
        _f.Host.Step();

        left.OpenSplash(new Color(1f, 0f, 0f, 1f)); // still growing: the picture shows it finished
        var snapshot = new PaintingSnapshot(board, [left, right]);
        var picture = snapshot.Capture(lineArt)!;

        // Centred on x = -2 and 2 units wide, the splash spans -3 to -1.
        Assert.Equal(new Color32(255, 0, 0), At(picture, -2.7f, 0.6f)); // inside its full 2×2 size
        Assert.Equal(new Color32(255, 255, 255), At(picture, -3.3f, 0f)); // outside it: the board
        Assert.Equal(new Color32(255, 255, 255), At(picture, 2f, 0f));   // never opened: not shown
        Assert.Equal(new Color32(0, 0, 0), lineArtTexture.GetPixel(16, 32));
        Assert.Equal(new Color32(0, 0, 0), picture.Texture.GetPixel(16, 32)); // the line art on top

        // The next level reuses the same picture, drawn afresh.
        left.Reset();
        right.OpenSplash(new Color(0f, 0f, 1f, 1f));
        var next = snapshot.Capture(lineArt)!;
        Assert.Same(picture, next);
        // Sampled half a unit up, because the line pixel still covers (-2, 0).
        Assert.Equal(new Color32(255, 255, 255), At(next, -2f, 0.5f));
        Assert.Equal(new Color32(0, 0, 255), At(next, 2f, 0f));
    }

    [Fact]
    public void Without_a_board_the_line_art_sets_the_size_and_nothing_at_all_gives_no_picture()
    {
        var lineArt = Solid(16, new Color32(10, 20, 30), 2f);
        var picture = new PaintingSnapshot(null, []).Capture(lineArt)!;
        Assert.Equal(16, picture.Texture.Width);
        Assert.Equal(new Color32(10, 20, 30), picture.Texture.GetPixel(8, 8));
        Assert.Null(new PaintingSnapshot(null, []).Capture(null));
    }
}
