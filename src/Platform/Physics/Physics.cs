using System.Numerics;

namespace Splashfield.Platform.Physics;

/// <summary>
/// The physics settings and queries of the running engine. Every new engine gets a fresh world:
/// gravity, the layer collision matrix and the options start at their defaults.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but 2, the conventional "ignore ray casts" layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    private static PhysicsWorld? _world;
    private static Engine? _engine;

    // The world itself is made on first use: most engines (tests of other systems) never need one.
    internal static void Attach(Engine engine)
    {
        _world?.Dispose();
        _world = null;
        _engine = engine;
        SolveRepeatablyInThisRun = false;
    }

    /// <summary>The host asks for the repeatable solve for this engine, recorded or not (test hosts do).</summary>
    internal static bool SolveRepeatablyInThisRun { get; set; }

    internal static PhysicsWorld World
    {
        get
        {
            var engine = Engine.Current;
            if (_world is not null && _engine == engine) return _world;
            return CreateWorld(engine);
        }
    }

    // Apart from the getter: a lambda capturing the new world makes the compiler allocate its
    // closure at the top of the method, which in the getter meant on every call.
    private static PhysicsWorld CreateWorld(Engine engine)
    {
        _world?.Dispose();
        _engine = engine;
        // A run meant to repeat (recorded or replayed) solves contacts in a fixed order.
        var world = new PhysicsWorld { Deterministic = Replay.RunSeeds.Repeatable || SolveRepeatablyInThisRun };
        _world = world;
        engine.AddSystem(FramePhase.FixedStep, FrameOrder.PhysicsStep, () => world.Step(Time.FixedDeltaTime));
        return world;
    }

    public static Vector3 Gravity
    {
        get => World.Jitter.Gravity.ToNumerics();
        set => World.Jitter.Gravity = value.ToJ();
    }

    /// <summary>Solve contacts in a repeatable order, so that runs with the same input give the same result.</summary>
    public static bool DeterministicSolve
    {
        get => World.Deterministic;
        set => World.Deterministic = value;
    }

    /// <summary>When set, collision callbacks receive one shared <see cref="Collision"/> object: do not keep it past the callback.</summary>
    public static bool ReuseCollisionCallbacks
    {
        get => World.ReuseCollisionCallbacks;
        set => World.ReuseCollisionCallbacks = value;
    }

    /// <summary>Whether ray casts and overlap tests see trigger colliders (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Substeps of each fixed step.</summary>
    public static int SubstepCount => PhysicsWorld.Substeps;

    /// <summary>Bodies the step simulates now (unsimulated kinematic bodies are not counted).</summary>
    public static int SimulatedBodyCount => World.LiveBodyCount;

    /// <summary>Bodies the last step looked at: the awake ones and those moved or pushed since the step before. Sleeping bodies are not.</summary>
    public static int SteppedBodyCount => World.SteppedBodyCount;

    /// <summary>
    /// Adds to <paramref name="bodies"/> every body the physics keeps awake now, dynamic or kinematic,
    /// in no defined order: a body not among them is asleep or not simulated. Costs what is awake,
    /// however many bodies sleep.
    /// </summary>
    public static void GetAwakeBodies(List<RigidBody> bodies) => World.GetAwakeBodies(bodies);

    /// <summary>Bytes the physics library allocated inside its steps so far, and in how many steps (see <see cref="PhysicsWorld.LibraryStepBytes"/>).</summary>
    internal static (long Bytes, int Steps) LibraryStepAllocations => (World.LibraryStepBytes, World.LibraryAllocatingSteps);

    /// <summary>Contacts that sleep with their bodies: kept, reported neither as ended nor again as begun, and not looked at by the step.</summary>
    public static int RestingContactCount => World.RestingContactCount;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Pushes transforms moved by code into the world now (queries and the step do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>Runs one step now, outside the frame loop (tools and tests).</summary>
    public static void Simulate(float step) => World.Step(step);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Every collider the ray passes, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; the first collider it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.SphereCast(origin, radius, direction, maxDistance, layerMask, out hit);

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        World.OverlapSphere(position, radius, layerMask);
}
