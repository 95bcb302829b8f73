/*
 * Tests the two spinning components, Rotation and SeasawRotation, for axis, direction and speed.
 * Each test spawns an object, adds a spinner, runs the host for a known time and compares the
 * rotation or the turned axes with the angle that speed × time gives. Speeds are in degrees per
 * second and must hold at any tested frame rate.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class SpinTests
{
    /// <summary>
    /// Tilted about all three axes, so turning about a local axis and about the same world axis
    /// give different results.
    /// </summary>
    private static readonly Quaternion s_tilted = MathX.Euler(20, 35, 10);

    /// <summary>Adds the spinner named by <paramref name="kind"/>: a <see cref="Rotation"/> axis, or "Seasaw".</summary>
    private static void AddSpinner(SceneObject o, string kind, int speed)
    {
        if (kind == "Seasaw")
        {
            o.AddComponent<SeasawRotation>().speed = speed;
            return;
        }
        var r = o.AddComponent<Rotation>();
        r.speed = speed;
        // Enum.Parse is case-sensitive and throws on an unknown name, so the lower-case "left" in
        // the test data must match the enum member exactly.
        r.rotationAxis = Enum.Parse<Rotation.Direction>(kind);
    }

    [Theory]
    [InlineData("Up", 100, 0f, 1f, 0f)]
    [InlineData("Up", -45, 0f, 1f, 0f)]
    [InlineData("Forward", 100, 0f, 0f, 1f)]
    [InlineData("left", 90, -1f, 0f, 0f)]
    [InlineData("Seasaw", 100, 0f, 0f, 1f)]
    [InlineData("Seasaw", -50, 0f, 0f, 1f)]
    public void Spinners_turn_about_their_own_axis_at_speed_degrees_per_second_at_any_frame_rate(string kind, int speed, float ax, float ay, float az)
    {
        // The expected rotation below puts this turn on the right of the start rotation. The
        // right-hand factor is applied first, which makes it a turn about the object's own axis;
        // swapping the two would test world axes.
        var localAxis = new Vector3(ax, ay, az);
        foreach (int fps in new[] { 30, 60, 144 })
        {
            using var host = ObstacleHost.Empty(1f / fps);
            var o = host.Spawn("Spinner", Vector3.Zero, s_tilted);
            AddSpinner(o, kind, speed);

            host.RunSeconds(1.8f);

            // Local axes: the small turn follows the object's own rotation.
            var expected = s_tilted * ObstacleHost.AxisAngle(localAxis, speed * host.Time);
            Assert.True(MathX.Angle(expected, o.Transform.Rotation) < 0.3f,
                $"{kind} {speed} at {fps} fps: off by {MathX.Angle(expected, o.Transform.Rotation)} degrees after {host.Time} s");
        }
    }

    [Fact]
    public void Default_rotation_turns_half_round_in_1_8_seconds()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var o = host.Spawn("Spinner", Vector3.Zero);
        o.AddComponent<Rotation>();
        // Half a turn in 1.8 seconds means a default speed of 100 degrees per second.
        host.RunSeconds(1.8f);
        AssertClose(-Vector3.UnitZ, o.Transform.Forward);
    }

    [Fact]
    public void The_left_axis_is_minus_x_so_a_positive_speed_lifts_the_forward_axis()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var o = host.Spawn("Spinner", Vector3.Zero);
        AddSpinner(o, "left", 90);
        host.RunSeconds(1f);
        // −90 degrees about +x: forward turns up, up turns back.
        AssertClose(Vector3.UnitY, o.Transform.Forward);
        AssertClose(-Vector3.UnitZ, o.Transform.Up);
    }

    [Fact]
    public void A_seesaw_with_negative_speed_keeps_turning_the_same_way()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var o = host.Spawn("Seesaw", Vector3.Zero);
        // Six seconds at −50 reach −300 degrees, past the half turn where a measured angle changes
        // sign.
        AddSpinner(o, "Seasaw", -50);
        float previous = 0f;
        for (int second = 1; second <= 6; second++)
        {
            host.RunSeconds(1f);
            // The signed angle of the right axis about +z, unwrapped: it falls by 50 every second.
            var right = o.Transform.Right;
            // Atan2 gives values from −180 to 180 only. After 4 seconds it reads about 160, which
            // the loop below lowers by 360 to −200 because it lies above the previous −150. The 1
            // degree of slack keeps small noise from costing a whole turn.
            float angle = MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg;
            while (angle > previous + 1f) angle -= 360f;
            Assert.Equal(-50f * second, angle, 0.5f);
            previous = angle;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_rotation_axis_outside_the_three_values_leaves_the_object_still(int axis)
    {
        using var host = ObstacleHost.Empty();
        var o = host.Spawn("Spinner", Vector3.Zero, s_tilted);
        var r = o.AddComponent<Rotation>();
        // A cast to an enum is not checked, so values without a member reach the component.
        r.rotationAxis = (Rotation.Direction)axis;
        host.RunSeconds(1f);
        // Asks for exactly zero, since no turn at all may be applied, not even a tiny one.
        Assert.Equal(0f, MathX.Angle(s_tilted, o.Transform.Rotation));
    }

    /// <summary>
    /// For unit vectors the default tolerance of 0.001 is about 0.06 degrees.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
