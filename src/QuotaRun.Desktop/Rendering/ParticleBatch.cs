using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Draws every particle in one draw: each is a fan of eight triangles around its centre, written on
/// the CPU into a dynamic mesh in the renderer's (mirrored) space. Puffs and stars face the camera;
/// confetti turns in the air as a little sheet. Unlit, alpha blended, no depth writes.
/// </summary>
public sealed unsafe class ParticleBatch : IDisposable
{
    private const int Ring = 8, PerParticle = Ring + 1;

    private Mesh _mesh;
    private readonly Material _material;

    public ParticleBatch()
    {
        var data = new MeshData();
        for (int i = 0; i < ParticleField.Capacity; i++)
        {
            int c = data.AddVertex(Vector3.Zero, Vector3.UnitY, default);
            for (int k = 0; k < Ring; k++) data.AddVertex(Vector3.Zero, Vector3.UnitY, default);
            for (int k = 0; k < Ring; k++) data.AddTriangle(c, c + 1 + k, c + 1 + (k + 1) % Ring);
        }
        _mesh = GpuMesh.Upload(data, dynamic: true);
        _material = LoadMaterialDefault();
    }

    /// <summary>Draws the live particles as seen from a view; call inside the 3D mode.</summary>
    public bool Draw(ReadOnlySpan<Particle> particles, CameraView view)
    {
        if (particles.Length == 0) return false;
        var right = view.Right;
        var up = view.Up;
        for (int i = 0; i < particles.Length; i++) Write(i, particles[i], right, up);
        int vertices = particles.Length * PerParticle;
        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
        var partial = _mesh;
        partial.TriangleCount = particles.Length * Ring;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginBlendMode(BlendMode.Alpha);
        DrawMesh(partial, _material, Matrix4x4.Identity);
        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void Write(int slot, in Particle p, Vector3 right, Vector3 up)
    {
        float size = p.Size;
        byte alpha = (byte)Math.Clamp(p.Alpha * 255f, 0, 255);
        int v0 = slot * PerParticle;
        Vertex(v0, p.Position, p, alpha);
        for (int k = 0; k < Ring; k++)
        {
            Vector3 offset;
            byte rimAlpha = alpha;
            switch (p.Shape)
            {
                case ParticleShape.Puff:
                {
                    float a = k * MathF.Tau / Ring;
                    offset = (right * MathF.Cos(a) + up * MathF.Sin(a)) * size;
                    rimAlpha = 0;
                    break;
                }
                case ParticleShape.Star:
                {
                    float a = k * MathF.Tau / Ring + p.Spin;
                    float r = k % 2 == 0 ? size : size * 0.38f;
                    offset = (right * MathF.Cos(a) + up * MathF.Sin(a)) * r;
                    break;
                }
                default:
                {
                    // A sheet 1 x 0.6 of its size, its corners each taken twice, turned about its own axis.
                    int corner = k / 2;
                    var local = new Vector3(corner is 0 or 3 ? -0.5f : 0.5f, corner < 2 ? -0.3f : 0.3f, 0) * size * 2f;
                    offset = Vector3.Transform(local, Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Spin));
                    break;
                }
            }
            Vertex(v0 + 1 + k, p.Position + offset, p, rimAlpha);
        }
    }

    private void Vertex(int index, Vector3 levelPosition, in Particle p, byte alpha)
    {
        var m = Handedness.MirrorPoint(levelPosition);
        int k = index * 3;
        _mesh.Vertices[k] = m.X;
        _mesh.Vertices[k + 1] = m.Y;
        _mesh.Vertices[k + 2] = m.Z;
        int c = index * 4;
        _mesh.Colors[c] = p.Color.R;
        _mesh.Colors[c + 1] = p.Color.G;
        _mesh.Colors[c + 2] = p.Color.B;
        _mesh.Colors[c + 3] = alpha;
    }

    public void Dispose()
    {
        UnloadMesh(_mesh);
        UnloadMaterial(_material);
    }
}
