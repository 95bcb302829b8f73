/*
 * Builds the physics shape for a box, sphere or capsule collider, with the object's scale worked
 * into its sizes. Create makes the shape, then wraps it in a transform only if it is off-centre or
 * turned. KeyOf condenses the same collider fields into a ShapeKey that compares by value; scale
 * is not in it, so equal keys do not show that the scale is unchanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace QuotaRun.Engine;

/// <summary>Turns a collider (in its object's scale) into a Jitter shape placed relative to the body.</summary>
internal static class ShapeFactory
{
    private const float MinSize = 1e-3f;

    /// <summary>What a collider's shape is made from (its kind, centre, sizes and trigger flag), to tell whether a shape built earlier still fits it.</summary>
    public static ShapeKey KeyOf(Collider collider) => collider switch
    {
        BoxCollider box => new ShapeKey(1, collider.center, box.size, collider.isTrigger),
        SphereCollider sphere => new ShapeKey(2, collider.center, new Vector3(sphere.radius, 0, 0), collider.isTrigger),
        CapsuleCollider capsule => new ShapeKey(3, collider.center, new Vector3(capsule.radius, capsule.height, capsule.direction), collider.isTrigger),
        _ => new ShapeKey(0, collider.center, Vector3.Zero, collider.isTrigger),
    };

    public static RigidBodyShape Create(Collider collider, Vector3 scale)
    {
        // Sizes use the magnitude of the scale while the centre keeps its sign: at an x scale of
        // -2, a width of 1 becomes 2 and a centre at 1 moves to -2.
        var s = Vector3.Abs(scale);
        var offset = MathX.Scale(collider.center, scale);
        RigidBodyShape shape;
        JMatrix? orientation = null;
        switch (collider)
        {
            case BoxCollider box:
                var size = Vector3.Max(MathX.Scale(Vector3.Abs(box.size), s), new Vector3(MinSize));
                shape = new BoxShape(size.X, size.Y, size.Z);
                break;
            case SphereCollider sphere:
                // A sphere cannot stretch, so the largest axis scale wins: radius 0.5 at scale (1,
                // 3, 2) gives 1.5.
                shape = new SphereShape(MathF.Max(MinSize, MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
                break;
            case CapsuleCollider capsule:
                int axis = Math.Clamp(capsule.direction, 0, 2);
                float axisScale = s[axis];
                float radialScale = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
                float r = MathF.Max(MinSize, MathF.Abs(capsule.radius) * radialScale);
                // The collider's height includes both round caps, the shape's length only the
                // straight part: height 2 and radius 0.5 at scale 1 leave 1. With no straight part
                // left, a sphere stands in.
                float length = MathF.Abs(capsule.height) * axisScale - 2f * r;
                shape = length > MinSize ? new CapsuleShape(r, length) : new SphereShape(r);
                // Jitter's capsule runs along local y; turn it for the other axes.
                if (axis == 0) orientation = JMatrix.CreateRotationZ(MathF.PI / 2);
                else if (axis == 2) orientation = JMatrix.CreateRotationX(MathF.PI / 2);
                break;
            default:
                throw new NotSupportedException($"{collider.GetType().Name} is not a supported collider");
        }
        if (offset == Vector3.Zero && orientation == null) return shape;
        return new TransformedShape(shape, offset, orientation ?? JMatrix.Identity);
    }
}

/// <summary>
/// Kind keeps a sphere of radius 1 apart from a box of size (1, 0, 0).
/// </summary>
internal readonly record struct ShapeKey(int Kind, Vector3 Center, Vector3 Size, bool IsTrigger);
