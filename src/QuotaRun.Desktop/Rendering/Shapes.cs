/*
 * Builds the geometry of the renderer's basic shapes as MeshData, without touching the GPU. Build
 * maps a mesh kind to a shape with fixed proportions. The round solids describe a profile, often
 * with Arc, and Lathe turns it about the y axis, while boxes, planes, bent tubes and shadow discs
 * place their vertices directly. Triangles wind counter-clockwise seen from the side their normals
 * face, and new shapes must keep to that.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The built-in meshes at scale 1, centred on the origin: box 1x1x1, sphere 1 across, capsule and
/// cylinder 1 across and 2 tall, plane 10x10 facing up, cone 1 across and 2 tall, torus 1 across lying flat.
/// </summary>
public static class Shapes
{
    /// <summary>One point of a profile turned about the y axis: radius, height, and the profile's outward normal.</summary>
    public readonly record struct ProfilePoint(float Radius, float Y, float NormalR, float NormalY, VertexColor Color);

    /// <summary>
    /// The sizes here are the ones that MeshRadius and the shadow code in SceneRenderer count on,
    /// so change them together. The torus, for example, reaches 0.375 + 0.125 = 0.5 from the axis,
    /// which makes it 1 across. Unlisted kinds become a box.
    /// </summary>
    public static MeshData Build(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(Vector3.One),
        MeshKind.Sphere => Sphere(0.5f, 16, 24),
        MeshKind.Capsule => Capsule(0.5f, 2f, 8, 24),
        MeshKind.Cylinder => Cylinder(0.5f, 2f, 24),
        MeshKind.Plane => Plane(10f, 10f),
        MeshKind.Cone => Cone(0.5f, 2f, 24),
        MeshKind.Torus => Torus(0.375f, 0.125f, 32, 12),
        MeshKind.Runner => Capsule(0.5f, 2f, 8, 24),
        _ => Box(Vector3.One),
    };

    public static MeshData Box(Vector3 size, VertexColor? color = null)
    {
        var m = new MeshData();
        var h = size / 2;
        var c = color ?? VertexColor.Main;
        // Each face: normal, then two edge directions whose cross product points outward.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        // Each face gets four vertices of its own, 24 in all, because shared corners could not
        // hold three different flat normals. For +x at size 1, the first three corners are (0.5,
        // -0.5, 0.5), (0.5, -0.5, -0.5) and (0.5, 0.5, -0.5), whose winding faces +x.
        foreach (var (n, u, v) in faces)
        {
            var center = n * h;
            var du = u * h;
            var dv = v * h;
            int a = m.AddVertex(center - du - dv, n, c);
            int b = m.AddVertex(center + du - dv, n, c);
            int d = m.AddVertex(center + du + dv, n, c);
            int e = m.AddVertex(center - du + dv, n, c);
            m.AddTriangle(a, b, d);
            m.AddTriangle(a, d, e);
        }
        return m;
    }

    /// <summary>
    /// One-sided: both triangles face +y and nothing faces down.
    /// </summary>
    public static MeshData Plane(float width, float depth)
    {
        var m = new MeshData();
        float hx = width / 2, hz = depth / 2;
        int a = m.AddVertex(new Vector3(-hx, 0, hz), Vector3.UnitY, VertexColor.Main);
        int b = m.AddVertex(new Vector3(hx, 0, hz), Vector3.UnitY, VertexColor.Main);
        int c = m.AddVertex(new Vector3(hx, 0, -hz), Vector3.UnitY, VertexColor.Main);
        int d = m.AddVertex(new Vector3(-hx, 0, -hz), Vector3.UnitY, VertexColor.Main);
        m.AddTriangle(a, b, c);
        m.AddTriangle(a, c, d);
        return m;
    }

    /// <summary>A profile turned about y, bottom to top; repeated points with other normals make sharp edges.</summary>
    public static MeshData Lathe(IReadOnlyList<ProfilePoint> profile, int slices)
    {
        // The profile must run from bottom to top, or around the outside as for the torus, or the
        // faces turn inward. At least one slice is needed, as zero would divide by zero in the
        // angle.
        var m = new MeshData();
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            // The loop includes the last slice, so the seam has two vertices in the same place.
            // Each ring thus holds slices + 1 vertices, and the index arithmetic below depends on
            // it.
            for (int s = 0; s <= slices; s++)
            {
                float a = s / (float)slices * MathF.Tau;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                m.AddVertex(new Vector3(p.Radius * sin, p.Y, p.Radius * cos), new Vector3(p.NormalR * sin, p.NormalY, p.NormalR * cos), p.Color);
            }
        }
        int ring = slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var lo = profile[i];
            var hi = profile[i + 1];
            // Two equal neighbouring points mark a sharp edge. The band between them has no area,
            // so it gets no triangles, and each side keeps its own normal.
            if (lo.Radius == hi.Radius && lo.Y == hi.Y) continue;
            for (int s = 0; s < slices; s++)
            {
                // Corners of one quad: a and b on the lower ring, c and d on the upper. With 24
                // slices a ring has 25 vertices, so band 2, slice 3 gives a = 53, b = 54, c = 78,
                // d = 79.
                int a = i * ring + s, b = a + 1, c = a + ring, d = c + 1;
                // Angle grows from +z toward +x, which is counter-clockwise seen from outside.
                if (lo.Radius > 1e-6f) m.AddTriangle(a, b, c);
                // Where a ring shrinks to a point on the axis, two corners of one triangle
                // coincide, so that triangle is left out and the band becomes a fan.
                if (hi.Radius > 1e-6f) m.AddTriangle(b, d, c);
            }
        }
        return m;
    }

    /// <summary>Points of a circular arc in the profile plane, from angle a0 to a1 (radians, 0 = outward, π/2 = up).</summary>
    public static IEnumerable<ProfilePoint> Arc(float centerY, float radius, float a0, float a1, int steps, VertexColor color, float centerR = 0f)
    {
        // Both ends are included, so steps segments give steps + 1 points: a half circle in 16
        // steps has 17 points, 11.25 degrees apart. Steps must be at least 1, since 0 makes the
        // angle NaN.
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            float nr = MathF.Cos(a), ny = MathF.Sin(a);
            // The clamp stops rounding from pushing a pole to a tiny negative radius, as the
            // cosine of a float π/2 is not exactly zero.
            yield return new ProfilePoint(MathF.Max(0f, centerR + radius * nr), centerY + radius * ny, nr, ny, color);
        }
    }

    /// <summary>
    /// Rings count the steps from pole to pole and slices go around the axis. Arc yields its points
    /// lazily, while Lathe needs a count and an indexer, hence the list.
    /// </summary>
    public static MeshData Sphere(float radius, int rings, int slices, VertexColor? color = null) =>
        Lathe(Arc(0, radius, -MathF.PI / 2, MathF.PI / 2, rings, color ?? VertexColor.Main).ToList(), slices);

    /// <summary>A capsule of a total height, axis along y.</summary>
    public static MeshData Capsule(float radius, float height, int capRings, int slices, VertexColor? color = null)
    {
        var c = color ?? VertexColor.Main;
        // Distance from the middle to each cap's centre: radius 0.5 and height 2 give 0.5, so the
        // top is at 1. A height below twice the radius gives 0, and the result is a full sphere,
        // taller than asked.
        float half = MathF.Max(0f, height / 2 - radius);
        var profile = new List<ProfilePoint>();
        // The straight wall has no points of its own. Lathe forms it between the end of the lower
        // arc and the start of the upper one.
        profile.AddRange(Arc(-half, radius, -MathF.PI / 2, 0, capRings, c));
        profile.AddRange(Arc(half, radius, 0, MathF.PI / 2, capRings, c));
        return Lathe(profile, slices);
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var c = VertexColor.Main;
        float h = height / 2;
        // Both rims appear twice, once with the cap's normal and once with the wall's, which keeps
        // the edges sharp.
        var profile = new List<ProfilePoint>
        {
            new(0, -h, 0, -1, c), new(radius, -h, 0, -1, c),
            new(radius, -h, 1, 0, c), new(radius, h, 1, 0, c),
            new(radius, h, 0, 1, c), new(0, h, 0, 1, c),
        };
        return Lathe(profile, slices);
    }

    public static MeshData Cone(float radius, float height, int slices)
    {
        var c = VertexColor.Main;
        float h = height / 2;
        // The side runs along (-radius, height) in the profile plane, so its outward normal is
        // (height, radius). For radius 0.5 and height 2 that is about (0.97, 0.24), tilted
        // slightly upward.
        var side = Vector2.Normalize(new Vector2(height, radius));
        var profile = new List<ProfilePoint>
        {
            new(0, -h, 0, -1, c), new(radius, -h, 0, -1, c),
            new(radius, -h, side.X, side.Y, c), new(0, h, side.X, side.Y, c),
        };
        return Lathe(profile, slices);
    }

    /// <summary>
    /// The profile is a full circle whose centre lies major away from the axis. It starts and ends
    /// at the innermost point, which closes the tube. Major should exceed minor, or Arc's clamp
    /// flattens the part that would cross the axis.
    /// </summary>
    public static MeshData Torus(float major, float minor, int slices, int sides, VertexColor? color = null) =>
        Lathe(Arc(0, minor, -MathF.PI, MathF.PI, sides, color ?? VertexColor.Main, centerR: major).ToList(), slices);

    /// <summary>A bent tube along an arc in the xy plane (a smile), facing +z.</summary>
    public static MeshData ArcTube(float radius, float thickness, float fromDegrees, float toDegrees, int steps, int sides, VertexColor color)
    {
        var m = new MeshData();
        for (int i = 0; i <= steps; i++)
        {
            // Angles start at +x and turn toward +y. Going from 200 to 340 degrees in 10 steps
            // moves 14 degrees at a time, through the bottom of the circle.
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathX.Deg2Rad;
            var center = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int s = 0; s <= sides; s++)
            {
                float b = s / (float)sides * MathF.Tau;
                // The cross-section circle lies in the plane of the outward direction and +z, at
                // right angles to the tube's path. The two ends stay open, without caps.
                var n = outward * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                m.AddVertex(center + n * thickness, n, color);
            }
        }
        int ring = sides + 1;
        for (int i = 0; i < steps; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = i * ring + s, b = a + 1, c = a + ring, d = c + 1;
                // This order faces outward when toDegrees is greater than fromDegrees; swapping
                // the two would turn the tube inside out.
                m.AddTriangle(a, c, b);
                m.AddTriangle(b, c, d);
            }
        return m;
    }

    /// <summary>A flat disc facing +y whose vertex alpha fades from the centre to the rim (blob shadows).</summary>
    public static MeshData SoftDisc(int slices)
    {
        // The disc has radius 1, so the renderer's scale is the blob's radius. Alpha goes from 255
        // at the centre to 200 at 0.55 and 0 at the rim, which gives a dark core and a soft edge.
        var m = new MeshData();
        int center = m.AddVertex(Vector3.Zero, Vector3.UnitY, new VertexColor(0, 0, 0, 255));
        // The first index of each ring is kept for the triangles below. With 24 slices the middle
        // ring starts at 1 and the rim at 26.
        int mid0 = m.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float a = s / (float)slices * MathF.Tau;
            m.AddVertex(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.55f, Vector3.UnitY, new VertexColor(0, 0, 0, 200));
        }
        int rim0 = m.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float a = s / (float)slices * MathF.Tau;
            m.AddVertex(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), Vector3.UnitY, new VertexColor(0, 0, 0, 0));
        }
        // Each slice adds one triangle of the inner fan and two for the outer band, all facing +y.
        // Reading s + 1 is valid at the last slice because each ring repeats its first vertex at
        // the end.
        for (int s = 0; s < slices; s++)
        {
            m.AddTriangle(center, mid0 + s, mid0 + s + 1);
            m.AddTriangle(mid0 + s, rim0 + s, rim0 + s + 1);
            m.AddTriangle(mid0 + s, rim0 + s + 1, mid0 + s + 1);
        }
        return m;
    }
}
