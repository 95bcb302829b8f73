using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// The baked navigation data: a grid of square cells over the walkable surfaces, each with the height
/// of the highest surface top at its centre and a walkable flag. Cells are not walkable where there is
/// no surface, near a drop or a step too high to climb, or within the agent radius of a carving collider.
/// </summary>
public sealed class NavGrid
{
    internal NavGrid(float originX, float originZ, int width, int depth, float cellSize, NavMeshBuildSettings settings)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        StepHeight = MathF.Max(0f, settings.stepHeight);
        SlopeRise = MathF.Tan(Math.Clamp(settings.maxSlope, 0f, 89f) * MathX.Deg2Rad);
        Heights = new float[width * depth];
        Array.Fill(Heights, float.NaN);
        Walkable = new bool[width * depth];
        OrthoClimb = ClimbLimit(cellSize);
        DiagonalClimb = ClimbLimit(cellSize * MathF.Sqrt(2f));
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public int CellCount => Width * Depth;
    public int WalkableCount { get; internal set; }

    internal float StepHeight { get; }
    internal float SlopeRise { get; }
    internal float OrthoClimb { get; }
    internal float DiagonalClimb { get; }
    internal float[] Heights { get; }
    internal bool[] Walkable { get; }

    /// <summary>Per cell, one bit per neighbour (see <see cref="DirX"/>) that an agent may step to; diagonals only past free corners.</summary>
    internal byte[] Links { get; private set; } = Array.Empty<byte>();

    // Neighbour directions: the four sides first, then the diagonals.
    internal static readonly int[] DirX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] DirZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Works out <see cref="Links"/> once the walkable flags are final.</summary>
    internal void BuildLinks()
    {
        var links = new byte[CellCount];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                if (!Walkable[i]) continue;
                int mask = 0;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + DirX[k], nz = z + DirZ[k];
                    if (InBounds(nx, nz) && CanStep(i, Index(nx, nz), false)) mask |= 1 << k;
                }
                for (int k = 4; k < 8; k++)
                {
                    int nx = x + DirX[k], nz = z + DirZ[k];
                    int sideX = DirX[k] > 0 ? 0 : 1, sideZ = DirZ[k] > 0 ? 2 : 3;
                    if ((mask & (1 << sideX)) != 0 && (mask & (1 << sideZ)) != 0 && CanStep(i, Index(nx, nz), true)) mask |= 1 << k;
                }
                links[i] = (byte)mask;
            }
        Links = links;
    }

    /// <summary>The largest height difference between two cell centres this far apart that an agent may cross.</summary>
    internal float ClimbLimit(float distance) => MathF.Max(StepHeight, distance * SlopeRise);

    public int Index(int x, int z) => z * Width + x;

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && Walkable[Index(x, z)];

    /// <summary>The surface height of a cell, or NaN where it has no surface.</summary>
    public float HeightAt(int x, int z) => InBounds(x, z) ? Heights[Index(x, z)] : float.NaN;

    /// <summary>The cell whose square holds the point (x and z only).</summary>
    public bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - OriginX) / CellSize);
        z = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        return InBounds(x, z);
    }

    /// <summary>The centre of a cell on its surface.</summary>
    public Vector3 CellCenter(int index)
    {
        int x = index % Width, z = index / Width;
        return new Vector3(OriginX + (x + 0.5f) * CellSize, Heights[index], OriginZ + (z + 0.5f) * CellSize);
    }

    /// <summary>
    /// The walkable cell nearest to a point, searched outward ring by ring up to
    /// <paramref name="maxHorizontal"/> metres, with its surface at most <paramref name="maxVertical"/> away in height.
    /// </summary>
    public bool FindNearest(Vector3 p, float maxHorizontal, float maxVertical, out int cell)
    {
        cell = -1;
        int cx = (int)MathF.Floor((p.X - OriginX) / CellSize);
        int cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        int maxRing = (int)MathF.Ceiling(maxHorizontal / CellSize) + 1;
        float best = float.PositiveInfinity;
        float limit2 = maxHorizontal * maxHorizontal;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring are at least (ring - 1) cells away: stop once that cannot beat the best.
            float nearestPossible = MathF.Max(0, ring - 1) * CellSize;
            if (nearestPossible * nearestPossible > best) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = cx + dx, z = cz + dz;
                    if (!InBounds(x, z)) { if (ring == 0) break; continue; }
                    int i = Index(x, z);
                    if (Walkable[i])
                    {
                        float h = Heights[i];
                        if (MathF.Abs(h - p.Y) <= maxVertical)
                        {
                            float ex = OriginX + (x + 0.5f) * CellSize - p.X;
                            float ez = OriginZ + (z + 0.5f) * CellSize - p.Z;
                            float d2 = ex * ex + ez * ez;
                            if (d2 <= limit2 && d2 < best)
                            {
                                best = d2;
                                cell = i;
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return cell >= 0;
    }

    /// <summary>Whether an agent can step from one cell to a neighbour (both walkable, the height difference climbable).</summary>
    internal bool CanStep(int from, int to, bool diagonal)
    {
        if (!Walkable[to]) return false;
        return MathF.Abs(Heights[to] - Heights[from]) <= (diagonal ? DiagonalClimb : OrthoClimb);
    }

    /// <summary>
    /// Whether the straight line between two cell centres crosses only walkable cells with climbable
    /// steps; where it passes exactly through a cell corner both cells beside the corner must be free.
    /// </summary>
    internal bool LineOfSight(int from, int to)
    {
        int x = from % Width, z = from / Width;
        int x1 = to % Width, z1 = to / Width;
        int dx = Math.Abs(x1 - x), dz = Math.Abs(z1 - z);
        int sx = x1 > x ? 1 : -1, sz = z1 > z ? 1 : -1;
        int bitX = 1 << (sx > 0 ? 0 : 1), bitZ = 1 << (sz > 0 ? 2 : 3);
        int bitDiagonal = 1 << (sx > 0 ? (sz > 0 ? 4 : 5) : (sz > 0 ? 6 : 7));
        var links = Links;
        int err = dx - dz;
        int current = from;
        int n = dx + dz;
        dx *= 2;
        dz *= 2;
        while (n > 0)
        {
            int l = links[current];
            if (err > 0)
            {
                if ((l & bitX) == 0) return false;
                current += sx; err -= dz; n--;
            }
            else if (err < 0)
            {
                if ((l & bitZ) == 0) return false;
                current += sz * Width; err += dx; n--;
            }
            else
            {
                // Exactly through a corner: both cells beside it must be free as well.
                if ((l & bitDiagonal) == 0) return false;
                current += sx + sz * Width; err += dx - dz; n -= 2;
            }
        }
        return true;
    }
}
