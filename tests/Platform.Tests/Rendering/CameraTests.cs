/*
 * Checks how a camera maps between world, view, clip and screen space, and how Camera.Main picks
 * one. xUnit builds a new instance of the class for each test, so each gets its own EngineFixture,
 * which Dispose tears down. The pixel values assume the fixture's 540 × 960 screen, whose centre
 * is (270, 480); the aspect test changes that size itself.
 */
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tests.Engine;

namespace Splashfield.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 target, float fov = 60f, bool ortho = false)
    {
        var node = new Node("cam");
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Orthographic = ortho;
        node.Transform.Position = position;
        // LookAt depends on where the node stands, so the position must be set first.
        node.Transform.LookAt(target);
        return camera;
    }

    /// <summary>
    /// The poses cover the default view, tilted and oblique ones, and an orthographic camera. The
    /// fourth looks almost straight down: the 0.001 in z keeps the direction from being exactly
    /// vertical, where an up axis along y would leave the roll undefined.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, Vector3> Poses => new()
    {
        { new(0, 0, 0), new(0, 0, 1), 60f, false, new(1, 2, 8) },
        { new(0, 6.5f, -9), new(0, 0.5f, 1.5f), 55f, false, new(-2.5f, 1, 0) },
        { new(3, 4, 5), new(-1, 0, -2), 90f, false, new(0.5f, -0.25f, -1) },
        { new(0, 10, 0), new(0, 0, 0.001f), 40f, false, new(2, 0, -1) },
        { new(0, 0, -10), new(0, 0, 0), 60f, true, new(1.5f, -2, 3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_and_the_screen_ray_pass_through_the_point(Vector3 position, Vector3 target, float fov, bool ortho, Vector3 world)
    {
        var camera = MakeCamera(position, target, fov, ortho);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "the point is in front of the camera");

        // The screen point carries its depth in Z, which is what makes the way back to a single
        // world point possible.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"round trip gave {back} for {world}");

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Projects the point onto the ray. This gives a distance only because the direction has
        // unit length, as checked just before.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0, "the point lies ahead of the ray origin");
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_with_y_up_and_depth_along_forward()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        Assert.Equal(new Vector3(270, 480, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));

        // With a 90° vertical view the top edge is at 45° up; right is +x.
        var top = camera.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(960f, top.Y, 2);
        Assert.Equal(270f, top.X, 2);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        // One unit at depth 10 covers 480 / 10 = 48 pixels, so x lands near 318; only the side is
        // checked, to catch a mirrored image.
        Assert.True(right.X > 270);

        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "points behind have negative depth");

        var centreRay = camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centreRay.Direction) < 1e-5f);
    }

    [Fact]
    public void Aspect_follows_the_screen()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // The size changes after the camera exists, so the aspect must follow the screen and not a
        // value taken at creation.
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, camera.Aspect);
        // The horizontal half-angle widens with the aspect: x = 2 × depth lands on the right edge.
        Assert.Equal(1000f, camera.WorldToScreenPoint(new Vector3(20, 0, 10)).X, 2);
    }

    [Fact]
    public void The_view_matrix_looks_down_minus_z_and_the_projection_maps_near_and_far_to_0_and_1()
    {
        var camera = MakeCamera(new Vector3(1, 2, 3), new Vector3(1, 2, 10));
        // The point is 5 ahead along world +z and must come out at -5, since view space looks down
        // -z.
        var inView = Vector3.Transform(new Vector3(1, 2, 8), camera.ViewMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), inView) < 1e-4f);

        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100f;
        // Takes a distance in front of the camera, negates it for view space and divides by W to
        // get the depth after projection. Near 0.5 must give 0 and far 100 must give 1.
        float Depth(float d)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, -d, 1), camera.ProjectionMatrix);
            return clip.Z / clip.W;
        }
        Assert.Equal(0f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(100f), 4);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_ignores_inactive_ones()
    {
        var plain = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        // The plain camera was made first, so the tag has to outweigh the order of creation.
        tagged.Node.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        // A camera drops out either through an inactive node or, below, through its own Enabled
        // flag. With none left the result is null, not a stale camera.
        tagged.Node.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
