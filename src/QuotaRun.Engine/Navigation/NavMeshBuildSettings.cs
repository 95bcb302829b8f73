namespace QuotaRun.Engine;

/// <summary>How the navigation grid is baked: cell size and the agent that the free space is sized for.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Edge length of one grid cell in metres.</summary>
    public float cellSize = 0.5f;

    /// <summary>Clearance kept from obstacles, walls and drops (the agents' radius).</summary>
    public float agentRadius = 0.4f;

    /// <summary>Height above a surface within which a static collider blocks the surface.</summary>
    public float agentHeight = 1.8f;

    /// <summary>The largest step up or down between neighbouring cells, beyond what the slope allows.</summary>
    public float stepHeight = 0.4f;

    /// <summary>The steepest slope, in degrees, that still connects neighbouring cells.</summary>
    public float maxSlope = 45f;

    /// <summary>Grids with more cells than this are baked with coarser cells (the size doubles until they fit).</summary>
    public int maxCells = 1_000_000;
}
