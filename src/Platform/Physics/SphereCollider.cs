using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashfield.Platform.Physics;

/// <summary>A sphere; the node's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateInnerShape(Vector3 absoluteScale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        var scale = MathF.Max(absoluteScale.X, MathF.Max(absoluteScale.Y, absoluteScale.Z));
        return new SphereShape(MathF.Max(MinSize, MathF.Abs(_radius) * scale));
    }
}
