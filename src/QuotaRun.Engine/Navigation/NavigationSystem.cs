using System.Diagnostics;
using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// The runtime's navigation: bakes a <see cref="NavGrid"/> whenever a scene has been built, plans
/// paths on it, and steers the enabled <see cref="NavMeshAgent"/>s on every physics step, before the
/// physics world moves the bodies.
/// </summary>
public sealed class NavigationSystem
{
    private readonly Runtime _runtime;
    private readonly PathFinder _paths = new();
    private readonly List<NavMeshAgent> _agents = new();
    private long _ticks;

    internal NavigationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.SceneBuilt += _ => Bake();
    }

    /// <summary>How the next bake sizes its cells and the agents' free space.</summary>
    public NavMeshBuildSettings Settings { get; } = new();

    /// <summary>The baked data, or null when the loaded scenes have no walkable surface.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Paths planned since the runtime started.</summary>
    public long PathsPlanned { get; private set; }

    /// <summary>Time spent planning paths and steering agents since the runtime started.</summary>
    public TimeSpan TimeSpent => Stopwatch.GetElapsedTime(0, _ticks);

    /// <summary>
    /// Bakes the navigation data from the active objects of the loaded scenes. Runs by itself after
    /// every scene load; call it again after building or moving level geometry in code.
    /// </summary>
    public void Bake()
    {
        Grid = NavGridBaker.Bake(_runtime.AllObjects(), Settings);
        foreach (var a in _agents) a.OnGridChanged();
    }

    /// <summary>The turning points of a path from one point to another (the start excluded); false when either point is off the data.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) => CalculatePath(from, to, corners, out _);

    /// <summary>As <see cref="CalculatePath(Vector3, Vector3, List{Vector3})"/>; <paramref name="complete"/> is false where the path ends short of an unreachable destination.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out bool complete)
    {
        complete = false;
        corners.Clear();
        if (Grid == null) return false;
        long start = Stopwatch.GetTimestamp();
        bool found = _paths.FindPath(Grid, from, to, corners, out complete);
        _ticks += Stopwatch.GetTimestamp() - start;
        PathsPlanned++;
        return found;
    }

    /// <summary>The nearest point on the navigation data within <paramref name="maxDistance"/> horizontally (a cell centre on its surface).</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 onMesh)
    {
        onMesh = position;
        if (Grid == null || !Grid.FindNearest(position, maxDistance, PathFinder.VerticalSnap, out int cell)) return false;
        onMesh = Grid.CellCenter(cell);
        return true;
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>Steers every enabled agent for one physics step.</summary>
    internal void Step(float dt)
    {
        if (_agents.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        // Copied by index: an agent's step may disable another agent, which leaves the list.
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Steer(dt); }
            catch (Exception e) { _runtime.ReportException(a, "navigation step", e); }
        }
        _ticks += Stopwatch.GetTimestamp() - start;
    }
}
