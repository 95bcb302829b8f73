using System.Diagnostics;
using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// The runtime's navigation: bakes a <see cref="NavGrid"/> whenever a scene has been built, plans
/// paths on it, and steers the enabled <see cref="NavMeshAgent"/>s on every physics step, before the
/// physics world moves the bodies. The agents' paths share a budget of search work per frame: a
/// request within it is planned at once, the rest wait their turn (first asked, first served) and a
/// long search goes on over the next frames, so many agents setting off together (the start of a race)
/// never hold one frame up. The budget counts cells searched, not time, so a seeded run plans the same
/// way on every machine.
/// </summary>
public sealed class NavigationSystem
{
    /// <summary>
    /// The work the agents' path searches may do per frame, about a third of a millisecond of it: a cell crossed by
    /// a line of sight counts one, a cell expanded by the search <see cref="PathFinder.ExpandWork"/>.
    /// </summary>
    public const int PathWorkPerFrame = 40_000;

    private readonly Runtime _runtime;
    private readonly PathFinder _paths = new();
    private readonly PathFinder _agentPaths = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshAgent> _requests = new();
    private readonly List<Vector3> _planned = new();
    private NavMeshAgent? _searching;
    private Vector3 _searchFrom;
    private long _budgetFrame = -1;
    private int _budget;
    private long _ticks;

    internal NavigationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.SceneBuilt += _ => Bake();
    }

    /// <summary>How the next bake sizes its cells and the agents' free space.</summary>
    public NavMeshBuildSettings Settings { get; } = new();

    /// <summary>What the last bake was made from, and what it made.</summary>
    internal (NavGridBaker.Input Input, NavGrid? Grid)? LastBake { get; private set; }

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
        var input = NavGridBaker.Collect(_runtime.AllObjects(), Settings);
        // A scene prepared in the background brings the grid baked from the same input.
        var staged = _runtime.Scenes.StagedBake(_runtime.ActiveScene.Name);
        Grid = staged is { } s && s.Input.Equals(input) ? s.Grid : NavGridBaker.Bake(input);
        LastBake = (input, Grid);
        // Paths on the old data are dropped; the agents ask again, in the order they were enabled.
        _searching = null;
        _requests.Clear();
        foreach (var a in _agents) a.OnGridChanged();
    }

    /// <summary>Agents waiting for a path (the one being searched included).</summary>
    public int PendingPaths => _requests.Count;

    /// <summary>
    /// Asks for a path for an agent from its feet to its destination: planned at once while the frame's
    /// budget lasts, else later. True when the path was planned or is on its way; false when a point lies
    /// off the data (the agent is then told at once).
    /// </summary>
    internal bool RequestPath(NavMeshAgent agent)
    {
        if (Grid == null)
        {
            agent.ReceivePath(null, false, default);
            return false;
        }
        agent.HasFailedRequest = false;
        if (!_requests.Contains(agent)) _requests.Add(agent);
        else if (_searching == agent) _searching = null; // its destination changed: search afresh
        ServeRequests();
        return !agent.HasFailedRequest;
    }

    /// <summary>Drops an agent's waiting request (it was disabled, or its path reset).</summary>
    internal void CancelRequest(NavMeshAgent agent)
    {
        _requests.Remove(agent);
        if (_searching == agent) _searching = null;
    }

    private void ServeRequests()
    {
        if (_requests.Count == 0 || Grid == null) return;
        long frame = _runtime.Time.FrameCount;
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _budget = PathWorkPerFrame;
        }
        long start = Stopwatch.GetTimestamp();
        while (_requests.Count > 0 && _budget > 0)
        {
            var agent = _requests[0];
            if (_searching != agent)
            {
                _searching = agent;
                _searchFrom = agent.Feet;
                PathsPlanned++;
                if (!_agentPaths.Begin(Grid, _searchFrom, agent.destination))
                {
                    Served();
                    agent.ReceivePath(null, false, _searchFrom);
                    continue;
                }
            }
            if (!_agentPaths.Continue(ref _budget)) break;
            _agentPaths.Finish(_planned, out bool complete);
            Served();
            agent.ReceivePath(_planned, complete, _searchFrom);
        }
        _ticks += Stopwatch.GetTimestamp() - start;
    }

    private void Served()
    {
        _requests.RemoveAt(0);
        _searching = null;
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

    internal void Unregister(NavMeshAgent agent)
    {
        _agents.Remove(agent);
        CancelRequest(agent);
    }

    /// <summary>Plans the waiting paths the frame's budget allows, then steers every enabled agent for one physics step.</summary>
    internal void Step(float dt)
    {
        ServeRequests();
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
