using System.Numerics;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The runner character at scale 1 (1 across, 2 tall, centred, face toward +z): a bean-shaped body
/// with its face merged in, a backpack and a topknot in the trim colour (so a runner seen
/// from behind is more than a plain capsule), and separate hands and feet that the pose swings.
/// </summary>
public static class RunnerModel
{
    /// <summary>Where the limbs hang from, in the runner's own space.</summary>
    public static readonly Vector3 LeftShoulder = new(-0.47f, -0.05f, 0f);
    public static readonly Vector3 RightShoulder = new(0.47f, -0.05f, 0f);
    public static readonly Vector3 LeftHip = new(-0.22f, -0.62f, 0f);
    public static readonly Vector3 RightHip = new(0.22f, -0.62f, 0f);

    /// <summary>Arm length from shoulder to the centre of the hand, and leg length from hip to foot centre.</summary>
    public const float ArmLength = 0.3f;
    public const float LegLength = 0.3f;

    /// <summary>The body with its face; the bottom below the belt takes the trim colour.</summary>
    public static MeshData Body(bool detailed = true)
    {
        int arc = detailed ? 8 : 5, slices = detailed ? 24 : 14;
        var main = VertexColor.Main;
        var trim = VertexColor.Trim;
        var profile = new List<Shapes.ProfilePoint>();
        // A wide round bottom in the trim colour up to the belt, sides that narrow a touch, a dome on top.
        const float lowerC = -0.5f, upperC = 0.5f, lowerR = 0.5f, upperR = 0.47f, belt = -0.38f;
        profile.AddRange(Shapes.Arc(lowerC, lowerR, -MathF.PI / 2, 0, arc, trim));
        var side = Vector2.Normalize(new Vector2(upperC - lowerC, lowerR - upperR));
        float beltR = lowerR + (upperR - lowerR) * (belt - lowerC) / (upperC - lowerC);
        profile.Add(new Shapes.ProfilePoint(lowerR, lowerC, side.X, side.Y, trim));
        profile.Add(new Shapes.ProfilePoint(beltR, belt, side.X, side.Y, trim));
        profile.Add(new Shapes.ProfilePoint(beltR, belt, side.X, side.Y, main));
        profile.Add(new Shapes.ProfilePoint(upperR, upperC, side.X, side.Y, main));
        profile.AddRange(Shapes.Arc(upperC, upperR, 0, MathF.PI / 2, arc, main));
        var body = Shapes.Lathe(profile, slices);
        AddFace(body, detailed);
        AddCostume(body, detailed);
        return body;
    }

    /// <summary>What shows from behind: a round backpack, and a topknot at the back of the crown.</summary>
    private static void AddCostume(MeshData body, bool detailed)
    {
        int rings = detailed ? 6 : 4, around = detailed ? 12 : 8;
        var trim = VertexColor.Trim;
        var pack = Shapes.Sphere(1f, rings, around, trim);
        body.Append(pack, Matrix4x4.CreateScale(0.25f, 0.28f, 0.12f) * Matrix4x4.CreateTranslation(0, 0.05f, -0.45f));
        var knot = Shapes.Sphere(1f, rings, around, trim);
        body.Append(knot, Matrix4x4.CreateScale(0.12f, 0.1f, 0.12f) * Matrix4x4.CreateTranslation(0, 0.93f, -0.24f));
    }

    private static void AddFace(MeshData body, bool detailed)
    {
        int rings = detailed ? 7 : 4, around = detailed ? 12 : 7;
        var white = VertexColor.Literal(255, 255, 255);
        var black = VertexColor.Literal(28, 24, 40);
        var blush = VertexColor.Literal(255, 130, 150);
        const float eyeY = 0.42f, eyeX = 0.17f;
        foreach (float side in new[] { -1f, 1f })
        {
            var eyeCenter = OnSurface(side * eyeX, eyeY, 0.02f);
            var eye = Shapes.Sphere(1f, rings, around, white);
            body.Append(eye, Matrix4x4.CreateScale(0.12f, 0.155f, 0.07f) * Face(eyeCenter));
            var pupil = Shapes.Sphere(1f, rings - 1, around, black);
            var pupilCenter = eyeCenter + new Vector3(side * -0.015f, -0.01f, 0.055f);
            body.Append(pupil, Matrix4x4.CreateScale(0.065f, 0.09f, 0.035f) * Face(pupilCenter));
            var shine = Shapes.Sphere(1f, 3, 6, white);
            if (detailed) body.Append(shine, Matrix4x4.CreateScale(0.022f, 0.026f, 0.012f) * Face(pupilCenter + new Vector3(0.025f, 0.035f, 0.03f)));
            var cheek = Shapes.Sphere(1f, rings - 2, around - 2, blush);
            body.Append(cheek, Matrix4x4.CreateScale(0.07f, 0.035f, 0.02f) * Face(OnSurface(side * 0.3f, 0.22f, 0.0f)));
        }
        var smile = Shapes.ArcTube(0.1f, 0.022f, 200f, 340f, detailed ? 10 : 6, detailed ? 5 : 3, black);
        body.Append(smile, Face(OnSurface(0, 0.3f, 0.005f)));
    }

    /// <summary>A point on the front of the body at (x, y), pushed out by a small depth.</summary>
    private static Vector3 OnSurface(float x, float y, float depth)
    {
        const float r = 0.47f;
        float z = MathF.Sqrt(MathF.Max(0f, r * r - x * x));
        if (y > 0.5f) z = MathF.Sqrt(MathF.Max(0f, r * r - x * x - (y - 0.5f) * (y - 0.5f)));
        return new Vector3(x, y, z + depth);
    }

    /// <summary>Turns a face part to sit flat on the body at this point (its +z along the surface normal).</summary>
    private static Matrix4x4 Face(Vector3 point)
    {
        var normal = Vector3.Normalize(point with { Y = point.Y > 0.5f ? point.Y - 0.5f : 0 });
        float yaw = MathF.Atan2(normal.X, normal.Z);
        float pitch = -MathF.Asin(Math.Clamp(normal.Y, -1f, 1f));
        return Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(point);
    }

    /// <summary>A round mitten, centred on the origin.</summary>
    public static MeshData Hand() => Shapes.Sphere(0.12f, 6, 10);

    /// <summary>A shoe: a flattened, elongated ball with its toe toward +z, centred on the origin.</summary>
    public static MeshData Foot()
    {
        var ball = Shapes.Sphere(1f, 6, 10, VertexColor.Trim);
        return new MeshData().Append(ball, Matrix4x4.CreateScale(0.17f, 0.11f, 0.24f) * Matrix4x4.CreateTranslation(0, 0, 0.12f));
    }
}
