/*
 * Follows rigid bodies and colliders through copying, sleeping, waking, hiding, scaling and
 * removal, and looks both at node positions and at the Jitter world beneath. Each test makes a
 * host, usually lays a ground, changes components and then lets simulated time pass with Run.
 * Resting height is the main measure: the ground's top is at y 0 and a default ball has radius
 * 0.5, so a settled ball has its centre between 0.45 and 0.55. Body counts and object identity
 * show whether a body was built, kept or dropped.
 */
using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

[Collection("Engine")]
public sealed class BodyLifecycleTests
{
    [Fact]
    public void Copies_of_a_template_with_a_body_simulate_on_their_own()
    {
        var host = Host();
        Ground();
        var template = Node.CreateTemplate("Collectible");
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        template.AddComponent<RigidBody>().Mass = 3f;
        // The template holds its components but puts no body into the simulation; its J is still
        // null after copies are made.
        Assert.Equal(0, Physics.SimulatedBodyCount);

        var container = new Node("Pool").Transform;
        // Taken after the ground and the template exist, so the difference counts the copies
        // alone.
        var bodiesBefore = Physics.World.Jitter.RigidBodies.Count;
        var a = Node.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = Node.Instantiate(template, new Vector3(4, 1, 0), Quaternion.Identity, container);
        // One body in the world per copy: none left behind while a copy was being made.
        Assert.Equal(bodiesBefore + 2, Physics.World.Jitter.RigidBodies.Count);
        var bodyA = a.GetComponent<RigidBody>()!;
        var bodyB = b.GetComponent<RigidBody>()!;
        // Each copy needs its own Jitter body and shape; sharing either would tie their motion or
        // size together.
        Assert.NotSame(bodyA.J, bodyB.J);
        Assert.NotSame(a.GetComponent<SphereCollider>()!.Shape, b.GetComponent<SphereCollider>()!.Shape);
        Assert.Null(template.GetComponent<RigidBody>()!.J);
        Assert.Equal(3f, bodyB.Mass);

        bodyB.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        Run(host, 2f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, a.Transform.Position.X, 1);
        // Copy b starts at x 4, so passing 6 takes the push, while a must stay near x 0.
        Assert.True(b.Transform.Position.X > 6f, "only the copy that was pushed moves sideways");
    }

    [Fact]
    public void Kinematic_bodies_without_a_shape_in_the_world_are_not_simulated_until_woken()
    {
        var host = Host();
        Ground();
        var balls = new List<RigidBody>();
        for (var i = 0; i < 100; i++)
        {
            // Integer division spreads the 100 balls over a 10 by 10 grid, with x and z from -5 to
            // 4.
            var ball = Ball(new Vector3(i % 10 - 5, 2, i / 10 - 5), "Ball" + i);
            ball.IsKinematic = true;
            // Even balls have detection on but the collider off, and odd balls the reverse. Either
            // switch alone must take the shape out of the world.
            ball.DetectCollisions = i % 2 == 0;
            ball.GetComponent<SphereCollider>()!.Enabled = i % 2 != 0;
            balls.Add(ball);
        }
        Assert.Equal(0, Physics.SimulatedBodyCount);
        Run(host, 0.5f);
        // Compared without tolerance: even one step of gravity would change the height.
        Assert.All(balls, b => Assert.Equal(2f, b.Transform.Position.Y));

        // Waking one: dynamic, shape and detection on, as when a group wakes.
        var woken = balls[3];
        // Ball 3 is odd, so its collider was already enabled; the switches that change here are
        // IsKinematic and DetectCollisions.
        woken.IsKinematic = false;
        woken.GetComponent<SphereCollider>()!.Enabled = true;
        woken.DetectCollisions = true;
        Assert.Equal(1, Physics.SimulatedBodyCount);
        Run(host, 1.5f);
        Assert.InRange(woken.Transform.Position.Y, 0.45f, 0.55f);

        // Back to sleep where it lies.
        woken.IsKinematic = true;
        // The body is now kinematic and has no shape in the world, which together take it out of
        // the simulated count.
        woken.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.Equal(0, Physics.SimulatedBodyCount);
        var restingAt = woken.Transform.Position;
        Run(host, 0.5f);
        Assert.Equal(restingAt, woken.Transform.Position);
    }

    [Fact]
    public void An_unsimulated_body_moved_while_asleep_wakes_up_where_its_node_is()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        ball.IsKinematic = true;
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        // Moved twice, through the node and then through the body, to different places, so the
        // final position shows that the last move won.
        ball.Transform.Position = new Vector3(9, 9, 9);
        ball.MovePosition(new Vector3(7, 3, 7)); // placed at once: nothing is left to replay later
        Assert.Equal(new Vector3(7, 3, 7), ball.Transform.Position);
        Run(host, 0.2f);
        ball.IsKinematic = false;
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        Run(host, 2f);
        // After waking it falls from y 3 to its resting height, and x and z must still be 7.
        Assert.Equal(new Vector3(7, 0.5f, 7), ball.Transform.Position, new ToleranceComparer(0.05f));
    }

    [Fact]
    public void A_body_added_after_its_collider_takes_the_collider_and_a_removed_body_leaves_it_static()
    {
        var host = Host();
        Ground();
        var node = new Node("Late");
        node.Transform.Position = new Vector3(0, 2, 0);
        var sphere = node.AddComponent<SphereCollider>();
        // A collider without a body gets a static one. Adding a RigidBody takes the collider over,
        // so AttachedRigidBody and StaticBody are never both set at these checks.
        Assert.Null(sphere.AttachedRigidBody);
        Assert.NotNull(sphere.StaticBody);
        var body = node.AddComponent<RigidBody>();
        Assert.Same(body, sphere.AttachedRigidBody);
        Assert.Null(sphere.StaticBody);

        Run(host, 1.5f);
        Assert.InRange(node.Transform.Position.Y, 0.45f, 0.55f);

        // Destroys the component, not the node. The step comes before the checks so that the
        // removal has been carried out.
        Node.Destroy(body);
        host.Step();
        Assert.Null(sphere.AttachedRigidBody);
        Assert.True(sphere.IsInWorld);
        // The ground lies under the same ray, so hitting this node first proves that the ball's
        // shape is still there.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(node, hit.Node);
    }

    [Fact]
    public void A_scaled_node_scales_its_collider()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 3, 0));
        // The scale changes after the body exists. Radius 0.5 times 2 gives a resting height of 1.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        Run(host, 2f);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);

        // The radius grows to 1.5 while the centre is still near 1, so the ball starts about 0.5
        // inside the ground and has to be pushed up to 1.5.
        ball.Transform.LocalScale = new Vector3(3, 3, 3);
        Run(host, 1f);
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Theory]
    [InlineData(0, 1.0f)]   // lying along x: rests on its radius
    [InlineData(1, 1.5f)]   // standing: rests on its cap, half its height up
    [InlineData(2, 1.0f)]
    public void A_capsule_lies_along_its_axis(int direction, float restingHeight)
    {
        var host = Host();
        Ground();
        var node = new Node("Capsule");
        node.Transform.Position = new Vector3(0, 4, 0);
        var capsule = node.AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 3f;
        capsule.Direction = direction;
        // Without frozen rotation the standing capsule could topple and come to rest at its
        // radius, 1, instead of 1.5.
        node.AddComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeRotation;
        Run(host, 2f);
        Assert.InRange(node.Transform.Position.Y, restingHeight - 0.05f, restingHeight + 0.05f);
        // Axes are 0, 1 and 2, and the setter itself rejects 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
    }

    [Fact]
    public void A_body_can_be_sent_back_from_a_contact_callback_by_turning_its_shape_into_a_trigger()
    {
        var host = Host();
        Ground();
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(5, 1, 0);
        // The wall is 1 thick and centred at x 5, so its near face is at 4.5 and a ball of radius
        // 0.5 touches it with its centre at 4.
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 10);
        var guard = wall.AddComponent<SendBack>();
        var character = Ball(new Vector3(0, 0.5f, 0), "Character", layer: 8);
        guard.Home = new Vector3(0, 0.5f, 0);
        character.Velocity = new Vector3(6, 0, 0);

        // At 6 units a second, 4 units take about 0.67 s, so 1.2 s covers the hit and some time
        // after the return.
        Run(host, 1.2f);
        Assert.Equal(1, guard.Hits);
        Assert.True(character.Transform.Position.X < 4f, $"sent back, at {character.Transform.Position}");
        Assert.False(character.GetComponent<SphereCollider>()!.IsTrigger);
    }

    /// <summary>
    /// Sits on the wall and sends a layer 8 body back to Home from inside the callback. The test
    /// sets Home before it runs time.
    /// </summary>
    private sealed class SendBack : Behaviour
    {
        public Vector3 Home;
        public int Hits;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Other layers and contactless reports are left alone. In this test the only layer 8
            // node is the ball, which has a body, so RigidBody is not null below.
            if (collision.Node.Layer != 8 || collision.ContactCount == 0) return;
            Hits++;
            var shape = collision.Collider;
            // The order matters: the shape stops being solid before the body is moved, and becomes
            // solid again only once the body is home with no speed left. All of it happens within
            // one callback, so the test finds IsTrigger false afterwards.
            shape.IsTrigger = true;
            collision.RigidBody!.MovePosition(Home);
            collision.RigidBody.Velocity = Vector3.Zero;
            shape.IsTrigger = false;
        }
    }
    // Pooled balls are hidden, shown, switched off and on at another size all through play; each
    // time the body must behave as a new one would, without the world building a new one.
    [Fact]
    public void A_hidden_and_shown_body_keeps_its_jitter_body_and_starts_where_its_node_is()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        Run(host, 0.5f);
        // Kept to compare by reference later: showing the ball must bring back this very body, not
        // an equal new one.
        var jitterBody = ball.J;
        var bodies = Physics.World.Jitter.RigidBodies.Count;

        ball.Node.SetActive(false);
        Assert.Equal(0, Physics.SimulatedBodyCount);
        // Moved while hidden, so on showing, the body has to take its position from the node. A
        // stale one would put the ball back at x 0.
        ball.Transform.Position = new Vector3(3, 4, 0);
        Run(host, 0.5f);
        Assert.Equal(new Vector3(3, 4, 0), ball.Transform.Position); // hidden: not simulated

        ball.Node.SetActive(true);
        Assert.Same(jitterBody, ball.J);
        Assert.Equal(bodies, Physics.World.Jitter.RigidBodies.Count);
        Run(host, 2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // fell from its new place onto the ground
        Assert.Equal(3f, ball.Transform.Position.X, 1);

        // Destroyed while hidden, it leaves the world for good.
        ball.Node.SetActive(false);
        // The Jitter body is kept for reuse while the node is hidden, so destroying a hidden node
        // must still remove it and lower the count by one.
        Node.Destroy(ball.Node);
        host.Step();
        Assert.Equal(bodies - 1, Physics.World.Jitter.RigidBodies.Count);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_collider_switched_back_on_at_another_size_takes_that_size(float scale)
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        // Kinematic, so the ball stays exactly where it is put and the ray measures only the
        // shape's size.
        ball.IsKinematic = true;
        var sphere = ball.GetComponent<SphereCollider>()!;
        // Lets the shape enter the world at its first size before it is switched off.
        host.Step();
        sphere.Enabled = false;
        ball.Transform.LocalScale = new Vector3(scale);
        ball.Transform.Position = new Vector3(0, scale / 2f, 0);
        sphere.Enabled = true;
        host.Step();

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(sphere, hit.Collider);
        // At scale 2 the centre is at 1 and the top at 2; a shape left at radius 0.5 would give
        // 1.5. At scale 0.5 the right answer is 0.5 and the old size would give 0.75.
        Assert.Equal(scale, hit.Point.Y, 2); // the top of a ball of diameter `scale` resting on the ground
    }

    [Fact]
    public void Switching_pooled_balls_off_and_on_at_changing_sizes_allocates_nothing()
    {
        var host = Host();
        Physics.ReuseCollisionCallbacks = true; // as the game runs
        Ground();
        var balls = new List<RigidBody>();
        // Balls stand 2 apart, from x -20 to 18, so even at size 1.1 neighbours do not touch.
        for (var i = 0; i < 20; i++) balls.Add(Ball(new Vector3(i * 2 - 20, 0.5f, 0), "Ball" + i));
        long bytes = 0;
        for (var round = 0; round < 6; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in balls)
            {
                var sphere = b.GetComponent<SphereCollider>()!;
                // Collider and node are switched separately, so the node comes back at its new
                // size with the collider still off, and the shape returns last.
                sphere.Enabled = false;
                b.Node.SetActive(false);
                b.Transform.LocalScale = new Vector3(round % 2 == 0 ? 0.8f : 1.1f);
                b.Node.SetActive(true);
                sphere.Enabled = true;
            }
            host.Step(5);
            // Overwritten each round, so only the sixth is checked. The earlier rounds have
            // already used both sizes and may allocate while things warm up.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
    }
}
