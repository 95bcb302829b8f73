using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The autopilot's planning: where its runner goes, the finish of a race (the volume of the level's offline or online
/// judge) or, on a last-standing course, a roomy spot on ground that nothing moves and no spinning obstacle reaches; and
/// the way there, a path over the navigation grid planned again twice a second.
/// </summary>
internal sealed class RoutePlanner(Runtime runtime)
{
    private const float ReplanSeconds = 0.5f;
    private const float CornerReached = 0.6f;
    private const float SafeSpotRadius = 0.75f;

    private readonly List<Vector3> _corners = new();
    private Component? _judge;
    private Vector3? _safeSpot;
    private float _replanAt;

    /// <summary>Where the runner is headed, once it has a goal.</summary>
    public Vector3? Goal { get; private set; }

    /// <summary>Forgets the level: a new one begins.</summary>
    public void Reset()
    {
        _judge = null;
        _safeSpot = null;
        _corners.Clear();
        Goal = null;
        _replanAt = 0;
    }

    /// <summary>Plans the path again at the next <see cref="Update"/>.</summary>
    public void Replan() => _replanAt = 0;

    /// <summary>The goal seen from <paramref name="position"/>, with the path to it planned when the goal is new or the plan
    /// old; null when the level has no judge to run to.</summary>
    public Vector3? Update(Vector3 position, float now)
    {
        if (GoalFor(position) is not { } goal) return null;
        if (Goal != goal || now >= _replanAt)
        {
            Goal = goal;
            runtime.Navigation.CalculatePath(position, goal, _corners);
            _replanAt = now + ReplanSeconds;
        }
        return goal;
    }

    /// <summary>Whether the runner stands at its last-standing spot.</summary>
    public bool AtSafeSpot(Vector3 position, Vector3 goal) => _safeSpot.HasValue && Flat(goal - position).Length() < SafeSpotRadius;

    /// <summary>
    /// The direction to run: toward the first path corner not yet reached, else straight at the goal
    /// (where the path ends short of it, the rest is for jumping).
    /// </summary>
    public Vector3 Heading(Vector3 position, Vector3 goal)
    {
        while (_corners.Count > 0 && Flat(_corners[0] - position).Length() < CornerReached) _corners.RemoveAt(0);
        var d = Flat((_corners.Count > 0 ? _corners[0] : goal) - position);
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>Whether the runner can keep its feet a step and two steps along <paramref name="way"/> (anywhere, without a navigation grid).</summary>
    public bool Walkable(Vector3 feet, Vector3 way)
    {
        var grid = runtime.Navigation.Grid;
        if (grid == null) return true;
        foreach (float ahead in new[] { 0.7f, 1.4f })
            if (!grid.TryCell(feet + way * ahead, out int x, out int z) || !grid.IsWalkable(x, z)) return false;
        return true;
    }

    private Vector3? GoalFor(Vector3 position)
    {
        if (_judge is not { IsDestroyed: false }) _judge = (Component?)runtime.FindFirst<EndGameOffline>() ?? runtime.FindFirst<EndGame>();
        switch (_judge)
        {
            case EndGameOffline { gameType: EndGameOffline.GameType.Race } or EndGame { gameType: EndGame.GameType.Race }:
                var volume = _judge.GetComponent<Collider>();
                if (volume == null) return _judge.Transform.Position;
                var (min, max) = volume.WorldBounds();
                return (min + max) / 2;
            case EndGameOffline { gameType: EndGameOffline.GameType.LastStanding } or EndGame { gameType: EndGame.GameType.LastStanding }:
                return _safeSpot ??= SafeSpot(position);
            default:
                return null;
        }
    }

    /// <summary>
    /// The walkable cell farthest from any edge or wall among those the runner can walk to (nearest to
    /// the runner among equals), preferring ground that nothing moves and that no spinning obstacle
    /// reaches; the runner's own position when there is no navigation grid.
    /// </summary>
    private Vector3 SafeSpot(Vector3 from)
    {
        var grid = runtime.Navigation.Grid;
        if (grid == null || !grid.FindNearest(from, 3f, 2.5f, out int start)) return from;
        int w = grid.Width, d = grid.Depth, n = w * d;

        // The cells the runner can walk to, and which of them stand on still ground out of every sweep.
        var reachable = new List<int> { start };
        var seen = new bool[n];
        seen[start] = true;
        for (int k = 0; k < reachable.Count; k++)
        {
            int i = reachable[k], x = i % w, z = i / w;
            foreach (var (dx, dz) in Neighbours)
            {
                int nx = x + dx, nz = z + dz;
                if (!grid.IsWalkable(nx, nz)) continue;
                int j = grid.Index(nx, nz);
                if (seen[j] || MathF.Abs(grid.HeightAt(nx, nz) - grid.HeightAt(x, z)) > 0.4f) continue;
                seen[j] = true;
                reachable.Add(j);
            }
        }
        var sweeps = Sweeps();
        var safe = new bool[n];
        bool anySafe = false;
        foreach (int i in reachable)
        {
            var centre = grid.CellCenter(i);
            safe[i] = IsStillGround(centre) && !sweeps.Any(s => Flat(centre - s.Pivot).Length() < s.Radius + 1f);
            anySafe |= safe[i];
        }

        // Room: the distance in cells to the nearest edge, wall, small solid or (where there is safe
        // ground at all) unsafe ground.
        var clearance = new int[n];
        var queue = new Queue<int>();
        var near = NearSmallSolids(grid);
        for (int i = 0; i < n; i++)
        {
            int x = i % w, z = i / w;
            bool edge = x == 0 || z == 0 || x == w - 1 || z == d - 1;
            if (!grid.IsWalkable(x, z) || near[i] || (anySafe && seen[i] && !safe[i])) { clearance[i] = 0; queue.Enqueue(i); }
            else if (edge) { clearance[i] = 1; queue.Enqueue(i); }
            else clearance[i] = int.MaxValue;
        }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % w, z = i / w;
            foreach (var (dx, dz) in Neighbours)
            {
                int nx = x + dx, nz = z + dz;
                if (!grid.InBounds(nx, nz)) continue;
                int j = grid.Index(nx, nz);
                if (clearance[j] <= clearance[i] + 1) continue;
                clearance[j] = clearance[i] + 1;
                queue.Enqueue(j);
            }
        }

        // The roomiest safe cell, the nearest among equals.
        var startPoint = grid.CellCenter(start);
        int best = start;
        float bestDistance = float.PositiveInfinity;
        foreach (int i in reachable)
        {
            if (anySafe && !safe[i]) continue;
            float distance = Flat(grid.CellCenter(i) - startPoint).Length();
            if (clearance[i] > clearance[best] || (clearance[i] == clearance[best] && distance < bestDistance) || (anySafe && !safe[best]))
            {
                best = i;
                bestDistance = distance;
            }
        }
        return grid.CellCenter(best);
    }

    /// <summary>Whether the ground under a point is walkable and nothing moves it (no body, no script on it or above it).</summary>
    private bool IsStillGround(Vector3 point)
    {
        if (!runtime.Physics.Raycast(new Ray(point + Vector3.UnitY * 0.5f, -Vector3.UnitY), out var hit, 1.5f, includeTriggers: false)) return false;
        if (hit.Object.Tag != "Ground") return false;
        for (var t = hit.Object.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<Rigidbody>() != null || t.Owner.Components.Any(ScriptComponents.IsScript)) return false;
        return true;
    }

    /// <summary>The circles that spinning obstacles sweep: about each turning part, out to its farthest "Obstacle" piece.</summary>
    private List<(Vector3 Pivot, float Radius)> Sweeps()
    {
        var sweeps = new List<(Vector3, float)>();
        foreach (var spinner in runtime.FindAll<Rotation>())
        {
            var pivot = spinner.Transform.Position;
            float radius = 0;
            foreach (var c in spinner.GetComponentsInChildren<Collider>())
            {
                if (c.Object.Tag != "Obstacle") continue;
                var (min, max) = c.WorldBounds();
                foreach (var corner in new[] { min, max, new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, min.Z) })
                    radius = MathF.Max(radius, Flat(corner - pivot).Length());
            }
            if (radius > 0) sweeps.Add((pivot, radius));
        }
        return sweeps;
    }

    /// <summary>
    /// Cells within <see cref="KeepAway"/> of a small solid that is neither ground nor a runner: a post
    /// that a beam turns about (where the beam sweeps too slowly to be jumped), a bollard, a cannon.
    /// </summary>
    private bool[] NearSmallSolids(NavGrid grid)
    {
        var near = new bool[grid.CellCount];
        foreach (var c in runtime.FindAll<Collider>())
        {
            if (c.isTrigger || !c.Enabled || c.Object.Tag == "Ground" || c.Object.GetComponent<PlayerData>() != null) continue;
            var (min, max) = c.WorldBounds();
            if (max.X - min.X > SmallSolid || max.Z - min.Z > SmallSolid) continue;
            for (int i = 0; i < near.Length; i++)
            {
                if (near[i]) continue;
                var p = grid.CellCenter(i);
                float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
                float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
                if (dx * dx + dz * dz < KeepAway * KeepAway) near[i] = true;
            }
        }
        return near;
    }

    private const float SmallSolid = 3f;
    private const float KeepAway = 2f;

    private static readonly (int, int)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
