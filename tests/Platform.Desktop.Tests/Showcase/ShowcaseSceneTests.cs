using System.Numerics;
using Splashfield.Desktop.Showcase;
using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop.Tests.Showcase;

/// <summary>The showcase scene on the headless host: the pile stays penned, drags steer the paddle, the UI drives what it names.</summary>
[Collection("Engine")]
public sealed class ShowcaseSceneTests
{
    private static (HeadlessHost Host, ShowcasePanel Panel) Load()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        host.Step(2);
        var panel = Node.FindObjectOfType<ShowcasePanel>()!;
        return (host, panel);
    }

    private static Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreenPoint(world) is var p ? new Vector2(p.X, p.Y) : default;

    [Fact]
    public void The_balls_settle_inside_the_pen_and_everything_on_show_is_in_view_above_the_panel()
    {
        var (host, panel) = Load();
        Assert.InRange(panel.Balls.Count, 150, 300);
        host.StepSeconds(8f);

        var inside = ShowcaseScene.PenHalfSize + 0.05f;
        foreach (var ball in panel.Balls)
        {
            var p = ball.Position;
            Assert.True(MathF.Abs(p.X) < inside && MathF.Abs(p.Z) < inside && p.Y > 0 && p.Y < ShowcaseScene.FenceHeight,
                $"{ball.Node.Name} escaped to {p}");
        }

        // The pen's corners, the paddle, the mascot and both ends of the beacon's path show between the top of the screen and the panel.
        var panelTop = panel.Panel.ScreenRect.YMax;
        var h = ShowcaseScene.PenHalfSize;
        var points = new List<Vector3> { new(-h, 0, -h), new(h, 0, -h), new(-h, 0, h), new(h, 0, h), panel.Pusher!.Transform.Position, panel.Mascot!.Transform.Position };
        points.Add(new Vector3(-4f, 2.4f, 7f));
        points.Add(new Vector3(4f, 2.4f, 7f));
        foreach (var point in points)
        {
            var s = ScreenOf(point);
            Assert.True(s.X > 0 && s.X < Screen.Width && s.Y > panelTop && s.Y < Screen.Height, $"{point} shows at {s}, panel top {panelTop}");
        }
    }

    [Fact]
    public void A_drag_on_the_field_steers_the_paddle_but_a_press_over_the_panel_does_not()
    {
        var (host, panel) = Load();
        var pusher = panel.Pusher!;
        pusher.AutoPush = false;
        host.StepSeconds(1f);

        // A press that starts on the panel and slides up onto the field is the panel's, not a drag.
        var start = pusher.Transform.Position;
        var onPanel = new Vector2(Screen.Width / 2f, panel.Panel.ScreenRect.YMin + 40);
        var onField = ScreenOf(new Vector3(1.5f, 0, 1.5f));
        host.Drag(onPanel, onField, frames: 20);
        host.StepSeconds(1f);
        Assert.False(pusher.Dragging);
        Assert.True(Vector3.Distance(start, pusher.Transform.Position) < 0.05f, $"moved to {pusher.Transform.Position}");

        // Dragging on the field pulls it to the point under the finger, held inside the pen.
        var target = new Vector3(1.2f, 0, 1.0f);
        host.TouchDown(ScreenOf(new Vector3(-1f, 0, -1f)));
        host.Step(2);
        Assert.True(pusher.Dragging);
        host.TouchMove(ScreenOf(target));
        host.StepSeconds(1.5f);
        var p = pusher.Transform.Position;
        Assert.True(MathF.Abs(p.X - target.X) < 0.1f && MathF.Abs(p.Z - target.Z) < 0.1f, $"paddle at {p}, wanted {target}");
        host.TouchMove(ScreenOf(new Vector3(50f, 0, 0)));
        host.StepSeconds(2f);
        Assert.True(pusher.Transform.Position.X < ShowcaseScene.PenHalfSize - 1f, $"paddle left the pen: {pusher.Transform.Position}");
        host.TouchUp(ScreenOf(new Vector3(50f, 0, 0)));
        host.Step(2);
        Assert.False(pusher.Dragging);
    }

    [Fact]
    public void The_panel_widgets_drive_the_scene()
    {
        var (host, panel) = Load();
        var pusher = panel.Pusher!;
        var mascot = panel.Mascot!;

        // The mascot starts on its first state.
        Assert.Equal(ShowcaseScene.BounceState, mascot.State);

        // The toggle switches the paddle's sweeping off; tapping it is not a drag either.
        Assert.True(pusher.AutoPush);
        host.Tap(panel.AutoPushToggle.RectTransform.ScreenRect.Center);
        host.Step(2);
        Assert.False(panel.AutoPushToggle.IsOn);
        Assert.False(pusher.AutoPush);
        var parked = pusher.Transform.Position;
        host.StepSeconds(3f);
        Assert.True(Vector3.Distance(parked, pusher.Transform.Position) < 0.05f);

        // It alternates its two states until the drop-down holds one.
        Assert.Equal(ShowcaseScene.SpinState, mascot.State);
        host.StepSeconds(ShowcaseMascot.SwitchSeconds);
        Assert.Equal(ShowcaseScene.BounceState, mascot.State);
        panel.MascotDropdown.Value = 2;
        Assert.Equal(ShowcaseScene.SpinState, mascot.State);
        panel.MascotDropdown.Value = 1;
        Assert.Equal(ShowcaseScene.BounceState, mascot.State);
        host.StepSeconds(2 * ShowcaseMascot.SwitchSeconds);
        Assert.Equal(ShowcaseScene.BounceState, mascot.State);
        Assert.True(mascot.Animator!.GetCurrentStateInfo(0).IsName(ShowcaseScene.BounceState));

        // The awake bar follows the bodies: a pile left alone falls asleep and empties it, a toss fills it again.
        host.StepSeconds(15f);
        var settled = panel.AwakeBar.FillAmount;
        Assert.True(settled < 0.1f, $"{settled:P0} of the pile still awake");
        panel.TossButton.Press();
        host.Step(2);
        Assert.True(panel.AwakeBar.FillAmount >= ShowcasePanel.TossCount / (float)panel.Balls.Count * 0.5f, $"bar {settled} → {panel.AwakeBar.FillAmount}");
    }

    [Theory]
    [InlineData("3.5", 3.5f)]
    [InlineData("0", 0f)]
    [InlineData("100", 50f)]
    [InlineData("-4", 0f)]
    [InlineData("abc", 9.81f)]
    [InlineData("", 9.81f)]
    [InlineData("NaN", 9.81f)]
    public void The_gravity_field_sets_a_clamped_pull_and_ignores_what_is_not_a_number(string text, float expected)
    {
        var (_, panel) = Load();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        panel.ApplyGravity(text);
        Assert.Equal(-expected, Physics.Gravity.Y, 3);
    }

    [Fact]
    public void Live_labels_are_made_once_per_value_and_the_cache_stays_bounded()
    {
        var made = 0;
        var cache = new LabelCache(v => { made++; return "n" + v; });
        Assert.Same(cache[7], cache[7]);
        Assert.Equal(1, made);
        for (var i = 0; i < LabelCache.Capacity * 3; i++) _ = cache[i];
        Assert.InRange(cache.Count, 1, LabelCache.Capacity);
        Assert.Equal("n5", cache[5]);
    }
}
