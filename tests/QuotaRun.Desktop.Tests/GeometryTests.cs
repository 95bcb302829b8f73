/*
 * Checks the generated meshes, the mirroring between the level's coordinates and the renderer's,
 * view culling and the sky, all by arithmetic on vertices and matrices without opening a window.
 * The mesh tests build each shape by name and compare its triangles, normals and bounds with what
 * the renderer relies on. The mirroring tests compare shortcuts with the full matrix product. The
 * sky tests rebuild a SkyGeometry for a camera and then read its shared Mesh, of which only the
 * counted part belongs to the latest build.
 */
using System.Numerics;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// Takes the names from the enum, so a new MeshKind is tested without a change here. The three
    /// extra names stand for models that have no MeshKind.
    /// </summary>
    public static TheoryData<string> Meshes()
    {
        var data = new TheoryData<string>();
        foreach (var k in Enum.GetNames<MeshKind>()) data.Add(k);
        data.Add("runnerBody");
        data.Add("runnerFoot");
        data.Add("shadowDisc");
        return data;
    }

    /// <summary>
    /// A name outside the three special ones must be a MeshKind, or Enum.Parse throws and the test
    /// fails.
    /// </summary>
    private static MeshData Build(string name) => name switch
    {
        "runnerBody" => RunnerModel.Body(),
        "runnerFoot" => RunnerModel.Foot(),
        "shadowDisc" => Shapes.SoftDisc(24),
        _ => Shapes.Build(Enum.Parse<MeshKind>(name)),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_face_outward_the_way_their_normals_point(string name)
    {
        var m = Build(name);
        Assert.True(m.TriangleCount > 0);
        int agree = 0, total = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            // The cross product points to the side from which the corners run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). A triangle wound the wrong way would be
            // culled or lit from behind.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with two corners in one place has no area and so no direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum need not be normalised, because only the sign of the dot product is used.
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            total++;
            if (Vector3.Dot(face, n) > 0) agree++;
        }
        // Guards against a mesh whose triangles were all skipped, for which the next comparison
        // would hold as 0 = 0.
        Assert.True(total > 0);
        Assert.Equal(total, agree);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(m.VertexCount, m.Colors.Count);
    }

    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f)]
    [InlineData(MeshKind.Capsule, 1f, 2f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f)]
    [InlineData(MeshKind.Cone, 1f, 2f)]
    [InlineData(MeshKind.Plane, 10f, 0f)]
    [InlineData(MeshKind.Torus, 1f, 0.25f)]
    public void Meshes_have_the_documented_size_and_are_centred(MeshKind kind, float across, float tall)
    {
        var (min, max) = Shapes.Build(kind).Bounds();
        Assert.Equal(across, max.X - min.X, 2);
        Assert.Equal(across, max.Z - min.Z, 2);
        Assert.Equal(tall, max.Y - min.Y, 2);
        Assert.Equal(0f, (max.Y + min.Y) / 2, 2);
    }

    [Fact]
    public void The_runner_stands_two_tall_with_its_face_toward_plus_z()
    {
        var body = RunnerModel.Body();
        var (min, max) = body.Bounds();
        Assert.InRange(max.Y - min.Y, 1.9f, 2.05f);
        Assert.InRange(max.X - min.X, 0.9f, 1.05f);
        // Alpha 255 selects the vertices taken as the face. Keeping the index beside the colour
        // leads back to the position, as both lists run in parallel.
        var face = body.Colors.Select((c, i) => (c, i)).Where(x => x.c.A == 255).Select(x => body.Positions[x.i]).ToList();
        Assert.NotEmpty(face);
        Assert.All(face, p => Assert.True(p.Z > 0.2f));
        // The trim colour marks the bottom, and the costume on the back (a runner seen from behind is not a plain capsule).
        var trim = body.Colors.Select((c, i) => (c, i)).Where(x => x.c == VertexColor.Trim).Select(x => body.Positions[x.i]).ToList();
        Assert.All(trim, p => Assert.True(p.Y < -0.35f || p.Z < -0.1f, $"trim at {p}"));
        // The rule above limits where trim may be but would also accept trim at the bottom alone.
        // These two lines demand some on the back and some above 0.8.
        Assert.Contains(trim, p => p.Y > -0.2f && p.Z < -0.4f);
        Assert.Contains(trim, p => p.Y > 0.8f);
    }

    [Fact]
    public void Mirroring_keeps_a_points_place_and_the_world_right_on_screen_right()
    {
        var rot = MathX.Euler(10, 35, -20);
        // Unequal scales and a rotation about three axes make a swapped axis or a wrong order of
        // factors show up, where a symmetric transform would hide it.
        var model = Handedness.World(new Vector3(1, 2, 3), rot, new Vector3(1, 2, 0.5f));
        var mirrored = Handedness.MirrorModel(model);
        var p = new Vector3(0.3f, -0.2f, 0.7f);
        // S·M·S applied to the mirrored point lands on the mirror of M·p.
        var expected = Handedness.MirrorPoint(Vector3.Transform(p, model));
        var actual = Vector3.Transform(Handedness.MirrorPoint(p), mirrored);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
        // The mirror is applied on both sides, so its two sign changes cancel. The determinant
        // stays positive, here 1 × 2 × 0.5 = 1, and triangles keep their winding.
        Assert.True(mirrored.GetDeterminant() > 0);

        var rotMirrored = Matrix4x4.CreateFromQuaternion(Handedness.MirrorRotation(rot));
        // The quaternion shortcut must equal the rotation matrix with the mirror on both sides,
        // element by element.
        var viaMatrix = Handedness.Mirror * Matrix4x4.CreateFromQuaternion(rot) * Handedness.Mirror;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(viaMatrix[i, j], rotMirrored[i, j], 4);

        // A camera looking along +z: the level's +x ends up on the right of the right-handed view.
        var eye = Handedness.MirrorPoint(Vector3.Zero);
        // With x negated, forward is (0,0,1) and forward × up is (-1,0,0). The level's point
        // (1,0,5) becomes (-1,0,5), whose dot product with that is 1, so it lies on the right.
        var forward = Handedness.MirrorPoint(Vector3.UnitZ);
        var up = Vector3.UnitY;
        var screenRight = Vector3.Cross(forward, up);
        Assert.True(Vector3.Dot(Handedness.MirrorPoint(new Vector3(1, 0, 5)) - eye, screenRight) > 0);
    }

    [Fact]
    public void Raylib_gets_the_transposed_layout()
    {
        // System.Numerics keeps a translation in M41, M42 and M43. Here it has to arrive in M14,
        // M24 and M34, with x negated by the mirror.
        var m = Handedness.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal((-1f, 2f, 3f), (m.M14, m.M24, m.M34));
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 0.5f, false)]
    [InlineData(0, 0, -0.3f, 0.5f, true)]
    [InlineData(30, 0, 10, 0.5f, false)]
    [InlineData(10, 0, 10, 1f, true)]
    [InlineData(0, 0, 400, 1f, false)]
    public void The_view_skips_what_it_cannot_see(float x, float y, float z, float radius, bool visible)
    {
        // The 60 degrees are vertical, so at z = 10 the view reaches 10 × tan 30° × 16/9, about
        // 10.3, to each side: x = 10 is in and x = 30 is out. The sphere at z = -0.3 with radius
        // 0.5 still reaches in front of the camera, and z = 400 is beyond the far limit of 300.
        var view = CameraView.LookAt(Vector3.Zero, Vector3.UnitZ, 60f);
        Assert.Equal(visible, view.MaySee(new Vector3(x, y, z), radius, 16f / 9f, 300f));
    }

    /// <summary>Looking level, up, down and sideways: every pixel the meshes leave shows sky, since nothing is cleared to a colour before.</summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0.6f, 1f)]
    [InlineData(0f, -1f, 0.01f)]
    [InlineData(1f, 0.2f, 0.3f)]
    public void The_sky_covers_the_whole_view(float x, float y, float z)
    {
        var sky = new SkyGeometry();
        sky.Build(new SceneEnvironment(), CameraView.LookAt(Vector3.Zero, new Vector3(x, y, z), 60f), 16f / 9f);
        var m = sky.Mesh;
        // A grid of points over the screen, up to its very edges; each lies in a triangle of the gradient's rows.
        for (int i = 0; i <= 40; i++)
            for (int j = 0; j <= 40; j++)
            {
                var p = new Vector2(-1f + i / 20f, -1f + j / 20f);
                bool inside = false;
                // Looks only at the gradient, two triangles for each strip at the start of the
                // index list. A cloud drawn later therefore cannot hide a gap.
                for (int t = 0; t < SkyGeometry.Strips * 2 * 3 && !inside; t += 3)
                    inside = Inside(p, m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
                Assert.True(inside, $"({p.X}, {p.Y}) shows no sky");
            }
        // The mesh may hold more than the current build uses, so the counts of the sky may be
        // smaller than those of the mesh but not larger.
        Assert.True(sky.TriangleCount <= m.TriangleCount && sky.VertexCount <= m.VertexCount);
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges, whichever way the
    /// triangle is wound. For (0,0), (1,0), (0,1) and the point (0.5,0) the sides are 0, 0.5 and
    /// 0.5, so it is inside. The slack keeps points on a shared edge from falling between two
    /// triangles.
    /// </summary>
    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        const float slack = 1e-5f;
        return (d1 >= -slack && d2 >= -slack && d3 >= -slack) || (d1 <= slack && d2 <= slack && d3 <= slack);
    }

    [Fact]
    public void The_sky_is_coloured_by_elevation_and_clouds_show_only_in_front()
    {
        var env = new SceneEnvironment();
        var sky = new SkyGeometry();
        sky.Build(env, CameraView.LookAt(Vector3.Zero, Vector3.UnitZ, 60f), 16f / 9f);
        var m = sky.Mesh;
        // The top row of a level view is 30 degrees up, the bottom row 30 down (into the fog colour).
        Assert.Equal(Literal(SkyGeometry.SkyAt(env, 30f)), m.Colors[0]);
        // Each row of the gradient has two vertices, so row k starts at index 2k and the bottom
        // row at Strips * 2.
        Assert.Equal(Literal(SkyGeometry.SkyAt(env, -30f)), m.Colors[SkyGeometry.Strips * 2]);
        Assert.Equal(Literal(env.fogColor), m.Colors[SkyGeometry.Strips * 2]);
        int level = sky.TriangleCount;
        // Triangles beyond two for each strip can only be clouds.
        Assert.True(level > SkyGeometry.Strips * 2, "no cloud in a level view");

        // Straight down, every cloud is behind the camera.
        sky.Build(env, CameraView.LookAt(Vector3.Zero, -Vector3.UnitY, 60f), 16f / 9f);
        // The same object is built a second time, so this also shows that the clouds of the
        // earlier view are no longer counted.
        Assert.Equal(SkyGeometry.Strips * 2, sky.TriangleCount);
    }

    private static VertexColor Literal(Rgba c) => VertexColor.Literal(c.R, c.G, c.B);
}
