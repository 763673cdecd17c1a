using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

/// <summary>
/// Sleeping bodies cost the step nothing, yet everything that should wake them still does, and
/// their contacts go on as one: no exit while they sleep, no second enter when they wake.
/// </summary>
[Collection("Engine")]
public sealed class SleepingBodiesTests
{
    // A pile of three touching balls and a lone one, all at rest on the ground and asleep.
    private sealed class Scene
    {
        public readonly HeadlessHost Host = Host();
        public readonly List<RigidBody> Pile = new();
        public readonly List<ContactRecorder> Logs = new();
        public readonly RigidBody Lone;

        public Scene()
        {
            Physics.DeterministicSolve = true;
            Ground();
            for (var i = 0; i < 3; i++) Pile.Add(Ball(new Vector3(i * 0.98f, 0.5f, 0), "Pile" + i));
            Lone = Ball(new Vector3(-6, 0.5f, 0), "Lone");
            foreach (var ball in Pile.Append(Lone)) Logs.Add(ball.Node.AddComponent<ContactRecorder>());
            Run(Host, 1f);
            foreach (var ball in Pile.Append(Lone)) ball.Sleep();
            Run(Host, 0.2f);
            foreach (var log in Logs) log.Log.Clear();
        }

        public IEnumerable<RigidBody> All => Pile.Append(Lone);
    }

    [Fact]
    public void A_sleeping_pile_stays_put_costs_the_step_no_body_and_keeps_its_contacts_quietly()
    {
        var scene = new Scene();
        var before = scene.All.Select(b => b.Transform.Position).ToArray();
        Assert.All(scene.All, b => Assert.True(b.IsSleeping, b.Node.Name));
        // Four ground contacts and the two between neighbours of the pile.
        Assert.Equal(6, Physics.RestingContactCount);

        Run(scene.Host, 3f);

        Assert.Equal(0, Physics.SteppedBodyCount);
        Assert.All(scene.All, b => Assert.True(b.IsSleeping, b.Node.Name));
        Assert.Equal(before, scene.All.Select(b => b.Transform.Position).ToArray());
        Assert.All(scene.Logs, log => Assert.Empty(log.Log));
    }

    [Fact]
    public void A_ball_hit_by_a_moving_kinematic_body_wakes_and_rolls_and_its_ground_contact_goes_on()
    {
        var scene = new Scene();
        var pusher = Ball(new Vector3(-8, 0.5f, 0), "Pusher");
        pusher.IsKinematic = true;
        var start = scene.Lone.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            pusher.MovePosition(new Vector3(-8 + i * 0.06f, 0.5f, 0));
            scene.Host.Step();
        }

        Assert.True(scene.Lone.Transform.Position.X > start.X + 0.5f, $"the ball stayed at {scene.Lone.Transform.Position}");
        var log = scene.Logs[^1].Log.Select(l => l.Split(' ')[0] + " " + l.Split(' ')[1]).ToList();
        Assert.Contains("enter Pusher", log);
        // The contact it slept in goes on (it may end if the ball hops): it does not begin again.
        Assert.NotEqual("enter Ground", log.FirstOrDefault(l => l.EndsWith(" Ground", StringComparison.Ordinal)));
        // The pile, far off, slept through it.
        Assert.All(scene.Pile, b => Assert.True(b.IsSleeping, b.Node.Name));
        Assert.All(scene.Logs.Take(3), l => Assert.Empty(l.Log));
    }

    [Fact]
    public void A_sleeping_ball_thrown_up_reports_the_end_of_its_ground_contact_and_lands_with_a_new_one()
    {
        var scene = new Scene();
        scene.Lone.Velocity = new Vector3(0, 6, 0);
        Run(scene.Host, 2.5f);

        var log = scene.Logs[^1].Log.Select(l => l.Split(' ')[0] + " " + l.Split(' ')[1]).ToList();
        Assert.Equal(new[] { "exit Ground", "enter Ground" }, log);
    }

    [Fact]
    public void A_sleeping_ball_moved_by_code_is_found_where_it_was_put_and_a_collider_turned_off_and_on_begins_a_new_contact()
    {
        var scene = new Scene();
        scene.Lone.Transform.Position = new Vector3(-10, 0.5f, 5);
        Assert.True(Physics.Raycast(new Vector3(-10, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Same(scene.Lone.Node, hit.Collider.Node);

        var collider = scene.Lone.GetComponent<SphereCollider>()!;
        Run(scene.Host, 0.5f);
        scene.Logs[^1].Log.Clear();
        collider.Enabled = false;
        Run(scene.Host, 0.1f);
        collider.Enabled = true;
        scene.Lone.WakeUp();
        Run(scene.Host, 0.5f);

        Assert.Contains(scene.Logs[^1].Log, l => l.StartsWith("enter Ground", StringComparison.Ordinal));
        Assert.Equal(new Vector3(-10, 0.5f, 5), scene.Lone.Transform.Position, new Vector3Near(0.02f));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>After a burst of contacts (a level's balls landing at once) has mostly ended, the pairs left are the same contacts.</summary>
[Collection("Engine")]
public sealed class ContactBurstTests
{
    [Fact]
    public void Contacts_left_after_a_burst_go_on_without_a_second_enter_and_still_report_their_end()
    {
        var host = Host();
        Physics.DeterministicSolve = true;
        Ground();
        var balls = new List<RigidBody>();
        for (var i = 0; i < 120; i++) balls.Add(Ball(new Vector3(i % 12 * 1.5f - 8, 0.6f, i / 12 * 1.5f - 8), "Ball" + i));
        var kept = balls.Take(3).ToList();
        var logs = kept.Select(b => b.Node.AddComponent<ContactRecorder>()).ToList();
        Run(host, 0.2f);
        Assert.All(logs, log => Assert.Contains("enter Ground 1", log.Log));
        // Rolling, so their ground contacts stay among those the step works on.
        foreach (var ball in kept) ball.Velocity = new Vector3(1, 0, 0);
        Run(host, 0.3f);
        foreach (var log in logs) log.Log.Clear();
        // Most of the burst leaves the world, as far balls do in play.
        foreach (var ball in balls.Skip(3))
        {
            ball.IsKinematic = true;
            ball.DetectCollisions = false;
        }
        Run(host, 0.5f);
        Assert.All(logs, log => Assert.Empty(log.Log));
        kept[0].Velocity = new Vector3(0, 8, 0);
        Run(host, 0.3f);
        Assert.Equal(["exit Ground"], logs[0].Log);
        Assert.Empty(logs[1].Log);
    }
}
