using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// World-space geometry of colliders for the navigation bake: the top of a collider above a point of
/// the ground plane, and the distance from a point to a collider. Shapes are sized as the physics
/// builds them (scale applied, capsule radius across the larger side axis).
/// </summary>
internal static class ColliderGeometry
{
    /// <summary>A collider as the bake sees it: an oriented box, a sphere, or a capsule (segment plus radius).</summary>
    internal readonly record struct Shape
    {
        public readonly int Kind; // 0 box, 1 sphere, 2 capsule
        public readonly Vector3 Center;
        public readonly Vector3 AxisX, AxisY, AxisZ; // box axes
        public readonly Vector3 Half;                 // box half extents
        public readonly Vector3 A, B;                 // capsule segment (sphere: both the centre)
        public readonly float Radius;

        public Shape(int kind, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, Vector3 a, Vector3 b, float radius)
        {
            Kind = kind; Center = center; AxisX = ax; AxisY = ay; AxisZ = az; Half = half; A = a; B = b; Radius = radius;
        }
    }

    public static Shape Of(Collider collider)
    {
        var t = collider.Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var s = Vector3.Abs(scale);
        var center = t.Position + Vector3.Transform(MathX.Scale(collider.center, scale), rot);
        switch (collider)
        {
            case BoxCollider box:
                return new Shape(0, center,
                    Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot),
                    MathX.Scale(Vector3.Abs(box.size), s) * 0.5f, center, center, 0f);
            case SphereCollider sphere:
                return new Shape(1, center, default, default, default, default, center, center,
                    MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            case CapsuleCollider capsule:
            {
                int axis = Math.Clamp(capsule.direction, 0, 2);
                float radial = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
                float r = MathF.Abs(capsule.radius) * radial;
                float halfSegment = MathF.Max(0f, MathF.Abs(capsule.height) * s[axis] * 0.5f - r);
                var unit = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                var dir = Vector3.Transform(unit, rot);
                return new Shape(2, center, default, default, default, default, center - dir * halfSegment, center + dir * halfSegment, r);
            }
            default:
                throw new NotSupportedException($"{collider.GetType().Name} is not a supported collider");
        }
    }

    /// <summary>The highest point of the shape on the vertical line through (x, z), if the line meets it.</summary>
    public static bool TopAt(in Shape shape, float x, float z, out float top)
    {
        switch (shape.Kind)
        {
            case 0: return BoxTop(shape, x, z, out top);
            case 1: return SphereTop(shape.A, shape.Radius, x, z, out top);
            default: return CapsuleTop(shape, x, z, out top);
        }
    }

    /// <summary>Distance from a point to the shape's surface; 0 inside.</summary>
    public static float Distance(in Shape shape, Vector3 p)
    {
        switch (shape.Kind)
        {
            case 0:
            {
                var d = p - shape.Center;
                float lx = Vector3.Dot(d, shape.AxisX), ly = Vector3.Dot(d, shape.AxisY), lz = Vector3.Dot(d, shape.AxisZ);
                float ex = MathF.Max(0f, MathF.Abs(lx) - shape.Half.X);
                float ey = MathF.Max(0f, MathF.Abs(ly) - shape.Half.Y);
                float ez = MathF.Max(0f, MathF.Abs(lz) - shape.Half.Z);
                return MathF.Sqrt(ex * ex + ey * ey + ez * ez);
            }
            default:
                return MathF.Max(0f, DistanceToSegment(p, shape.A, shape.B) - shape.Radius);
        }
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private static bool BoxTop(in Shape b, float x, float z, out float top)
    {
        // A ray straight down from just above the box, clipped against its three slabs.
        float startY = b.Center.Y + b.Half.Length() + 1f;
        var origin = new Vector3(x, startY, z);
        float tMin = 0f, tMax = float.MaxValue;
        top = 0f;
        if (!Slab(b.AxisX, b.Half.X, b.Center, origin, ref tMin, ref tMax)
            || !Slab(b.AxisY, b.Half.Y, b.Center, origin, ref tMin, ref tMax)
            || !Slab(b.AxisZ, b.Half.Z, b.Center, origin, ref tMin, ref tMax)) return false;
        top = startY - tMin;
        return true;
    }

    /// <summary>Clips a downward ray's range to the slab of one box axis.</summary>
    private static bool Slab(Vector3 axis, float half, Vector3 center, Vector3 origin, ref float tMin, ref float tMax)
    {
        float e = Vector3.Dot(axis, center - origin);
        float f = -axis.Y; // the ray runs along -y
        if (MathF.Abs(f) < 1e-7f) return MathF.Abs(e) <= half;
        float t1 = (e - half) / f, t2 = (e + half) / f;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    private static bool SphereTop(Vector3 c, float r, float x, float z, out float top)
    {
        float dx = x - c.X, dz = z - c.Z;
        float h2 = r * r - dx * dx - dz * dz;
        top = h2 >= 0 ? c.Y + MathF.Sqrt(h2) : 0f;
        return h2 >= 0;
    }

    private static bool CapsuleTop(in Shape s, float x, float z, out float top)
    {
        bool found = false;
        top = float.NegativeInfinity;
        if (SphereTop(s.A, s.Radius, x, z, out float ta)) { top = ta; found = true; }
        if (SphereTop(s.B, s.Radius, x, z, out float tb) && tb > top) { top = tb; found = true; }

        // The side: points (x, y, z) at distance r from the axis line, between the two ends.
        var axis = s.B - s.A;
        float length = axis.Length();
        if (length < 1e-6f) return found;
        var u = axis / length;
        float a = 1f - u.Y * u.Y;
        if (a < 1e-6f) return found; // an upright capsule's top is one of its end spheres
        float wx = x - s.A.X, wz = z - s.A.Z;
        float k = wx * u.X + wz * u.Z;
        float bq = -2f * k * u.Y;
        float cq = wx * wx + wz * wz - k * k - s.Radius * s.Radius;
        float disc = bq * bq - 4f * a * cq;
        if (disc < 0) return found;
        float y = (-bq + MathF.Sqrt(disc)) / (2f * a);
        float along = k + y * u.Y;
        if (along >= 0 && along <= length && s.A.Y + y > top)
        {
            top = s.A.Y + y;
            found = true;
        }
        return found;
    }
}
