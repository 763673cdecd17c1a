using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Splashfield.Platform.Physics;

/// <summary>A collider's shape in its body's frame; it knows its collider so filters and queries avoid look-ups.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) => Collider = collider;

    public Collider Collider { get; }
}
