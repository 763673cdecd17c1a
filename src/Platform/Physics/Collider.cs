using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Splashfield.Platform.Physics;

/// <summary>
/// A collision shape on a node. It belongs to the nearest <see cref="RigidBody"/> on its node or
/// above; without one it is a static collider. A disabled collider, or one whose body does not
/// detect collisions, has no shape in the world at all.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private Node? _layerNode;
    private Action<Node>? _layerHandler;

    internal PhysicsWorld? World;
    internal ColliderShape? Shape;
    /// <summary>The body this collider is registered with (shape present or not).</summary>
    internal RigidBody? Owner;
    /// <summary>The collider's own static body when no rigid body owns it.</summary>
    internal JBody? StaticBody;
    internal int Layer;
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    // The last shape built on the body's own node, kept for the next time the collider comes on
    // (balls switch theirs off and on all through play), with the scale it was built for.
    private ColliderShape? _spareShape;
    private Vector3 _spareScale;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>A trigger reports overlaps but never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Re-adding the shape drops contacts made while it was solid.
            if (Shape is not null) Refresh();
        }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Owner ?? (IsDestroyed ? null : Node.GetComponentInParent<RigidBody>());

    /// <summary>True while the collider takes part in contacts and queries.</summary>
    public bool IsInWorld => Shape is not null;

    /// <summary>Builds the shape for the node's scale; <paramref name="axis"/> turns a Y-aligned shape onto the collider's axis.</summary>
    private protected abstract RigidBodyShape CreateInnerShape(Vector3 absoluteScale, out Quaternion axis);

    /// <summary>
    /// Gives a detached shape built by <see cref="CreateInnerShape"/> the size it would be built
    /// with for <paramref name="absoluteScale"/>; false when the shape cannot be resized in place.
    /// </summary>
    private protected virtual bool TryResizeInnerShape(RigidBodyShape inner, Vector3 absoluteScale) => false;

    /// <summary>Rebuilds the shape after a size change.</summary>
    private protected void GeometryChanged()
    {
        _spareShape = null;
        if (Shape is not null) Refresh();
    }

    protected internal override void OnNodeActiveChanged(bool active) => Refresh();

    protected internal override void OnComponentDestroyed() => Detach();

    protected internal override void OnCloned(Component original)
    {
        // The copy starts outside every world; it builds its own shape when its node goes live.
        World = null;
        Shape = null;
        Owner = null;
        StaticBody = null;
        _layerNode = null;
        _layerHandler = null;
        _spareShape = null;
    }

    /// <summary>Brings the collider's presence in the world in line with its flags, node and body.</summary>
    internal void Refresh()
    {
        Detach();
        if (IsDestroyed || !_enabled || !Node.ActiveInHierarchy) return;
        var body = Node.GetComponentInParent<RigidBody>();
        if (body is not null)
        {
            if (!body.EnsureRegistered()) return;
            AttachTo(body);
        }
        else
        {
            AttachStatic(Physics.World);
        }
        _layerNode = Node;
        _layerHandler ??= _ => Refresh();
        Node.LayerChanged += _layerHandler;
    }

    private void AttachTo(RigidBody body)
    {
        Owner = body;
        World = body.World;
        body.Colliders.Add(this);
        if (!body.DetectCollisions) return;
        body.PrepareForShape();
        Shape = BuildShape(body.Node);
        body.J!.AddShape(Shape, MassInertiaUpdateMode.Preserve);
        World!.Register(this);
        body.ShapesChanged();
    }

    private void AttachStatic(PhysicsWorld world)
    {
        World = world;
        var jbody = world.Jitter.CreateRigidBody();
        jbody.MotionType = MotionType.Static;
        jbody.Position = Transform.Position.ToJ();
        jbody.Orientation = Transform.Rotation.ToJ();
        jbody.Tag = this;
        StaticBody = jbody;
        Shape = BuildShape(Node);
        jbody.AddShape(Shape);
        SyncedVersion = Transform.Version;
        world.StaticColliders.Add(this);
        world.Register(this);
    }

    /// <summary>Takes the collider's shape out of the world.</summary>
    internal void Detach()
    {
        if (_layerNode is not null && _layerHandler is not null) _layerNode.LayerChanged -= _layerHandler;
        _layerNode = null;
        var world = World;
        var alive = world is not null && !world.Jitter.IsDisposed;
        var body = Owner;
        if (Owner is { } owner)
        {
            owner.Colliders.Remove(this);
            if (Shape is not null && alive && owner.J is { IsValid: true } j && Holds(j, Shape))
            {
                j.RemoveShape(Shape, MassInertiaUpdateMode.Preserve);
                Owner = null;
                owner.ShapesChanged();
            }
            Owner = null;
        }
        if (StaticBody is not null)
        {
            if (alive && StaticBody.IsValid) world!.Jitter.Remove(StaticBody);
            world!.StaticColliders.Remove(this);
            StaticBody = null;
        }
        if (Shape is not null)
        {
            world?.Unregister(this, body);
            Shape = null;
        }
        World = null;
    }

    // By index: the shape list is a struct, and LINQ's Contains would box it on every detach.
    private static bool Holds(JBody body, ColliderShape shape)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i] == shape) return true;
        return false;
    }

    /// <summary>Drops every link into a world that is going away.</summary>
    internal void Forget()
    {
        if (_layerNode is not null && _layerHandler is not null) _layerNode.LayerChanged -= _layerHandler;
        _layerNode = null;
        World = null;
        Shape = null;
        Owner = null;
        StaticBody = null;
    }

    /// <summary>The shape in the frame of the body on <paramref name="bodyNode"/>.</summary>
    private ColliderShape BuildShape(Node bodyNode)
    {
        var lossy = Transform.LossyScale;
        Layer = Node.Layer;
        SyncedScale = lossy;
        // On the body's own node the shape depends only on the scale and the collider's own
        // settings (a change of those drops the spare), so the last one can be taken again.
        var scale = new Vector3(MathF.Abs(lossy.X), MathF.Abs(lossy.Y), MathF.Abs(lossy.Z));
        if (bodyNode == Node && _spareShape is { RigidBody: null } spare)
        {
            if (_spareScale == lossy) return spare;
            // A pooled ball comes back at another size: resize the spare rather than build anew.
            if (TryResizeInnerShape(spare.OriginalShape, scale))
            {
                spare.Translation = (_center * lossy).ToJ();
                _spareScale = lossy;
                return spare;
            }
        }
        Vector3 offset;
        Quaternion rotation;
        if (bodyNode == Node)
        {
            offset = _center * lossy;
            rotation = Quaternion.Identity;
        }
        else
        {
            var inverse = Quaternion.Inverse(bodyNode.Transform.Rotation);
            offset = Vector3.Transform(Transform.TransformPoint(_center) - bodyNode.Transform.Position, inverse);
            rotation = inverse * Transform.Rotation;
        }
        var inner = CreateInnerShape(scale, out var axis);
        var shape = new ColliderShape(this, inner, offset.ToJ(), JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation * axis).ToJ()));
        _spareShape = bodyNode == Node ? shape : null;
        _spareScale = lossy;
        return shape;
    }

    /// <summary>Keeps a static collider on its node after the node was moved.</summary>
    internal void SyncStatic()
    {
        var version = Transform.Version;
        if (version == SyncedVersion || StaticBody is null) return;
        SyncedVersion = version;
        if (Transform.LossyScale != SyncedScale) { Refresh(); return; }
        StaticBody.Position = Transform.Position.ToJ();
        StaticBody.Orientation = Transform.Rotation.ToJ();
    }

    /// <summary>Smallest size a shape is built with, so a zero radius or size does not break the solver.</summary>
    private protected const float MinSize = 1e-4f;
}
