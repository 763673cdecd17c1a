/*
 * Checks the two visible parts of the propeller: the ring mesh that CircularMesh builds, and the
 * arrows, window material and blades that Profeller drives. The ring is checked straight after
 * each property change, without a host step. The propeller tests start from MakePropeller and
 * advance the host's time, because arrows and blades change as frames run.
 */
using System.Numerics;
using Splashfield.Game.Levels;
using Splashfield.Game.Propeller;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

[Collection("Engine")]
public sealed class PropellerTests : IDisposable
{
    private readonly GameTestHost _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_ring_mesh_follows_its_settings_with_the_step_count_of_creation()
    {
        var ring = new Node("Ring").AddComponent<CircularMesh>();
        Assert.Equal(CircularMesh.MeshName, ring.Mesh!.Name);
        Assert.Same(ring.Mesh, ring.Node.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(64, ring.Steps);
        // Four vertices for each of the 64 steps.
        Assert.Equal(256, ring.Mesh.VertexCount);

        ring.Angle = 90f;
        // A quarter of 64 steps is 16, and one more is visible at the boundary. The steps past the
        // angle keep their vertices but get an alpha of zero.
        Assert.Equal(17 * 4, ring.Mesh.Colors32.Count(c => c.A > 0));
        ring.Color = new Color(1, 0, 0);
        ring.GradientColor = new Color(0, 0, 1);
        // GradientColor is already set but has no effect on the colours until Gradient is switched
        // on.
        Assert.Equal(new Color32(255, 0, 0), ring.Mesh.Colors32[0]);
        ring.Gradient = true;
        Assert.Equal(new Color32(0, 0, 255), ring.Mesh.Colors32[0]);
        ring.Gradient = false;
        Assert.Equal(new Color32(255, 0, 0), ring.Mesh.Colors32[0]);

        ring.Radius = 2f;
        Assert.Equal(2f, ring.Mesh.Vertices.Max(v => v.Length()), 3);
        ring.Subdivisions = 2; // only at creation does the step count follow it
        Assert.Equal(256, ring.Mesh.VertexCount);
        ring.Dash = true;
        // The drawn steps are 3 + 7 * 4 + 1 = 32, with two triangles, or six indices, each. Angle
        // is still 90 here, so the triangles do not depend on it.
        Assert.Equal(32 * 6, ring.Mesh.Triangles.Length); // 0–2, 7–10, …, 55–58, 63
    }

    /// <summary>
    /// Builds a propeller with its parts wired by hand. The arrows start hidden, and the one step
    /// at the end runs after every field is set, so the component's first frame finds them all. A
    /// null level stands for no current level.
    /// </summary>
    private (Profeller Propeller, Node Arrows, Material Normal, Material Lit) MakePropeller(LevelData? level = null)
    {
        var node = new Node("Propeller");
        var arrows = new Node("Arrows", node.Transform);
        arrows.SetActive(false);
        var window = new Node("Window", node.Transform).AddComponent<MeshRenderer>();
        var blade = new Node("Blade", node.Transform);
        var normal = new Material(Color.Gray, "Normal");
        var lit = new Material(Color.Yellow, "Lit");
        var p = node.AddComponent<Profeller>();
        p.Arrows = arrows;
        p.WindowMeshRenderer = window;
        p.NormalMaterial = normal;
        p.AnimatedMaterial = lit;
        p.Profeller1 = blade.Transform;
        p.CurrentLevel = () => level;
        _f.Host.Step();
        return (p, arrows, normal, lit);
    }

    [Fact]
    public void The_arrows_show_at_once_the_first_time_and_after_three_seconds_later()
    {
        var (p, arrows, normal, lit) = MakePropeller(new LevelData { Index = 3 });
        Assert.Same(normal, p.WindowMeshRenderer!.Material);
        p.SetMaterialAnimated(true);
        Assert.Same(lit, p.WindowMeshRenderer.Material);

        Assert.True(p.FirstArrow);
        p.ArrowStatus(true);
        _f.Host.Step();
        Assert.True(arrows.ActiveSelf);
        Assert.False(p.FirstArrow);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, PreferenceStore.GetInt(Profeller.FirstArrowKey, -1));

        p.ArrowStatus(false);
        _f.Host.Step();
        Assert.False(arrows.ActiveSelf);

        p.ArrowStatus(true);
        // 2.9 seconds stays short of the three-second delay, and the further 0.2 passes it.
        _f.Host.StepSeconds(2.9f);
        Assert.False(arrows.ActiveSelf);
        _f.Host.StepSeconds(0.2f);
        Assert.True(arrows.ActiveSelf);
    }

    [Fact]
    public void In_the_tutorial_the_first_time_flag_stays_set()
    {
        var (p, arrows, _, _) = MakePropeller(new LevelData { Index = LevelData.TutorialIndex });
        // The second round matters: with the flag cleared, the arrows would wait three seconds
        // instead of showing after one step.
        for (var i = 0; i < 2; i++)
        {
            p.isArrowConrollerActive = true;
            _f.Host.Step();
            Assert.True(arrows.ActiveSelf);
            p.isArrowConrollerActive = false;
            _f.Host.Step();
            Assert.False(arrows.ActiveSelf);
        }
        Assert.True(p.FirstArrow);
    }

    [Fact]
    public void The_blades_turn_a_full_circle_every_quarter_second()
    {
        var (p, _, _, _) = MakePropeller();
        var blade = p.Profeller1!;
        var start = blade.LocalRotation;
        _f.Host.StepSeconds(0.125f, 0.125f / 5f);
        // The dot product of two rotations is the cosine of half the angle between them, so a half
        // turn gives about 0 and a full turn 1 or -1. The absolute value is taken because a
        // quaternion and its negative are the same rotation.
        var half = Quaternion.Dot(start, blade.LocalRotation);
        Assert.True(MathF.Abs(half) < 0.05f, $"after an eighth of a second the blade should face the other way ({half})");
        _f.Host.StepSeconds(0.125f, 0.125f / 5f);
        Assert.True(MathF.Abs(Quaternion.Dot(start, blade.LocalRotation)) > 0.99f);
        p.WindDrawOrder = 1; // no wind particle set: harmless
        Assert.Equal(0, p.WindDrawOrder);
    }
}
