using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using static Splashfield.Game.Tests.PaintingFixture;

namespace Splashfield.Game.Tests;

/// <summary>The splashes uncover each level's finished picture, and all of them together complete it.</summary>
[Collection("Engine")]
public sealed class PaintingRevealTests
{
    [Fact]
    public void An_open_splash_shows_the_finished_picture_beneath_it_and_the_rest_keeps_the_line_art_on_the_board()
    {
        using var f = new GameTestHost();
        var area = new Node("Paint area");
        var board = new Node("Board", area.Transform).AddComponent<SpriteRenderer>();
        board.Sprite = Solid(64, new Color32(250, 250, 240), 8f); // 8 units across
        // The finished picture: red on the left half, blue on the right, so a splash shows which part lies beneath it.
        var paintedTexture = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) paintedTexture.SetPixel(x, y, x < 32 ? new Color32(220, 30, 40) : new Color32(30, 60, 220));
        var painted = Sprite.Create(paintedTexture, 8f);
        var lineArtTexture = new Texture2D(64, 64);
        lineArtTexture.Fill(default);
        lineArtTexture.SetPixel(48, 32, new Color32(0, 0, 0)); // a line pixel on the right, where nothing is painted
        var lineArt = Sprite.Create(lineArtTexture, 8f);
        var lineArtRenderer = new Node("Line art", area.Transform).AddComponent<SpriteRenderer>();
        var blob = Solid(8, new Color32(255, 255, 255), 8f); // 1 unit at scale 1
        var left = AddSplash(area, new Vector2(-2f, 0f), 2f, blob, PaintingPictures.SplashOrder);
        var right = AddSplash(area, new Vector2(2.5f, 2.5f), 1f, blob, PaintingPictures.SplashOrder);
        f.Host.Step();

        var pictures = new PaintingPictures(lineArtRenderer, [left, right]);
        pictures.Show(lineArt, painted);
        Assert.Same(painted, left.Renderer!.Reveal);
        Assert.True(lineArtRenderer.SortingOrder < left.Renderer.SortingOrder || lineArtRenderer.SortingOrder == PaintingPictures.LineArtBeneath);

        // The ball's colour goes to the burst only: the splash shows the picture as it is.
        left.OpenSplash(new Color(0f, 1f, 0f, 1f));
        Assert.Equal(Color.White, left.Renderer.Color);
        var picture = new PaintingSnapshot(board, [left, right]).Capture(lineArt)!;

        Assert.Equal(new Color32(220, 30, 40), At(picture, -2.7f, 0.6f));  // inside the open splash: the picture's left half
        Assert.Equal(new Color32(250, 250, 240), At(picture, 0.5f, 0f));    // outside it: bare board
        Assert.Equal(new Color32(250, 250, 240), At(picture, 2.5f, 2.5f));  // a splash never opened shows nothing
        Assert.Equal(new Color32(0, 0, 0), picture.Texture.GetPixel(48, 32)); // the line art where nothing is painted

        // A splash on the right half shows the right half of the picture.
        right.OpenSplash(new Color(1f, 1f, 0f, 1f));
        Assert.Equal(new Color32(30, 60, 220), At(new PaintingSnapshot(board, [left, right]).Capture(lineArt)!, 2.5f, 2.5f));

        // Without a finished picture the splashes fall back to the balls' colours, under the line art.
        pictures.Show(lineArt, null);
        left.Reset();
        left.OpenSplash(new Color(0f, 1f, 0f, 1f));
        Assert.Null(left.Renderer.Reveal);
        Assert.Equal(PaintingPictures.LineArtOnTop, lineArtRenderer.SortingOrder);
        Assert.Equal(new Color32(0, 255, 0), At(new PaintingSnapshot(board, [left]).Capture(lineArt)!, -2.7f, 0.6f));
    }

    [Fact]
    public void With_every_splash_open_the_painting_of_every_level_is_its_finished_picture_on_the_whole_paper()
    {
        using var f = new GameTestHost(buildGame: true);
        f.Host.Step(30);
        var game = f.Game;
        var manager = game.LevelManager;
        // The level in play went through the real start: its splashes already hold its finished picture.
        Assert.True(manager.PaintArea!.ActiveSelf);
        Assert.All(game.Placer.Splashes, s => Assert.NotNull(s.Renderer!.Reveal));

        foreach (var level in manager.LevelDataPack)
        {
            var lineArt = manager.SpriteLoader!(level.LevelSprite);
            var painted = manager.SpriteLoader!(level.PaintedSprite);
            Assert.NotNull(lineArt);
            Assert.NotNull(painted);
            manager.ShowPaintingPictures!(lineArt, painted);
            foreach (var splash in game.Placer.Splashes)
            {
                splash.Reset();
                splash.OpenSplash(new Color(0f, 0f, 0f, 0f));
            }
            var finished = manager.FinishedPicture!(lineArt)!.Texture;
            var expected = new Rendering.TexturePixels().Get(painted!.Texture, keep: false)!.Value;
            Assert.Equal(expected.Width, finished.Width);

            // The paper, short of the pixel at its rim that filtering blends with the wooden edge.
            var paperHalf = PaintingData.PaperShare / 2f * finished.Width;
            int from = (int)MathF.Ceiling(finished.Width / 2f - paperHalf) + 1, to = (int)MathF.Floor(finished.Width / 2f + paperHalf) - 2;
            var bare = new List<(int X, int Y, Color32 Got, Color32 Want)>();
            for (var y = from; y <= to; y++)
                for (var x = from; x <= to; x++)
                {
                    var want = expected.Pixels[y * expected.Width + x];
                    var got = finished.GetPixel(x, y);
                    if (Math.Abs(got.R - want.R) > 6 || Math.Abs(got.G - want.G) > 6 || Math.Abs(got.B - want.B) > 6) bare.Add((x, y, got, want));
                }
            Assert.True(bare.Count == 0, $"{level.Name}: {bare.Count} pixels of the paper differ from the finished picture, e.g. {bare.FirstOrDefault()}");
        }
    }

}
