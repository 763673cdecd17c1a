using System.Numerics;
using BenchmarkDotNet.Attributes;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Benchmarks;

/// <summary>
/// One physics step with 50 awake balls rolling to and fro on the ground: alone; next to 1000
/// parked balls (kinematic, shape off, detection off: out of the world, as a level keeps far
/// resting balls); and next to 1000 sleeping balls (dynamic, colliders on, resting on the ground,
/// as near balls wait until something hits them). Neither the parked nor the sleeping ones should
/// cost the step anything.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<RigidBody> _awake = new();

    [GlobalSetup(Target = nameof(FiftyAwake))]
    public void SetupAwakeOnly() => Build(sleeping: 0);

    [GlobalSetup(Target = nameof(FiftyAwakeWithThousandParked))]
    public void SetupWithParked() => Build(parked: 1000);

    [GlobalSetup(Target = nameof(FiftyAwakeWithThousandSleeping))]
    public void SetupWithSleeping() => Build(sleeping: 1000);

    private readonly List<RigidBody> _sleeping = new();

    private void Build(int parked = 0, int sleeping = 0)
    {
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false });
        Physics.DeterministicSolve = false;
        var ground = new Node("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        for (var i = 0; i < 50; i++)
            _awake.Add(Ball(new Vector3(i % 10 * 1.05f, 0.5f, i / 10 * 1.05f)));

        for (var i = 0; i < parked; i++)
        {
            var ball = Ball(new Vector3(20 + i % 40 * 1.2f, 0.5f, i / 40 * 1.2f));
            ball.IsKinematic = true;
            ball.GetComponent<SphereCollider>()!.Enabled = false;
            ball.DetectCollisions = false;
        }

        // Apart from each other and from the rolling ones, each on the ground: one contact each.
        for (var i = 0; i < sleeping; i++) _sleeping.Add(Ball(new Vector3(20 + i % 40 * 1.2f, 0.5f, i / 40 * 1.2f)));
        for (var i = 0; i < 20; i++) Step();
        foreach (var ball in _sleeping) ball.Sleep();
        for (var i = 0; i < 20; i++) Step();
        CheckAsleep();
    }

    // A run whose sleeping balls woke would time them awake: it fails instead.
    private void CheckAsleep()
    {
        foreach (var ball in _sleeping)
            if (!ball.IsSleeping) throw new InvalidOperationException($"a sleeping ball woke after {_steps} steps");
    }

    private static RigidBody Ball(Vector3 position)
    {
        var node = new Node("Ball");
        node.Transform.Position = position;
        node.AddComponent<SphereCollider>().Radius = 0.5f;
        return node.AddComponent<RigidBody>();
    }

    private void Step()
    {
        // Keep the 50 simulated, as balls near the character are: pushed one way for a second, then
        // back, so they roll to and fro on the ground, touching it and each other, for any number of steps.
        var push = _steps++ / PushSteps % 2 == 0 ? 0.5f : -0.5f;
        for (var i = 0; i < _awake.Count; i++) _awake[i].AddForce(new Vector3(push, 0, 0), ForceMode.Acceleration);
        Physics.Simulate(Time.FixedDeltaTime);
        if (_steps % 1000 == 0)
        {
            CheckOnTheGround();
            CheckAsleep();
        }
    }

    private const int PushSteps = 50;
    private long _steps;

    // A run whose balls left the ground would time bodies falling without contacts: it fails instead.
    private void CheckOnTheGround()
    {
        foreach (var ball in _awake)
        {
            var p = ball.Transform.Position;
            if (p.Y is < 0.4f or > 0.6f || MathF.Abs(p.X) > 90f || MathF.Abs(p.Z) > 90f)
                throw new InvalidOperationException($"a ball left the ground: {p} after {_steps} steps");
        }
    }

    [Benchmark(Baseline = true)]
    public void FiftyAwake() => Step();

    [Benchmark]
    public void FiftyAwakeWithThousandParked() => Step();

    [Benchmark]
    public void FiftyAwakeWithThousandSleeping() => Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
