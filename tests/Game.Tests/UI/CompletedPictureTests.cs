using Splashfield.Game.Placement;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.UI;

[Collection("Engine")]
public sealed class CompletedPictureTests
{
    private static bool IsBoardEdge(Color32 c) => c.R is > 185 and < 235 && c.G is > 125 and < 180 && c.B is > 65 and < 120;

    [Fact]
    public void The_finished_picture_is_shown_without_the_wooden_edge_of_the_board()
    {
        using var rig = new UiRig();
        // The real board, with nothing painted on it: its whole edge would show if any of it were left in.
        var painting = PaintingData.Load();
        var file = Resources.Locate(painting.Canvas + ".png");
        Assert.NotNull(file);
        var board = new Node("Board").AddComponent<SpriteRenderer>();
        board.Sprite = Sprite.Create(Texture2D.FromFile(file!), 512f / painting.Size);
        var picture = new PaintingSnapshot(board, []).Capture(null)!;
        var texture = picture.Texture;
        Assert.Contains(texture.Pixels!, IsBoardEdge); // the fixture has the edge to lose

        GameScreens.Current.OpenLevelCompletedScreen(picture);
        rig.Host.Step();
        var shown = UIManager.Instance!.LevelCompletedScreen.Node.GetComponentInChildren<LevelCompletePainting>()!.PaintingRenderer.Sprite;
        Assert.NotNull(shown);
        Assert.Same(texture, shown!.Texture);
        var r = shown.SourceRect ?? new Rect(0, 0, texture.Width, texture.Height);

        // Every texel the renderer may blend in at the rim of the shown part (one more each side for the filtering).
        int x0 = Math.Max(0, (int)MathF.Floor(r.X) - 1), x1 = Math.Min(texture.Width - 1, (int)MathF.Ceiling(r.X + r.Width));
        int y0 = Math.Max(0, (int)MathF.Floor(r.Y) - 1), y1 = Math.Min(texture.Height - 1, (int)MathF.Ceiling(r.Y + r.Height));
        var edge = new List<(int, int)>();
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                if (x != x0 && x != x1 && y != y0 && y != y1) continue;
                // The UI counts rows from the top, the texture from the bottom.
                if (IsBoardEdge(texture.GetPixel(x, texture.Height - 1 - y))) edge.Add((x, y));
            }
        Assert.True(edge.Count == 0, $"{edge.Count} texels of the board's edge at the rim of the picture, e.g. {edge.FirstOrDefault()}");
        // Only the edge goes: the picture keeps nearly all of its size.
        Assert.InRange(r.Width / texture.Width, 0.9f, 1f);
        Assert.InRange(r.Height / texture.Height, 0.9f, 1f);
    }

    [Fact]
    public void The_main_screens_are_hidden_while_the_picture_is_up_and_come_back_after_it()
    {
        using var rig = new UiRig();
        rig.Controller.OpenGameScreen();
        rig.Wait(1f);
        var layer = Node.Find("ScreensCanvas")!.GetComponent<Canvas>()!;
        var items = new List<UiDrawItem>();
        float MostOpaque()
        {
            items.Clear();
            UiDrawList.BuildLayer(layer, items);
            return items.Count == 0 ? 0f : items.Max(i => i.Color.A);
        }
        Assert.True(MostOpaque() > 0.9f, "the game screen is not drawn to begin with");

        GameScreens.Current.OpenLevelCompletedScreen(Sprite.Create(new Texture2D(64, 64)));
        rig.Host.Step();
        // Through the veil, the level bar and the retry button showed behind the stars and the banner.
        Assert.Equal(0f, MostOpaque());
        // The buttons under it still take touches, as they did.
        Assert.Contains(items, i => i.BlocksRaycasts && i.Graphic.RaycastTarget);

        // Not a cut: at the end of its time the picture fades out as the next level's screens fade in.
        var picture = UIManager.Instance!.LevelCompletedScreen.Node.GetComponent<CanvasGroup>()!;
        rig.Wait(LevelCompletedScreen.ShowSeconds - LevelCompletedScreen.FadeOutSeconds - 0.1f);
        Assert.Equal(1f, picture.Alpha);
        var seen = new List<(float Picture, float Screens)>();
        while (UIManager.Instance.LevelCompletedScreen.Node.ActiveSelf && seen.Count < 100)
        {
            rig.Host.Step();
            seen.Add((picture.Alpha, MostOpaque()));
        }
        var between = seen.Where(x => x.Picture is > 0.1f and < 0.9f).ToList();
        Assert.True(between.Count >= 10, $"only {between.Count} frames of fading");
        Assert.All(between, x => Assert.InRange(x.Screens, 0.05f, 0.95f));
        Assert.False(UIManager.Instance.LevelCompletedScreen.Node.ActiveSelf);
        Assert.True(MostOpaque() > 0.9f, "the main screens did not come back");
        Assert.Equal(1f, picture.Alpha); // whole again for the next level
    }
}
