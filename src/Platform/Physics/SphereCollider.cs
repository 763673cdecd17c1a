/*
 * Gives the collider base a Jitter sphere, built new or resized in place, with both paths taking
 * their size from ScaledRadius.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Splashfield.Platform.Physics;

/// <summary>A sphere; the node's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>
    /// Unscaled and stored as given, even when negative; ScaledRadius takes the absolute value.
    /// </summary>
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
        return new SphereShape(ScaledRadius(absoluteScale));
    }

    private protected override bool TryResizeInnerShape(RigidBodyShape inner, Vector3 absoluteScale)
    {
        // Any other shape is left untouched, and false reports that nothing was resized.
        if (inner is not SphereShape sphere) return false;
        sphere.Radius = ScaledRadius(absoluteScale);
        return true;
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5; a result below MinSize is raised to it.
    /// </summary>
    private float ScaledRadius(Vector3 absoluteScale) =>
        MathF.Max(MinSize, MathF.Abs(_radius) * MathF.Max(absoluteScale.X, MathF.Max(absoluteScale.Y, absoluteScale.Z)));
}
