using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The autopilot's jumping: given the way its route wants to go, which way the runner moves this frame and whether it
/// presses jump. It keeps an eye on everything that knocks runners over (<see cref="HazardWatch"/>): it jumps what is low
/// enough at the moment the jump clears it, and steps aside from the rest. It also hops low things in its way and jumps
/// when it stops making progress (and has the route planned again).
/// </summary>
internal sealed class Jumper(Runtime runtime, HazardWatch watch, RoutePlanner route)
{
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

    private JumpArc? _arc;
    private float _jumpAllowedAt;
    private float _jumpedAt = float.NegativeInfinity;
    private Vector3? _lastWay;
    private Vector3 _progressMark;
    private float _progressAt;

    /// <summary>Forgets the level: a new one begins.</summary>
    public void Reset()
    {
        _arc = null;
        _jumpAllowedAt = 0;
        _jumpedAt = float.NegativeInfinity;
        _lastWay = null;
    }

    /// <summary>The runner cannot move (knocked over, waiting for the start, or none yet): that is no lack of headway.</summary>
    public void Hold(Vector3? position, float now)
    {
        _progressAt = now;
        if (position is { } p) _progressMark = p;
    }

    /// <summary>The way to move and whether to press jump, for a runner at <paramref name="position"/> whose route heads
    /// along <paramref name="heading"/> (and that stands at its safe spot when <paramref name="atSafeSpot"/>).</summary>
    public (Vector3 Move, bool Jump) Decide(PlayerInputController player, Vector3 position, Vector3 heading, bool atSafeSpot, float now)
    {
        if (atSafeSpot)
        {
            _progressAt = now;
            _progressMark = position;
        }
        bool jumpReady = now >= _jumpAllowedAt && player.canJump;
        // In the air after a jump, the rest of the jump is where the runner goes, whichever way it steers.
        // How far into it the jump is shows in how fast the runner still rises (or already falls).
        var arc = Arc(player);
        bool inJump = !player.canJump && now - _jumpedAt < arc.Landing + 0.1f;
        float jumpedAgo = inJump ? arc.TimeAtSpeed(player.rigidBody?.Velocity.Y ?? 0f) : 0f;
        var flight = inJump && jumpedAgo < arc.Landing ? arc : null;
        var (move, jump) = Choose(player, position, atSafeSpot ? Vector3.Zero : heading, jumpReady, flight, jumpedAgo);
        _lastWay = move;
        // Stepping aside is no lack of headway.
        if (move != heading) _progressAt = now;
        return (move, jump || (jumpReady && ShouldJump(position, heading, atSafeSpot, now)));
    }

    /// <summary>Jump was pressed at <paramref name="now"/>; <paramref name="taken"/> when the runner took it.</summary>
    public void Pressed(bool taken, float now)
    {
        _jumpAllowedAt = now + JumpCooldown;
        if (taken) _jumpedAt = now;
    }

    /// <summary>
    /// The way to run and whether to jump now, given the way the runner wants to go (zero: stay): on that
    /// way if nothing will touch it there; over a threat low enough to jump, pressed at the moment the jump
    /// clears everything until the feet are down again (with room to spare where it can); else aside, the
    /// way that keeps it clear and still gains the most ground, or failing that the way it is touched
    /// latest, giving up ground only for a clear gain of time. In the air it looks only as far as the landing.
    /// </summary>
    private (Vector3 Move, bool Jump) Choose(PlayerInputController player, Vector3 feet, Vector3 wanted, bool jumpReady, JumpArc? flight, float jumpedAgo)
    {
        var arc = Arc(player);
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
            float.IsPositiveInfinity(watch.FirstTouch(feet, new Vector2(wanted.X, wanted.Z) * RunSpeed, arc, -delay, delay + arc.Landing + room, LookStep, over, out _));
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
            if (way != Vector3.Zero && !route.Walkable(feet, way)) continue;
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
        watch.FirstTouch(feet, new Vector2(way.X, way.Z) * RunSpeed, jump, jumpedAgo, horizon, LookStep, out threat);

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

    /// <summary>The path of the runner's feet through a jump, from its own body's drag and the world's gravity.</summary>
    private JumpArc Arc(PlayerInputController player)
    {
        if (_arc != null) return _arc;
        var body = player.rigidBody ?? player.GetComponent<Rigidbody>();
        float mass = body is { Mass: > 0 } ? body.Mass : 1f;
        return _arc = new JumpArc(JumpSpeed / mass, body?.Drag ?? 0f, -runtime.Physics.Gravity.Y);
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
        route.Replan();
        return true;
    }

    /// <summary>A horizontal ray from just outside the runner's capsule: whether it meets a solid low enough to hop over.</summary>
    private bool Probe(Vector3 feet, Vector3 direction, float height, float reach)
    {
        var origin = feet + Vector3.UnitY * height + direction * (RunnerRadius + 0.05f);
        if (!runtime.Physics.Raycast(new Ray(origin, direction), out var hit, reach, includeTriggers: false)) return false;
        var o = hit.Object;
        // Runners are passed, ground is walked on, and things that knock runners over are timed by the sweep watch.
        if (o.GetComponent<PlayerData>() != null || o.Tag is "Ground" or "Obstacle") return false;
        return hit.Collider.WorldBounds().Max.Y < feet.Y + 1.1f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
