using System.Numerics;

namespace QuotaRun.Engine;

public enum ForceMode
{
    /// <summary>A continuous force: during the next physics step the velocity changes by force × step ÷ mass.</summary>
    Force,
    /// <summary>A continuous acceleration, independent of mass.</summary>
    Acceleration,
    /// <summary>An instantaneous momentum change: the velocity changes at once by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change, independent of mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a physics body: dynamic (moved by the simulation) or kinematic (held, moved only
/// through its transform, pushing what it meets). The colliders on the same object are its shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    // Each setting has one way in: its property, which applies it to the simulation body at once.
    // Level data binds to the same names ("mass", "useGravity", ...).
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _canSleep = true;

    internal PhysicsBody? Body;
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;
    internal Vector3 PendingStepVelocityChange;

    public float Mass
    {
        get => _mass;
        set => Apply(ref _mass, MathF.Max(1e-4f, value));
    }

    /// <summary>Gravity on or off for this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => Apply(ref _useGravity, value);
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set => Apply(ref _isKinematic, value);
    }

    /// <summary>Keeps the body upright: the simulation never turns it (the game may, through the transform).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set => Apply(ref _freezeRotation, value);
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set => Apply(ref _drag, value);
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => Apply(ref _angularDrag, value);
    }

    /// <summary>Lets the simulation put the body to sleep when it rests.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set => Apply(ref _canSleep, value);
    }

    private void Apply<T>(ref T setting, T value) where T : IEquatable<T>
    {
        if (setting.Equals(value)) return;
        setting = value;
        Body?.ApplySettings();
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? PendingVelocity;
        set
        {
            if (Body != null) Body.Velocity = value;
            else PendingVelocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? PendingAngularVelocity;
        set
        {
            if (Body != null) Body.AngularVelocity = value;
            else PendingAngularVelocity = value;
        }
    }

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float m = _mass;
        switch (mode)
        {
            case ForceMode.Force:
                PendingStepVelocityChange += force * GameTime.FixedStep / m;
                Body?.Wake();
                break;
            case ForceMode.Acceleration:
                PendingStepVelocityChange += force * GameTime.FixedStep;
                Body?.Wake();
                break;
            case ForceMode.Impulse:
                Velocity += force / m;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    public void WakeUp() => Body?.Wake();

    /// <summary>Takes all motion away: velocity, turning and the forces queued for the next step.</summary>
    public void Stop()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        PendingStepVelocityChange = Vector3.Zero;
    }

    protected override void OnEnabled() => Runtime.Physics.MarkDirty(Object);
    protected override void OnDisabled() => Runtime.Physics.MarkDirty(Object);
}

/// <summary>
/// A shape of its object's body. On an object without a <see cref="Rigidbody"/> it is static, and
/// it moves kinematically (pushing dynamic bodies) when its transform is moved. A trigger reports
/// overlaps without a collision response.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
    /// <summary>Surface friction; a contact uses the larger of the two bodies' values.</summary>
    public float friction = 0.4f;
    /// <summary>Bounciness 0..1; a contact uses the larger of the two bodies' values.</summary>
    public float bounciness;
    private float? _wallFriction;

    /// <summary>
    /// The friction of this body's contacts with walls (surfaces steeper than 60 degrees), in place of the larger of the two
    /// bodies' values; unset (the default) leaves them that. The runners' templates set 0, so that a runner pressed against
    /// a wall slides down it and can still jump rather than hang there. Taken up when the body is built (see
    /// <see cref="Refresh"/>); a negative or endless value is refused.
    /// </summary>
    public float? WallFriction
    {
        get => _wallFriction;
        set => _wallFriction = value is not { } f || (f >= 0f && float.IsFinite(f))
            ? value
            : throw new ArgumentException($"expected a wall friction of 0 or more, found {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>The body this collider belongs to, if its object has one.</summary>
    public Rigidbody? AttachedRigidbody => Object.GetComponent<Rigidbody>() is { IsDestroyed: false, Enabled: true } rb ? rb : null;

    /// <summary>An axis-aligned box around the collider in world space.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>Rebuilds the shape after a change of its size at run time.</summary>
    public void Refresh() => Runtime.Physics.MarkDirty(Object);

    protected override void OnEnabled() => Runtime.Physics.MarkDirty(Object);
    protected override void OnDisabled() => Runtime.Physics.MarkDirty(Object);

    protected (Vector3 Min, Vector3 Max) BoundsOfLocalBox(Vector3 localCenter, Vector3 halfExtents)
    {
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        var c = Transform.Position + Vector3.Transform(MathX.Scale(localCenter, scale), rot);
        var h = MathX.Scale(halfExtents, Vector3.Abs(scale));
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (c - e, c + e);
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in the object's local units.</summary>
    public Vector3 size = Vector3.One;

    public override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOfLocalBox(center, size / 2);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = Transform.TransformPoint(center);
        return (c - new Vector3(r), c + new Vector3(r));
    }
}

/// <summary>A capsule along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/> is the total height.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var half = new Vector3(radius);
        half[Math.Clamp(direction, 0, 2)] = MathF.Max(radius, height / 2);
        return BoundsOfLocalBox(center, half);
    }
}

/// <summary>The motor of a hinge: target speed in degrees per second and the largest torque it may use.</summary>
public struct JointMotor
{
    public float targetVelocity;
    public float force;
}

/// <summary>
/// Hinges its object's body to another body (or to the world) about <see cref="axis"/> through
/// <see cref="anchor"/>, both in the object's local space, with an optional motor.
/// </summary>
public sealed class HingeJoint : Component
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public bool useMotor;
    public JointMotor motor;

    internal PhysicsJoint? Joint;

    protected override void OnEnabled() => Runtime.Physics.MarkJointDirty(this);
    protected override void OnDisabled() => Runtime.Physics.MarkJointDirty(this);
}

/// <summary>What a contact report tells a component about the other side (a value: reports allocate nothing).</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other object (that of its body, which is the collider's own object).</summary>
    public SceneObject Object => Collider.Object;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other object toward this one.</summary>
    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"contact with {Object.Name}";
}

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The hit object: that of the collider's body if it has one, else the collider's own.</summary>
    public SceneObject Object => Collider.Object;
}
