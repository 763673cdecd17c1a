/*
 * Supplies a capsule shape from radius, height and axis. A changed setting goes through
 * GeometryChanged, which drops the kept shape and rebuilds one that is in the world.
 * CreateInnerShape then scales the sizes and returns the turn from the shape's y axis to the
 * chosen one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashfield.Platform.Physics;

/// <summary>A capsule along one local axis: <see cref="Direction"/> 0 = x, 1 = y, 2 = z. <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            GeometryChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule axis is 0 (x), 1 (y) or 2 (z).");
            if (_direction == value) return;
            _direction = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateInnerShape(Vector3 absoluteScale, out Quaternion axis)
    {
        float along, across;
        // Height follows the scale along the axis and radius the larger of the other two, as a
        // capsule's cross-section must stay round. The quarter turns take +y to +x or +z.
        switch (_direction)
        {
            case 0:
                along = absoluteScale.X; across = MathF.Max(absoluteScale.Y, absoluteScale.Z);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                along = absoluteScale.Z; across = MathF.Max(absoluteScale.X, absoluteScale.Y);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = absoluteScale.Y; across = MathF.Max(absoluteScale.X, absoluteScale.Z);
                axis = Quaternion.Identity;
                break;
        }
        var radius = MathF.Max(MinSize, MathF.Abs(_radius) * across);
        // The shape's length is the straight part between the caps.
        var length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * radius);
        // With radius 0.5, height 2, direction 1 and scale (2, 3, 1), radius is 1 and length 2 * 3
        // - 2 = 4. A height below the diameter gives length 0, a plain sphere.
        return new CapsuleShape(radius, length);
    }
}
