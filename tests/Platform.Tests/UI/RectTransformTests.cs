/*
 * Checks how anchors, pivot, size, offsets and scale turn into screen rectangles, and how canvas
 * scaling enters into them. Each test creates a host with a known screen size first, since the
 * canvas and the anchored rects derive their sizes from it. Screen coordinates start at the bottom
 * left with y upwards, so a top edge is found at YMax.
 */
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests
{
    [Theory]
    // Reference 1080×1920 on a 540×960 screen: half scale whatever the match.
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]
    [InlineData(540, 960, 1080, 1920, 1f, 0.5f)]
    // Width match only, height match only, and the logarithmic blend.
    [InlineData(1080, 2400, 2436, 1125, 0f, 0.44335f)]
    [InlineData(1080, 2400, 2436, 1125, 1f, 2.13333f)]
    [InlineData(1080, 2400, 2436, 1125, 0.5f, 0.97254f)]
    public void Canvas_scale_blends_width_and_height_logarithmically(int w, int h, float rw, float rh, float match, float expected)
    {
        // The blend is a weighted mean of logarithms. With 1080 / 2436 = 0.44335 and 2400 / 1125 =
        // 2.13333, a match of 0.5 gives the square root of their product, 0.97254, where a plain
        // average would give about 1.288.
        UiTestHost.Create(w, h);
        var canvas = Ui.CreateCanvas("C", 0, new Vector2(rw, rh), match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Rect.Size;
        // The canvas measures itself in units, screen width / scale. The half-unit tolerance
        // absorbs the rounding of the expected factor.
        Assert.InRange(size.X - w / expected, -0.5f, 0.5f);
        var screen = canvas.RectTransform.ScreenRect;
        Assert.Equal(new Vector4(0, 0, w, h), new Vector4(MathF.Round(screen.X, 2), MathF.Round(screen.Y, 2), MathF.Round(screen.Width, 2), MathF.Round(screen.Height, 2)));
    }

    [Fact]
    public void Top_left_square_keeps_its_unit_side_on_a_scaled_canvas()
    {
        UiTestHost.Create(1080, 2400);
        var canvas = Ui.CreateCanvas("C", 32766, new Vector2(2436, 1125), 0.5f);
        var rt = Ui.CreateRect("~_switchingButton", canvas.Node);
        // With both anchors and the pivot on the top-left corner, a zero position stays in that
        // corner at any scale.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        // One eighth of the shorter side: 0.125 × 1080 = 135 units, which the canvas scale then
        // turns into about 131 pixels.
        rt.SizeDelta = new Vector2(0.125f * Math.Min(Screen.Width, Screen.Height));
        Assert.Equal(135f, rt.Rect.Width, 3);
        var screen = rt.ScreenRect;
        Assert.Equal(0f, screen.XMin, 2);
        Assert.Equal(2400f, screen.YMax, 2);
        Assert.Equal(135f * canvas.ScaleFactor, screen.Width, 2);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rect_inside_the_parent()
    {
        UiTestHost.Create(1000, 2000);
        var canvas = UiTestHost.PixelCanvas();
        var panel = Ui.CreateRect("Panel", canvas.Node);
        // Full width, from 10 % to 90 % of the height.
        panel.AnchorMin = new Vector2(0, 0.1f);
        panel.AnchorMax = new Vector2(1, 0.9f);
        panel.SizeDelta = Vector2.Zero;
        Assert.Equal(new Rect(0, 200, 1000, 1600), panel.ScreenRect);

        var child = Ui.CreateRect("Child", panel);
        child.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // Insets count from the panel's edges: x 10, y 200 + 20, width 1000 - 40, height 1600 -
        // 60.
        Assert.Equal(new Rect(10, 220, 960, 1540), child.ScreenRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // OffsetMax is measured from the top-right anchor, so insets on the right and top come out
        // negative.
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);

        // Pinned to the top edge by its top-centre pivot.
        var top = Ui.CreateRect("Top", panel);
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 42);
        top.AnchoredPosition = new Vector2(0, -84);
        Assert.Equal(new Rect(0, 1800 - 84 - 42, 1000, 42), top.ScreenRect);

        // Scaling about the pivot scales the children too.
        top.LocalScale = new Vector2(0.5f, 2f);
        // The pivot stays at (500, 1716). Half the width reaches 250 to each side, and the doubled
        // height of 84 hangs below it down to 1632.
        Assert.Equal(new Rect(250, 1800 - 84 - 84, 500, 84), top.ScreenRect);
        var inner = Ui.CreateRect("Inner", top, stretch: true);
        Assert.Equal(top.ScreenRect, inner.ScreenRect);
        Assert.Equal(new Vector2(0.5f, 2f), inner.ScreenScale);
    }

    [Fact]
    public void Screen_and_local_points_convert_both_ways()
    {
        UiTestHost.Create(540, 960);
        var canvas = Ui.CreateCanvas("C");
        var rt = Ui.CreateRect("R", canvas.Node);
        rt.AnchoredPosition = new Vector2(100, 200);
        // The canvas scale is 0.5 here, so the rect's pivot lies at (270 + 50, 480 + 100) = (320,
        // 580). The point is 10 pixels away on each axis, which is 20 local units.
        var local = rt.ScreenToLocal(new Vector2(270 + 60, 480 + 110));
        Assert.Equal(new Vector2(20, 20), local);
        Assert.Equal(new Vector2(330, 590), rt.LocalToScreen(local));
    }
}
