using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Splashfield.Platform.Physics;

/// <summary>
/// A simulated body on a node, dynamic or kinematic. Its colliders are those on its node and
/// below (down to the next body). The body follows its node: a transform moved by code teleports
/// the body; after each step a dynamic body writes its pose back to the transform. A kinematic
/// body without a shape in the world (collider off, or detection off) is not simulated at all.
/// </summary>
public sealed class RigidBody : Component, ITransformFollower
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force, _acceleration, _impulse, _velocityChange, _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;
    private bool _hasPendingForces;
    // Steady forces of this step, as accelerations the world adds once the step has begun.
    private JVector _steadyAcceleration, _steadyAngularAcceleration;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private bool _movedLastStep;
    private bool _sleepRequested;

    internal JBody? J;
    internal PhysicsWorld? World;
    internal List<Collider> Colliders = new();
    // Physics runs on the main thread only. A refresh inside a refresh (a collider that wakes another
    // body) uses the list past the outer one's entries and gives them back, so nesting is safe.
    private static readonly List<Collider> RefreshScratch = new();

    internal static void ResetState() => RefreshScratch.Clear();
    /// <summary>In the world's list of bodies it steps.</summary>
    internal bool Live;
    // The world's bookkeeping: places in its lists of live and of live kinematic bodies, whether the
    // next step must look at this body though it may sleep, the last step that did, and the pairs
    // in touch with it whose contact sleeps.
    internal int LiveIndex = -1, KinematicIndex = -1;
    internal bool Pending;
    internal int StepStamp;
    internal List<(ulong, ulong)> RestingPairs = new();
    // Set while the step writes the body's pose to its node, which is no move by code.
    private bool _writingPose;
    internal int SyncedVersion;
    private Vector3 _syncedScale;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            _mass = value;
            if (J is not null) J.SetMassInertia(_mass);
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (J is not null) J.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code (<see cref="MovePosition"/>, its transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            else { _velocity = Velocity; _angularVelocity = AngularVelocity; }
            _isKinematic = value;
            ClearPendingForces();
            UpdateLive(motionChanged: true);
        }
    }

    /// <summary>Off: the body's colliders leave the world (no contacts, no queries).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (J is null) return;
            RefreshAttached();
        }
    }

    // Refresh edits the list it is walking, so it walks a pooled copy: balls switch this every few frames.
    private void RefreshAttached()
    {
        var count = Colliders.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<Collider>.Shared.Rent(count);
        Colliders.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++) copy[i].Refresh();
        }
        finally
        {
            System.Buffers.ArrayPool<Collider>.Shared.Return(copy, clearArray: true);
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (J is not null) J.AllowedMotion = ToMotionAxes(value);
        }
    }

    public Vector3 Velocity
    {
        get => Live && J is not null && !_isKinematic ? J.Velocity.ToNumerics() : _velocity;
        set
        {
            if (_isKinematic) { _velocity = value; return; }
            _velocity = value;
            if (Live && J is not null)
            {
                J.Velocity = value.ToJ();
                if (value != Vector3.Zero) WakeUp();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Live && J is not null && !_isKinematic ? J.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (_isKinematic) { _angularVelocity = value; return; }
            _angularVelocity = value;
            if (Live && J is not null)
            {
                J.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) WakeUp();
            }
        }
    }

    /// <summary>World position of the body as the physics sees it.</summary>
    public Vector3 Position => Live && J is not null ? J.Position.ToNumerics() : Transform.Position;

    public Quaternion Rotation => Live && J is not null ? J.Orientation.ToNumerics() : Transform.Rotation;

    /// <summary>True while the physics engine lets the body rest (or does not simulate it).</summary>
    public bool IsSleeping => !Live || J is null || _sleepRequested || !J.IsActive;

    /// <summary>Puts the body to sleep, its velocity cleared; a touch or a push wakes it.</summary>
    public void Sleep()
    {
        if (!Live || J is null) return;
        _sleepRequested = true;
        // A body alone sleeps at once. Asked to sleep at the next step instead, a body just made
        // dynamic was woken again by its first contact and stayed awake until it settled.
        if (J.Island.Bodies.Count == 1 && J.MotionType != MotionType.Static) World!.Jitter.ForceSleepIsland(J.Island);
        else J.SetActivationState(false);
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        if (Live && J is not null) J.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPendingForces = true;
        MarkPending();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPendingForces = true;
        MarkPending();
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next step: a kinematic body travels there (pushing what is in the way), a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        // An unsimulated body has nothing to travel with: it is simply placed.
        if (!Live) { Transform.Position = position; return; }
        _movePosition = position;
        MarkPending();
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!Live) { Transform.Rotation = rotation; return; }
        _moveRotation = rotation;
        MarkPending();
    }

    private void MarkPending()
    {
        if (Live && World is { } world) world.MarkPending(this);
    }

    /// <summary>The node moved: code moved it (the step's own writes are not moves), so the next step syncs the body.</summary>
    internal void TransformMoved()
    {
        if (!_writingPose) MarkPending();
    }

    void ITransformFollower.TransformMoved() => TransformMoved();

    // ---- world membership -----------------------------------------------------------------

    protected internal override void OnNodeActiveChanged(bool active)
    {
        if (active)
        {
            if (!Resume()) EnsureRegistered();
            RefreshColliders();
        }
        else
        {
            Park();
        }
    }

    /// <summary>
    /// A node going inactive takes the body out of the simulation but keeps its Jitter body, as a
    /// static body without shapes (which costs the step nothing), so pooled objects that are hidden
    /// and shown again all through play do not build a new body each time.
    /// </summary>
    private void Park()
    {
        DetachColliders();
        if (J is null || World is null || World.Jitter.IsDisposed || !J.IsValid)
        {
            Unregister();
            return;
        }
        if (Live) { _velocity = Velocity; _angularVelocity = AngularVelocity; }
        J.MotionType = MotionType.Static;
        _movePosition = null;
        _moveRotation = null;
        _movedLastStep = false;
        Live = false;
        _parked = true;
        World.SetLive(this, false);
    }

    // Hidden with its Jitter body kept: nothing may make it live (a change of kinematic state waits
    // for the node to be shown again).
    private bool _parked;

    /// <summary>Takes a parked body back into its world as it would be created there; false when there is none to take.</summary>
    private bool Resume()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy || J is null || World != Physics.World || !J.IsValid) return false;
        _parked = false;
        J.Position = Transform.Position.ToJ();
        J.Orientation = Transform.Rotation.ToJ();
        SyncedVersion = Transform.Version;
        _syncedScale = Transform.LossyScale;
        UpdateLive(motionChanged: true);
        return true;
    }

    // From the end and by index: each detach takes its collider out of the list.
    private void DetachColliders()
    {
        for (var i = Colliders.Count - 1; i >= 0; i--)
            if (i < Colliders.Count) Colliders[i].Detach();
        Colliders.Clear();
    }

    protected internal override void OnComponentDestroyed()
    {
        Unregister();
        // Colliders left behind on a live node become static (or join a body further up).
        if (!Node.ActiveInHierarchy) return;
        foreach (var c in Node.GetComponentsInChildren<Collider>())
            if (!c.IsInWorld) c.Refresh();
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy makes its own Jitter body when its node goes live.
        J = null;
        World = null;
        Colliders = new List<Collider>();
        RestingPairs = new List<(ulong, ulong)>();
        LiveIndex = KinematicIndex = -1;
        Pending = false;
        Live = false;
        _movePosition = null;
        _moveRotation = null;
        _movedLastStep = false;
        _sleepRequested = false;
        if (original is RigidBody source)
        {
            _velocity = source.Velocity;
            _angularVelocity = source.AngularVelocity;
        }
        ClearPendingForces();
    }

    /// <summary>Creates the Jitter body if the node is live; false when it cannot be.</summary>
    internal bool EnsureRegistered()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return false;
        var world = Physics.World;
        if (J is not null && World == world && J.IsValid) return true;
        if (J is not null) Unregister();
        World = world;
        var j = world.Jitter.CreateRigidBody();
        j.Tag = this;
        j.MotionType = MotionType.Static;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = _useGravity;
        j.AllowedMotion = ToMotionAxes(_constraints);
        j.Position = Transform.Position.ToJ();
        j.Orientation = Transform.Rotation.ToJ();
        j.SetMassInertia(_mass);
        JitterBodyStorage.Reserve(j);
        J = j;
        world.Bodies.Add(this);
        Transform.Body = this;
        SyncedVersion = Transform.Version;
        _syncedScale = Transform.LossyScale;
        UpdateLive(motionChanged: true);
        return true;
    }

    /// <summary>Lets colliders on this node and below (not under another body) join this body.</summary>
    private void RefreshColliders()
    {
        // The shared scratch list: a pooled ball's body comes back into view many times a level.
        var found = RefreshScratch;
        var from = found.Count;
        Node.GetComponentsInChildren(found);
        try
        {
            for (var i = from; i < found.Count; i++)
            {
                var c = found[i];
                if (c.Owner == this && (c.Shape is not null || !_detectCollisions)) continue;
                if (c.Node.GetComponentInParent<RigidBody>() == this) c.Refresh();
            }
        }
        finally
        {
            found.RemoveRange(from, found.Count - from);
        }
    }

    private void Unregister()
    {
        DetachColliders();
        if (J is not null)
        {
            if (Live) { _velocity = Velocity; _angularVelocity = AngularVelocity; }
            if (World is { } world)
            {
                world.SetLive(this, false);
                world.Bodies.Remove(this);
                if (!world.Jitter.IsDisposed && J.IsValid) world.Jitter.Remove(J);
            }
        }
        Live = false;
        _parked = false;
        J = null;
        World = null;
        if (Transform.Body == this) Transform.Body = null;
    }

    /// <summary>Drops every link into a world that is going away, keeping the velocity.</summary>
    internal void Forget()
    {
        if (Live && J is not null) { _velocity = Velocity; _angularVelocity = AngularVelocity; }
        foreach (var c in Colliders) c.Forget();
        Colliders.Clear();
        RestingPairs.Clear();
        LiveIndex = KinematicIndex = -1;
        Pending = false;
        if (Transform.Body == this) Transform.Body = null;
        Live = false;
        _parked = false;
        J = null;
        World = null;
    }

    /// <summary>Called before a shape is added: an unsimulated body takes its node's pose first.</summary>
    internal void PrepareForShape()
    {
        if (J is null || Live) return;
        J.Position = Transform.Position.ToJ();
        J.Orientation = Transform.Rotation.ToJ();
        SyncedVersion = Transform.Version;
        _syncedScale = Transform.LossyScale;
    }

    internal void ShapesChanged()
    {
        if (J is null) return;
        J.SetMassInertia(_mass);
        UpdateLive(motionChanged: false);
    }

    private void UpdateLive(bool motionChanged)
    {
        if (J is null || World is null || _parked) return;
        var live = !_isKinematic || J.Shapes.Count > 0;
        if (live == Live && !motionChanged) return;
        if (live)
        {
            if (!Live) PrepareForShape();
            J.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            J.SetMassInertia(_mass);
            J.Velocity = (_isKinematic ? Vector3.Zero : _velocity).ToJ();
            J.AngularVelocity = (_isKinematic ? Vector3.Zero : _angularVelocity).ToJ();
            J.SetActivationState(true);
            _sleepRequested = false;
        }
        else
        {
            J.MotionType = MotionType.Static;
            _movePosition = null;
            _moveRotation = null;
            _movedLastStep = false;
        }
        Live = live;
        World.SetLive(this, live);
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>Teleports the body when code moved its transform since the last step.</summary>
    internal void SyncFromTransform()
    {
        var t = Transform;
        if (t.Version == SyncedVersion || J is null) return;
        SyncedVersion = t.Version;
        if (t.LossyScale != _syncedScale)
        {
            _syncedScale = t.LossyScale;
            // A copy, as each refresh takes its collider out and back in; the scratch list saves
            // an array per resize.
            var colliders = RefreshScratch;
            var from = colliders.Count;
            colliders.AddRange(Colliders);
            try
            {
                for (var i = from; i < colliders.Count; i++) colliders[i].Refresh();
            }
            finally
            {
                colliders.RemoveRange(from, colliders.Count - from);
            }
            if (J is null || !Live) return;
        }
        J.Position = t.Position.ToJ();
        J.Orientation = t.Rotation.ToJ();
    }

    internal void BeforeStep(float dt)
    {
        SyncFromTransform();
        var j = J!;
        if (_isKinematic)
        {
            if (_movePosition is not null || _moveRotation is not null)
            {
                var velocity = _movePosition is { } p ? (p - j.Position.ToNumerics()) / dt : Vector3.Zero;
                var angular = _moveRotation is { } q ? AngularVelocityTowards(j.Orientation.ToNumerics(), q, dt) : Vector3.Zero;
                j.Velocity = velocity.ToJ();
                j.AngularVelocity = angular.ToJ();
                j.SetActivationState(true);
                _movePosition = null;
                _moveRotation = null;
                _movedLastStep = true;
                // The next step stops it again, awake or not.
                World!.MarkPending(this);
            }
            else if (_movedLastStep)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                _movedLastStep = false;
            }
            return;
        }

        if (_movePosition is { } target) { j.Position = target.ToJ(); _movePosition = null; }
        if (_moveRotation is { } rotation) { j.Orientation = rotation.ToJ(); _moveRotation = null; }
        if (_hasPendingForces)
        {
            // Impulses and velocity changes act at once. Forces and accelerations go in only after
            // the world has decided which bodies rest, so a body resting under a steady push (a
            // ball pressed onto the ground) can still fall asleep.
            var inverseMass = 1f / _mass;
            var dv = _impulse * inverseMass + _velocityChange;
            var dw = _angularVelocityChange + JVector.Transform(_angularImpulse.ToJ(), j.Data.InverseInertiaWorld).ToNumerics();
            var linear = _force * inverseMass + _acceleration;
            var angular = _angularAcceleration.ToJ() + JVector.Transform(_torque.ToJ(), j.Data.InverseInertiaWorld);
            ClearPendingForces();
            if (dv != Vector3.Zero || dw != Vector3.Zero)
            {
                j.Velocity = (j.Velocity.ToNumerics() + dv).ToJ();
                j.AngularVelocity = (j.AngularVelocity.ToNumerics() + dw).ToJ();
            }
            if (linear != Vector3.Zero || !IsZero(angular))
            {
                _steadyAcceleration = linear.ToJ();
                _steadyAngularAcceleration = angular;
                World!.AddSteadyForce(this);
            }
            if (dv != Vector3.Zero || dw != Vector3.Zero || linear != Vector3.Zero || !IsZero(angular))
            {
                if (!j.IsActive) j.SetActivationState(true);
                _sleepRequested = false;
            }
        }
        if (j.IsActive)
        {
            // Writing a velocity keeps the body's island awake, so a body slow enough to fall asleep
            // is left to the solver: otherwise a dragged pile of bodies would never come to rest.
            var (angularRest, linearRest) = j.DeactivationThreshold;
            if (_drag > 0f && j.Velocity.LengthSquared() > linearRest * linearRest)
                j.Velocity = JVector.Multiply(j.Velocity, 1f / (1f + _drag * dt));
            if (_angularDrag > 0f && j.AngularVelocity.LengthSquared() > angularRest * angularRest)
                j.AngularVelocity = JVector.Multiply(j.AngularVelocity, 1f / (1f + _angularDrag * dt));
        }
    }

    internal void AfterStep()
    {
        var j = J!;
        if (_isKinematic ? !_movedLastStep : !j.IsActive) return;
        _writingPose = true;
        try
        {
            Transform.SetPositionAndRotation(j.Position.ToNumerics(), j.Orientation.ToNumerics());
        }
        finally
        {
            _writingPose = false;
        }
        SyncedVersion = Transform.Version;
        if (j.IsActive) _sleepRequested = false;
    }

    private static bool IsZero(in JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    /// <summary>Adds this step's steady forces acting for <paramref name="seconds"/>.</summary>
    internal void ApplySteadyForce(float seconds)
    {
        var j = J;
        if (j is null || !Live || _isKinematic || !j.IsActive) return;
        // Straight into the body's data: the property setters count as a disturbance and would keep
        // a resting body from ever falling asleep.
        ref var data = ref j.Data;
        data.Velocity += _steadyAcceleration * seconds;
        data.AngularVelocity += _steadyAngularAcceleration * seconds;
    }

    private void ClearPendingForces()
    {
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _hasPendingForces = false;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
