using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Plays the player's runner the way a player does: it only moves the stick (the joystick's axes)
/// and presses the jump button. It follows a path over the navigation grid to the finish of a race
/// (the volume of the level's offline or online judge), or, on a last-standing course, to a roomy spot on ground that nothing moves and no spinning obstacle
/// reaches; it jumps over low obstacles in its way, at obstacles closing in on it, and when it stops
/// making progress. Call <see cref="Update"/> once a
/// frame before the frame's physics (a frame pump does that).
/// </summary>
public sealed class Autopilot : IRunnerPilot
{
    private const float ReplanSeconds = 0.5f;
    private const float CornerReached = 0.6f;
    private const float SafeSpotRadius = 0.75f;
    private const float JumpCooldown = 0.7f;
    private const float StuckSeconds = 1f;
    private const float StuckDistance = 0.4f;
    private const float RunnerRadius = 0.4f;
    private const int Directions = 16;
    private const float SweepReach = 2.5f;
    /// <summary>A jump clears a knee-high beam about 0.25 s after the press and stays over it for half a second.</summary>
    private const float ContactSoon = 0.4f;
    /// <summary>How near something must come before a runner standing at its safe spot jumps it.</summary>
    private const float CloseBy = 1.5f;

    private readonly Runtime _runtime;
    private readonly List<Vector3> _corners = new();
    private PlayerInputController? _player;
    private Component? _judge;
    private Camera? _camera;
    private Vector3? _safeSpot;
    private float _replanAt;
    private float _jumpAllowedAt;
    private Vector3 _progressMark;
    private float _progressAt;
    private readonly float[] _sweepDistance = new float[Directions];
    private float _sweepAt;
    private readonly List<Collider> _hazards = new();
    private readonly Dictionary<Collider, float> _hazardDistance = new();
    private float _hazardsAt = float.NegativeInfinity;

    public Autopilot(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_sweepDistance, float.PositiveInfinity);
    }

    /// <summary>Jump presses in the current level.</summary>
    public int Jumps { get; private set; }

    /// <summary>Where the runner is headed, once it has a goal.</summary>
    public Vector3? Goal { get; private set; }

    /// <summary>Forgets the level: a new one begins.</summary>
    public void Reset()
    {
        _player = null;
        _judge = null;
        _camera = null;
        _safeSpot = null;
        _hazards.Clear();
        _hazardDistance.Clear();
        _hazardsAt = float.NegativeInfinity;
        _corners.Clear();
        Array.Fill(_sweepDistance, float.PositiveInfinity);
        Goal = null;
        Jumps = 0;
        _replanAt = 0;
        _jumpAllowedAt = 0;
        _runtime.Input.MoveAxes = Vector2.Zero;
    }

    public void Update()
    {
        var input = _runtime.Input;
        if (_player is not { IsDestroyed: false }) _player = _runtime.FindFirst<PlayerInputController>();
        float now = _runtime.Time.Time;
        if (_player == null || !_player.canMove)
        {
            input.MoveAxes = Vector2.Zero;
            // Lying knocked over or waiting for the start is no lack of headway.
            _progressAt = now;
            if (_player != null) _progressMark = _player.Transform.Position;
            return;
        }

        var position = _player.Transform.Position;
        if (GoalFor(position) is not { } goal)
        {
            input.MoveAxes = Vector2.Zero;
            return;
        }
        if (Goal != goal || now >= _replanAt)
        {
            Goal = goal;
            _runtime.Navigation.CalculatePath(position, goal, _corners);
            _replanAt = now + ReplanSeconds;
        }

        var heading = Heading(position, goal);
        bool atSafeSpot = _safeSpot.HasValue && Flat(goal - position).Length() < SafeSpotRadius;
        if (atSafeSpot)
        {
            input.MoveAxes = Vector2.Zero;
            _progressAt = now;
            _progressMark = position;
        }
        else
        {
            input.MoveAxes = StickFor(ViewYaw(), heading);
        }

        if (now >= _jumpAllowedAt && ShouldJump(position, heading, atSafeSpot, now)) PressJump(now);
    }

    /// <summary>
    /// The stick that moves the runner along <paramref name="worldDirection"/> (horizontal) when the
    /// camera's view faces <paramref name="viewYaw"/>: the inverse of the controller's sector rule,
    /// which turns the stick by the quarter turn of the view's sector.
    /// </summary>
    public static Vector2 StickFor(float viewYaw, Vector3 worldDirection)
    {
        var d = new Vector2(worldDirection.X, worldDirection.Z);
        if (d.LengthSquared() < 1e-8f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        float yaw = ((viewYaw % 360f) + 360f) % 360f;
        if (yaw >= 315f || yaw < 45f) return new Vector2(d.X, d.Y);
        if (yaw < 135f) return new Vector2(-d.Y, d.X);
        if (yaw < 225f) return new Vector2(-d.X, -d.Y);
        return new Vector2(d.Y, -d.X);
    }

    private Vector3? GoalFor(Vector3 position)
    {
        if (_judge is not { IsDestroyed: false }) _judge = (Component?)_runtime.FindFirst<EndGameOffline>() ?? _runtime.FindFirst<EndGame>();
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
    /// The direction to run: toward the first path corner not yet reached, else straight at the goal
    /// (where the path ends short of it, the rest is for jumping).
    /// </summary>
    private Vector3 Heading(Vector3 position, Vector3 goal)
    {
        while (_corners.Count > 0 && Flat(_corners[0] - position).Length() < CornerReached) _corners.RemoveAt(0);
        var d = Flat((_corners.Count > 0 ? _corners[0] : goal) - position);
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private bool ShouldJump(Vector3 position, Vector3 heading, bool atSafeSpot, float now)
    {
        // Something low ahead to hop over.
        if (heading != Vector3.Zero)
        {
            foreach (float height in new[] { 0.25f, 0.7f })
                if (Probe(position, heading, height, 1.3f)) return true;
        }
        if (ObstacleArrivesSoon(position, now, atSafeSpot ? CloseBy : SweepReach)) return true;
        if (atSafeSpot) return false;
        // No headway for a while: try to get over whatever holds the runner back.
        if (Flat(position - _progressMark).Length() >= StuckDistance)
        {
            _progressMark = position;
            _progressAt = now;
            return false;
        }
        if (now - _progressAt < StuckSeconds) return false;
        _progressAt = now;
        _progressMark = position;
        _replanAt = 0;
        return true;
    }

    /// <summary>
    /// Watches all round for things that knock runners over (a sweeping beam, a ball, a flash): from
    /// how fast one closes in, whether it reaches the runner within <see cref="ContactSoon"/>. Solid ones
    /// are measured with rays at knee height and lower, as their boxes can lie askew; volumes by their boxes.
    /// </summary>
    private bool ObstacleArrivesSoon(Vector3 feet, float now, float watchWithin)
    {
        float dt = now - _sweepAt;
        bool fresh = dt <= 0 || dt > 0.2f;
        _sweepAt = now;
        if (now - _hazardsAt > 0.5f) FindHazards(now);

        bool soon = false, solidNear = false;
        foreach (var c in _hazards)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var (min, max) = c.WorldBounds();
            if (max.Y < feet.Y || min.Y > feet.Y + 1.3f) { _hazardDistance.Remove(c); continue; }
            float dx = MathF.Max(0, MathF.Max(min.X - feet.X, feet.X - max.X));
            float dz = MathF.Max(0, MathF.Max(min.Z - feet.Z, feet.Z - max.Z));
            float distance = MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - RunnerRadius);
            if (!c.isTrigger)
            {
                solidNear |= distance < SweepReach + 0.5f;
                continue;
            }
            if (!fresh && _hazardDistance.TryGetValue(c, out float before) && Closing(before, distance, dt, watchWithin)) soon = true;
            _hazardDistance[c] = distance;
        }

        for (int i = 0; i < Directions; i++)
        {
            float distance = float.PositiveInfinity;
            if (solidNear)
            {
                float a = i * MathF.Tau / Directions;
                var direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // At knee height and just above the ground, for beams that sweep low.
                foreach (float height in SweepHeights)
                {
                    var origin = feet + Vector3.UnitY * height + direction * (RunnerRadius + 0.05f);
                    if (_runtime.Physics.Raycast(new Ray(origin, direction), out var hit, SweepReach, includeTriggers: false) && hit.Object.Tag == "Obstacle")
                        distance = MathF.Min(distance, hit.Distance);
                }
            }
            if (!fresh && float.IsFinite(distance) && Closing(_sweepDistance[i], distance, dt, watchWithin)) soon = true;
            _sweepDistance[i] = distance;
        }
        return soon;
    }

    /// <summary>
    /// Whether something now <paramref name="distance"/> away, <paramref name="before"/> a moment ago,
    /// touches within <see cref="ContactSoon"/>. Beyond <paramref name="watchWithin"/> it is not
    /// considered: a runner standing out of every sweep sees beam tips pass by close to it.
    /// </summary>
    private static bool Closing(float before, float distance, float dt, float watchWithin)
    {
        if (distance < 0.15f) return true;
        if (distance > watchWithin) return false;
        float closing = float.IsFinite(before) ? (before - distance) / dt : 0f;
        return closing > 0.5f && distance / closing < ContactSoon;
    }

    private void FindHazards(float now)
    {
        _hazardsAt = now;
        _hazards.Clear();
        foreach (var c in _runtime.FindAll<Collider>())
            if (c.Object.Tag == "Obstacle") _hazards.Add(c);
        foreach (var gone in _hazardDistance.Keys.Where(k => !_hazards.Contains(k)).ToList()) _hazardDistance.Remove(gone);
    }

    /// <summary>A horizontal ray from just outside the runner's capsule: whether it meets a solid low enough to hop over.</summary>
    private bool Probe(Vector3 feet, Vector3 direction, float height, float reach)
    {
        var origin = feet + Vector3.UnitY * height + direction * (RunnerRadius + 0.05f);
        if (!_runtime.Physics.Raycast(new Ray(origin, direction), out var hit, reach, includeTriggers: false)) return false;
        var o = hit.Object;
        // Runners are passed, ground is walked on, and things that knock runners over are timed by the sweep watch.
        if (o.GetComponent<PlayerData>() != null || o.Tag is "Ground" or "Obstacle") return false;
        return hit.Collider.WorldBounds().Max.Y < feet.Y + 1.1f;
    }

    private void PressJump(float now)
    {
        _jumpAllowedAt = now + JumpCooldown;
        if (PilotControls.PressJump(_runtime, _player!)) Jumps++;
    }

    /// <summary>The yaw the controller reads: that of the main camera's view child (its first child), or of the camera.</summary>
    private float ViewYaw()
    {
        if (_camera is not { IsDestroyed: false }) _camera = _runtime.MainCamera;
        var camera = _camera;
        if (camera == null) return 0f;
        var view = camera.Transform.ChildCount > 0 ? camera.Transform.GetChild(0) : camera.Transform;
        return view.EulerAngles.Y;
    }

    /// <summary>
    /// The walkable cell farthest from any edge or wall among those the runner can walk to (nearest to
    /// the runner among equals), preferring ground that nothing moves and that no spinning obstacle
    /// reaches; the runner's own position when there is no navigation grid.
    /// </summary>
    private Vector3 SafeSpot(Vector3 from)
    {
        var grid = _runtime.Navigation.Grid;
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
        if (!_runtime.Physics.Raycast(new Ray(point + Vector3.UnitY * 0.5f, -Vector3.UnitY), out var hit, 1.5f, includeTriggers: false)) return false;
        if (hit.Object.Tag != "Ground") return false;
        for (var t = hit.Object.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<Rigidbody>() != null || t.Owner.Components.Any(ScriptComponents.IsScript)) return false;
        return true;
    }

    /// <summary>The circles that spinning obstacles sweep: about each turning part, out to its farthest "Obstacle" piece.</summary>
    private List<(Vector3 Pivot, float Radius)> Sweeps()
    {
        var sweeps = new List<(Vector3, float)>();
        foreach (var spinner in _runtime.FindAll<Rotation>())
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
        foreach (var c in _runtime.FindAll<Collider>())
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

    private static readonly float[] SweepHeights = { 0.6f, 0.35f };

    private const float SmallSolid = 3f;
    private const float KeepAway = 2f;

    private static readonly (int, int)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
