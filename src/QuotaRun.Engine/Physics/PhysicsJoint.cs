/*
 * Builds a motorised Jitter hinge whose world-space anchor and axis are read once, at
 * construction, while PhysicsWorld calls SyncMotor before each step to pass on changed motor
 * settings.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace QuotaRun.Engine;

/// <summary>A hinge in the simulation, kept in step with its <see cref="HingeJoint"/> component's motor settings.</summary>
internal sealed class PhysicsJoint
{
    private readonly Jitter2.Dynamics.Constraints.HingeJoint _joint;
    private readonly HingeJoint _component;
    private readonly RigidBody _body;
    /// <summary>
    /// NaN equals nothing, so the constructor's SyncMotor call finds a difference and writes the
    /// motor's first settings.
    /// </summary>
    private (bool On, float Speed, float Torque) _applied = (false, float.NaN, float.NaN);

    public PhysicsJoint(World world, HingeJoint component, RigidBody body, RigidBody other)
    {
        _component = component;
        _body = body;
        var t = component.Transform;
        var anchor = t.TransformPoint(component.anchor);
        var axis = System.Numerics.Vector3.Normalize(t.TransformDirection(component.axis.LengthSquared() > 0 ? component.axis : System.Numerics.Vector3.UnitX));
        _joint = new Jitter2.Dynamics.Constraints.HingeJoint(world, other, body, anchor, axis, JointDrive.Motor);
        SyncMotor();
    }

    public void SyncMotor()
    {
        // Degrees become radians here, so 180 gives about 3.14; a negative force counts as zero
        // torque.
        var wanted = (_component.useMotor, _component.motor.targetVelocity * MathX.Deg2Rad, MathF.Max(0f, _component.motor.force));
        if (wanted == _applied) return;
        _applied = wanted;
        var motor = _joint.Motor!;
        motor.IsEnabled = wanted.useMotor;
        motor.TargetVelocity = wanted.Item2;
        motor.MaximumTorque = wanted.Item3;
        // Motor changes do not wake a sleeping body by themselves.
        if (!_body.IsActive) _body.SetActivationState(true);
    }

    public void Remove()
    {
        // Sync rebuilds bodies before joints, so a hinged body may already have left the world;
        // the exception is swallowed so that the rebuild goes on.
        try { _joint.Remove(); }
        catch (InvalidOperationException) { }
    }
}
