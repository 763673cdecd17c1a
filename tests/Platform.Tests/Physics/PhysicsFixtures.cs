using Splashfield.Platform.Physics;

namespace Splashfield.Platform.Tests.Physics;

using Physics = Splashfield.Platform.Physics.Physics;

/// <summary>Small scenes for the physics tests: a ground slab and balls.</summary>
internal static class PhysicsFixtures
{
    public static HeadlessHost Host() => new(new HeadlessOptions { RunStartup = false });

    /// <summary>A static 40 × 1 × 40 slab whose top face is at y = 0.</summary>
    public static Node Ground(int layer = 0)
    {
        var node = new Node("Ground") { Layer = layer };
        node.Transform.Position = new Vector3(0, -0.5f, 0);
        node.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return node;
    }

    public static RigidBody Ball(Vector3 position, string name = "Ball", int layer = 0, float radius = 0.5f)
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        node.AddComponent<SphereCollider>().Radius = radius;
        return node.AddComponent<RigidBody>();
    }

    /// <summary>One fixed step per frame for 2 seconds of game time by default.</summary>
    public static void Run(HeadlessHost host, float seconds = 2f) => host.StepSeconds(seconds, 1f / 50f);
}

/// <summary>Writes every collision and trigger callback it hears into <see cref="Log"/>.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Collision> Enters = new();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Log.Add($"enter {collision.Node.Name} {collision.ContactCount}");
        Enters.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Log.Add($"exit {collision.Node.Name}");
    protected internal override void OnTriggerEnter(Collider other) => Log.Add($"trigger-enter {other.Node.Name}");
    protected internal override void OnTriggerExit(Collider other) => Log.Add($"trigger-exit {other.Node.Name}");
}
