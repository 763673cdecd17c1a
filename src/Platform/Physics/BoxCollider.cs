/*
 * Supplies a box shape from a size and the node's scale; a new size drops the kept shape and
 * rebuilds one in the world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashfield.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths) in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateInnerShape(Vector3 absoluteScale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        // The scale comes in absolute, so only the size loses its sign: (-2, 1, 0) at scale 2
        // gives 4, 2 and MinSize.
        var size = Vector3.Abs(_size) * absoluteScale;
        return new BoxShape(MathF.Max(MinSize, size.X), MathF.Max(MinSize, size.Y), MathF.Max(MinSize, size.Z));
    }
}
