/*
 * Checks how a mesh batch keeps its slots between frames, and how large a mesh counts as on
 * screen. The slot tests hand the batch a frame's renderers through Frame, compare VerticesWritten
 * with a multiple of the mesh's vertex count, then let AssertHolds rebuild positions from the
 * vertices the batch really holds. So they see both how much was written and whether the result is
 * right. Tests begin by resetting the static state and making a headless host, before any mesh or
 * node is made. That state is shared, so both classes sit in the "Engine" collection, whose tests
 * xunit does not run in parallel with one another.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// A batch keeps each renderer's vertices from frame to frame and writes only what changed; what it
/// holds must always be every renderer of the frame, each where it now stands.
/// </summary>
[Collection("Engine")]
public sealed class MeshBatchSlotTests
{
    private static MeshRenderer Ball(Mesh mesh, Material material, Vector3 position)
    {
        var node = new Node("Ball");
        node.Transform.Position = position;
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    // The middle of each slot's vertices (of their bounding box), in slot order.
    private static List<Vector3> Centres(MeshBatch batch)
    {
        var n = batch.Mesh.VertexCount;
        var vertices = batch.SlotVertices;
        var centres = new List<Vector3>();
        for (var slot = 0; slot < batch.SlotCount; slot++)
        {
            // The bounds start inside out, so the first vertex replaces both of them whatever its
            // sign.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < n; i++)
            {
                // Slots lie one after another, n vertices each: with n = 10, slot 2 covers indices
                // 20 to 29.
                var p = vertices[slot * n + i].Position.ToNumerics();
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            centres.Add((min + max) / 2f);
        }
        return centres;
    }

    /// <summary>
    /// Goes from slot to renderer, not the other way, so the batch is free to put renderers in any
    /// slot order. A slot's centre can stand for its renderer's position because the meshes used
    /// here are centred on their own origin and the nodes are only moved.
    /// </summary>
    private static void AssertHolds(MeshBatch batch, IEnumerable<MeshRenderer> expected)
    {
        var want = expected.ToList();
        Assert.Equal(want.Count, batch.SlotCount);
        var centres = Centres(batch);
        for (var slot = 0; slot < batch.SlotCount; slot++)
        {
            var r = batch.SlotRenderer(slot)!;
            Assert.Contains(r, want);
            Assert.True(Vector3.Distance(r.Transform.Position, centres[slot]) < 1e-4f, $"slot {slot} drawn at {centres[slot]}, its renderer is at {r.Transform.Position}");
        }
    }

    /// <summary>
    /// Replaces the whole instance list and refreshes once, so VerticesWritten afterwards speaks of
    /// this frame alone.
    /// </summary>
    private static void Frame(MeshBatch batch, IEnumerable<MeshRenderer> renderers)
    {
        batch.Instances.Clear();
        batch.Instances.AddRange(renderers);
        batch.Refresh();
    }

    [Fact]
    public void Only_renderers_that_moved_came_or_changed_tint_are_written_and_the_rest_stay_in_place()
    {
        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var mesh = Primitives.Create(PrimitiveType.Sphere);
        var n = mesh.VertexCount;
        var batch = new MeshBatch(mesh, new Material(Color.White, "m"));
        var balls = Enumerable.Range(0, 40).Select(i => Ball(mesh, batch.Material, new Vector3(i, 0, 0))).ToList();

        Frame(batch, balls);
        Assert.Equal(40 * n, batch.VerticesWritten);
        AssertHolds(batch, balls);

        Frame(batch, balls); // nothing changed
        Assert.Equal(0, batch.VerticesWritten);

        balls[7].Transform.Position = new Vector3(7, 5, 0);
        balls[31].Color = Color.Red;
        Frame(batch, balls);
        // One ball moved and another changed tint: two slots of n vertices, although the tint
        // moved nothing.
        Assert.Equal(2 * n, batch.VerticesWritten);
        AssertHolds(batch, balls);

        // Some leave (the first, one in the middle, the last), one comes: the rest are not written again.
        var kept = balls.Where((_, i) => i is not (0 or 20 or 39)).ToList();
        var newcomer = Ball(mesh, batch.Material, new Vector3(100, 0, 0));
        kept.Add(newcomer);
        Frame(batch, kept);
        // 40 balls less 3 plus the newcomer makes 38 slots, yet only the newcomer's n vertices may
        // be written.
        Assert.Equal(n, batch.VerticesWritten);
        AssertHolds(batch, kept);

        // A renderer that left comes back, another moves in the same frame.
        kept.Add(balls[20]);
        // Ball 0 is gone from the list, so kept[3] is balls[4]. With the returning ball 20 that
        // makes two slots to write.
        kept[3].Transform.Position += Vector3.UnitZ;
        Frame(batch, kept);
        Assert.Equal(2 * n, batch.VerticesWritten);
        AssertHolds(batch, kept);

        // Everything leaves, then all come back.
        Frame(batch, []);
        Assert.Equal(0, batch.SlotCount);
        Frame(batch, balls);
        // Ball 4 still has its shift along z and ball 7 its new height; the check reads live
        // positions, so the refilled slots must show these too.
        AssertHolds(batch, balls);
    }

    [Fact]
    public void A_changed_mesh_rewrites_every_slot_at_its_new_size()
    {
        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var mesh = Primitives.Create(PrimitiveType.Sphere);
        var batch = new MeshBatch(mesh, new Material(Color.White, "m"));
        var balls = Enumerable.Range(0, 3).Select(i => Ball(mesh, batch.Material, new Vector3(i * 3, 0, 0))).ToList();
        Frame(batch, balls);

        var cube = Primitives.Create(PrimitiveType.Cube);
        mesh.SetVertices(cube.VertexSpan);
        mesh.SetTriangles(cube.TriangleSpan);
        Frame(batch, balls);
        // The mesh object is the same and no ball moved, so only the new contents can cause the
        // rewrite. VertexCount is read after SetVertices and is therefore the cube's.
        Assert.Equal(3 * mesh.VertexCount, batch.VerticesWritten);
        AssertHolds(batch, balls);
    }
}

[Collection("Engine")]
public sealed class MeshDetailTests
{
    [Fact]
    public void The_on_screen_size_follows_distance_and_scale()
    {
        StaticState.ResetAll();
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var camera = new Node("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var sphere = Primitives.Shared(PrimitiveType.Sphere);
        // A ball of diameter 1 at distance 10 fills 1 / (2 · 10 · tan 30°) of the screen's height.
        var world = Matrix4x4.CreateTranslation(0, 0, 10);
        var expected = Screen.Height / (2f * 10f * MathF.Tan(MathF.PI / 6f));
        Assert.Equal(expected, SceneRenderer.ScreenDiameter(world, sphere.Bounds, camera), 2);
        // With System.Numerics' row vectors the left factor applies first: the ball shrinks about
        // its own centre and stays at distance 10, so its size halves.
        Assert.Equal(expected / 2f, SceneRenderer.ScreenDiameter(Matrix4x4.CreateScale(0.5f) * world, sphere.Bounds, camera), 2);
        // A ball behind the camera has no meaningful projected size; infinity is the answer
        // callers must expect there.
        Assert.Equal(float.PositiveInfinity, SceneRenderer.ScreenDiameter(Matrix4x4.CreateTranslation(0, 0, -5), sphere.Bounds, camera));
    }
}
