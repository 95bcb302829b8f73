using System.Numerics;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Vertex colours carry how the lit shader colours a vertex: alpha 0 takes the draw's colours (red
/// mixes the main colour toward the second one, for a runner's trim); alpha 255 takes the vertex's
/// own colour as it stands (eyes, mouths).
/// </summary>
public readonly record struct VertexColor(byte R, byte G, byte B, byte A)
{
    public static readonly VertexColor Main = new(0, 0, 0, 0);
    public static readonly VertexColor Trim = new(255, 0, 0, 0);

    public static VertexColor Literal(byte r, byte g, byte b) => new(r, g, b, 255);
}

/// <summary>
/// A triangle mesh built in managed memory: positions, normals, vertex colours and 16-bit indices,
/// counter-clockwise seen from outside.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<VertexColor> Colors = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, VertexColor color)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Adds another mesh moved by a matrix (System.Numerics convention, row vectors).</summary>
    public MeshData Append(MeshData other, Matrix4x4 transform, VertexColor? recolor = null)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int start = Positions.Count;
        for (int i = 0; i < other.VertexCount; i++)
            AddVertex(Vector3.Transform(other.Positions[i], transform), Vector3.TransformNormal(other.Normals[i], normalMatrix), recolor ?? other.Colors[i]);
        foreach (var index in other.Indices) Indices.Add((ushort)(index + start));
        return this;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
