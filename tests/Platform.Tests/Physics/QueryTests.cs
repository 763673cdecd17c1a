/*
 * Pins down which colliders the physics queries report, by layer mask, distance, trigger setting
 * and volume, and what they do with degenerate input. Each test creates a host first, then places
 * colliders and queries them, mostly without a step in between, so a query has to see colliders as
 * soon as they are added or moved. Expected distances are measured to the surface of a box, half a
 * unit from its position.
 */
using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

[Collection("Engine")]
public sealed class QueryTests
{
    private static Node Box(string name, Vector3 position, int layer, bool trigger = false)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return node;
    }

    /// <summary>
    /// Tops lie at 7.5 for Hidden, 5.5 for Offer and 0 for the ground, and the ray starts at 10.
    /// Mask -1 has all bits set, so it includes layer 2 and meets Hidden after 2.5. Offer is 4.5
    /// away, which a limit of 4 cannot reach. The last row drops Offer from the default layers,
    /// which already leave out Hidden, so the ray reaches the ground.
    /// </summary>
    [Theory]
    [InlineData(-1, 100f, "Hidden", 2.5f)]
    [InlineData(1 << 11, 100f, "Ground", 10f)]
    [InlineData(1 << 5, 100f, "Offer", 4.5f)]
    [InlineData(1 << 5, 4f, null, 0f)]              // too short
    [InlineData(1 << 7, 100f, null, 0f)]            // nothing on that layer
    [InlineData(Physics.DefaultRaycastLayers & ~(1 << 5), 100f, "Ground", 10f)]
    public void Ray_casts_respect_the_mask_and_the_distance(int mask, float maxDistance, string? expected, float distance)
    {
        _ = Host();
        Ground(layer: 11);
        Box("Offer", new Vector3(0, 5, 0), layer: 5);
        Box("Hidden", new Vector3(0, 7, 0), layer: 2);

        // The direction has length 2 on purpose: distances are expected in world units, so the
        // query must not scale them by the vector's length.
        var found = Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), out var hit, maxDistance, mask);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Node.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 10 - distance, 0), hit.Point, new ToleranceComparer(1e-3f));
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void The_ignore_ray_cast_layer_is_skipped_by_default_and_found_with_all_layers()
    {
        _ = Host();
        Box("Hidden", new Vector3(0, 0, 0), layer: 2);
        // Without a mask argument the default layers apply, and they leave out layer 2.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, Physics.AllLayers));
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_triggers_can_be_left_out()
    {
        _ = Host();
        Ground();
        Box("Near", new Vector3(0, 8, 0), 0);
        Box("Zone", new Vector3(0, 5, 0), 0, trigger: true);
        Box("Far", new Vector3(0, 2, 0), 0);

        var hits = Physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "Near", "Zone", "Far", "Ground" }, hits.Select(h => h.Node.Name));
        // From y = 20 the tops are 11.5, 14.5, 17.5 and 20 away, so a limit of 15.2 keeps just the
        // first two.
        Assert.Equal(new[] { "Near", "Zone" }, Physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY, 15.2f).Select(h => h.Node.Name));

        // The switch is static and governs later queries. Zone drops out while the others keep
        // their order.
        Physics.QueriesHitTriggers = false;
        Assert.Equal(new[] { "Near", "Far", "Ground" }, Physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY).Select(h => h.Node.Name));
    }

    [Fact]
    public void Sphere_cast_and_overlap_sphere_find_colliders_by_volume()
    {
        _ = Host();
        // This box spans x from 0.7 to 1.7. A sphere of radius 1 around x = 0 therefore reaches
        // it, and one of radius 0.5 does not.
        Box("Side", new Vector3(1.2f, 0, 0), 0);
        Box("Other", new Vector3(0, 0, 9), 4);

        // A thin ray down the y axis misses the box beside it; a sphere of radius 1 does not.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.SphereCast(new Vector3(0, 5, 0), 1f, -Vector3.UnitY, out var hit));
        Assert.Equal("Side", hit.Node.Name);

        Assert.Equal(new[] { "Side" }, Physics.OverlapSphere(new Vector3(0, 0, 0), 1f).Select(c => c.Node.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 0), 0.5f));
        // The sphere is centred inside Other, but the mask selects layer 5 and the box is on layer
        // 4.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 9), 1f, 1 << 5));
    }

    [Fact]
    public void Degenerate_queries_find_nothing()
    {
        _ = Host();
        Ground();
        // A zero or NaN direction cannot be normalised, so it has to count as a miss instead of
        // spreading NaN into the hit.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 0f));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), new Vector3(float.NaN, -1, 0), out _));
        Assert.Empty(Physics.RaycastAll(new Vector3(0, 5, 0), Vector3.Zero));
    }

    [Fact]
    public void A_destroyed_or_moved_collider_is_found_where_it_is_now()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 0, 0), 0);
        // No step follows the move, so the query itself must work with the new position.
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out _));
        Node.Destroy(box);
        // Gives the destruction a frame to take effect; what a query finds before that is not
        // checked.
        host.Step();
        Assert.False(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out _));
    }
}
