using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>
/// Moves its object along paths over the baked navigation data. With a <see cref="Rigidbody"/> on the
/// object the agent sets the body's horizontal velocity on every physics step (so contacts still push
/// it; the vertical velocity stays the simulation's); without one it moves the transform and keeps it
/// on the surface. The agent turns its object toward where it goes. While disabled it does nothing;
/// when enabled again it attaches to the nearest cell on its next destination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Within this horizontal distance of a corner the agent heads for the next one.</summary>
    private const float CornerReach = 0.3f;
    /// <summary>Closer than this to the end the agent has arrived.</summary>
    private const float ArriveDistance = 0.05f;
    /// <summary>An agent pushed this far off its path plans again from where it stands.</summary>
    private const float OffPathDistance = 1.5f;
    private const float ReplanInterval = 0.5f;
    /// <summary>Height window of the on-mesh test around the surface.</summary>
    private const float OnMeshVertical = 1f;

    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Largest change of velocity in metres per second per second.</summary>
    public float acceleration = 8f;
    /// <summary>Largest turning rate in degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The agent stops this far short of its destination.</summary>
    public float stoppingDistance;
    /// <summary>The agent's radius; the bake keeps <see cref="NavMeshBuildSettings.agentRadius"/> of clearance for all agents.</summary>
    public float radius = 0.4f;
    /// <summary>Height of the object's origin above the agent's feet.</summary>
    public float baseOffset;
    /// <summary>Slow down on the approach to the destination instead of stopping dead.</summary>
    public bool autoBraking = true;
    /// <summary>Turn the object toward its direction of travel.</summary>
    public bool updateRotation = true;

    private readonly List<Vector3> _corners = new();
    private readonly List<float> _tail = new(); // path length from each corner to the end
    private int _corner;
    private Vector3 _segmentStart;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _complete;
    private double _lastPlan = double.NegativeInfinity;
    private Vector3 _velocity;
    private bool _seedVelocity = true;
    private Rigidbody? _body;
    private bool _bodyLooked;

    /// <summary>The destination last set.</summary>
    public Vector3 destination => _destination;

    /// <summary>True while the agent has a path to follow (also after arriving, until the path is reset).</summary>
    public bool hasPath => _corners.Count > 0;

    /// <summary>True from a new destination until its path is planned (the agent goes on along its old path meanwhile).</summary>
    public bool pathPending { get; private set; }

    /// <summary>False where the path ends short of a destination that cannot be reached.</summary>
    public bool pathComplete => hasPath && _complete;

    /// <summary>While true the agent brakes to a halt and holds still; it keeps its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>The path's turning points after the agent's position (the last is the end).</summary>
    public IReadOnlyList<Vector3> corners => _corners;

    /// <summary>The velocity the agent last asked for (horizontal).</summary>
    public Vector3 velocity => _velocity;

    /// <summary>Length of the rest of the path from the agent's feet; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (_corners.Count == 0) return 0f;
            return HorizontalDistance(Feet, _corners[_corner]) + _tail[_corner];
        }
    }

    /// <summary>Whether the agent stands on walkable navigation data (its feet near a walkable cell's surface).</summary>
    public bool isOnNavMesh
    {
        get
        {
            var grid = Runtime.Navigation.Grid;
            if (grid == null || !IsActiveAndEnabled) return false;
            return grid.FindNearest(Feet, grid.CellSize, OnMeshVertical, out _);
        }
    }

    /// <summary>
    /// Plans a path from the agent's position to <paramref name="target"/>, at once or within the next
    /// frames (see <see cref="pathPending"/>); false when either point is off the navigation data.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        if (!IsActiveAndEnabled) return false;
        return Plan();
    }

    /// <summary>Stops the agent (see <see cref="isStopped"/>).</summary>
    public void Stop() => isStopped = true;

    /// <summary>Lets a stopped agent go on along its path.</summary>
    public void Resume() => isStopped = false;

    /// <summary>Drops the path; the agent then leaves its body to the simulation.</summary>
    public void ResetPath()
    {
        if (pathPending) Runtime.Navigation.CancelRequest(this);
        pathPending = false;
        _corners.Clear();
        _tail.Clear();
        _corner = 0;
        _hasDestination = false;
        _velocity = Vector3.Zero;
        _seedVelocity = true;
    }

    /// <summary>Moves the agent to a point at once (its path is dropped).</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position + new Vector3(0, baseOffset, 0);
        if (Body is { } body) body.Velocity = Vector3.Zero;
    }

    internal Vector3 Feet => Transform.Position - new Vector3(0, baseOffset, 0);

    /// <summary>The last request for a path found a point off the navigation data.</summary>
    internal bool HasFailedRequest;

    private Rigidbody? Body
    {
        get
        {
            if (!_bodyLooked || _body is { IsDestroyed: true })
            {
                _body = GetComponent<Rigidbody>();
                _bodyLooked = true;
            }
            return _body is { IsActiveAndEnabled: true, IsKinematic: false } b ? b : null;
        }
    }

    protected override void OnEnabled()
    {
        _bodyLooked = false;
        _seedVelocity = true;
        Runtime.Navigation.Register(this);
    }

    protected override void OnDisabled()
    {
        Runtime.Navigation.Unregister(this);
        ResetPath();
    }

    protected override void OnDestroyed() => Runtime.Navigation.Unregister(this);

    internal void OnGridChanged()
    {
        if (_hasDestination) Plan();
    }

    private bool Plan()
    {
        _lastPlan = Runtime.Time.ClockSeconds;
        pathPending = true;
        return Runtime.Navigation.RequestPath(this);
    }

    /// <summary>The planned path, searched from <paramref name="from"/>; null where a point lay off the data (the path is dropped).</summary>
    internal void ReceivePath(List<Vector3>? corners, bool complete, Vector3 from)
    {
        pathPending = false;
        _corners.Clear();
        _tail.Clear();
        _corner = 0;
        _segmentStart = from;
        _complete = complete;
        if (corners == null)
        {
            HasFailedRequest = true;
            return;
        }
        _corners.AddRange(corners);
        // Remaining length from each corner to the end.
        for (int i = 0; i < _corners.Count; i++) _tail.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--)
            _tail[i] = _tail[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
    }

    /// <summary>One physics step of steering: pick the corner, ask for a velocity, apply it, turn.</summary>
    internal void Steer(float dt)
    {
        if (_corners.Count == 0) return;
        var feet = Feet;

        // Pushed or carried far off the path (a knock, a respawn): plan again from here.
        if (_hasDestination && !pathPending && Runtime.Time.ClockSeconds - _lastPlan >= ReplanInterval
            && HorizontalSegmentDistance(feet, _segmentStart, _corners[_corner]) > OffPathDistance)
        {
            if (!Plan() || _corners.Count == 0) return;
        }

        while (_corner < _corners.Count - 1 && HorizontalDistance(feet, _corners[_corner]) < CornerReach)
        {
            _segmentStart = _corners[_corner];
            _corner++;
        }

        float remaining = HorizontalDistance(feet, _corners[_corner]) + _tail[_corner];
        var body = Body;
        if (_seedVelocity)
        {
            // Taking over a moving body: go on from its motion rather than from a standstill.
            _velocity = body != null ? Horizontal(body.Velocity) : Vector3.Zero;
            _seedVelocity = false;
        }
        // The agent integrates its own velocity, so ground friction does not eat into its acceleration.
        var current = _velocity;
        Vector3 desired = Vector3.Zero;
        bool arrived = remaining <= MathF.Max(ArriveDistance, stoppingDistance);
        if (!isStopped && !arrived)
        {
            var toCorner = Horizontal(_corners[_corner] - feet);
            float len = toCorner.Length();
            if (len > 1e-5f)
            {
                float wanted = speed;
                if (autoBraking)
                    wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(0f, acceleration) * MathF.Max(0f, remaining - stoppingDistance)));
                desired = toCorner / len * wanted;
            }
        }
        else if (current.LengthSquared() < 1e-6f)
        {
            // At rest where it should be: leave the body to the simulation.
            _velocity = Vector3.Zero;
            return;
        }

        var next = MoveTowards(current, desired, MathF.Max(0f, acceleration) * dt);
        _velocity = next;
        if (body != null)
        {
            body.Velocity = new Vector3(next.X, body.Velocity.Y, next.Z);
        }
        else
        {
            var p = Transform.Position + next * dt;
            var grid = Runtime.Navigation.Grid;
            if (grid != null && grid.TryCell(p, out int cx, out int cz) && !float.IsNaN(grid.HeightAt(cx, cz)))
                p.Y = grid.HeightAt(cx, cz) + baseOffset;
            Transform.Position = p;
        }

        if (updateRotation && next.LengthSquared() > 0.01f)
        {
            var look = MathX.LookRotation(next, Vector3.UnitY);
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, look, MathF.Max(0f, angularSpeed) * dt);
        }
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float HorizontalSegmentDistance(Vector3 p, Vector3 a, Vector3 b) =>
        ColliderGeometry.DistanceToSegment(Horizontal(p), Horizontal(a), Horizontal(b));

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-7f ? target : current + d / len * maxDelta;
    }
}
