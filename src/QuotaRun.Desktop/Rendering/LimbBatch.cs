using System.Numerics;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// The runners' hands and feet, all in one draw: each frame their vertices are moved on the CPU
/// into the renderer's (mirrored) space, with each runner's colours written into the vertices, and
/// the whole batch goes to the GPU at once. Dozens of tiny draws cost far more than the copying.
/// </summary>
public sealed unsafe class LimbBatch : IDisposable
{
    public const int Capacity = 240;

    private readonly MeshData _hand = RunnerModel.Hand();
    private readonly MeshData _foot = RunnerModel.Foot();
    private readonly int _perLimb;
    private readonly int _trianglesPerLimb;
    private Mesh _mesh;
    private int _count;

    public LimbBatch()
    {
        if (_hand.VertexCount != _foot.VertexCount || _hand.Indices.Count != _foot.Indices.Count)
            throw new InvalidOperationException("hands and feet must share one vertex layout");
        _perLimb = _hand.VertexCount;
        _trianglesPerLimb = _hand.TriangleCount;
        var all = new MeshData();
        for (int i = 0; i < Capacity; i++) all.Append(_hand, Matrix4x4.Identity);
        _mesh = GpuMesh.Upload(all, dynamic: true);
    }

    public int Count => _count;
    public bool IsFull => _count >= Capacity;

    public void Clear() => _count = 0;

    /// <summary>Adds a hand (or a foot) with its model matrix in the level's space and its colour.</summary>
    public void Add(bool foot, Matrix4x4 model, Rgba color)
    {
        if (_count >= Capacity) return;
        var src = foot ? _foot : _hand;
        var m = Handedness.MirrorModel(model);
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int v0 = _count * _perLimb;
        for (int i = 0; i < _perLimb; i++)
        {
            // The mesh is drawn with an identity model, so the mirrored pose goes into the vertices.
            var p = Vector3.Transform(Handedness.MirrorPoint(src.Positions[i]), m);
            var n = Vector3.Normalize(Vector3.TransformNormal(Handedness.MirrorPoint(src.Normals[i]), nm));
            int k = (v0 + i) * 3;
            _mesh.Vertices[k] = p.X; _mesh.Vertices[k + 1] = p.Y; _mesh.Vertices[k + 2] = p.Z;
            _mesh.Normals[k] = n.X; _mesh.Normals[k + 1] = n.Y; _mesh.Normals[k + 2] = n.Z;
            int c = (v0 + i) * 4;
            _mesh.Colors[c] = color.R; _mesh.Colors[c + 1] = color.G; _mesh.Colors[c + 2] = color.B; _mesh.Colors[c + 3] = 255;
        }
        _count++;
    }

    public void Draw(Material material)
    {
        if (_count == 0) return;
        int vertices = _count * _perLimb;
        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vertices * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
        var partial = _mesh;
        partial.TriangleCount = _count * _trianglesPerLimb;
        DrawMesh(partial, material, Matrix4x4.Identity);
    }

    public void Dispose() => UnloadMesh(_mesh);
}
