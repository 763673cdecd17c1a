using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Splashfield.Platform.Physics;

/// <summary>
/// One engine's physics: the Jitter world, the collision matrix, the bodies it steps and the
/// contact and trigger pairs it reports. Stepped once per fixed step; callbacks run after the solve.
/// </summary>
internal sealed class PhysicsWorld : IBroadPhaseFilter, INarrowPhaseFilter, IDisposable
{
    public const int Substeps = 2;
    /// <summary>Steps a touching pair may go without contact points before its exit is reported.</summary>
    public const int ContactGraceSteps = 2;

    private readonly uint[] _collides = new uint[32];
    private readonly List<RigidBody> _live = new();
    // Live kinematic bodies: their triggers are looked for by hand each step.
    private readonly List<RigidBody> _kinematic = new();
    // Bodies the next step must look at though they may be asleep: moved by code, pushed, or made live.
    private readonly List<RigidBody> _pending = new();
    // The bodies one step looks at: those awake, and those pending.
    private readonly List<RigidBody> _stepBodies = new();
    private int _stepStamp;
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    // Pairs in touch whose contact the solver works on (one side awake), and pairs whose contact
    // went to sleep with their bodies: those are kept as they are, at no cost per step, until a
    // body of theirs wakes.
    private Dictionary<(ulong, ulong), Pair> _contacts = new();
    // A dictionary is walked over every slot it has ever used: after a burst (a level's balls
    // landing at once) the pairs left are moved into this spare, so each step walks what is in touch.
    private Dictionary<(ulong, ulong), Pair> _contactsSpare = new();
    private int _contactsPeak;
    private readonly Dictionary<(ulong, ulong), Pair> _resting = new();
    private readonly List<(ulong, ulong)> _contactsEnded = new();
    private int _contactStep;
    private Dictionary<(ulong, ulong), Pair> _triggers = new();
    private Dictionary<(ulong, ulong), Pair> _triggersNext = new();
    private List<PhysicsEvent> _events = new();
    // Event lists handed out by Dispatch and taken back after it; a callback that steps again gets its own.
    private readonly Stack<List<PhysicsEvent>> _eventLists = new();
    private readonly Collision _sharedCollision = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly ContactPoint[] _points = new ContactPoint[4];
    private readonly List<IDynamicTreeProxy> _candidates = new();
    // Bodies with steady forces (forces and accelerations) this step.
    private readonly List<RigidBody> _steadyForces = new();
    private bool _stepping;

    public readonly List<Collider> StaticColliders = new();
    /// <summary>Every body with a Jitter body in this world, simulated or not.</summary>
    public readonly HashSet<RigidBody> Bodies = new();

    public PhysicsWorld()
    {
        Jitter = new World
        {
            SubstepCount = Substeps,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
        };
        Array.Fill(_collides, uint.MaxValue);
        Jitter.PreSubStep += ApplySteadyForces;
    }

    public World Jitter { get; }
    public bool ReuseCollisionCallbacks { get; set; }
    public bool QueriesHitTriggers { get; set; } = true;
    public int LiveBodyCount => _live.Count;
    public int SteppedBodyCount => _stepBodies.Count;
    /// <summary>Contacts kept asleep with their bodies, which the step does not look at.</summary>
    public int RestingContactCount => _resting.Count;

    /// <summary>
    /// Bytes the physics library allocated inside its own steps, and in how many steps. Its tables grow
    /// now and then at a new high of contacts, and when differs from process to process for the same
    /// play, so an allocation count of the game's own code leaves these out.
    /// </summary>
    public long LibraryStepBytes { get; private set; }
    public int LibraryAllocatingSteps { get; private set; }

    public bool Deterministic
    {
        get => Jitter.SolveMode == SolveMode.Deterministic;
        set => Jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // ---- collision matrix ---------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore) { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        else { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        // Pairs the broad phase already accepted must be filtered again.
        foreach (var c in _byShapeId.Values.ToArray())
            if (c.Layer == a || c.Layer == b) c.Refresh();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_collides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
    }

    public bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        return LayersCollide(a.Collider.Layer, b.Collider.Layer);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (!LayersCollide(ca.Layer, cb.Layer)) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        var key = PairKey(shapeA.ShapeId, shapeB.ShapeId);
        if (!_triggersNext.ContainsKey(key)) _triggersNext[key] = new Pair(ca, cb, 0);
        return false;
    }

    // ---- registration -------------------------------------------------------------------------

    public void Register(Collider collider)
    {
        _byShapeId[collider.Shape!.ShapeId] = collider;
        if (_byShapeId.Count > _reservedForShapes) Reserve(_byShapeId.Count * 2);
    }

    // Room for the contacts and events of this many shapes, made when shapes come (a level laid
    // out), so a step that finds more contacts than ever before does not grow them mid-play. Every
    // event list gets it, as the lists take turns.
    private int _reservedForShapes;

    private void Reserve(int shapes)
    {
        _reservedForShapes = shapes;
        var pairs = shapes * 2;
        _contacts.EnsureCapacity(pairs);
        _contactsSpare.EnsureCapacity(pairs);
        _resting.EnsureCapacity(pairs);
        _contactsEnded.EnsureCapacity(pairs);
        if (_events.Capacity < pairs) _events.Capacity = pairs;
        foreach (var list in _eventLists)
            if (list.Capacity < pairs) list.Capacity = pairs;
        // Dispatch keeps a second list; make it now rather than at the first burst.
        if (_eventLists.Count == 0) _eventLists.Push(new List<PhysicsEvent>(pairs));
    }

    /// <summary>Takes a collider's shape out; resting contacts of that shape go with it, without an exit, as for any collider leaving.</summary>
    public void Unregister(Collider collider, RigidBody? owner)
    {
        var id = collider.Shape!.ShapeId;
        _byShapeId.Remove(id);
        if (_resting.Count == 0) return;
        if (owner is not null)
        {
            // The body's own list names every resting pair it is in.
            var keys = owner.RestingPairs;
            for (var i = keys.Count - 1; i >= 0; i--)
            {
                if (keys[i].Item1 != id && keys[i].Item2 != id) continue;
                _resting.Remove(keys[i]);
                keys.RemoveAt(i);
            }
            return;
        }
        // A static collider going (an obstacle put away): rare, so a look over every resting pair is fine.
        foreach (var key in _resting.Keys)
            if (key.Item1 == id || key.Item2 == id) _contactsEnded.Add(key);
        foreach (var key in _contactsEnded) _resting.Remove(key);
        _contactsEnded.Clear();
    }

    /// <summary>Keeps the lists of live and of live kinematic bodies in step with <paramref name="body"/>; O(1).</summary>
    public void SetLive(RigidBody body, bool live)
    {
        SetMember(_live, body, live, kinematicList: false);
        SetMember(_kinematic, body, live && body.IsKinematic, kinematicList: true);
        if (live) MarkPending(body);
    }

    // Swap-remove by the index the body keeps: membership changes all through play as balls come and go.
    private static void SetMember(List<RigidBody> list, RigidBody body, bool member, bool kinematicList)
    {
        ref var index = ref IndexIn(body, kinematicList);
        if (member == index >= 0) return;
        if (member)
        {
            index = list.Count;
            list.Add(body);
            return;
        }
        var last = list[^1];
        list[index] = last;
        IndexIn(last, kinematicList) = index;
        list.RemoveAt(list.Count - 1);
        index = -1;
    }

    private static ref int IndexIn(RigidBody body, bool kinematicList) => ref kinematicList ? ref body.KinematicIndex : ref body.LiveIndex;

    /// <summary>Has the next step (and the next query) look at <paramref name="body"/> even if it sleeps.</summary>
    public void MarkPending(RigidBody body)
    {
        if (body.Pending) return;
        body.Pending = true;
        _pending.Add(body);
    }

    // ---- the step -----------------------------------------------------------------------------

    /// <summary>Pushes code-made moves into the world (cheap: only bodies moved since the last step, and static colliders).</summary>
    public void SyncTransforms()
    {
        // Index loop: a refresh in a sync may add bodies to the list. They stay pending for the step.
        for (var i = 0; i < _pending.Count; i++) _pending[i].SyncFromTransform();
        for (var i = 0; i < StaticColliders.Count; i++) StaticColliders[i].SyncStatic();
    }

    internal void AddSteadyForce(RigidBody body) => _steadyForces.Add(body);

    private void ApplySteadyForces(TimeStep step)
    {
        // All of the step's push goes in with the first substep, as an impulse would, but after
        // the world has looked at which bodies rest: a steady push must not keep a resting body
        // awake. (Spread over the substeps, a strong push let bodies sink into what they lie on.)
        if (_steadyForces.Count == 0) return;
        for (var i = 0; i < _steadyForces.Count; i++) _steadyForces[i].ApplySteadyForce(step.StepDt);
        _steadyForces.Clear();
    }

    public void Step(float dt)
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            _steadyForces.Clear();
            for (var i = 0; i < StaticColliders.Count; i++) StaticColliders[i].SyncStatic();
            GatherStepBodies();
            // Index loops: a refresh in a sync may add or remove bodies; each is checked as it comes.
            for (var i = 0; i < _stepBodies.Count; i++)
            {
                var body = _stepBodies[i];
                if (body.Live && body.World == this && body.J is not null) body.BeforeStep(dt);
            }
            _triggersNext.Clear();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Jitter.Step(dt, multiThread: false);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (allocated > 0)
            {
                LibraryStepBytes += allocated;
                LibraryAllocatingSteps++;
            }
            _steadyForces.Clear();
            // After the step: those looked at before it (a kinematic body that moved, one that just
            // fell asleep) and those awake now (woken by a contact in the step).
            AddAwakeBodies();
            for (var i = 0; i < _stepBodies.Count; i++)
            {
                var body = _stepBodies[i];
                if (body.Live && body.World == this && body.J is not null) body.AfterStep();
            }
            WakeRestingContacts();
            CollectContacts();
            CollectKinematicTriggers();
            CollectTriggers();
        }
        finally
        {
            _stepping = false;
        }
        Dispatch();
    }

    // The pending bodies, then the awake ones Jitter keeps, each once.
    private void GatherStepBodies()
    {
        _stepBodies.Clear();
        _stepStamp++;
        for (var i = 0; i < _pending.Count; i++)
        {
            var body = _pending[i];
            body.Pending = false;
            if (body.StepStamp == _stepStamp) continue;
            body.StepStamp = _stepStamp;
            _stepBodies.Add(body);
        }
        _pending.Clear();
        AddAwakeBodies();
    }

    private void AddAwakeBodies()
    {
        var active = Jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not RigidBody body || body.StepStamp == _stepStamp) continue;
            body.StepStamp = _stepStamp;
            _stepBodies.Add(body);
        }
    }

    public void GetAwakeBodies(List<RigidBody> bodies)
    {
        var active = Jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody body) bodies.Add(body);
    }

    // A body awake now takes its resting pairs back among those looked at, so a contact that
    // ended as it woke (a ball knocked off the ground) still reports its exit.
    private void WakeRestingContacts()
    {
        if (_resting.Count == 0) return;
        var active = Jitter.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not RigidBody body || body.RestingPairs.Count == 0) continue;
            foreach (var key in body.RestingPairs)
                if (_resting.Remove(key, out var pair) && _contacts.TryAdd(key, pair) && _contacts.Count > _contactsPeak) _contactsPeak = _contacts.Count;
            body.RestingPairs.Clear();
        }
    }

    private void CollectContacts()
    {
        var step = ++_contactStep;
        // Only the contacts the solver works on: those asleep with their bodies cost nothing.
        var contacts = Jitter.RawData.ActiveContacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var a) || !_byShapeId.TryGetValue(cd.Key.Key2, out var b)) continue;
            var key = PairKey(cd.Key.Key1, cd.Key.Key2);
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var known);
            if (!known && _contacts.Count > _contactsPeak) _contactsPeak = _contacts.Count;
            if (!known && _resting.Remove(key, out var rested))
            {
                // Woken with its bodies: the same contact as before they slept.
                entry = rested;
                known = true;
            }
            if (!known)
            {
                var count = ContactsOf(ref cd, a, b, out var points);
                _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, points, count));
                entry = new Pair(a, b, 0);
            }
            entry = entry with { MissingSteps = 0, Seen = step };
        }
        foreach (var (key, pair) in _contacts)
        {
            if (pair.Seen == step) continue;
            if (pair.A.Shape is null || pair.B.Shape is null)
            {
                _contactsEnded.Add(key); // a collider left the world: no exit
                continue;
            }
            if (Jitter.GetArbiter(key.Item1, key.Item2, out var arbiter) && (arbiter.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0)
            {
                // Still touching, but asleep: kept aside until a body of the pair wakes.
                _contactsEnded.Add(key);
                Rest(key, pair);
                continue;
            }
            // A sliding contact can lose all its points for a step and find them again the next;
            // that is still one contact, so the pair ends only after a few steps without points.
            if (pair.MissingSteps < ContactGraceSteps)
            {
                CollectionsMarshal.GetValueRefOrNullRef(_contacts, key) = pair with { MissingSteps = pair.MissingSteps + 1 };
                continue;
            }
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pair.A, pair.B, default, 0));
            _contactsEnded.Add(key);
        }
        foreach (var key in _contactsEnded) _contacts.Remove(key);
        _contactsEnded.Clear();
        CompactContacts();
    }

    private void CompactContacts()
    {
        if (_contactsPeak < 64 || _contacts.Count * 4 > _contactsPeak) return;
        // Copied in the order they are walked, so the walk keeps its order.
        _contactsSpare.Clear();
        foreach (var (key, pair) in _contacts) _contactsSpare.Add(key, pair);
        (_contacts, _contactsSpare) = (_contactsSpare, _contacts);
        _contactsSpare.Clear();
        _contactsPeak = _contacts.Count;
    }

    private void Rest((ulong, ulong) key, Pair pair)
    {
        _resting[key] = pair;
        AddResting(pair.A.Owner, key);
        AddResting(pair.B.Owner, key);
    }

    private static void AddResting(RigidBody? body, (ulong, ulong) key)
    {
        if (body is null || body.RestingPairs.Contains(key)) return;
        body.RestingPairs.Add(key);
    }

    private void CollectTriggers()
    {
        foreach (var (key, pair) in _triggersNext)
            if (!_triggers.ContainsKey(key))
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, pair.A, pair.B, default, 0));
        foreach (var (key, pair) in _triggers)
        {
            if (_triggersNext.ContainsKey(key)) continue;
            if (pair.A.Shape is null || pair.B.Shape is null) continue;
            // Resting pairs are not tested again while both sides sleep: keep them.
            if (!IsAwake(pair.A) && !IsAwake(pair.B))
            {
                _triggersNext[key] = pair;
                continue;
            }
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, pair.A, pair.B, default, 0));
        }
        (_triggers, _triggersNext) = (_triggersNext, _triggers);
        _triggersNext.Clear();
    }

    /// <summary>
    /// Jitter tests no pair in which neither body is dynamic, yet a trigger on a kinematic body
    /// must still see static and kinematic colliders (and the other way round). Few kinematic
    /// bodies are simulated at a time, so a tree query for each is cheap.
    /// </summary>
    private void CollectKinematicTriggers()
    {
        for (var i = 0; i < _kinematic.Count; i++)
        {
            var body = _kinematic[i];
            if (!body.IsKinematic || body.J is not { } jb) continue;
            foreach (var c in body.Colliders)
            {
                if (c.Shape is not { } shape) continue;
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                Jitter.DynamicTree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not ColliderShape other || other == shape || other.RigidBody is not { } ob || ob == jb) continue;
                    if (ob.MotionType == MotionType.Dynamic) continue; // the solver's narrow phase sees those
                    var oc = other.Collider;
                    if (!c.IsTrigger && !oc.IsTrigger) continue;
                    if (!LayersCollide(c.Layer, oc.Layer)) continue;
                    var key = PairKey(shape.ShapeId, other.ShapeId);
                    if (_triggersNext.ContainsKey(key)) continue;
                    var pa = jb.Position; var qa = jb.Orientation;
                    var pb = ob.Position; var qb = ob.Orientation;
                    if (NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb))
                        _triggersNext[key] = shape.ShapeId < other.ShapeId ? new Pair(c, oc, 0) : new Pair(oc, c, 0);
                }
            }
        }
    }

    private static bool IsAwake(Collider c) => c.Shape?.RigidBody is { } j && j.MotionType != MotionType.Static && j.IsActive;

    // Into a fixed buffer of four (a manifold's most): a new array per contact would be garbage every step.
    private static int ContactsOf(ref ContactData cd, Collider first, Collider second, out FourPoints list)
    {
        var body1 = cd.Body1.Data.Position;
        list = default;
        var n = 0;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) list[n++] = Point(ref cd.Contact0, body1, first, second);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) list[n++] = Point(ref cd.Contact1, body1, first, second);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) list[n++] = Point(ref cd.Contact2, body1, first, second);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) list[n++] = Point(ref cd.Contact3, body1, first, second);
        return n;
    }

    // Stored from the first collider's side; the normal points from the first towards the second.
    private static ContactPoint Point(ref ContactData.Contact c, JVector body1, Collider first, Collider second) =>
        new((body1 + c.RelativePosition1).ToNumerics(), c.Normal.ToNumerics(), second, first);

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // Callbacks may step the world again, which fills a fresh list; this batch is kept apart.
        var events = _events;
        _events = _eventLists.Count > 0 ? _eventLists.Pop() : new List<PhysicsEvent>();
        try
        {
            for (var i = 0; i < events.Count; i++) Send(events[i]);
        }
        finally
        {
            events.Clear();
            _eventLists.Push(events);
        }
    }

    private void Send(PhysicsEvent e)
    {
        switch (e.Kind)
        {
            case PhysicsEventKind.CollisionEnter:
            case PhysicsEventKind.CollisionExit:
                var points = e.Points;
                ReadOnlySpan<ContactPoint> span = points;
                SendCollision(e.A, e.B, span[..e.PointCount], flip: true, enter: e.Kind == PhysicsEventKind.CollisionEnter);
                SendCollision(e.B, e.A, span[..e.PointCount], flip: false, enter: e.Kind == PhysicsEventKind.CollisionEnter);
                break;
            case PhysicsEventKind.TriggerEnter:
            case PhysicsEventKind.TriggerExit:
                SendTrigger(e.A, e.B, e.Kind == PhysicsEventKind.TriggerEnter);
                SendTrigger(e.B, e.A, e.Kind == PhysicsEventKind.TriggerEnter);
                break;
        }
    }

    private void SendCollision(Collider self, Collider other, ReadOnlySpan<ContactPoint> points, bool flip, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        Span<ContactPoint> mine = points.Length <= _points.Length ? _points.AsSpan(0, points.Length) : new ContactPoint[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            // Points are stored with the normal towards the second collider; each side sees it pointing at itself.
            mine[i] = new ContactPoint(p.Point, flip ? -p.Normal : p.Normal, self, other);
        }
        var relative = VelocityOf(other) - VelocityOf(self);
        var collision = ReuseCollisionCallbacks ? _sharedCollision : new Collision();
        collision.Set(self, other, relative, mine);
        CollectReceivers(self);
        foreach (var b in _receivers)
        {
            if (b.IsDestroyed || !b.Node.ActiveInHierarchy) continue;
            try
            {
                if (enter) b.OnCollisionEnter(collision);
                else b.OnCollisionExit(collision);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        CollectReceivers(self);
        foreach (var b in _receivers)
        {
            if (b.IsDestroyed || !b.Node.ActiveInHierarchy) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>Behaviours that hear about a collider's contacts: those on its node, and on its body's node when that differs.</summary>
    private void CollectReceivers(Collider c)
    {
        _receivers.Clear();
        c.Node.GetComponents(_receivers);
        var bodyNode = c.AttachedRigidBody?.Node;
        if (bodyNode is not null && bodyNode != c.Node) bodyNode.GetComponents(_receivers);
    }

    private static Vector3 VelocityOf(Collider c) => c.Shape?.RigidBody is { } j && j.MotionType != MotionType.Static ? j.Velocity.ToNumerics() : Vector3.Zero;

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    // ---- queries ------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return false;
        SyncTransforms();
        var mask = (uint)layerMask;
        var hitsTriggers = QueriesHitTriggers;
        bool Pre(IDynamicTreeProxy p) => p is ColliderShape s && (mask & (1u << s.Collider.Layer)) != 0 && (hitsTriggers || !s.Collider.IsTrigger);
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!Jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), limit, Pre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit { Collider = shape.Collider, Point = origin + direction * lambda, Normal = normal.ToNumerics(), Distance = lambda };
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        SyncTransforms();
        var mask = (uint)layerMask;
        var hitsTriggers = QueriesHitTriggers;
        var hits = new List<RaycastHit>();
        bool Pre(IDynamicTreeProxy p) => p is ColliderShape s && (mask & (1u << s.Collider.Layer)) != 0 && (hitsTriggers || !s.Collider.IsTrigger);
        // Record every hit and reject it, so the tree keeps looking.
        bool Post(DynamicTree.RayCastResult r)
        {
            if (r.Entity is ColliderShape s && r.Lambda <= maxDistance)
                hits.Add(new RaycastHit { Collider = s.Collider, Point = origin + direction * r.Lambda, Normal = r.Normal.ToNumerics(), Distance = r.Lambda });
            return false;
        }
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        Jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), limit, Pre, Post, out _, out _, out _);
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        SyncTransforms();
        var mask = (uint)layerMask;
        var hitsTriggers = QueriesHitTriggers;
        bool Pre(IDynamicTreeProxy p) => p is ColliderShape s && (mask & (1u << s.Collider.Layer)) != 0 && (hitsTriggers || !s.Collider.IsTrigger);
        var position = origin.ToJ();
        var dir = direction.ToJ();
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!Jitter.DynamicTree.SweepCastSphere(radius, in position, in dir, limit, Pre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit { Collider = shape.Collider, Point = pointB.ToNumerics(), Normal = -normal.ToNumerics(), Distance = lambda };
        return true;
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask)
    {
        if (!(radius >= 0f)) return Array.Empty<Collider>();
        SyncTransforms();
        var mask = (uint)layerMask;
        var candidates = new List<IDynamicTreeProxy>();
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        Jitter.DynamicTree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var result = new List<Collider>();
        foreach (var p in candidates)
        {
            if (p is not ColliderShape s || (mask & (1u << s.Collider.Layer)) == 0) continue;
            if (!QueriesHitTriggers && s.Collider.IsTrigger) continue;
            var body = s.RigidBody!;
            var orientation = body.Orientation;
            var relative = body.Position - position.ToJ();
            if (NarrowPhase.Overlap(in sphere, in s, in orientation, in relative)) result.Add(s.Collider);
        }
        return result.ToArray();
    }

    private static bool Normalize(ref Vector3 direction)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    /// <summary>Frees the Jitter world; components still holding parts of it forget them first, so no one touches freed memory.</summary>
    public void Dispose()
    {
        if (Jitter.IsDisposed) return;
        foreach (var body in Bodies.ToArray()) body.Forget();
        foreach (var collider in _byShapeId.Values.ToArray()) collider.Forget();
        foreach (var collider in StaticColliders.ToArray()) collider.Forget();
        Bodies.Clear();
        StaticColliders.Clear();
        _byShapeId.Clear();
        _live.Clear();
        _kinematic.Clear();
        _pending.Clear();
        _stepBodies.Clear();
        _contacts.Clear();
        _contactsSpare.Clear();
        _contactsPeak = 0;
        _resting.Clear();
        _triggers.Clear();
        Jitter.Dispose();
    }

    private readonly record struct Pair(Collider A, Collider B, int MissingSteps, int Seen = 0);

    private enum PhysicsEventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    private readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, FourPoints Points, int PointCount);

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct FourPoints
    {
        private ContactPoint _first;
    }
}
