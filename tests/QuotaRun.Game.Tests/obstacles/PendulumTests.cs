/*
 * Tests the two independent jobs of Pendulum: switching a hinge motor off after 3 seconds, and
 * gliding its object along a list of waypoints. The hinge may sit on the same object or on a
 * child, and either the hinge or the path may be missing. The glide tests compare the distance
 * left with exponential decay at 0.2 per second, and AssertHeadsFor checks direction by running
 * the host further. Waypoints and hinges are set up before the first step, when the component
 * first runs.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class PendulumTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hinge_motor_runs_for_3_seconds_from_the_first_run(bool hingeOnChild)
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var root = host.Spawn("Pendulum", new Vector3(0, 6, 0));
        // In the first case the hinge is on the pendulum's own object, in the second on a child,
        // and both must be found.
        var arm = hingeOnChild ? host.Spawn("Arm", new Vector3(0, 3, 0), parent: root) : root;
        arm.AddComponent<Rigidbody>().UseGravity = false;
        arm.AddComponent<BoxCollider>().size = new Vector3(0.3f, 3, 0.3f);
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitZ;
        hinge.useMotor = true;
        hinge.motor = new JointMotor { targetVelocity = 90, force = 1000 };
        root.AddComponent<Pendulum>();

        host.Step();
        // The 3 seconds count from the first run, which happens in the step just made.
        float started = host.Time;
        Assert.True(host.RunUntil(() => !hinge.useMotor, 5f));
        Assert.InRange(host.Time - started, 3f - 1e-4f, 3f + host.FrameTime + 1e-4f);

        // Runs on well past the switch to show that the motor is not turned on again.
        host.RunSeconds(5f);
        Assert.False(hinge.useMotor);
    }

    [Fact]
    public void Without_a_hinge_or_waypoints_the_pendulum_does_nothing_and_reports_nothing()
    {
        using var host = ObstacleHost.Empty();
        var o = host.Spawn("Pendulum", new Vector3(1, 2, 3));
        o.AddComponent<Pendulum>();
        host.RunSeconds(4f); // the host fails on any logged engine error
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_glide_closes_a_fifth_of_the_distance_per_second(int fps)
    {
        using var host = ObstacleHost.Empty(1f / fps);
        var waypoint = host.Spawn("W", new Vector3(10, 0, 0));
        var o = host.Spawn("Pendulum", Vector3.Zero);
        o.AddComponent<Pendulum>().path = new() { waypoint };

        host.RunSeconds(1f);
        float remaining = Vector3.Distance(o.Transform.Position, waypoint.Transform.Position);
        // Closing in at a rate of 0.2 per second leaves 10 × e^(−0.2), about 8.187, after one
        // second and not a flat 8. Taking 0.2 / 30 of the distance in each of 30 frames gives
        // about 8.182, so the tolerance covers stepping at the lowest frame rate. The formula uses
        // host.Time because the run ends on a whole frame.
        Assert.Equal(10f * MathF.Exp(-0.2f * host.Time), remaining, 0.02f);
        Assert.Equal(0f, o.Transform.Position.Y);
        Assert.Equal(0f, o.Transform.Position.Z);
    }

    [Fact]
    public void Within_1_unit_it_heads_for_the_next_waypoint_and_wraps_round_after_the_last()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        // The waypoints are 3 apart, so being within 1 of one is never within 1 of the other. From
        // the origin the distance to A must shrink from 3 to 1, which takes ln 3 / 0.2, about 5.5
        // seconds, inside the 10-second limit.
        var a = host.Spawn("A", new Vector3(3, 0, 0));
        var b = host.Spawn("B", new Vector3(3, 0, 3));
        var o = host.Spawn("Pendulum", Vector3.Zero);
        var pendulum = o.AddComponent<Pendulum>();
        pendulum.path = new() { a, b };

        // Heads for A until within a unit of it, then for B.
        Assert.True(host.RunUntil(() => pendulum.i == 1, 10f));
        Assert.True(Vector3.Distance(o.Transform.Position, a.Transform.Position) <= 1f);
        AssertHeadsFor(host, o, b);

        // After B it starts again at A (and has taken its first small step toward it).
        Assert.True(host.RunUntil(() => pendulum.i == 0, 10f));
        Assert.True(Vector3.Distance(o.Transform.Position, b.Transform.Position) <= 1.05f);
        AssertHeadsFor(host, o, a);
    }

    [Fact]
    public void With_a_single_waypoint_it_glides_to_within_1_unit_and_holds()
    {
        using var host = ObstacleHost.Empty();
        var w = host.Spawn("W", new Vector3(0, 0, 5));
        var o = host.Spawn("Pendulum", Vector3.Zero);
        o.AddComponent<Pendulum>().path = new() { w };

        // Shrinking the distance from 5 to 1 takes ln 5 / 0.2, about 8 seconds, so after 12 the
        // object must already be at rest.
        host.RunSeconds(12f);
        var held = o.Transform.Position;
        host.RunSeconds(3f);
        Assert.Equal(held, o.Transform.Position);
        // The lower limit shows that it stops just inside the radius and does not creep on to the
        // waypoint.
        Assert.InRange(Vector3.Distance(held, w.Transform.Position), 0.9f, 1f);
    }

    [Fact]
    public void A_destroyed_waypoint_is_skipped()
    {
        using var host = ObstacleHost.Empty();
        var gone = host.Spawn("Gone", new Vector3(-10, 0, 0));
        var b = host.Spawn("B", new Vector3(0, 0, 10));
        var o = host.Spawn("Pendulum", Vector3.Zero);
        // The destroyed waypoint lies toward −x and the live one toward +z, so any move toward the
        // former would fail the direction check. The null entry has to be passed over as well.
        o.AddComponent<Pendulum>().path = new() { gone, null, b };
        host.Runtime.Destroy(gone);

        AssertHeadsFor(host, o, b);
    }

    [Fact]
    public void A_turned_pendulum_still_glides_straight_to_its_waypoint()
    {
        using var host = ObstacleHost.Empty();
        var w = host.Spawn("W", new Vector3(10, 0, 0));
        // The turn makes the object's own axes differ from the world's, so a glide applied along
        // local axes would show up in y or z.
        var o = host.Spawn("Pendulum", Vector3.Zero, MathX.Euler(0, 90, 30));
        o.AddComponent<Pendulum>().path = new() { w };

        host.RunSeconds(1f);
        var p = o.Transform.Position;
        Assert.Equal(10f - 10f * MathF.Exp(-0.2f * host.Time), p.X, 0.02f);
        Assert.Equal(0f, p.Y, 1e-3f);
        Assert.Equal(0f, p.Z, 1e-3f);
    }

    /// <summary>Over the next half second the object closes in on <paramref name="target"/> along the straight line.</summary>
    private static void AssertHeadsFor(HeadlessHost host, SceneObject o, SceneObject target)
    {
        // This advances the host by half a second, so callers must expect the object to have
        // moved. In that time the glide covers roughly a tenth of the distance, so the target must
        // be well over half a unit away to pass the minimum move.
        var before = o.Transform.Position;
        host.RunSeconds(0.5f);
        var moved = o.Transform.Position - before;
        var wanted = target.Transform.Position - before;
        // The minimum move comes first because normalizing a zero vector gives NaN, which would
        // make the direction check fail with a misleading message.
        Assert.True(moved.Length() > 0.05f, $"did not move toward {target.Name}");
        // A dot product above 0.999 allows a deviation of about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(wanted)) > 0.999f, $"moved {moved}, not toward {target.Name}");
    }
}
