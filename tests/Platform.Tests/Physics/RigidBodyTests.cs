/*
 * Exercises rigid body behaviour through simulated steps: falling, pushing, force modes, drag,
 * constraints, sleep, determinism and what happens to a body when a new engine replaces its world.
 * Most tests build a scene from the shared fixtures, run the host at 50 steps a second and compare
 * the outcome with ranges that leave room for solver error. The host has to be created before the
 * scene, because a new one frees the earlier world and puts gravity and the layer matrix back to
 * their defaults.
 */
using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

[Collection("Engine")]
public sealed class RigidBodyTests
{
    [Fact]
    public void A_ball_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 3, 0));
        // Serves as the control: with gravity off it must still be at height 3 at the end.
        var floating = Ball(new Vector3(5, 3, 0), "Floating");
        floating.UseGravity = false;

        host.StepSeconds(0.3f, 1f / 50f);
        // Free fall over 0.3 s covers about 0.5 × 9.81 × 0.09 = 0.44, so asking for 0.3 leaves a
        // margin for the integration method.
        Assert.True(ball.Transform.Position.Y < 3f - 0.3f, $"ball should be falling, y = {ball.Transform.Position.Y}");

        Run(host, 3f);
        // The ground's top is at 0 and the radius is 0.5, so the centre should rest near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Velocity.Length() < 0.05f);
        Assert.Equal(3f, floating.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_each_step_pushes_a_dynamic_one()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(2, 0.5f, 0));
        var pusherNode = new Node("Pusher");
        pusherNode.Transform.Position = new Vector3(0, 0.5f, 0);
        pusherNode.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 3);
        var pusher = pusherNode.AddComponent<RigidBody>();
        pusher.IsKinematic = true;
        var mover = pusherNode.AddComponent<MoveEachStep>();
        mover.Body = pusher;
        mover.Step = new Vector3(0.05f, 0, 0);

        Run(host, 2f); // the pusher travels about 5 units

        Assert.True(pusher.Transform.Position.X > 4.5f, $"pusher at {pusher.Transform.Position.X}");
        // Half the pusher's width plus the ball's radius puts touching centres 1 apart; 0.9
        // tolerates a little overlap.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"ball at {ball.Transform.Position.X}, pusher at {pusher.Transform.Position.X}");
        // A kinematic body is not pulled down by gravity, nor lifted by its contact with the
        // ground.
        Assert.InRange(pusher.Transform.Position.Y, 0.49f, 0.51f);
    }

    private sealed class MoveEachStep : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 Step;
        /// <summary>
        /// Each target starts from the body's current position, so the steps add up only if the
        /// previous move was carried out.
        /// </summary>
        protected internal override void FixedUpdate() => Body.MovePosition(Body.Position + Step);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f)]
    [InlineData(ForceMode.Impulse, 1f)]          // 2 / mass 2
    [InlineData(ForceMode.Acceleration, 2f)]     // 100 × 0.02
    [InlineData(ForceMode.Force, 1f)]            // 100 / mass 2 × 0.02
    public void Force_modes_change_velocity_as_their_kind_says(ForceMode mode, float expectedVelocity)
    {
        var host = Host();
        var body = Ball(new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.Mass = 2f;
        // Force and Acceleration act over one step of 0.02 s and so need a larger amount to give a
        // clear change. The other two modes change velocity at once. A mass of 2 separates the
        // modes that divide by mass from those that ignore it.
        var amount = mode is ForceMode.Force or ForceMode.Acceleration ? 100f : 2f;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        // Simulate is called directly so that exactly one step passes before the velocity is read.
        Physics.Simulate(Time.FixedDeltaTime);
        Assert.Equal(expectedVelocity, body.Velocity.X, 3);
        // Forces are used up by the step that applied them.
        Physics.Simulate(Time.FixedDeltaTime);
        Assert.Equal(expectedVelocity, body.Velocity.X, 3);
        _ = host;
    }

    [Fact]
    public void Drag_slows_a_moving_body()
    {
        var host = Host();
        var plain = Ball(new Vector3(0, 10, 0));
        // Placed 5 units away in z so that the two balls never touch and drag is the only
        // difference between them.
        var dragged = Ball(new Vector3(0, 10, 5));
        foreach (var b in new[] { plain, dragged }) { b.UseGravity = false; b.Velocity = new Vector3(5, 0, 0); }
        dragged.Drag = 2f;
        Run(host, 1f);
        Assert.Equal(5f, plain.Velocity.X, 2);
        // Each step divides the speed by 1 + 2 × 0.02, which leaves about 0.7 after 50 steps. The
        // range is wide enough for an exponential drag formula as well, since 5 × e^-2 is about
        // 0.68.
        Assert.InRange(dragged.Velocity.X, 0.3f, 1.2f); // about 5 / 1.04^50
    }

    /// <summary>
    /// The expected flags say what must stay unchanged, and they are compared both ways: the None
    /// row also proves that the ball does fall and turn when nothing is frozen.
    /// </summary>
    [Theory]
    [InlineData(RigidBodyConstraints.FreezePositionY, true, false)]
    [InlineData(RigidBodyConstraints.FreezeRotation, false, true)]
    [InlineData(RigidBodyConstraints.None, false, false)]
    public void Constraints_freeze_their_axes(RigidBodyConstraints constraints, bool heightKept, bool rotationKept)
    {
        var host = Host();
        var body = Ball(new Vector3(0, 5, 0));
        body.Constraints = constraints;
        body.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        body.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        host.StepSeconds(0.5f, 1f / 50f);

        Assert.Equal(heightKept, MathF.Abs(body.Transform.Position.Y - 5f) < 1e-3f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of roughly 1.6 degrees.
        Assert.Equal(rotationKept, Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(body.Transform.Position.X > 0.3f, "x stays free");
    }

    [Fact]
    public void The_mask_value_100_keeps_height_and_lets_the_body_turn_only_about_x()
    {
        var host = Host();
        var body = Ball(new Vector3(0, 5, 0));
        // Ties the named flags to the bare number cast on the next line, so renumbering the enum
        // fails here first.
        Assert.Equal(100, (int)(RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ));
        body.Constraints = (RigidBodyConstraints)100;
        body.AddTorque(new Vector3(2, 2, 2), ForceMode.VelocityChange);
        host.StepSeconds(0.5f, 1f / 50f);

        var w = body.AngularVelocity;
        // The torque asks for 2 about each axis. X may lose some of that to damping, while y and z
        // must be held at zero.
        Assert.True(MathF.Abs(w.X) > 1f);
        Assert.Equal(0f, w.Y, 4);
        Assert.Equal(0f, w.Z, 4);
        Assert.Equal(5f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_by_code_teleports_the_body_even_when_it_sleeps()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        Run(host, 3f);
        // The ball has to be asleep at this point, or the moves below would not cover a sleeping
        // body.
        Assert.True(ball.IsSleeping, "a resting ball falls asleep");

        ball.Transform.Position = new Vector3(6, 0.5f, -3);
        // The ray is cast before any step, so the query must already see the body at its new
        // place.
        Assert.True(Physics.Raycast(new Vector3(6, 5, -3), -Vector3.UnitY, out var hit));
        Assert.Same(ball.Node, hit.Node);
        Run(host, 0.5f);
        Assert.Equal(new Vector3(6, 0.5f, -3), ball.Transform.Position, new ToleranceComparer(0.02f));

        // In 0.2 s the ball should fall about 0.2. One that was moved but stayed asleep would hang
        // at 4 and fail the check.
        ball.Transform.Position = new Vector3(6, 4f, -3);
        Run(host, 0.2f);
        Assert.True(ball.Transform.Position.Y < 3.9f, "woken by the move, it falls from its new place");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.4f)]
    [InlineData(2f, 2f)]
    public void A_penned_pile_comes_to_rest_and_falls_asleep_with_or_without_drag(float drag, float angularDrag)
    {
        var host = Host();
        Ground();
        // Four walls around a 4 × 4 layer of balls with a 3 × 3 layer in its hollows.
        for (var side = 0; side < 4; side++)
        {
            var wall = new Node("Wall");
            var alongX = side < 2;
            // The walls are 1 thick, so centres at 4.5 and -0.5 put their inner faces at 4 and 0.
            // The pen is then exactly four ball diameters wide.
            var offset = side % 2 == 0 ? 4.5f : -0.5f;
            wall.Transform.Position = alongX ? new Vector3(2f, 1f, offset) : new Vector3(offset, 1f, 2f);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(6f, 2f, 1f) : new Vector3(1f, 2f, 6f);
        }
        var pile = new List<RigidBody>();
        for (var i = 0; i < 16; i++) pile.Add(Ball(new Vector3(0.5f + i % 4, 0.5f, 0.5f + i / 4)));
        // A ball in a hollow is 0.707 sideways from each of the four centres below it, so it
        // touches them at 0.5 + 0.707 = 1.207. Starting at 1.22 avoids an initial overlap.
        for (var i = 0; i < 9; i++) pile.Add(Ball(new Vector3(1f + i % 3, 1.22f, 1f + i / 3)));
        foreach (var ball in pile)
        {
            ball.Drag = drag;
            ball.AngularDrag = angularDrag;
        }
        Run(host, 8f);
        Assert.All(pile, b => Assert.True(b.IsSleeping, $"{b.Node.Name} at {b.Position} still awake"));

        // Woken and thrown, a dragged ball still slows in the air.
        var top = pile[^1];
        top.AddForce(new Vector3(0, 8f, 0), ForceMode.VelocityChange);
        Run(host, 0.1f);
        Assert.False(top.IsSleeping);
        // Gravity alone leaves about 8 - 0.98 = 7.02 after 0.1 s. Drag must take off more than a
        // further 0.01, which also shows that it still acts after the body has slept.
        if (drag > 0) Assert.True(top.Velocity.Y < 8f - 9.81f * 0.1f - 0.01f, $"vy {top.Velocity.Y}");
    }

    private sealed class PushDownWhileAwake : Behaviour
    {
        public RigidBody Body = null!;
        protected internal override void FixedUpdate()
        {
            // Adding a force wakes a sleeping body, so pushing without this check would keep the
            // ball awake for ever. The push is an acceleration of 100, about ten times gravity.
            if (!Body.IsSleeping) Body.AddForce(new Vector3(0f, -100f * Body.Mass, 0f));
        }
    }

    [Fact]
    public void A_ball_pressed_onto_the_ground_by_a_steady_force_still_falls_asleep_and_a_force_wakes_it()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        ball.Node.AddComponent<PushDownWhileAwake>().Body = ball;
        Run(host, 3f);
        Assert.True(ball.IsSleeping, $"still awake at speed {ball.Velocity.Length()}");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // A single call on the sleeping ball must both wake it and take effect; a force dropped on
        // waking would leave the ball near 0.5.
        ball.AddForce(new Vector3(0f, 2000f, 0f));
        Run(host, 0.1f);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.Y > 0.55f, "the force acted on the woken ball");
    }

    [Fact]
    public void A_resting_body_made_dynamic_and_sent_to_sleep_sleeps_until_something_hits_it()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        var shape = ball.Node.GetComponent<SphereCollider>()!;
        ball.IsKinematic = true;
        shape.Enabled = false;
        // These steps let the simulation run with the body kinematic and its shape off, so that
        // switching both back is a real change of state.
        Run(host, 0.2f);

        ball.IsKinematic = false;
        shape.Enabled = true;
        // Sleep comes after both switches, so it must hold although the body has just become
        // dynamic and regained its shape on the ground.
        ball.Sleep();
        // Sleep is checked after each step because a short wake in between could go unnoticed in
        // one check at the end.
        for (var i = 0; i < 10; i++)
        {
            host.Step(1, 1f / 50f);
            Assert.True(ball.IsSleeping, $"awake again after {i + 1} steps");
        }

        // The offset of 0.2 towards +x makes the hit push the sleeper towards -x. The balls touch
        // when the upper centre is near 1.48, after about 0.33 s of falling, well inside the 0.6 s
        // run.
        var dropped = Ball(new Vector3(0.2f, 2f, 0), "Dropped");
        Run(host, 0.6f);
        // Fails when the lower ball is asleep while the other is still above 1.2, as it would be
        // if it lay on an undisturbed sleeper.
        Assert.False(ball.IsSleeping && dropped.Transform.Position.Y > 1.2f, "the dropped ball neither woke the sleeper nor rests on it");
        Assert.True(ball.Transform.Position.X < -0.01f || !ball.IsSleeping, "the hit did not reach the sleeping ball");
    }

    [Fact]
    public void Sleep_and_wake_up_are_reported_by_is_sleeping()
    {
        var host = Host();
        Ground();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        Run(host, 0.1f);
        ball.Sleep();
        Assert.True(ball.IsSleeping);
        // The ball is already at rest, so waking it must also restart the wait for sleep;
        // otherwise it could doze off again within the next steps.
        ball.WakeUp();
        Run(host, 0.05f);
        Assert.False(ball.IsSleeping);
        // At 5 units a second the ball rises about 0.2 in the next steps, well past the 0.05 that
        // the check needs.
        ball.AddForce(Vector3.UnitY * 5, ForceMode.VelocityChange);
        Run(host, 0.05f);
        Assert.True(ball.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        _ = Host();
        var ball = Ball(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f);
        // NaN needs its own case: a plain "value <= 0" test is false for it and would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = float.NaN);
    }

    [Fact]
    public void Same_setup_in_deterministic_mode_gives_the_same_result_twice()
    {
        Vector3 RunOnce()
        {
            var host = Host();
            // Set in each run after its host exists and before the first step, so both runs solve
            // in the same mode from the start.
            Physics.DeterministicSolve = true;
            Ground();
            var balls = Enumerable.Range(0, 6).Select(i => Ball(new Vector3(i * 0.3f, 1 + i * 1.1f, i * 0.2f), "B" + i)).ToList();
            Run(host, 2f);
            // The sum folds six positions into one value, which is then compared without
            // tolerance, so even a tiny rounding difference between the runs can fail the test.
            return balls.Aggregate(Vector3.Zero, (sum, b) => sum + b.Transform.Position);
        }
        Assert.Equal(RunOnce(), RunOnce());
    }

    [Fact]
    public void A_new_engine_starts_with_default_gravity_and_matrix()
    {
        _ = Host();
        Physics.Gravity = new Vector3(0, -1, 0);
        Physics.IgnoreLayerCollision(8, 9);
        // The second host alone must undo both changes; the test does not reset them itself.
        _ = Host();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity, new ToleranceComparer(1e-4f));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void A_body_left_over_from_an_earlier_engine_is_safe_to_touch()
    {
        var first = Host();
        var old = Ball(new Vector3(0, 5, 0));
        old.Velocity = new Vector3(1, 0, 0);
        Run(first, 0.1f);

        var second = Host(); // frees the first world
        Assert.Null(old.J);
        // The last velocity stays readable although the world that computed it is gone.
        Assert.Equal(1f, old.Velocity.X, 2);
        // Calls on the detached body must not throw, and Sleep must still show in IsSleeping.
        old.AddForce(Vector3.UnitX);
        old.MovePosition(new Vector3(3, 3, 3));
        old.Sleep();
        Assert.True(old.IsSleeping);
        Run(second, 0.1f);
        // The old body must not be adopted by the new world, even after it was pushed and moved.
        Assert.Equal(0, Physics.SimulatedBodyCount);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, the limit
/// included. The test assertions use it for positions that carry simulation or rounding error.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearby vectors can count as equal while their components differ, so a hash of the components
    /// would break the rule that equal values share a hash. A constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
