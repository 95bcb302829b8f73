using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A box in world space, with the distance from a point to it (0 inside).</summary>
public readonly record struct Volume(Vector3 Min, Vector3 Max)
{
    public static Volume Of(Collider collider)
    {
        var (min, max) = collider.WorldBounds();
        return new Volume(min, max);
    }

    public float DistanceTo(Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, Min, Max));

    /// <summary>The distance to the volume or to anywhere below it: a runner that fell through it is not far from it.</summary>
    public float DistanceToOrBelow(Vector3 point) => DistanceTo(point with { Y = MathF.Max(point.Y, Min.Y) });
}

/// <summary>
/// Every runner of an online level as this client sees it: who owns it, whether it is an AI runner, where it was
/// last reported (kept after the runner is gone, so a report that crossed its owner's leave can still be checked),
/// and when its reported motion last jumped faster than any runner moves. A drop back to the respawn point of the
/// fall volume the runner was in is the course's own respawn, not a jump.
/// </summary>
public sealed class RunnerWatch
{
    /// <summary>Faster than this over a quarter of a second (horizontally, plus any rise) no runner moves; a knock by an
    /// obstacle peaks at about half of it.</summary>
    public const float MaxSpeed = 20f;

    /// <summary>How long a runner whose motion jumped has its finish refused.</summary>
    public const float HoldSeconds = 3f;

    /// <summary>How far a runner may seem from a volume it is reported in: motion arrives a little behind the reports.</summary>
    public const float Reach = 2f;

    private const float SpanSeconds = 0.25f;
    // The longest gap that counts as time to move in: an owner sends a moving runner's motion 20 times a second (and a
    // standing one's once a second), so a runner silent for longer that then turns up far away jumped.
    private const float LongestGapSeconds = 0.5f;
    private const float RespawnReach = 1.5f;

    private readonly Dictionary<int, Runner> _runners = new();
    private readonly List<(Volume Fall, Vector3 Respawn)> _respawns = new();

    /// <summary>The level's fall volumes that put a runner back at a respawn point.</summary>
    public void AddRespawn(Volume fall, Vector3 respawn) => _respawns.Add((fall, respawn));

    public IEnumerable<Runner> All => _runners.Values;

    /// <summary>Starts watching a runner (again watching one already known changes nothing).</summary>
    public Runner Track(OnlineRunner runner, float now)
    {
        var view = runner.View!;
        if (_runners.TryGetValue(view.ViewId, out var known)) return known;
        var entry = new Runner(runner, view);
        entry.Note(view.ReportedPosition, now);
        _runners.Add(view.ViewId, entry);
        return entry;
    }

    public Runner? Find(int viewId) => _runners.GetValueOrDefault(viewId);

    /// <summary>Reads what arrived since the last frame: every frame for this client's own runners, every new sample for the others.</summary>
    public void Update(float now)
    {
        foreach (var runner in _runners.Values)
        {
            if (!runner.IsLive) continue;
            var view = runner.View;
            if (!view.IsMine && view.ReportedSamples == runner.SamplesSeen) continue;
            runner.SamplesSeen = view.ReportedSamples;
            Observe(runner, view.ReportedPosition, now);
        }
    }

    /// <summary>Notes where one of this client's own runners stands now (a physics step may move it before the frame's update).</summary>
    public void Refresh(Runner runner, float now)
    {
        if (runner.IsLive && runner.View.IsMine && runner.View.Transform.Position != runner.Position) Observe(runner, runner.View.Transform.Position, now);
    }

    /// <summary>Whether the runner's motion jumped less than <see cref="HoldSeconds"/> ago.</summary>
    public static bool IsHeld(Runner runner, float now) => runner.JumpedAt is { } at && now - at < HoldSeconds;

    private void Observe(Runner runner, Vector3 position, float now)
    {
        var last = runner.Position;
        if (IsRespawn(last, position))
        {
            runner.Restart(position, now);
            return;
        }
        var (since, from) = runner.Reference(now, SpanSeconds);
        var moved = position - from;
        float distance = new Vector2(moved.X, moved.Z).Length() + MathF.Max(0, moved.Y);
        if (distance > MaxSpeed * Math.Clamp(now - since, SpanSeconds, LongestGapSeconds))
        {
            runner.JumpedAt = now;
            runner.Restart(position, now);
            return;
        }
        runner.Note(position, now);
    }

    private bool IsRespawn(Vector3 from, Vector3 to)
    {
        foreach (var (fall, respawn) in _respawns)
        {
            if (Vector3.Distance(to, respawn) <= RespawnReach && fall.DistanceTo(from) <= Reach) return true;
        }
        return false;
    }

    /// <summary>One runner as watched.</summary>
    public sealed class Runner
    {
        private const int Capacity = 64;
        private readonly (float Time, Vector3 Position)[] _history = new (float, Vector3)[Capacity];
        private int _start;
        private int _count;

        internal Runner(OnlineRunner component, NetworkView view)
        {
            Component = component;
            View = view;
            ViewId = view.ViewId;
            OwnerActor = view.OwnerActor;
            IsAi = component.IsAi;
            Seat = component.Seat;
        }

        public OnlineRunner Component { get; }
        public NetworkView View { get; }
        public int ViewId { get; }
        public int OwnerActor { get; }
        public bool IsAi { get; }
        public int Seat { get; }

        /// <summary>Whether its object still exists on this client.</summary>
        public bool IsLive => !View.IsDestroyed;

        /// <summary>Where it was last reported.</summary>
        public Vector3 Position => _history[(_start + _count - 1) % Capacity].Position;

        /// <summary>When its motion last jumped, in game seconds; null if it never did.</summary>
        public float? JumpedAt { get; internal set; }

        internal int SamplesSeen;

        internal void Note(Vector3 position, float now)
        {
            if (_count == Capacity)
            {
                _start = (_start + 1) % Capacity;
                _count--;
            }
            _history[(_start + _count) % Capacity] = (now, position);
            _count++;
        }

        internal void Restart(Vector3 position, float now)
        {
            _start = 0;
            _count = 0;
            Note(position, now);
        }

        /// <summary>The newest noted position at least <paramref name="span"/> old (the oldest one when none is), with its time;
        /// older ones are dropped.</summary>
        internal (float Time, Vector3 Position) Reference(float now, float span)
        {
            while (_count > 1 && now - _history[(_start + 1) % Capacity].Time >= span)
            {
                _start = (_start + 1) % Capacity;
                _count--;
            }
            return _history[_start];
        }
    }
}
