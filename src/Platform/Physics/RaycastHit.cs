using System.Numerics;

namespace Splashfield.Platform.Physics;

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }
    /// <summary>The node of the collider that was hit.</summary>
    public readonly Node Node => Collider.Node;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>World position of the hit.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit (zero when the cast started inside the collider).</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance from the cast origin along the direction.</summary>
    public float Distance { get; internal set; }
}
