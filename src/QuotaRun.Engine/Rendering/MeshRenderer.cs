using System.Numerics;

namespace QuotaRun.Engine;

public enum MeshKind { Box, Sphere, Capsule, Cylinder, Plane, Runner, Cone, Torus }

public enum SurfacePattern { Solid, Stripes, Checker, Dots, Arrows }

/// <summary>
/// How an object looks: one of the built-in meshes in its colours, scaled by the object's scale times
/// <see cref="size"/>. Mesh sizes at scale 1: box 1x1x1, sphere 1 across, capsule and cylinder 1 across
/// and 2 tall, plane 10x10 (lying flat, facing up), runner 1 across and 2 tall.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh = MeshKind.Box;
    public Rgba color = Rgba.White;
    /// <summary>The second colour of a pattern (stripes, checks, dots), or a runner's trim.</summary>
    public Rgba color2 = Rgba.Black;
    public SurfacePattern pattern = SurfacePattern.Solid;
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public bool castShadow = true;
    /// <summary>0 (matte) to 1 (glossy).</summary>
    public float gloss = 0.3f;
}
