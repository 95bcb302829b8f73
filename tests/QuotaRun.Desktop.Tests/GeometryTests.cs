using System.Numerics;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class GeometryTests
{
    public static TheoryData<string> Meshes()
    {
        var data = new TheoryData<string>();
        foreach (var k in Enum.GetNames<MeshKind>()) data.Add(k);
        data.Add("runnerBody");
        data.Add("runnerFoot");
        data.Add("shadowDisc");
        return data;
    }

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
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            total++;
            if (Vector3.Dot(face, n) > 0) agree++;
        }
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
        var face = body.Colors.Select((c, i) => (c, i)).Where(x => x.c.A == 255).Select(x => body.Positions[x.i]).ToList();
        Assert.NotEmpty(face);
        Assert.All(face, p => Assert.True(p.Z > 0.2f));
        // The trim colour marks the bottom, and the costume on the back (a runner seen from behind is not a plain capsule).
        var trim = body.Colors.Select((c, i) => (c, i)).Where(x => x.c == VertexColor.Trim).Select(x => body.Positions[x.i]).ToList();
        Assert.All(trim, p => Assert.True(p.Y < -0.35f || p.Z < -0.1f, $"trim at {p}"));
        Assert.Contains(trim, p => p.Y > -0.2f && p.Z < -0.4f);
        Assert.Contains(trim, p => p.Y > 0.8f);
    }

    [Fact]
    public void Mirroring_keeps_a_points_place_and_the_world_right_on_screen_right()
    {
        var rot = MathX.Euler(10, 35, -20);
        var model = Handedness.World(new Vector3(1, 2, 3), rot, new Vector3(1, 2, 0.5f));
        var mirrored = Handedness.MirrorModel(model);
        var p = new Vector3(0.3f, -0.2f, 0.7f);
        // S·M·S applied to the mirrored point lands on the mirror of M·p.
        var expected = Handedness.MirrorPoint(Vector3.Transform(p, model));
        var actual = Vector3.Transform(Handedness.MirrorPoint(p), mirrored);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
        Assert.True(mirrored.GetDeterminant() > 0);

        var rotMirrored = Matrix4x4.CreateFromQuaternion(Handedness.MirrorRotation(rot));
        var viaMatrix = Handedness.Mirror * Matrix4x4.CreateFromQuaternion(rot) * Handedness.Mirror;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(viaMatrix[i, j], rotMirrored[i, j], 4);

        // A camera looking along +z: the level's +x ends up on the right of the right-handed view.
        var eye = Handedness.MirrorPoint(Vector3.Zero);
        var forward = Handedness.MirrorPoint(Vector3.UnitZ);
        var up = Vector3.UnitY;
        var screenRight = Vector3.Cross(forward, up);
        Assert.True(Vector3.Dot(Handedness.MirrorPoint(new Vector3(1, 0, 5)) - eye, screenRight) > 0);
    }

    [Fact]
    public void Raylib_gets_the_transposed_layout()
    {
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
        var view = CameraView.LookAt(Vector3.Zero, Vector3.UnitZ, 60f);
        Assert.Equal(visible, view.MaySee(new Vector3(x, y, z), radius, 16f / 9f, 300f));
    }
}
