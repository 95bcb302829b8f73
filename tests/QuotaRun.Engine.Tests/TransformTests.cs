/*
 * Pins down the conventions for rotation and parenting: y up, z forward, x right, angles in
 * degrees. The first two tests check the MathX functions alone; the others move objects in an
 * empty scene and compare world and local poses. Comparisons go through Near, because the results
 * of float rotations are seldom exact.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The distance must stay below the tolerance; angles, which are in degrees, are compared with
    /// a wider one of 0.01.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(10, 300, 270)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Axes_follow_the_level_conventions_y_up_z_forward_x_right()
    {
        var yaw90 = MathX.Euler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw90)); // turning right by 90 faces +x
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, yaw90));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitZ)));
        Near(new Vector3(0, 90, 0), MathX.ToEuler(MathX.LookRotation(Vector3.UnitX)), 1e-2f);
        Near(new Vector3(0, 180, 0), MathX.ToEuler(MathX.LookRotation(-Vector3.UnitZ)), 1e-2f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented()
    {
        using var host = TestScenes.EmptyScene();
        var parent = host.Runtime.CreateObject("p");
        var child = host.Runtime.CreateObject("c", parent.Transform);
        // Two ahead of the parent. The parent then moves to x = 10 and turns by 90, which makes
        // its forward +x, so the child stands at 10 + 2 = 12.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Leaving and rejoining the parent keeps the world position; the local one is worked out
        // anew and comes back as (0, 0, 2).
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(0, 0, 2), child.Transform.LocalPosition);
    }

    [Fact]
    public void Rotate_about_self_and_rotate_around_a_point()
    {
        using var host = TestScenes.EmptyScene();
        var o = host.Runtime.CreateObject("o");
        // After the first turn forward is +x, and the second rolls about that axis: forward stays
        // and up tips from +y to +z. Turned about the world's z instead, forward would end at +y.
        o.Transform.Rotate(new Vector3(0, 90, 0));
        o.Transform.Rotate(new Vector3(0, 0, 90)); // about its own (turned) forward axis
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(new Vector3(0, 0, 1), o.Transform.Up);

        var eye = host.Runtime.CreateObject("eye");
        eye.Transform.Position = new Vector3(0, 2, -4);
        // The offset (0, 2, -4) swings to (-4, 2, 0) with its height kept, and the object turns by
        // the same 90 degrees, so it still faces the axis.
        eye.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(-4, 2, 0), eye.Transform.Position);
        Assert.Equal(90f, eye.Transform.EulerAngles.Y, 2);
        Near(Vector3.UnitX, eye.Transform.Forward);
    }
}
