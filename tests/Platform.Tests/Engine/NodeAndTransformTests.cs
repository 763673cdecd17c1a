/*
 * Checks the node tree: how local and world poses follow from each other, what a copy of a
 * template shares with it, which nodes survive a scene load, and how nodes are looked up. No test
 * here steps a frame, so whatever is asserted has to happen inside the call itself, including
 * Awake on a copy and OnDestroy on a scene change. Probe components record their callbacks in a
 * journal that the tests compare.
 */
namespace Splashfield.Platform.Tests.Engine;

[Collection("Engine")]
public sealed class NodeAndTransformTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance, because rotating in floating point leaves tiny errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_combines_parent_scale_rotation_and_position()
    {
        var parent = new Node("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position); // +z turned to +x, doubled
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back from world to local: the offset from the parent is (0, 4, 0), the turn
        // about y leaves it alone, and the scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        var a = new Node("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new Node("b");
        b.Transform.Position = new Vector3(1, 1, 1);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        // The parent has no rotation or scale, so the local position is (1, 1, 1) minus (5, 0, 0).
        Near(new Vector3(-4, 1, 1), b.Transform.LocalPosition);

        var c = new Node("c");
        c.Transform.Position = new Vector3(1, 1, 1);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // Here the old (1, 1, 1) is kept as the local position, and the parent's (5, 0, 0) is
        // added to it.
        Near(new Vector3(6, 1, 1), c.Transform.Position);

        // c is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 330)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Different angles can describe the same rotation, so the quaternions are compared. q and
        // -q are the same rotation too, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    /// <summary>
    /// Holds the cases a copy must tell apart: a node and a component inside the tree, a node
    /// outside it, and a list.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Node? Child;
        public Probe? ChildProbe;
        public Node? Outside;
        public List<int> Numbers = new();
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        var outside = new Node("outside");
        var template = Node.CreateTemplate("ball");
        var child = new Node("child", template.Transform);
        var probe = child.AddComponent<Probe>();
        var holder = template.AddComponent<Holder>();
        holder.Child = child;
        holder.ChildProbe = probe;
        holder.Outside = outside;
        holder.Numbers.Add(1);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(probe.Journal); // templates never wake

        var copy = Node.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var copyHolder = copy.GetComponent<Holder>()!;

        Assert.Equal("ball(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotSame(child, copyHolder.Child);
        Assert.Same(copy.Transform.GetChild(0).Node, copyHolder.Child);
        Assert.Same(copyHolder.Child!.GetComponent<Probe>(), copyHolder.ChildProbe);
        // A reference that leaves the template's tree is kept as it is, while the list is a new
        // one, so adding to the copy's list does not change the template.
        Assert.Same(outside, copyHolder.Outside);
        Assert.NotSame(holder.Numbers, copyHolder.Numbers);
        // The copy's child wakes within Instantiate, and the template's own probe still stays
        // silent.
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable" }, copyHolder.ChildProbe!.Journal);
        Assert.Empty(probe.Journal);
        Near(new Vector3(3, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Single_scene_loads_keep_only_persistent_nodes_and_additive_loads_add()
    {
        SceneManager.Register("A", scene => { _ = new Node("from-A"); });
        SceneManager.Register("B", scene => { _ = new Node("from-B"); });
        SceneManager.LoadScene("A");
        var keeper = new Node("keeper");
        var keeperProbe = keeper.AddComponent<Probe>();
        // Without this call the keeper would go with scene A, as the doomed node does.
        Node.DontDestroyOnLoad(keeper);
        var doomed = new Node("doomed").AddComponent<Probe>();

        SceneManager.LoadScene("B");
        Assert.Null(Node.Find("from-A"));
        Assert.NotNull(Node.Find("from-B"));
        Assert.Same(keeper, Node.Find("keeper"));
        Assert.DoesNotContain("probe.OnDestroy", keeperProbe.Journal);
        // OnDestroy has already run by the time LoadScene returns.
        Assert.Equal("probe.OnDestroy", doomed.Journal[^1]);

        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        Assert.NotNull(Node.Find("from-A"));
        Assert.NotNull(Node.Find("from-B"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("missing"));
    }

    [Fact]
    public void Tags_layers_and_lookups()
    {
        var n = new Node("tagged") { Tag = "SkinOfferButton" };
        n.Layer = 5;
        Assert.Same(n, Node.FindWithTag("SkinOfferButton"));
        Assert.Throws<ArgumentOutOfRangeException>(() => n.Layer = 32);
        n.SetActive(false);
        // The tag is unchanged, but an inactive node is not found by it.
        Assert.Null(Node.FindWithTag("SkinOfferButton"));
    }
}
