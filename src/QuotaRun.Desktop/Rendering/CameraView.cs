/*
 * Describes a viewpoint and tests spheres against what it can see. A view is built either from a
 * game camera or from an eye and a target, and both give the axes that MaySee measures along. The
 * field of view is the full vertical angle in degrees.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Rendering;

/// <summary>Where the 3D view looks from, in the level's own (left-handed) space.</summary>
public readonly record struct CameraView(Vector3 Eye, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public static CameraView FromCamera(Camera camera)
    {
        var t = camera.EyeTransform;
        // Near stays above zero and far at least one unit past nearClip, so the depth range cannot
        // collapse.
        return new CameraView(t.Position, t.Forward, t.Up, camera.fieldOfView, MathF.Max(0.01f, camera.nearClip), MathF.Max(camera.nearClip + 1f, camera.farClip));
    }

    public static CameraView LookAt(Vector3 eye, Vector3 target, float fieldOfView = 50f)
    {
        var forward = target - eye;
        forward = forward.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Looking straight up or down leaves no cross product with the y axis, so x stands in;
        // straight up then gives an up of (0, 0, -1).
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Normalize(right)));
        return new CameraView(eye, forward, up, fieldOfView, 0.1f, 1000f);
    }

    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));

    /// <summary>Whether a sphere can be seen (inside the view's cone, closer than <paramref name="maxDistance"/>).</summary>
    public bool MaySee(Vector3 center, float radius, float aspect, float maxDistance)
    {
        var rel = center - Eye;
        float z = Vector3.Dot(rel, Forward);
        // A centre slightly behind the eye still passes, since the sphere may reach forward of it.
        if (z < -radius || z - radius > maxDistance) return false;
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * aspect;
        float x = MathF.Abs(Vector3.Dot(rel, Right));
        float y = MathF.Abs(Vector3.Dot(rel, Up));
        // Distance from the side planes, measured perpendicular to them.
        float slackX = radius * MathF.Sqrt(1 + tanX * tanX);
        // At 90 degrees the tangent is 1, so radius 1 allows about 1.41 extra sideways.
        float slackY = radius * MathF.Sqrt(1 + tanY * tanY);
        return x <= z * tanX + slackX && y <= z * tanY + slackY;
    }
}
