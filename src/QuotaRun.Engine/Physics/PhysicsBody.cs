using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace QuotaRun.Engine;

/// <summary>
/// The simulation's view of one scene object: a Jitter body whose shapes are the object's enabled
/// colliders. Dynamic bodies write their pose back to the transform after each step; static and
/// kinematic ones follow their transform, moving by velocity so that they push what they meet.
/// </summary>
internal sealed class PhysicsBody
{
    // Moves larger than this in one step are teleports, not pushes.
    private const float MaxKinematicStep = 3f;
    // Seconds over which a kinematic body closes the gap to its transform.
    private const float KinematicCatchUp = 0.1f;

    private readonly World _world;
    private long _stamp = -1;
    private bool _movedLastStep;
    private Vector3 _lastWrittenPosition;
    private Quaternion _lastWrittenRotation;

    public PhysicsBody(World world, SceneObject owner, Rigidbody? rigidbody, List<Collider> colliders, List<RigidBodyShape> shapes, Vector3 shapeScale)
    {
        _world = world;
        Owner = owner;
        Rigidbody = rigidbody;
        Colliders = colliders;
        ShapeScale = shapeScale;
        _shapeKeys = new ShapeKey[colliders.Count];
        for (int i = 0; i < colliders.Count; i++) _shapeKeys[i] = ShapeFactory.KeyOf(colliders[i]);
        J = world.CreateRigidBody();
        BodyRoom.Make(J);
        J.Tag = this;
        Shapes = shapes;
        if (shapes.Count > 0) J.AddShapes(shapes, MassInertiaUpdateMode.Update);
        J.Damping = (0f, 0f);
        IsTriggerOnly = colliders.Count > 0 && colliders.TrueForAll(c => c.isTrigger);
        Enter();
    }

    /// <summary>Takes up the object's pose, settings and (through its Rigidbody) motion: as the body is made, and as it comes back from waiting.</summary>
    private void Enter()
    {
        var t = Owner.Transform;
        J.Position = t.Position;
        J.Orientation = t.Rotation;
        _movedEver = false;
        _movedLastStep = false;
        _syncClock = -1;
        ApplySettings();
        if (Rigidbody is { } rigidbody)
        {
            J.Velocity = rigidbody.PendingVelocity;
            J.AngularVelocity = rigidbody.PendingAngularVelocity;
            rigidbody.PendingVelocity = Vector3.Zero;
            rigidbody.PendingAngularVelocity = Vector3.Zero;
            rigidbody.Body = this;
        }
        _stamp = t.Stamp;
        ScaleCheckedAt = -1;
        _lastWrittenPosition = t.Position;
        _lastWrittenRotation = t.Rotation;
    }

    /// <summary>Far from any course: where the bodies of switched-off objects wait.</summary>
    private static readonly Vector3 WaitingPlace = new(0, -1e5f, 0);

    /// <summary>True while the body waits for its switched-off object: static, out of the way, meeting nothing.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>
    /// The object was switched off: the body leaves the simulation as removed ones do (its Rigidbody keeps
    /// the motion) but stays built, static and far away, for the object to come back to.
    /// </summary>
    public void Wait()
    {
        LeaveRigidbody();
        IsWaiting = true;
        J.MotionType = MotionType.Static;
        J.Position = WaitingPlace;
    }

    /// <summary>Whether the body is still made of what its object holds now (the same Rigidbody, enabled colliders, their shapes and scale).</summary>
    public bool Fits(Rigidbody? rigidbody, List<Collider> colliders)
    {
        if (rigidbody != Rigidbody || colliders.Count != Colliders.Count || Owner.Transform.LossyScale != ShapeScale) return false;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] != Colliders[i] || ShapeFactory.KeyOf(colliders[i]) != _shapeKeys[i]) return false;
        return true;
    }

    /// <summary>The object came back: the body takes its place again as a new one would.</summary>
    public void Resume()
    {
        IsWaiting = false;
        Enter();
    }

    private readonly ShapeKey[] _shapeKeys;

    public SceneObject Owner { get; }
    public Rigidbody? Rigidbody { get; }
    public List<Collider> Colliders { get; }
    public List<RigidBodyShape> Shapes { get; }
    public Vector3 ShapeScale { get; }
    /// <summary>The transform's stamp when the scale was last compared with <see cref="ShapeScale"/>.</summary>
    public long ScaleCheckedAt = -1;
    public RigidBody J { get; }
    public bool IsTriggerOnly { get; }

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>The collider a shape of this body was made from (null for a shape not of this body).</summary>
    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var shapes = Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i], shape)) return Colliders[i];
        return null;
    }

    /// <summary>The collider of this body's shape with the engine's id <paramref name="shapeId"/> (null if none is).</summary>
    public Collider? ColliderOf(ulong shapeId)
    {
        var shapes = Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return Colliders[i];
        return null;
    }
    public bool IsActive => J.IsActive;

    public Vector3 Velocity
    {
        get => J.Velocity;
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.Velocity = value;
            Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => J.AngularVelocity;
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.AngularVelocity = value;
            Wake();
        }
    }

    public void Wake()
    {
        if (J.MotionType != MotionType.Static && !J.IsActive) J.SetActivationState(true);
    }

    /// <summary>The friction of the body's contacts with walls (the least its colliders ask for); null: the usual friction.</summary>
    public float? WallFriction { get; private set; }

    /// <summary>Applies the Rigidbody's and colliders' settings to the simulation body.</summary>
    public void ApplySettings()
    {
        float friction = 0f, restitution = 0f;
        float? wallFriction = null;
        foreach (var c in Colliders)
        {
            friction = MathF.Max(friction, MathF.Max(0f, c.friction));
            restitution = MathF.Max(restitution, Math.Clamp(c.bounciness, 0f, 1f));
            if (c.WallFriction is { } wf) wallFriction = wallFriction is { } least ? MathF.Min(least, wf) : wf;
        }
        J.Friction = friction;
        J.Restitution = restitution;
        WallFriction = wallFriction;

        if (Rigidbody is { } rb)
        {
            var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (J.MotionType != wanted) J.MotionType = wanted;
            J.AffectedByGravity = rb.UseGravity;
            if (wanted == MotionType.Dynamic)
            {
                J.SetMassInertia(MathF.Max(1e-4f, rb.Mass));
                J.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
                float dt = GameTime.FixedStep;
                J.Damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
            }
            J.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            Wake();
        }
        else if (IsTriggerOnly)
        {
            // A static trigger would miss bodies that fall asleep inside it; an always-awake kinematic one does not.
            if (J.MotionType != MotionType.Kinematic) J.MotionType = MotionType.Kinematic;
            J.DeactivationTime = TimeSpan.MaxValue;
        }
        else if (J.MotionType != MotionType.Static && !_movedEver)
        {
            J.MotionType = MotionType.Static;
        }
    }

    private bool _movedEver;
    private double _syncClock = -1;

    /// <summary>
    /// Before a step: follow the transform where the game moved it, and apply queued forces.
    /// A static or kinematic body moves toward its transform at the speed the transform moved
    /// between the frames that changed it (frames and steps differ in length, so a per-step speed
    /// would pulse), and keeps that speed for further steps of the same frame.
    /// </summary>
    public void BeforeStep(float dt, double frameClock)
    {
        var t = Owner.Transform;
        if (t.Stamp != _stamp)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            if (IsDynamic)
            {
                if (!MathX.Approximately(pos, _lastWrittenPosition)) { J.Position = pos; Wake(); }
                if (MathX.Angle(rot, _lastWrittenRotation) > 1e-3f) J.Orientation = rot;
            }
            else
            {
                if (J.MotionType == MotionType.Static)
                {
                    J.MotionType = MotionType.Kinematic;
                    J.DeactivationTime = TimeSpan.MaxValue;
                    _movedEver = true;
                }
                Vector3 delta = pos - (Vector3)J.Position;
                if (delta.Length() > MaxKinematicStep)
                {
                    J.Position = pos;
                    J.Orientation = rot;
                    J.Velocity = JVector.Zero;
                    J.AngularVelocity = JVector.Zero;
                }
                else if (_syncClock < 0)
                {
                    J.Velocity = delta / dt;
                    J.AngularVelocity = AngularVelocityOf(Quaternion.Normalize(rot * Quaternion.Inverse(J.Orientation)), dt);
                }
                else
                {
                    // The transform's own speed, plus a gentle pull that keeps the body from drifting off it.
                    float span = MathF.Max(dt * 0.5f, (float)(frameClock - _syncClock));
                    var lag = _lastWrittenPosition - (Vector3)J.Position;
                    J.Velocity = (pos - _lastWrittenPosition) / span + lag / KinematicCatchUp;
                    var turn = Quaternion.Normalize(rot * Quaternion.Inverse(_lastWrittenRotation));
                    var turnLag = Quaternion.Normalize(_lastWrittenRotation * Quaternion.Inverse(J.Orientation));
                    J.AngularVelocity = AngularVelocityOf(turn, span) + AngularVelocityOf(turnLag, KinematicCatchUp);
                }
                _movedLastStep = true;
                _syncClock = frameClock;
            }
            _stamp = t.Stamp;
            _lastWrittenPosition = pos;
            _lastWrittenRotation = rot;
        }
        else if (_movedLastStep && frameClock > _syncClock)
        {
            // The game stopped moving it: settle exactly on the transform, then rest.
            Vector3 rest = t.Position - (Vector3)J.Position;
            var dq = Quaternion.Normalize(t.Rotation * Quaternion.Inverse(J.Orientation));
            bool settled = rest.Length() < 1e-4f && MathX.Angle(t.Rotation, J.Orientation) < 1e-3f;
            J.Velocity = settled ? JVector.Zero : rest / dt;
            J.AngularVelocity = settled ? JVector.Zero : AngularVelocityOf(dq, dt);
            _movedLastStep = !settled;
            _syncClock = -1;
        }

        if (Rigidbody is { } rb && rb.PendingStepVelocityChange != Vector3.Zero)
        {
            if (IsDynamic)
            {
                J.Velocity = (Vector3)J.Velocity + rb.PendingStepVelocityChange;
                Wake();
            }
            rb.PendingStepVelocityChange = Vector3.Zero;
        }
    }

    /// <summary>After a step: a dynamic body writes its pose back to the transform.</summary>
    public void AfterStep()
    {
        if (!IsDynamic || !J.IsActive) return;
        var t = Owner.Transform;
        Vector3 pos = J.Position;
        if (!MathX.Approximately(pos, _lastWrittenPosition))
        {
            t.Position = pos;
            _lastWrittenPosition = pos;
        }
        if (Rigidbody is { FreezeRotation: false })
        {
            Quaternion rot = J.Orientation;
            if (MathX.Angle(rot, _lastWrittenRotation) > 1e-4f)
            {
                t.Rotation = rot;
                _lastWrittenRotation = rot;
            }
        }
        _stamp = t.Stamp;
    }

    public void Remove()
    {
        LeaveRigidbody();
        _world.Remove(J);
    }

    private void LeaveRigidbody()
    {
        if (Rigidbody is { } rb && rb.Body == this)
        {
            // Keep the motion for a body that is rebuilt (a collider was added or removed).
            rb.PendingVelocity = J.Velocity;
            rb.PendingAngularVelocity = J.AngularVelocity;
            rb.Body = null;
        }
    }

    private static Vector3 AngularVelocityOf(Quaternion dq, float dt)
    {
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }
}
