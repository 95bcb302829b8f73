/*
 * Copies mesh data into arrays allocated by raylib, then creates the GPU buffers from them. The
 * returned struct holds pointers, so its copies share the same arrays, and UnloadMesh releases
 * both arrays and buffers. CopyVertices also works on a mesh passed by value, because it writes
 * through those pointers.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuotaRun.Desktop.Rendering;

/// <summary>Uploads a managed mesh to the GPU through raylib (which owns the copied arrays afterwards).</summary>
public static unsafe class GpuMesh
{
    public static Mesh Upload(MeshData data, bool dynamic = false)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
        };
        // Raylib's allocator is used because UnloadMesh frees these arrays with its counterpart.
        // Four vertices take 48 bytes of positions and 16 of colours.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(data.VertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        CopyVertices(mesh, data, data.VertexCount);
        for (int i = 0; i < data.VertexCount; i++)
        {
            var n = data.Normals[i];
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }
        // Indices are 16-bit, so a mesh can address at most 65,536 vertices.
        CollectionsMarshal.AsSpan(data.Indices).CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Count));
        // Passed by reference because raylib writes the buffer ids into the struct.
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>Copies the first <paramref name="count"/> positions and colours into a mesh's own arrays (not yet to the GPU).</summary>
    public static void CopyVertices(Mesh mesh, MeshData data, int count)
    {
        // The pointers are not bounds-checked: count must not exceed the vertices the mesh was
        // allocated for. Normals are left untouched.
        for (int i = 0; i < count; i++)
        {
            var p = data.Positions[i];
            var c = data.Colors[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
        }
    }
}
