/*
 * Checks which mesh renderers the static RenderWorld lists at a given moment, and how a material's
 * shining variant glows. Each test works on the engine that the EngineFixture field sets up before
 * the test body, and Dispose takes it down again. Nodes, renderers and lights register with that
 * engine as they are made, so the tests only change nodes and then read the lists. The Engine
 * collection keeps these tests from running in parallel with others that share the static state.
 */
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tests.Engine;

namespace Splashfield.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderWorldTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static MeshRenderer Ball(Transform? parent = null) =>
        Primitives.CreateNode(PrimitiveType.Sphere, new Material(Color.Red), "ball", parent).GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_renderer_is_listed_exactly_while_it_is_enabled_on_an_active_node()
    {
        // Only a hangs below the parent, so switching the parent off must remove a and leave b.
        var parent = new Node("parent");
        var a = Ball(parent.Transform);
        var b = Ball();
        Assert.Equal(2, RenderWorld.MeshRenderers.Count);

        parent.SetActive(false);
        Assert.Equal(new[] { b }, RenderWorld.MeshRenderers);
        // Disabled while its node is inactive, a must stay out when the parent comes back: both
        // conditions have to hold.
        a.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { b }, RenderWorld.MeshRenderers);
        a.Enabled = true;
        Assert.Equal(2, RenderWorld.MeshRenderers.Count);

        Node.Destroy(b.Node);
        // Destroy is followed by one frame before the list is read.
        _f.Host.Step();
        Assert.Equal(new[] { a }, RenderWorld.MeshRenderers);
        Assert.False(b.IsVisible);
    }

    [Fact]
    public void Copies_of_a_template_are_listed_once_each_and_the_template_never()
    {
        var template = Node.CreateTemplate("ball");
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Shared(PrimitiveType.Sphere);
        Assert.Empty(RenderWorld.MeshRenderers);

        var copies = Enumerable.Range(0, 50).Select(_ => Node.Instantiate(template).GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(50, RenderWorld.MeshRenderers.Count);
        Assert.Equal(50, RenderWorld.MeshRenderers.Distinct().Count());
        Assert.All(copies, c => Assert.Same(r.Mesh, c.Mesh));

        // Removing from the middle keeps every other entry.
        for (var i = 0; i < 50; i += 2) copies[i].Node.SetActive(false);
        // Both sides are sorted by the same key, so this compares the 25 odd-numbered copies as a
        // set and demands no list order.
        Assert.Equal(copies.Where((_, i) => i % 2 == 1).OrderBy(c => c.GetHashCode()), RenderWorld.MeshRenderers.OrderBy(c => c.GetHashCode()));
    }

    [Fact]
    public void A_new_engine_starts_with_empty_lists_and_old_renderers_do_not_disturb_it()
    {
        var old = Ball();
        new Node("light").AddComponent<DirectionalLight>();
        // The first engine is still undisposed here, so the old renderer and light outlive the
        // lists they were in.
        using var second = new EngineFixture();
        Assert.Empty(RenderWorld.MeshRenderers);
        Assert.Null(RenderWorld.MainLight);
        var fresh = Ball();
        old.Enabled = false;
        Assert.Equal(new[] { fresh }, RenderWorld.MeshRenderers);
    }

    [Fact]
    public void The_shining_variant_keeps_the_colour_and_glows_with_it()
    {
        var normal = new Material(new Color(0.8f, 0.2f, 0.4f), "Pink");
        var shining = normal.CreateShining(0.5f);
        Assert.False(normal.Emissive);
        Assert.True(shining.Emissive);
        Assert.Equal(normal.Color, shining.Color);
        // Half of (0.8, 0.2, 0.4).
        Assert.Equal(new Color(0.4f, 0.1f, 0.2f), shining.EmissionColor);
        Assert.Equal(Color.Black, normal.EmissionAt(1f));
        // The glow swings but never goes out or past its colour.
        var samples = Enumerable.Range(0, 100).Select(i => shining.EmissionAt(i * 0.01f).R).ToList();
        // Full red is 0.4, so the low point must fall between 0.16 and 0.2 and the high point
        // between 0.38 and 0.4.
        Assert.InRange(samples.Min(), 0.4f * 0.4f - 1e-4f, 0.4f * 0.5f);
        Assert.InRange(samples.Max(), 0.4f * 0.95f, 0.4f + 1e-4f);
    }
}
