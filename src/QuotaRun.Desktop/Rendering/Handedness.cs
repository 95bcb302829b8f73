using System.Numerics;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The level data is left-handed (+x right, +y up, +z forward); the renderer is right-handed. Drawing
/// mirrors x: points and the camera go through S = scale(-1, 1, 1), and a model matrix M becomes
/// S·M·S, which keeps the triangles' winding. Raylib reads matrices transposed relative to
/// System.Numerics, so <see cref="ToRaylib"/> hands them over in its layout.
/// </summary>
public static class Handedness
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 MirrorPoint(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>A rotation seen in the mirror: S·R·S, whose quaternion has y and z negated.</summary>
    public static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>The model matrix (System.Numerics convention) for an object's world pose.</summary>
    public static Matrix4x4 World(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>S·M·S for a model matrix in System.Numerics convention.</summary>
    public static Matrix4x4 MirrorModel(Matrix4x4 model) => Mirror * model * Mirror;

    /// <summary>Mirrors a model matrix and transposes it into raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 model) => Matrix4x4.Transpose(MirrorModel(model));
}
