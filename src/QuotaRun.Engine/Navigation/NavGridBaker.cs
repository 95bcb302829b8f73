using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from the loaded scenes. Walkable: the solid colliders of active
/// objects tagged "Ground" that are not moved by the simulation (no body, or a kinematic one).
/// Carving: the other solid colliders of active objects that are static (the level data's static
/// flag, without a dynamic body) or that carry a <see cref="NavMeshObstacle"/> with carve on.
/// </summary>
internal static class NavGridBaker
{
    public const string WalkableTag = "Ground";

    /// <summary>
    /// What a bake is made from: the walkable and the carving shapes with their bounds, and the settings.
    /// Two equal inputs bake equal grids, so a grid baked ahead of time from the same input can stand in.
    /// </summary>
    internal sealed class Input : IEquatable<Input>
    {
        public readonly List<ColliderGeometry.Shape> Walkable = new();
        public readonly List<(Vector3 Min, Vector3 Max)> WalkableBounds = new();
        public readonly List<ColliderGeometry.Shape> Carving = new();
        public readonly List<(Vector3 Min, Vector3 Max)> CarvingBounds = new();
        public (float CellSize, float AgentRadius, float AgentHeight, float StepHeight, float MaxSlope, int MaxCells) Settings;

        public bool Equals(Input? other) => other != null && Settings == other.Settings
            && Walkable.SequenceEqual(other.Walkable) && WalkableBounds.SequenceEqual(other.WalkableBounds)
            && Carving.SequenceEqual(other.Carving) && CarvingBounds.SequenceEqual(other.CarvingBounds);

        public override bool Equals(object? obj) => Equals(obj as Input);

        public override int GetHashCode() => HashCode.Combine(Settings, Walkable.Count, Carving.Count);
    }

    public static NavGrid? Bake(IEnumerable<SceneObject> objects, NavMeshBuildSettings settings) => Bake(Collect(objects, settings));

    /// <summary>Gathers what a bake needs from the objects (cheap next to the bake itself).</summary>
    public static Input Collect(IEnumerable<SceneObject> objects, NavMeshBuildSettings settings)
    {
        var input = new Input
        {
            Settings = (settings.cellSize, settings.agentRadius, settings.agentHeight, settings.stepHeight, settings.maxSlope, settings.maxCells),
        };
        foreach (var o in objects)
        {
            bool isGround = o.Tag == WalkableTag;
            var obstacle = o.GetComponent<NavMeshObstacle>();
            bool movedBySimulation = o.GetComponent<Rigidbody>() is { Enabled: true, IsKinematic: false };
            bool carves = obstacle is { Enabled: true } ? obstacle.carve : obstacle == null && o.IsStatic && !movedBySimulation;
            if (isGround && movedBySimulation) isGround = false;
            if (!isGround && !carves) continue;
            foreach (var c in o.Components)
            {
                if (c is not Collider col || col.isTrigger || !col.IsActiveAndEnabled) continue;
                if (isGround)
                {
                    input.Walkable.Add(ColliderGeometry.Of(col));
                    input.WalkableBounds.Add(col.WorldBounds());
                }
                else
                {
                    input.Carving.Add(ColliderGeometry.Of(col));
                    input.CarvingBounds.Add(col.WorldBounds());
                }
            }
        }
        return input;
    }

    public static NavGrid? Bake(Input input)
    {
        var walkable = input.Walkable;
        var walkableBounds = input.WalkableBounds;
        var carving = input.Carving;
        var carvingBounds = input.CarvingBounds;
        var settings = new NavMeshBuildSettings
        {
            cellSize = input.Settings.CellSize, agentRadius = input.Settings.AgentRadius, agentHeight = input.Settings.AgentHeight,
            stepHeight = input.Settings.StepHeight, maxSlope = input.Settings.MaxSlope, maxCells = input.Settings.MaxCells,
        };
        if (walkable.Count == 0) return null;

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var (bMin, bMax) in walkableBounds)
        {
            min = Vector2.Min(min, new Vector2(bMin.X, bMin.Z));
            max = Vector2.Max(max, new Vector2(bMax.X, bMax.Z));
        }

        float cell = MathF.Max(0.05f, settings.cellSize);
        // One cell of margin on every side, so the surfaces' edges always have an empty neighbour.
        int width, depth;
        while (true)
        {
            width = (int)MathF.Ceiling((max.X - min.X) / cell) + 2;
            depth = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 2;
            if ((long)width * depth <= Math.Max(1, settings.maxCells)) break;
            cell *= 2f;
        }
        var grid = new NavGrid(min.X - cell, min.Y - cell, width, depth, cell, settings);

        RasterizeSurfaces(grid, walkable, walkableBounds);
        var blocked = new bool[grid.CellCount];
        ErodeEdges(grid, blocked, settings.agentRadius);
        CarveObstacles(grid, blocked, carving, carvingBounds, settings);

        int count = 0;
        for (int i = 0; i < grid.CellCount; i++)
        {
            bool ok = !float.IsNaN(grid.Heights[i]) && !blocked[i];
            grid.Walkable[i] = ok;
            if (ok) count++;
        }
        grid.WalkableCount = count;
        grid.BuildLinks();
        return grid;
    }

    private static void RasterizeSurfaces(NavGrid grid, List<ColliderGeometry.Shape> shapes, List<(Vector3 Min, Vector3 Max)> bounds)
    {
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            CellRange(grid, bounds[s].Min, bounds[s].Max, 0f, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float cx = grid.OriginX + (x + 0.5f) * grid.CellSize;
                    float cz = grid.OriginZ + (z + 0.5f) * grid.CellSize;
                    if (!ColliderGeometry.TopAt(shape, cx, cz, out float top)) continue;
                    int i = grid.Index(x, z);
                    float h = grid.Heights[i];
                    if (float.IsNaN(h) || top > h) grid.Heights[i] = top;
                }
        }
    }

    /// <summary>Cells whose centre lies within the agent radius of a cell without surface, or of one across a step too high, are blocked.</summary>
    private static void ErodeEdges(NavGrid grid, bool[] blocked, float radius)
    {
        var offsets = Neighbourhood(grid.CellSize, radius);
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                int i = grid.Index(x, z);
                float h = grid.Heights[i];
                if (float.IsNaN(h)) continue;
                foreach (var (ox, oz, centreDistance) in offsets)
                {
                    int nx = x + ox, nz = z + oz;
                    float nh = grid.HeightAt(nx, nz);
                    if (float.IsNaN(nh) || MathF.Abs(nh - h) > grid.ClimbLimit(centreDistance))
                    {
                        blocked[i] = true;
                        break;
                    }
                }
            }
    }

    private static void CarveObstacles(NavGrid grid, bool[] blocked, List<ColliderGeometry.Shape> shapes, List<(Vector3 Min, Vector3 Max)> bounds, NavMeshBuildSettings settings)
    {
        float radius = MathF.Max(0.01f, settings.agentRadius);
        // The agent is an upright capsule standing just clear of the surface; its axis is sampled at
        // points no further apart than its radius, and a collider closer than the radius to one blocks.
        const float clearance = 0.1f;
        float height = MathF.Max(clearance + 2f * radius, settings.agentHeight);
        float low = clearance + radius, high = height - radius;
        int samples = Math.Max(2, (int)MathF.Ceiling((high - low) / radius) + 1);
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            var (bMin, bMax) = bounds[s];
            CellRange(grid, bMin, bMax, radius, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = grid.Index(x, z);
                    float h = grid.Heights[i];
                    if (blocked[i] || float.IsNaN(h)) continue;
                    if (bMax.Y < h + clearance || bMin.Y > h + height) continue;
                    float cx = grid.OriginX + (x + 0.5f) * grid.CellSize;
                    float cz = grid.OriginZ + (z + 0.5f) * grid.CellSize;
                    for (int k = 0; k < samples; k++)
                    {
                        float y = h + low + (high - low) * k / (samples - 1);
                        if (ColliderGeometry.Distance(shape, new Vector3(cx, y, cz)) < radius)
                        {
                            blocked[i] = true;
                            break;
                        }
                    }
                }
        }
    }

    /// <summary>Offsets of the cells that come within <paramref name="radius"/> of a cell's centre, with their centre distance.</summary>
    private static List<(int X, int Z, float Distance)> Neighbourhood(float cell, float radius)
    {
        var list = new List<(int, int, float)>();
        int reach = (int)MathF.Ceiling(radius / cell + 0.5f);
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                // Nearest point of the other cell's square to this cell's centre.
                float ex = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * cell;
                float ez = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * cell;
                bool touching = MathF.Max(MathF.Abs(dx), MathF.Abs(dz)) == 1;
                if (touching || ex * ex + ez * ez < radius * radius)
                    list.Add((dx, dz, MathF.Sqrt(dx * dx + dz * dz) * cell));
            }
        return list;
    }

    private static void CellRange(NavGrid grid, Vector3 min, Vector3 max, float pad, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - pad - grid.OriginX) / grid.CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - pad - grid.OriginZ) / grid.CellSize));
        x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((max.X + pad - grid.OriginX) / grid.CellSize));
        z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((max.Z + pad - grid.OriginZ) / grid.CellSize));
    }
}
