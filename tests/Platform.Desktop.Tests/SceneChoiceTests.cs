/*
 * Checks how HostBoot.ChooseScene picks the starting scene and that the demo scene runs without a
 * window. Both tests reset the static state, create a headless host with startup off and then
 * register the demo, in that order, because scenes are registered and loaded through static
 * members.
 */
using Splashfield.Desktop.Demos;
using Splashfield.Platform;

namespace Splashfield.Desktop.Tests;

[Collection("Engine")]
public sealed class SceneChoiceTests
{
    [Fact]
    public void A_requested_scene_wins_then_Main_then_the_demo()
    {
        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        DemoScene.Register();
        var mainWasRegistered = SceneManager.IsRegistered(HostBoot.MainScene);
        // The demo fallback can only be seen while the main scene is unregistered, so this check
        // comes before the registration below.
        if (!mainWasRegistered) Assert.Equal(DemoScene.Name, HostBoot.ChooseScene(null));

        SceneManager.Register(HostBoot.MainScene, _ => { });
        Assert.Equal(HostBoot.MainScene, HostBoot.ChooseScene(null));
        Assert.Equal(DemoScene.Name, HostBoot.ChooseScene(DemoScene.Name));
        var e = Assert.Throws<UnknownSceneException>(() => HostBoot.ChooseScene("Nowhere"));
        Assert.Equal("Nowhere", e.Scene);
    }

    [Fact]
    public void The_demo_builds_headless_with_a_camera_a_light_and_moving_shapes()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.Name);
        host.Step();
        var camera = Platform.Rendering.Camera.Main;
        Assert.NotNull(camera);
        Assert.NotNull(Platform.Rendering.RenderWorld.MainLight);
        var shapes = SceneManager.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<DemoMotion>()).ToList();
        Assert.InRange(shapes.Count, 3, 5);
        // ToList reads the positions now; a lazy query would read them after the step and find no
        // movement.
        var before = shapes.Select(s => s.Transform.Position).ToList();
        host.Step(30);
        Assert.Contains(shapes, s => s.Transform.Position != before[shapes.IndexOf(s)]);
        // Every shape is in view.
        foreach (var s in shapes)
        {
            var p = camera!.WorldToScreenPoint(s.Transform.Position);
            Assert.InRange(p.X, 0, Screen.Width);
            Assert.InRange(p.Y, 0, Screen.Height);
            // A point behind the camera can still project inside the screen's bounds, so depth is
            // checked as well.
            Assert.True(p.Z > 0);
        }
    }
}
