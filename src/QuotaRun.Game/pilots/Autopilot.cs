using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Plays the player's runner the way a player does: it only moves the stick (the joystick's axes)
/// and presses the jump button. It follows a path over the navigation grid to the finish of a race
/// (the volume of the level's offline or online judge), or, on a last-standing course, to a roomy spot
/// on ground that nothing moves and no spinning obstacle reaches. It keeps an eye on everything that
/// knocks runners over (<see cref="HazardWatch"/>): it jumps what is low enough at the moment the jump
/// clears it, and steps aside from the rest. It also hops low things in its way and jumps when it stops
/// making progress. Call <see cref="Update"/> once a frame before the frame's physics (a frame pump does that).
/// </summary>
public sealed class Autopilot : IRunnerPilot
{
    private const float ReplanSeconds = 0.5f;
    private const float CornerReached = 0.6f;
    private const float SafeSpotRadius = 0.75f;
    private const float JumpCooldown = 0.3f;
    private const float StuckSeconds = 1f;
    private const float StuckDistance = 0.4f;
    private const float RunnerRadius = 0.4f;
    /// <summary>The runner's ground speed at full stick, and the upward speed a jump gives its body.</summary>
    private const float RunSpeed = 5f;
    private const float JumpSpeed = 5f;
    /// <summary>How far ahead in time the runner's course is checked against what moves, and how finely.</summary>
    private const float LookAhead = 1.2f;
    private const float LookStep = 0.025f;
    /// <summary>How long after landing a jump must leave the runner untouched.</summary>
    private const float LandingRoom = 0.3f;
    /// <summary>How far under the top of a jump a threat must reach to be jumped.</summary>
    private const float JumpMargin = 0.05f;
    /// <summary>How far above a threat a jump should carry the feet, where it can.</summary>
    private const float ClearBy = 0.12f;
    /// <summary>Seconds of respite that make a way worth the ground it gives up.</summary>
    private const float GroundForTime = 0.3f;
    /// <summary>How far ahead a jump pressed later is looked for, before the runner steps aside instead.</summary>
    private const float JumpWithin = 0.6f;
    /// <summary>Ways to step aside, in degrees from the way the runner wants to go.</summary>
    private static readonly float[] Dodges = { 30f, -30f, 60f, -60f, 90f, -90f, 130f, -130f, 180f };

    private readonly Runtime _runtime;
    private readonly List<Vector3> _corners = new();
    private readonly HazardWatch _watch;
    private PlayerInputController? _player;
    private Component? _judge;
    private Camera? _camera;
    private JumpArc? _arc;
    private Vector3? _safeSpot;
    private float _replanAt;
    private float _jumpAllowedAt;
    private float _jumpedAt = float.NegativeInfinity;
    private Vector3? _lastWay;
    private Vector3 _progressMark;
    private float _progressAt;

    public Autopilot(Runtime runtime)
    {
        _runtime = runtime;
        _watch = new HazardWatch(runtime);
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
        _arc = null;
        _safeSpot = null;
        _watch.Reset();
        _corners.Clear();
        Goal = null;
        Jumps = 0;
        _replanAt = 0;
        _jumpAllowedAt = 0;
        _jumpedAt = float.NegativeInfinity;
        _lastWay = null;
        _runtime.Input.MoveAxes = Vector2.Zero;
    }

    public void Update()
    {
        var input = _runtime.Input;
        if (_player is not { IsDestroyed: false }) _player = _runtime.FindFirst<PlayerInputController>();
        float now = _runtime.Time.Time;
        _watch.Update(_player is { IsDestroyed: false } seen ? seen.Transform.Position : null);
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
            _progressAt = now;
            _progressMark = position;
        }
        bool jumpReady = now >= _jumpAllowedAt && _player.canJump;
        // In the air after a jump, the rest of the jump is where the runner goes, whichever way it steers.
        // How far into it the jump is shows in how fast the runner still rises (or already falls).
        var arc = Arc();
        bool inJump = !_player.canJump && now - _jumpedAt < arc.Landing + 0.1f;
        float jumpedAgo = inJump ? arc.TimeAtSpeed(_player.rigidBody?.Velocity.Y ?? 0f) : 0f;
        var flight = inJump && jumpedAgo < arc.Landing ? arc : null;
        var (move, jump) = Choose(position, atSafeSpot ? Vector3.Zero : heading, jumpReady, flight, jumpedAgo);
        _lastWay = move;
        input.MoveAxes = StickFor(ViewYaw(), move);
        // Stepping aside is no lack of headway.
        if (move != heading) _progressAt = now;
        if (jump || (jumpReady && ShouldJump(position, heading, atSafeSpot, now))) PressJump(now);
    }

    /// <summary>
    /// The way to run and whether to jump now, given the way the runner wants to go (zero: stay): on that
    /// way if nothing will touch it there; over a threat low enough to jump, pressed at the moment the jump
    /// clears everything until the feet are down again (with room to spare where it can); else aside, the
    /// way that keeps it clear and still gains the most ground, or failing that the way it is touched
    /// latest, giving up ground only for a clear gain of time. In the air it looks only as far as the landing.
    /// </summary>
    private (Vector3 Move, bool Jump) Choose(Vector3 feet, Vector3 wanted, bool jumpReady, JumpArc? flight, float jumpedAgo)
    {
        var arc = Arc();
        float ground = feet.Y - (flight?.Height(jumpedAgo) ?? 0f);
        float until = flight != null ? MathF.Min(LookAhead, flight.Landing - jumpedAgo + LandingRoom) : LookAhead;
        float touch = Touch(feet, wanted, flight, jumpedAgo, until, out var threat);
        if (float.IsPositiveInfinity(touch)) return (wanted, false);
        // In the air, a way already taken aside (not back) holds while it stays clear.
        if (flight != null && _lastWay is { } taken && Vector3.Dot(taken, wanted) >= 0f
            && float.IsPositiveInfinity(Touch(feet, taken, flight, jumpedAgo, until, out _))) return (taken, false);

        bool canJump = flight == null && jumpReady;
        bool Jumpable(HazardWatch.Piece piece) => piece.Top < ground + arc.Peak - JumpMargin;
        // A jump pressed in `delay` seconds, clear of everything by `over` until it is down again plus `room`.
        bool JumpClears(float delay, float room, float over) =>
            float.IsPositiveInfinity(_watch.FirstTouch(feet, new Vector2(wanted.X, wanted.Z) * RunSpeed, arc, -delay, delay + arc.Landing + room, LookStep, over, out _));
        bool jumpable = flight == null && Jumpable(threat!);
        if (jumpable)
        {
            // Best clearing it with room to spare and a moment on the ground after landing to jump again
            // from; where that comes only a little later, keep going and press it then.
            if (canJump && JumpClears(0f, LandingRoom, ClearBy)) return (wanted, true);
            for (float delay = LookStep * 2; delay <= JumpWithin; delay += LookStep * 2)
                if (JumpClears(delay, LandingRoom, ClearBy)) return (wanted, false);
            if (canJump && JumpClears(0f, LandingRoom, 0f)) return (wanted, true);
            for (float delay = LookStep * 2; delay <= JumpWithin; delay += LookStep * 2)
                if (JumpClears(delay, LandingRoom, 0f)) return (wanted, false);
        }

        var best = wanted;
        float bestTouch = touch, bestGain = 1f;
        foreach (var (way, gain) in Ways(wanted))
        {
            if (way != Vector3.Zero && !Walkable(feet, way)) continue;
            float t = Touch(feet, way, flight, jumpedAgo, until, out _);
            // The way already taken keeps a little preference, so that the runner does not waver between two.
            if (way == _lastWay && !float.IsPositiveInfinity(t)) t += 0.1f;
            bool better = float.IsPositiveInfinity(t)
                ? !float.IsPositiveInfinity(bestTouch) || gain > bestGain
                : !float.IsPositiveInfinity(bestTouch) && t > bestTouch + (gain < bestGain ? GroundForTime : 0.05f);
            if (!better) continue;
            best = way;
            bestTouch = t;
            bestGain = gain;
        }
        // No way is clear: a jump that is down before anything touches still beats being touched.
        if (!float.IsPositiveInfinity(bestTouch) && jumpable && canJump && JumpClears(0f, 0f, 0f)) return (wanted, true);
        return (best, false);
    }

    private float Touch(Vector3 feet, Vector3 way, JumpArc? jump, float jumpedAgo, float horizon, out HazardWatch.Piece? threat) =>
        _watch.FirstTouch(feet, new Vector2(way.X, way.Z) * RunSpeed, jump, jumpedAgo, horizon, LookStep, out threat);

    /// <summary>The ways to step aside from <paramref name="wanted"/>, with the share of ground each gains; from a spot (zero), every way round and standing still.</summary>
    private static IEnumerable<(Vector3 Way, float Gain)> Ways(Vector3 wanted)
    {
        if (wanted == Vector3.Zero)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8;
                yield return (new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), -0.5f);
            }
            yield break;
        }
        foreach (float degrees in Dodges)
        {
            float a = degrees * MathX.Deg2Rad;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            yield return (new Vector3(wanted.X * cos + wanted.Z * sin, 0, -wanted.X * sin + wanted.Z * cos), cos);
        }
        yield return (Vector3.Zero, 0f);
    }

    /// <summary>Whether the runner can keep its feet a step and two steps along <paramref name="way"/> (anywhere, without a navigation grid).</summary>
    private bool Walkable(Vector3 feet, Vector3 way)
    {
        var grid = _runtime.Navigation.Grid;
        if (grid == null) return true;
        foreach (float ahead in new[] { 0.7f, 1.4f })
            if (!grid.TryCell(feet + way * ahead, out int x, out int z) || !grid.IsWalkable(x, z)) return false;
        return true;
    }

    /// <summary>The path of the runner's feet through a jump, from its own body's drag and the world's gravity.</summary>
    private JumpArc Arc()
    {
        if (_arc != null) return _arc;
        var body = _player!.rigidBody ?? _player.GetComponent<Rigidbody>();
        float mass = body is { Mass: > 0 } ? body.Mass : 1f;
        return _arc = new JumpArc(JumpSpeed / mass, body?.Drag ?? 0f, -_runtime.Physics.Gravity.Y);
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
        if (!PilotControls.PressJump(_runtime, _player!)) return;
        Jumps++;
        _jumpedAt = now;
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

    private const float SmallSolid = 3f;
    private const float KeepAway = 2f;

    private static readonly (int, int)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
