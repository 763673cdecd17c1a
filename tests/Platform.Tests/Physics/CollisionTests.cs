/*
 * Checks which contact and trigger callbacks reach which node, and what they carry.
 * ContactRecorder components write one line per callback to Log and keep the entered collisions in
 * Enters, usually on both sides of a pair. Most tests drop a ball, let time pass with Run and
 * compare the logs with where the ball ended up. A ball near y 0.5 was held by the ground, and one
 * far below 0 passed through. KinematicContactTests instead moves a body by hand, one small step
 * at a time.
 */
using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

[Collection("Engine")]
public sealed class CollisionTests
{
    [Fact]
    public void Both_sides_hear_enter_and_exit_with_contact_points_and_normals_towards_themselves()
    {
        var host = Host();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(0, 1.5f, 0));
        var ballLog = ball.Node.AddComponent<ContactRecorder>();

        Run(host, 1.5f);
        // An entry ends in a space and a contact count. Cutting two characters and adding " 1"
        // makes "enter Ground 4" and "enter Ground 1" compare equal, as the number of contacts may
        // vary.
        Assert.Equal(new[] { "enter Ground 1" }, ballLog.Log.Where(l => l.StartsWith("enter", StringComparison.Ordinal)).Select(l => l[..^2] + " 1").Distinct());
        // One entry after 1.5 s means that settling on the ground caused no exit and no second
        // enter.
        Assert.Single(ballLog.Log);
        Assert.Single(groundLog.Log);
        Assert.StartsWith("enter Ball", groundLog.Log[0], StringComparison.Ordinal);

        var seenByBall = ballLog.Enters[0];
        Assert.True(seenByBall.ContactCount >= 1);
        Assert.Same(ball.GetComponent<SphereCollider>(), seenByBall.ThisCollider);
        // Each side sees the other: the ground has no rigid body, so the ball's record has null
        // here, while the ground's record names the ball.
        Assert.Null(seenByBall.RigidBody);
        var point = seenByBall.GetContact(0);
        Assert.True(point.Normal.Y > 0.9f, $"normal {point.Normal} should point up, at the ball");
        Assert.InRange(point.Point.Y, -0.05f, 0.05f);
        // The same contact seen from the ground has its normal reversed, pointing down.
        Assert.True(groundLog.Enters[0].GetContact(0).Normal.Y < -0.9f);
        Assert.Same(ball, groundLog.Enters[0].RigidBody);

        // Lifting the ball away must end the contact. In 0.1 s it falls only about 0.05 units, so
        // no new enter can follow the exit.
        ball.Transform.Position = new Vector3(0, 5, 0);
        Run(host, 0.1f);
        Assert.Equal("exit Ground", ballLog.Log[^1]);
        Assert.Equal("exit Ball", groundLog.Log[^1]);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_node_and_to_the_body_node()
    {
        var host = Host();
        Ground();
        var root = new Node("Character");
        root.Transform.Position = new Vector3(0, 2, 0);
        var body = root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<ContactRecorder>();
        var child = new Node("Shell", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The child has no body of its own, so its collider joins the body on the parent, and one
        // contact is logged on both nodes.
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        var childLog = child.AddComponent<ContactRecorder>();

        Run(host, 1.5f);
        Assert.Same(body, child.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Equal(new[] { "enter Ground" }, rootLog.Log.Select(l => l[..^2]));
        Assert.Equal(new[] { "enter Ground" }, childLog.Log.Select(l => l[..^2]));
        // The child's sphere rests on the ground, so the body's node hangs one unit higher.
        Assert.InRange(root.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData("collider off")]
    [InlineData("detection off")]
    [InlineData("node inactive")]
    public void A_ball_without_its_shape_in_the_world_passes_through_and_reports_nothing(string how)
    {
        var host = Host();
        var groundLog = Ground().AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(0, 1, 0));
        var log = ball.Node.AddComponent<ContactRecorder>();
        switch (how)
        {
            case "collider off": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "detection off": ball.DetectCollisions = false; break;
            case "node inactive": ball.Node.SetActive(false); break;
        }
        Run(host, 1f);
        Assert.Empty(log.Log);
        Assert.Empty(groundLog.Log);
        // In 1 s a free ball drops about 4.9 units, from y 1 to near -3.9. The inactive one is
        // left out because it is not simulated and does not fall.
        if (how != "node inactive") Assert.True(ball.Transform.Position.Y < -1f, "it falls through the ground");
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f, 1 << 3) && hit.Node == ball.Node);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_on_both_sides_and_never_pushes()
    {
        var host = Host();
        var zone = new Node("Zone");
        zone.Transform.Position = new Vector3(0, 3, 0);
        var box = zone.AddComponent<BoxCollider>();
        // The zone spans y 2.5 to 3.5, so a ball of radius 0.5 overlaps it while its centre is
        // between 4 and 2.
        box.Size = new Vector3(4, 1, 4);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector3(0, 6, 0));
        var ballLog = ball.Node.AddComponent<ContactRecorder>();

        Run(host, 2f); // falls about 20 units: through the zone and on

        // Whole logs are compared, so a repeated enter, a solid contact or a wrong order would
        // fail.
        Assert.Equal(new[] { "trigger-enter Ball", "trigger-exit Ball" }, zoneLog.Log);
        Assert.Equal(new[] { "trigger-enter Zone", "trigger-exit Zone" }, ballLog.Log);
        Assert.True(ball.Transform.Position.Y < -5f);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_collide_and_a_layer_change_refilters_a_resting_body()
    {
        var host = Host();
        Physics.IgnoreLayerCollision(8, 11);
        // Set as (8, 11) and read as (11, 8): the order of the pair does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(11, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 8));
        Ground(layer: 11);
        var ghost = Ball(new Vector3(0, 1, 0), "Ghost", layer: 8);
        // The control: on layer 9 it must land, which shows that the ghost fell because of its
        // layer and not for want of a ground.
        var solid = Ball(new Vector3(3, 1, 0), "Solid", layer: 9);

        Run(host, 1f);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);

        // The ball is already resting, so the change has to undo a contact that exists, not just
        // filter new ones.
        solid.Node.Layer = 8;
        Run(host, 1f);
        Assert.True(solid.Transform.Position.Y < -1f, "moved to an ignored layer, it falls through");

        // Layer 32 is out of range and is rejected rather than wrapped round.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Matrix_changes_apply_to_pairs_already_touching()
    {
        var host = Host();
        Ground(layer: 11);
        var ball = Ball(new Vector3(0, 0.5f, 0), layer: 9);
        // Gives the ball time to settle, so the pair is already touching when the matrix changes.
        Run(host, 0.5f);
        Physics.IgnoreLayerCollision(9, 11);
        Run(host, 1f);
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Reused_collision_records_are_one_object()
    {
        var host = Host();
        Physics.ReuseCollisionCallbacks = true;
        Ground();
        var a = Ball(new Vector3(0, 1, 0), "A").Node.AddComponent<ContactRecorder>();
        var b = Ball(new Vector3(3, 1, 0), "B").Node.AddComponent<ContactRecorder>();
        Run(host, 1f);
        // With reuse on, both enters hand out the same object. A listener that keeps the reference
        // will see it refilled by a later callback, so it must read what it needs at once.
        Assert.Same(a.Enters[0], b.Enters[0]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_side_still_hears()
    {
        var host = Host();
        var messages = new List<LogType>();
        Application.LogMessageReceivedThreaded += (_, _, type) => messages.Add(type);
        // The ground's callback throws. Run must still finish, the exception must reach the log,
        // and the ball must get its own enter.
        Ground().AddComponent<Throwing>();
        var log = Ball(new Vector3(0, 1, 0)).Node.AddComponent<ContactRecorder>();
        Run(host, 1f);
        Assert.Contains(LogType.Exception, messages);
        Assert.Single(log.Log);
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}

[Collection("Engine")]
public sealed class KinematicContactTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // two bodies that cannot push each other make no contact, only triggers
    public void A_kinematic_body_moved_into_a_static_collider_reports_only_trigger_overlaps(bool trigger, bool reported)
    {
        var host = PhysicsFixtures.Host();
        var wall = new Node("Wall");
        wall.Transform.Position = new Vector3(3, 0, 0);
        wall.AddComponent<BoxCollider>().IsTrigger = trigger;
        var mover = PhysicsFixtures.Ball(new Vector3(0, 0, 0), "Mover");
        // Kinematic, so it stays at the height MovePosition gives it instead of falling.
        mover.IsKinematic = true;
        var log = mover.Node.AddComponent<ContactRecorder>();
        for (var i = 0; i < 60; i++)
        {
            // Advances 0.05 per step and ends at x 2.95, almost at the wall's centre at 3, so the
            // two clearly overlap.
            mover.MovePosition(new Vector3(i * 0.05f, 0, 0));
            host.Step(1, 0.02f);
        }
        // The overlap lasts many steps but gives one enter. Against the solid wall the log stays
        // empty, both here and after leaving.
        Assert.Equal(reported ? new[] { "trigger-enter Wall" } : Array.Empty<string>(), log.Log);
        mover.MovePosition(new Vector3(-5, 0, 0));
        host.Step(3, 0.02f);
        Assert.Equal(reported ? new[] { "trigger-enter Wall", "trigger-exit Wall" } : Array.Empty<string>(), log.Log);
    }
}
