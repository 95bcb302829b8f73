using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace QuotaRun.Engine;

/// <summary>
/// The physics of a runtime on Jitter2: bodies built from the objects' colliders, fixed steps,
/// contact and trigger reports derived per step (begin, stay, end) and delivered to the components
/// of both objects, and ray casts.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Dictionary<SceneObject, PhysicsBody> _bodies = new();
    // Bodies of switched-off objects, kept for them to come back to (see PhysicsBody.Wait).
    private readonly Dictionary<SceneObject, PhysicsBody> _waiting = new(64);
    private readonly List<SceneObject> _dirtyBatch = new();
    private readonly List<HingeJoint> _jointBatch = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<PhysicsBody> _bodyList = new();
    private readonly HashSet<SceneObject> _dirty = new();
    private readonly HashSet<HingeJoint> _dirtyJoints = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly PairFilter _pairFilter;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    // Room for the pairs of a busy level from the start, so steps do not allocate as the counts grow.
    private const int PairRoom = 256;
    private Dictionary<ColliderPair, ContactPoint> _contacts = new(PairRoom);
    private Dictionary<ColliderPair, ContactPoint> _nextContacts = new(PairRoom);
    // Trigger overlaps: the trigger first.
    private HashSet<ColliderPair> _triggers = new(PairRoom);
    private HashSet<ColliderPair> _nextTriggers = new(PairRoom);

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // The deterministic solver works through the contacts in a fixed order; the regular one's order
        // changes from one process to the next, and with it the outcome of a seeded run.
        //
        // A touching pair gets the one contact point its pair test finds in a step, not the extra points
        // Jitter can add round it at once: these cost a sixth of a busy step, and a box lying on a face
        // still gathers its points over a few steps, as contacts persist. What the levels hold (upright
        // runners that never turn, balls, a hinged arm or a falling tile brushing past) moves the same.
        _world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, EnableAuxiliaryContactPoints = false };
        _rayFilter = RayFilter;
        _pairFilter = new PairFilter(this);
        _world.BroadPhaseFilter = _pairFilter;
        _world.DynamicTree.Filter = MayEverMeet;
    }

    /// <summary>
    /// Whether two shapes may ever need the pair test of a step, decided once when their boxes come
    /// near each other (the engine then keeps the pair and tests it every step until they part). Shapes
    /// of one body never meet, and neither do those of two bodies without a Rigidbody: the simulation
    /// moves neither (a solid pair responds to nothing), and a trigger reports only what has a body of its
    /// own. Colliders on the ray-cast-only layer meet nothing. Whether a body has a Rigidbody, and its
    /// layer, stay as they were when it was built: adding or removing one, or a new layer, rebuilds it.
    /// </summary>
    private static bool MayEverMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody == b.RigidBody) return false;
        if (a.RigidBody.Tag is not PhysicsBody bodyA || b.RigidBody.Tag is not PhysicsBody bodyB) return true;
        if (bodyA.IsWaiting || bodyB.IsWaiting) return false;
        if (bodyA.Owner.Layer == SceneObject.RaycastOnlyLayer || bodyB.Owner.Layer == SceneObject.RaycastOnlyLayer) return false;
        return bodyA.Rigidbody != null || bodyB.Rigidbody != null;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies in the simulation (one per object with colliders or a body).</summary>
    public int BodyCount => _bodyList.Count;

    /// <summary>Contacts that touched in the last step.</summary>
    public int ContactCount => _contacts.Count;

    internal void MarkDirty(SceneObject o) => _dirty.Add(o);

    /// <summary>An object was destroyed: its body leaves at the next sync.</summary>
    internal void ObjectDestroyed() => _destroyedSince = true;

    private long _lookedOverAt = -1;
    private bool _destroyedSince;

    /// <summary>Marks the bodies of destroyed objects, and those whose scale changed, for rebuilding.</summary>
    private void LookOver()
    {
        foreach (var b in _bodyList)
        {
            if (b.Owner.IsDestroyed) { _dirty.Add(b.Owner); continue; }
            // The scale is looked at again only after the object (or a parent) has moved.
            var t = b.Owner.Transform;
            if (t.Stamp == b.ScaleCheckedAt) continue;
            b.ScaleCheckedAt = t.Stamp;
            if (t.Stamp != 0 && b.ShapeScale != t.LossyScale) _dirty.Add(b.Owner);
        }
        foreach (var (o, _) in _waiting)
            if (o.IsDestroyed) _dirty.Add(o);
    }

    internal void MarkJointDirty(HingeJoint j) => _dirtyJoints.Add(j);

    /// <summary>Brings the simulation up to date with the scene (bodies for new or changed colliders); steps do this first.</summary>
    public void Sync()
    {
        // The bodies are looked over again only after a transform has moved (ray casts sync too, several a
        // frame) or an object was destroyed.
        long latest = Transform.LatestStamp;
        if (latest != _lookedOverAt || _destroyedSince)
        {
            _lookedOverAt = latest;
            _destroyedSince = false;
            LookOver();
        }
        if (_dirty.Count > 0)
        {
            _dirtyBatch.AddRange(_dirty);
            _dirty.Clear();
            foreach (var o in _dirtyBatch) Rebuild(o);
            _dirtyBatch.Clear();
        }
        if (_dirtyJoints.Count > 0)
        {
            _jointBatch.AddRange(_dirtyJoints);
            _dirtyJoints.Clear();
            foreach (var j in _jointBatch) RebuildJoint(j);
            _jointBatch.Clear();
        }
    }

    internal void Step(float dt)
    {
        Sync();
        foreach (var b in _bodyList) b.BeforeStep(dt, _runtime.Time.ClockSeconds);
        foreach (var j in _joints) j.Joint?.SyncMotor();
        foreach (var b in _bodyList)
            if (b.WallFriction is { } wallFriction && b.J.MotionType == MotionType.Dynamic) SetWallFriction(b.J, wallFriction);

        _pairFilter.TriggerPairs.Clear();
        _world.Step(dt, false);

        foreach (var b in _bodyList) b.AfterStep();
        DeliverContacts();
        DeliverTriggers();
    }

    /// <summary>Casts a ray; the nearest hit within <paramref name="maxDistance"/> (infinity: unlimited).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true, bool skipIgnoreRaycastLayer = true)
    {
        Sync();
        hit = default;
        var dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : Vector3.UnitZ;
        // The filter reads the cast's options from fields, so a cast allocates no closure.
        _rayIncludeTriggers = includeTriggers;
        _raySkipIgnored = skipIgnoreRaycastLayer;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ray.Origin, dir, _rayFilter, null, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(ray.Origin, dir, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        hit = new RaycastHit(collider, ray.Origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>The collider a shape in the simulation was made from.</summary>
    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody?.Tag is PhysicsBody body ? body.ColliderOf(shape) : null;

    private bool _rayIncludeTriggers;
    private bool _raySkipIgnored;

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not { } c) return false;
        if (!c.IsActiveAndEnabled) return false;
        if (!_rayIncludeTriggers && c.isTrigger) return false;
        if (_raySkipIgnored && c.Object.Layer == SceneObject.IgnoreRaycastLayer) return false;
        return true;
    }

    private void Rebuild(SceneObject o)
    {
        bool switchedOff = !o.IsDestroyed && !o.ActiveInHierarchy;
        if (_bodies.Remove(o, out var old))
        {
            _bodyList.Remove(old);
            // A switched-off object's body waits for it, so switching it on again builds nothing.
            if (switchedOff)
            {
                old.Wait();
                _waiting[o] = old;
            }
            else old.Remove();
            JointsChanged(o);
        }
        else if (_waiting.Remove(o, out var waiting))
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && waiting.Fits(RigidbodyOf(o), CollidersOf(o, _colliderScratch)))
            {
                waiting.Resume();
                _bodies[o] = waiting;
                _bodyList.Add(waiting);
                JointsChanged(o);
                return;
            }
            // Destroyed, or changed while it was off: built anew when it comes back.
            waiting.Remove();
        }
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;

        var rb = RigidbodyOf(o);
        var colliders = CollidersOf(o, new List<Collider>());
        if (rb == null && colliders.Count == 0) return;

        var scale = o.Transform.LossyScale;
        var shapes = new List<RigidBodyShape>(colliders.Count);
        foreach (var c in colliders) shapes.Add(ShapeFactory.Create(c, scale));
        var body = new PhysicsBody(_world, o, rb, colliders, shapes, scale);
        _bodies[o] = body;
        _bodyList.Add(body);
        JointsChanged(o);
    }

    private void JointsChanged(SceneObject o)
    {
        foreach (var j in _joints)
            if (j.Object == o || j.connectedBody?.Object == o) _dirtyJoints.Add(j);
    }

    private static Rigidbody? RigidbodyOf(SceneObject o) => o.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true } r ? r : null;

    private static List<Collider> CollidersOf(SceneObject o, List<Collider> into)
    {
        into.Clear();
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col && col.IsActiveAndEnabled) into.Add(col);
        return into;
    }

    private void RebuildJoint(HingeJoint hinge)
    {
        hinge.Joint?.Remove();
        hinge.Joint = null;
        if (hinge.IsDestroyed || !hinge.IsActiveAndEnabled)
        {
            _joints.Remove(hinge);
            return;
        }
        if (!_joints.Contains(hinge)) _joints.Add(hinge);
        if (!_bodies.TryGetValue(hinge.Object, out var body)) return; // built once the body exists
        RigidBody other = _world.NullBody;
        if (hinge.connectedBody is { } cb)
        {
            if (!_bodies.TryGetValue(cb.Object, out var ob)) return;
            other = ob.J;
        }
        hinge.Joint = new PhysicsJoint(_world, hinge, body.J, other);
    }

    private void DeliverContacts()
    {
        _nextContacts.Clear();
        foreach (var b in _bodyList)
        {
            if (b.J.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in b.J.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (LiveSlots(data.UsageMask) == 0) continue;
                if (arbiter.Body1.Tag is not PhysicsBody body1 || arbiter.Body2.Tag is not PhysicsBody body2) continue;
                // The collider on Body1 and the one on Body2, so the normal can be given per side.
                var a = body1.ColliderOf(data.Key.Key1) ?? body1.ColliderOf(data.Key.Key2);
                var bcol = body2.ColliderOf(data.Key.Key2) ?? body2.ColliderOf(data.Key.Key1);
                if (a == null || bcol == null || a.isTrigger || bcol.isTrigger) continue;
                var key = Order(a, bcol, out bool swapped);
                if (_nextContacts.ContainsKey(key)) continue;
                ref var contact = ref data.Contact0;
                Vector3 normal = contact.Normal; // from Body1 toward Body2
                Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
                Vector3 relVel = (Vector3)arbiter.Body2.Velocity - (Vector3)arbiter.Body1.Velocity;
                // Stored for the first collider of the key: its normal points from the other toward it.
                _nextContacts[key] = swapped
                    ? new ContactPoint(point, normal, -relVel)
                    : new ContactPoint(point, -normal, relVel);
            }
        }

        var previous = _contacts;
        _contacts = _nextContacts;
        _nextContacts = previous;

        var order = InCreationOrder(_contacts.Keys, _spareOrder);
        foreach (var key in order)
        {
            bool stay = previous.ContainsKey(key);
            SendContact(key.First, key.Second, _contacts[key], stay ? ContactPhase.Stay : ContactPhase.Begin);
        }
        // The last step's pairs, in the order they were sorted into then.
        foreach (var key in _contactOrder)
        {
            if (_contacts.ContainsKey(key)) continue;
            if (!Alive(key.First) || !Alive(key.Second)) continue;
            SendContact(key.First, key.Second, previous[key], ContactPhase.End);
        }
        (_spareOrder, _contactOrder) = (_contactOrder, order);
    }

    /// <summary>
    /// The pairs sorted by their colliders' creation, so reports go out in the same order on every run:
    /// the physics engine's own order of pairs is not the same from one process to the next, and the
    /// first of two hits in a step can decide where a runner goes. Each step sorts its pairs once into
    /// <paramref name="into"/>; the ends of the next step go out in this same order.
    /// </summary>
    private static List<ColliderPair> InCreationOrder(Dictionary<ColliderPair, ContactPoint>.KeyCollection pairs, List<ColliderPair> into)
    {
        into.Clear();
        foreach (var pair in pairs) into.Add(pair);
        if (into.Count > 1) into.Sort(s_creationOrder);
        return into;
    }

    private static List<ColliderPair> InCreationOrder(HashSet<ColliderPair> pairs, List<ColliderPair> into)
    {
        into.Clear();
        foreach (var pair in pairs) into.Add(pair);
        if (into.Count > 1) into.Sort(s_creationOrder);
        return into;
    }

    // The sorted pairs of the last step's contacts and triggers, and a list to sort the next ones into.
    private List<ColliderPair> _contactOrder = new(PairRoom);
    private List<ColliderPair> _triggerOrder = new(PairRoom);
    private List<ColliderPair> _spareOrder = new(PairRoom);

    /// <summary>Pairs by their first collider's creation, then their second's (a cached delegate: sorting allocates nothing).</summary>
    private static readonly Comparison<ColliderPair> s_creationOrder = static (x, y) =>
        x.FirstId != y.FirstId ? x.FirstId.CompareTo(y.FirstId) : x.SecondId.CompareTo(y.SecondId);

    /// <summary>A contact normal nearer level than this (its upward part, 0 to 1) is a wall's.</summary>
    internal const float WallNormalY = 0.5f;

    /// <summary>
    /// Gives a body's contacts with a wall the friction its colliders ask for (<see cref="Collider.WallFriction"/>), and its
    /// other contacts the larger friction of the two bodies (a contact keeps the friction it was last given).
    /// </summary>
    private static void SetWallFriction(RigidBody body, float wallFriction)
    {
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (LiveSlots(data.UsageMask) == 0) continue;
            bool wall = MathF.Abs(data.Contact0.Normal.Y) < WallNormalY;
            data.Friction = wall ? wallFriction : MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
        }
    }

    /// <summary>
    /// The contact slots in use. Jitter keeps a slot's bit in the upper half of the mask for a contact
    /// that still carries the body (a runner sliding along the ground holds its contact there), so
    /// both halves count; reading the lower half alone ended the contact of every sliding body.
    /// </summary>
    internal static uint LiveSlots(uint usageMask) => (usageMask | usageMask >> 4) & ContactData.MaskContactAll;

    private void DeliverTriggers()
    {
        var current = _nextTriggers;
        current.Clear();
        foreach (var pair in _pairFilter.TriggerPairs)
        {
            if (!Alive(pair.First) || !Alive(pair.Second)) continue;
            if (pair.First.AttachedRigidbody == null && pair.Second.AttachedRigidbody == null) continue;
            current.Add(pair);
        }
        var previous = _triggers;
        _triggers = current;
        _nextTriggers = previous;
        var order = InCreationOrder(current, _spareOrder);
        foreach (var pair in order)
        {
            bool stay = previous.Contains(pair);
            SendTrigger(pair.First, pair.Second, stay ? ContactPhase.Stay : ContactPhase.Begin);
        }
        foreach (var pair in _triggerOrder)
        {
            if (current.Contains(pair) || !Alive(pair.First) || !Alive(pair.Second)) continue;
            SendTrigger(pair.First, pair.Second, ContactPhase.End);
        }
        (_spareOrder, _triggerOrder) = (_triggerOrder, order);
    }

    private static bool Alive(Collider c) => c.IsActiveAndEnabled;

    private void SendContact(Collider a, Collider b, ContactPoint cp, ContactPhase phase)
    {
        Notify(a.Object, new Collision(b, cp.Point, cp.NormalTowardFirst, cp.RelativeVelocity), null, phase);
        Notify(b.Object, new Collision(a, cp.Point, -cp.NormalTowardFirst, -cp.RelativeVelocity), null, phase);
    }

    private void SendTrigger(Collider trigger, Collider other, ContactPhase phase)
    {
        Notify(trigger.Object, default, other, phase);
        Notify(other.Object, default, trigger, phase);
    }

    /// <summary>Delivers one report to the enabled components of an object: a contact, or (with <paramref name="trigger"/>) a trigger overlap.</summary>
    private void Notify(SceneObject o, Collision contact, Collider? trigger, ContactPhase phase)
    {
        // A report may add or remove components; those the object had when it came are the ones called.
        var components = o.Components;
        if (_notifyBuffer.Length < components.Count) _notifyBuffer = new Component[Math.Max(components.Count, 2 * _notifyBuffer.Length)];
        var batch = _notifyBuffer;
        _notifyBuffer = Array.Empty<Component>(); // a report delivered while this one runs gets a buffer of its own
        int count = 0;
        for (int i = 0; i < components.Count; i++)
            if (trigger != null ? components[i].HandlesTriggers : components[i].HandlesContacts) batch[count++] = components[i];
        for (int i = 0; i < count; i++)
        {
            var c = batch[i];
            batch[i] = null!;
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger != null)
                {
                    switch (phase)
                    {
                        case ContactPhase.Begin: c.CallTriggerEnter(trigger); break;
                        case ContactPhase.Stay: c.CallTriggerStay(trigger); break;
                        default: c.CallTriggerExit(trigger); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case ContactPhase.Begin: c.CallContactBegin(contact); break;
                        case ContactPhase.Stay: c.CallContactStay(contact); break;
                        default: c.CallContactEnd(contact); break;
                    }
                }
            }
            catch (Exception e) { _runtime.ReportException(c, "physics report", e); }
        }
        _notifyBuffer = batch;
    }

    private Component[] _notifyBuffer = new Component[8];

    private static ColliderPair Order(Collider a, Collider b, out bool swapped)
    {
        swapped = a.Id > b.Id;
        return swapped ? new ColliderPair(b, a) : new ColliderPair(a, b);
    }

    /// <summary>Two colliders in an order of their own, the same by identity; hashed by their ids, cheaper than a tuple of them.</summary>
    private readonly struct ColliderPair(Collider first, Collider second) : IEquatable<ColliderPair>
    {
        public Collider First { get; } = first;
        public Collider Second { get; } = second;
        public long FirstId { get; } = first.Id;
        public long SecondId { get; } = second.Id;

        public bool Equals(ColliderPair other) => ReferenceEquals(First, other.First) && ReferenceEquals(Second, other.Second);

        public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(FirstId, SecondId);
    }

    public void Dispose() => _world.Dispose();

    private enum ContactPhase { Begin, Stay, End }

    private readonly record struct ContactPoint(Vector3 Point, Vector3 NormalTowardFirst, Vector3 RelativeVelocity);

    /// <summary>
    /// Decides for every pair of shapes whose boxes overlap whether the physics engine tests it for contact,
    /// which is most of a step's cost. Two solids are tested where the simulation moves one of them (a
    /// kinematic or static collider against another responds to nothing, and only contacts of moving
    /// bodies are reported). A trigger never takes part in contact: its overlaps are found here with a
    /// plain overlap test, far cheaper than the engine's contact search with its penetration depth, and
    /// only where they can be reported (not two triggers; one side has a body of its own).
    /// </summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        /// <summary>The overlaps of triggers found in the current step.</summary>
        public readonly HashSet<ColliderPair> TriggerPairs = new(PairRoom);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var bodyA = a.RigidBody;
            var bodyB = b.RigidBody;
            if (bodyA.Tag is not PhysicsBody pa || bodyB.Tag is not PhysicsBody pb) return true;
            var ca = pa.ColliderOf(a);
            var cb = pb.ColliderOf(b);
            if (ca == null || cb == null) return true;
            if (!ca.isTrigger && !cb.isTrigger) return bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic;
            if (ca.isTrigger && cb.isTrigger) return false;
            if (pa.Rigidbody == null && pb.Rigidbody == null) return false;
            if (NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                TriggerPairs.Add(ca.isTrigger ? new ColliderPair(ca, cb) : new ColliderPair(cb, ca));
            return false;
        }
    }
}
