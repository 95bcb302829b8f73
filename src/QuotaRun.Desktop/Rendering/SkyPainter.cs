using System.Numerics;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// A gradient sky that follows the camera's pitch, with soft clouds fixed in the world's directions.
/// It is one mesh of vertex colours laid over the whole view at the far end of the depth range and
/// drawn after the opaque meshes, so the depth test leaves every pixel they cover untouched: only the
/// sky that shows is filled, and nothing needs clearing to a colour first.
/// </summary>
public sealed unsafe class SkyPainter : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        // Positions are already on the screen (-1..1); the depth sits just short of the far end, behind every mesh.
        void main() {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly SkyGeometry _geometry = new();
    private readonly Shader _shader;
    private Material _material;
    private Mesh _mesh;

    public SkyPainter()
    {
        _mesh = GpuMesh.Upload(_geometry.Mesh, dynamic: true);
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>A plain top-to-bottom gradient over the whole target, for a scene without a camera.</summary>
    public static void DrawFlat(SceneEnvironment env, int width, int height) =>
        DrawRectangleGradientV(0, 0, width, height, LitShader.ToColor(env.skyTop), LitShader.ToColor(env.skyBottom));

    /// <summary>Draws the sky behind what the view has drawn so far; call inside the 3D mode, after the opaque meshes.</summary>
    public void Draw(SceneEnvironment env, CameraView v, float aspect)
    {
        _geometry.Build(env, v, aspect);
        int vertices = _geometry.VertexCount;
        GpuMesh.CopyVertices(_mesh, _geometry.Mesh, vertices);
        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
        var partial = _mesh;
        partial.TriangleCount = _geometry.TriangleCount;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawMesh(partial, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        UnloadMesh(_mesh);
        UnloadShader(_shader);
    }
}

/// <summary>
/// The sky's mesh for one view, in screen coordinates (-1..1, y up): rows of a gradient from the top
/// of the view to its bottom, coloured by their elevation, then each cloud in front of the camera as
/// an ellipse with puffs on top. The layout is fixed (every cloud has its slots); a view uses the
/// first <see cref="VertexCount"/> vertices and <see cref="TriangleCount"/> triangles.
/// </summary>
public sealed class SkyGeometry
{
    /// <summary>Rows of the gradient: the colour is worked out at each row's edge and blended between.</summary>
    public const int Strips = 24;
    /// <summary>Corners of each ellipse and puff of a cloud.</summary>
    public const int Segments = 36;
    private const int Clouds = 14, MaxPuffs = 6;
    private const int GradientVertices = (Strips + 1) * 2;
    private const int FanVertices = Segments + 1;

    private static readonly VertexColor CloudBase = VertexColor.Literal(236, 244, 255);
    private static readonly VertexColor CloudPuff = VertexColor.Literal(250, 252, 255);

    /// <summary>A cloud's direction and size, with each puff's sideways jitter and radius (in units of the cloud's size).</summary>
    private readonly record struct Cloud(float Yaw, float Elevation, float Size, (float Jitter, float Radius)[] Puffs);

    private readonly Cloud[] _clouds;
    private int _fans;

    public SkyGeometry()
    {
        var random = new Random(11);
        _clouds = new Cloud[Clouds];
        for (int i = 0; i < _clouds.Length; i++)
        {
            float yaw = i * 360f / _clouds.Length + random.Next(-10, 10);
            float elevation = 7f + random.Next(0, 18);
            float size = 0.7f + (float)random.NextDouble() * 0.7f;
            int puffCount = 4 + random.Next(0, 3);
            var puffs = new (float, float)[puffCount];
            var own = new Random(random.Next());
            for (int p = 0; p < puffCount; p++)
                puffs[p] = ((float)(own.NextDouble() - 0.5) * 0.3f, 0.55f + (float)own.NextDouble() * 0.45f);
            _clouds[i] = new Cloud(yaw, elevation, size, puffs);
        }

        for (int i = 0; i <= Strips; i++)
        {
            Mesh.AddVertex(Vector3.Zero, Vector3.UnitZ, default);
            Mesh.AddVertex(Vector3.Zero, Vector3.UnitZ, default);
            if (i == 0) continue;
            int a = (i - 1) * 2;
            Mesh.AddTriangle(a, a + 1, a + 3);
            Mesh.AddTriangle(a, a + 3, a + 2);
        }
        for (int f = 0; f < Clouds * (1 + MaxPuffs); f++)
        {
            int center = Mesh.AddVertex(Vector3.Zero, Vector3.UnitZ, default);
            for (int k = 0; k < Segments; k++) Mesh.AddVertex(Vector3.Zero, Vector3.UnitZ, default);
            for (int k = 0; k < Segments; k++) Mesh.AddTriangle(center, center + 1 + k, center + 1 + (k + 1) % Segments);
        }
    }

    /// <summary>Every slot of the sky; <see cref="Build"/> rewrites the positions and colours of the ones a view uses.</summary>
    public MeshData Mesh { get; } = new();

    public int VertexCount => GradientVertices + _fans * FanVertices;
    public int TriangleCount => Strips * 2 + _fans * Segments;

    /// <summary>The sky's colour at an elevation (degrees above the horizon).</summary>
    public static Rgba SkyAt(SceneEnvironment env, float elevation)
    {
        if (elevation <= 0) return env.skyBottom.Lerp(env.fogColor, MathX.Clamp01(-elevation / 10f));
        float t = MathX.Clamp01(elevation / 55f);
        return env.skyBottom.Lerp(env.skyTop, MathF.Sqrt(t));
    }

    /// <summary>Lays the sky out for a view with this width over height.</summary>
    public void Build(SceneEnvironment env, CameraView v, float aspect)
    {
        float tan = MathF.Tan(v.FieldOfView * 0.5f * MathX.Deg2Rad);
        float pitch = MathF.Asin(Math.Clamp(v.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        for (int i = 0; i <= Strips; i++)
        {
            // Row i from the top of the view down to its bottom.
            float y = 1f - 2f * i / Strips;
            var c = SkyAt(env, pitch + MathF.Atan(y * tan) * MathX.Rad2Deg);
            var color = VertexColor.Literal(c.R, c.G, c.B);
            Set(i * 2, new Vector2(-1f, y), color);
            Set(i * 2 + 1, new Vector2(1f, y), color);
        }
        _fans = 0;
        var right = v.Right;
        foreach (var cloud in _clouds)
        {
            float yaw = cloud.Yaw * MathX.Deg2Rad, el = cloud.Elevation * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(yaw) * MathF.Cos(el));
            float z = Vector3.Dot(dir, v.Forward);
            if (z < 0.15f) continue;
            var center = new Vector2(Vector3.Dot(dir, right) / (z * tan * aspect), Vector3.Dot(dir, v.Up) / (z * tan));
            // The cloud's size in units of the view's height; x units are narrower by the aspect.
            float size = cloud.Size * 0.056f / tan;
            if (MathF.Abs(center.X) > 1f + size * 4f / aspect) continue;
            var unit = new Vector2(1f / aspect, 1f);
            AddEllipse(center - new Vector2(0, size * 0.35f), unit * new Vector2(size * 2.2f, size * 0.55f), CloudBase);
            int n = cloud.Puffs.Length;
            for (int p = 0; p < n; p++)
            {
                float offset = p - (n - 1) / 2f;
                float x = offset * size * 0.8f + cloud.Puffs[p].Jitter * size;
                float r = size * cloud.Puffs[p].Radius * (1f - MathF.Abs(offset) / n * 0.6f);
                AddEllipse(center + new Vector2(x / aspect, r * 0.3f), unit * r, CloudPuff);
            }
        }
    }

    private void AddEllipse(Vector2 center, Vector2 radius, VertexColor color)
    {
        int v0 = GradientVertices + _fans++ * FanVertices;
        Set(v0, center, color);
        for (int k = 0; k < Segments; k++)
        {
            float a = k * MathF.Tau / Segments;
            Set(v0 + 1 + k, center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, color);
        }
    }

    private void Set(int i, Vector2 position, VertexColor color)
    {
        Mesh.Positions[i] = new Vector3(position, 0f);
        Mesh.Colors[i] = color;
    }
}
