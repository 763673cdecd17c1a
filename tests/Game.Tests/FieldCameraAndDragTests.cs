/*
 * Checks the arithmetic behind the camera framing, the finger drag and the HUD texts by calling
 * FieldCamera, DragMath and HudText with plain numbers, without building a game. The camera tests
 * take a pose from Frame and measure it with AllVisible and ScreenHeightShare, so the framing is
 * judged by what ends up on the screen. The drag tests follow one gesture through its stages: the
 * band ratio and its dividers, the velocity and the anchor's step, then the braking after release.
 * Expected values are worked out by hand for simple inputs.
 */
using System.Globalization;
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Player;
using Splashfield.Game.UI;

namespace Splashfield.Game.Tests;

public sealed class FieldCameraAndDragTests
{
    [Theory]
    [InlineData(540f / 960f)]
    [InlineData(9f / 19.5f)]
    [InlineData(1f)]
    [InlineData(16f / 9f)]
    [InlineData(0f)]   // a minimised window reports no size
    public void The_camera_sees_the_whole_field_and_painting_in_any_window(float aspect)
    {
        var pose = FieldCamera.Frame(aspect);
        // Mirrors the fallback expected of Frame: an aspect of 0 is framed as 9:16, so the checks
        // must measure with that shape too.
        var used = aspect > 0 ? aspect : 9f / 16f;
        Assert.True(FieldCamera.AllVisible(pose.Position, pose.Target, used, 0.97f));
        // ...and frames it closely: a little nearer and something falls out of view or under the HUD.
        var nearer = pose.Target + (pose.Position - pose.Target) * 0.9f;
        // The camera moves a tenth closer along the same line of sight, from 20 units to 18 for
        // instance, and then something must no longer fit.
        Assert.False(FieldCamera.AllVisible(nearer, pose.Target, used, 0.96f, FieldCamera.BottomBand, FieldCamera.TopBand));
        Assert.True(pose.Position.Y > 0 && pose.Position.Z < PlayField.CharacterStart.Z + 5f);
        // The character starts above the buttons along the bottom, the painting stays under the level bar.
        Assert.True(FieldCamera.ScreenHeightShare(pose, used, PlayField.CharacterStart) > FieldCamera.BottomBand);
        // The painting stands upright, so its top edge is half its size above its centre.
        var paintingTop = PlayField.PaintingCenter + new Vector3(0, PlayField.PaintingSize / 2f, 0);
        // The share runs from 0 at the bottom of the screen to 1 at the top, so a band along the
        // top starts at 1 minus its height.
        Assert.True(FieldCamera.ScreenHeightShare(pose, used, paintingTop) <= 1f - FieldCamera.TopBand + 0.001f);
    }

    [Theory]
    [InlineData(540f / 960f)]
    [InlineData(9f / 19.5f)]
    [InlineData(1f)]
    [InlineData(16f / 9f)]
    public void In_a_bonus_run_the_painting_stays_below_the_countdown_and_quest_bar(float aspect)
    {
        var pose = FieldCamera.Frame(aspect, topBand: FieldCamera.BonusTopBand);
        var paintingTop = PlayField.PaintingCenter + new Vector3(0, PlayField.PaintingSize / 2f, 0);
        var paintingBottom = PlayField.PaintingCenter - new Vector3(0, PlayField.PaintingSize / 2f, 0);
        Assert.True(FieldCamera.ScreenHeightShare(pose, aspect, paintingTop) <= 1f - FieldCamera.BonusTopBand + 0.001f);
        Assert.True(FieldCamera.ScreenHeightShare(pose, aspect, paintingBottom) > FieldCamera.BottomBand);
        // The character still starts above the buttons, and the whole field stays in view.
        Assert.True(FieldCamera.ScreenHeightShare(pose, aspect, PlayField.CharacterStart) > FieldCamera.BottomBand);
        Assert.True(FieldCamera.AllVisible(pose.Position, pose.Target, aspect, 0.97f));
        // The normal framing would put the painting's top under the bonus HUD, so the band really moves it.
        var normal = FieldCamera.Frame(aspect);
        // Without this check the test could pass even if topBand had no effect.
        Assert.True(FieldCamera.ScreenHeightShare(normal, aspect, paintingTop) > 1f - FieldCamera.BonusTopBand);
    }

    [Theory]
    [InlineData(100f, 0f)]   // below the band
    [InlineData(165.5f, 0f)]
    [InlineData(322.76f, 0.5f)]
    [InlineData(480f, 1f)]
    [InlineData(900f, 1f)]
    public void The_screen_band_ratio_grows_with_the_characters_height(float y, float ratio)
    {
        var h = 960f;
        var min = DragMath.MinScreenPosY(h);
        var max = DragMath.MaxScreenPosY(h);
        // The ratio is linear between the two limits and held at 0 and 1 outside them. On a 960 px
        // screen they lie near 165.5 and 480, so 322.76 is halfway.
        Assert.Equal(ratio, DragMath.ScreenBandRatio(y, min, max), 2);
        var (x, yd) = DragMath.Dividers(ratio);
        // At a ratio of 0.5 the dividers are 5.25 and 9, so the anchor follows more slowly the
        // higher the character is on the screen.
        Assert.Equal(4f + 2.5f * ratio, x, 3);
        Assert.Equal(5.5f + 7f * ratio, yd, 3);
    }

    [Fact]
    public void A_drag_sets_velocity_from_the_offset_and_the_anchor_follows()
    {
        // No offset gives null, not a zero velocity, so a caller can tell a resting finger from an
        // order to stop.
        Assert.Null(DragMath.DragVelocity(Vector2.Zero, canRotate: true));
        Assert.Equal(new Vector3(30, 0, 40), DragMath.DragVelocity(new Vector2(30, 40), canRotate: true));
        // Screen x becomes world X and screen y world Z; a skin that does not roll gets four
        // fifths of the offset, so 30 and 40 become 24 and 32.
        Assert.Equal(new Vector3(24, 0, 32), DragMath.DragVelocity(new Vector2(30, 40), canRotate: false));

        // Offset (30, 40) with dividers 4 and 5.5: the anchor moves 50 px along... by |(7.5, 7.27)|.
        var moved = DragMath.AnchorStep(new Vector2(100, 100), new Vector2(30, 40), 1f, 4f, 5.5f);
        var step = new Vector2(7.5f, 40f / 5.5f).Length();
        // The anchor keeps the drag's own direction, (0.6, 0.8), and takes just its length, about
        // 10.45, from the divided offset. It lands near (106.27, 108.36), not at (107.5, 107.27).
        Assert.Equal(100f + 0.6f * step, moved.X, 3);
        Assert.Equal(100f + 0.8f * step, moved.Y, 3);
        // A zero offset has no direction to normalise, so the anchor must come back unchanged and
        // not as NaN.
        Assert.Equal(new Vector2(5, 5), DragMath.AnchorStep(new Vector2(5, 5), Vector2.Zero, 1f, 4f, 5.5f));
    }

    [Fact]
    public void Without_a_finger_rolling_skins_coast_and_others_brake_then_stop_on_a_turn()
    {
        var v = new Vector3(0, 0, 10);
        // Rolling keeps 98 % of the speed per call, while the other kind loses a flat 5.
        Assert.Equal(new Vector3(0, 0, 9.8f), DragMath.ReleaseVelocity(v, Vector3.UnitZ, canRotate: true));
        Assert.Equal(new Vector3(0, 0, 5f), DragMath.ReleaseVelocity(v, Vector3.UnitZ, canRotate: false));
        Assert.Equal(Vector3.Zero, DragMath.ReleaseVelocity(v, Vector3.UnitX, canRotate: false)); // knocked off course
        var still = new Vector3(0, 0, 0.005f);
        // At a speed as small as 0.005 the velocity is returned as it is, even though its
        // direction does not match.
        Assert.Equal(still, DragMath.ReleaseVelocity(still, Vector3.UnitX, canRotate: false));

        // Braking through zero flips the direction, which stops the body dead next step.
        var slow = DragMath.ReleaseVelocity(new Vector3(3, 0, 0), Vector3.UnitX, canRotate: false);
        // 3 minus 5 leaves -2 along X, which now points against the direction passed in and so
        // counts as a turn.
        Assert.Equal(-2f, slow.X, 4);
        Assert.Equal(Vector3.Zero, DragMath.ReleaseVelocity(slow, Vector3.UnitX, canRotate: false));

        Assert.Equal(new Vector3(0, 0.8f, 0), DragMath.ReleaseAngularVelocity(new Vector3(0, 1, 0)));
        Assert.Equal(25f, DragMath.Tilt(50f));
        // Tilt is half the speed but capped: 400 would give 200 and is held at 50.
        Assert.Equal(50f, DragMath.Tilt(400f));
        Assert.Equal(90f, DragMath.Yaw(new Vector3(1, 0, 0)), 3);
    }

    [Theory]
    [InlineData(5.0f, true, "5.0")]
    [InlineData(5.1f, false, "5.1")]
    [InlineData(0f, true, "0.0")]
    [InlineData(29.96f, false, "30.0")]
    public void The_countdown_turns_red_at_five_seconds(float seconds, bool red, string text)
    {
        // The culture outlives the test method's own work, so it is put back in the finally block
        // even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not leak in
        try
        {
            // The limit itself counts as a warning: 5.0 is red and 5.1 is not. The text is rounded
            // to one decimal, which turns 29.96 into 30.0.
            Assert.Equal(red, HudText.IsWarning(seconds));
            Assert.Equal(text, HudText.BonusTimer(seconds));
            Assert.Equal("16.7 ms (60 fps)", HudText.FrameTime(1f / 60f, 1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
