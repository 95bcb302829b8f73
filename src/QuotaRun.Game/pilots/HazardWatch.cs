using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// What a player keeps an eye on: everything that knocks runners over (objects tagged "Obstacle"),
/// where each piece is, how fast it moves and turns, and so where it will be a moment from now. A piece
/// turning about the vertical (a sweeper's arm) is carried round the point it turns about; anything else
/// keeps its course. <see cref="FirstTouch"/> tells when a runner on a given course would first touch one.
/// </summary>
internal sealed class HazardWatch
{
    /// <summary>The runner's capsule radius and a little room, measured on the ground plane.</summary>
    public const float Reach = 0.4f + 0.2f;
    /// <summary>The runner's height: a piece touches it only where their heights overlap.</summary>
    public const float RunnerHeight = 1.8f;
    /// <summary>How long a piece out of sight is kept in mind.</summary>
    public const float MemorySeconds = 1f;
    /// <summary>How near the runner a piece is felt without being seen (metres beyond its reach).</summary>
    private const float ByTheRunner = 1.5f;
    /// <summary>Slower turning than this is no turning (radians per second).</summary>
    private const float StillTurn = 0.1f;
    private const float Smoothing = 0.5f;
    /// <summary>How often the level is searched for new pieces, and gone ones forgotten.</summary>
    private const float LookSeconds = 0.25f;
    private const float SweepSeconds = 1f;
    /// <summary>How many lines where pieces vanished are kept.</summary>
    private const int MaxEnds = 16;

    private readonly Runtime _runtime;
    private readonly List<Piece> _pieces = new();
    private readonly Dictionary<Collider, Piece> _byCollider = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Piece> _near = new();
    private readonly List<float> _nearEnds = new();
    private readonly List<(Vector2 Point, Vector2 Direction)> _ends = new();
    private float _sweepAt;
    private float _lookAt;
    private float _lastTime = float.NaN;
    private float _now;

    public HazardWatch(Runtime runtime) => _runtime = runtime;

    /// <summary>Forgets every piece: a new level begins.</summary>
    public void Reset()
    {
        _pieces.Clear();
        _byCollider.Clear();
        _ends.Clear();
        _sweepAt = 0f;
        _lookAt = 0f;
        _lastTime = float.NaN;
    }

    /// <summary>
    /// Looks at every piece once more; call once a frame with where the runner stands. Only what the player
    /// could see counts: a piece on the screen and not hidden behind something solid, or one right by the
    /// runner; once seen, a piece is kept in mind for <see cref="MemorySeconds"/>.
    /// </summary>
    public void Update(Vector3? runner)
    {
        float now = _runtime.Time.Time;
        Refresh(now);
        float dt = float.IsNaN(_lastTime) ? 0f : now - _lastTime;
        _lastTime = now;
        var camera = _runtime.MainCamera?.GetComponent<Camera>();
        foreach (var piece in _pieces)
        {
            if (!piece.Alive)
            {
                if (!piece.Ended) Ended(piece);
                continue;
            }
            piece.Observe(dt);
            if (piece.Valid && Sees(piece, camera, runner)) piece.SeenAt = now;
        }
        _now = now;
    }

    private bool Sees(Piece piece, Camera? camera, Vector3? runner)
    {
        var centre = piece.Middle;
        if (runner is { } r && Vector2.Distance(new Vector2(r.X, r.Z), piece.Centre) < ByTheRunner + piece.Extent) return true;
        if (camera == null) return true;
        var screen = camera.WorldToScreenPoint(centre);
        var size = _runtime.ScreenSize;
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X > size.X || screen.Y > size.Y) return false;
        var eye = camera.EyeTransform.Position;
        var toPiece = centre - eye;
        float distance = toPiece.Length();
        if (distance < 1e-3f) return true;
        if (!_runtime.Physics.Raycast(new Ray(eye, toPiece / distance), out var hit, distance, includeTriggers: false)) return true;
        return hit.Collider == piece.Collider || hit.Distance > distance - piece.Extent || hit.Object.GetComponent<PlayerData>() != null;
    }

    /// <summary>
    /// Notes where a moving piece vanished (a flash at the end of its lane): others coming the same way
    /// are expected to vanish there too, as a player soon learns.
    /// </summary>
    private void Ended(Piece piece)
    {
        piece.Ended = true;
        if (piece.Velocity.LengthSquared() < 1f) return;
        if (_ends.Count == MaxEnds) _ends.RemoveAt(0);
        _ends.Add((piece.Centre, Vector2.Normalize(piece.Velocity)));
    }

    /// <summary>How long until a piece reaches a line where one like it vanished before; infinity if it is headed for none.</summary>
    private float TimeToEnd(Piece piece)
    {
        float speed = piece.Velocity.Length();
        if (speed < 1f) return float.PositiveInfinity;
        var way = piece.Velocity / speed;
        float soonest = float.PositiveInfinity;
        foreach (var (point, direction) in _ends)
        {
            if (Vector2.Dot(way, direction) < 0.98f) continue;
            var offset = point - piece.Centre;
            float ahead = Vector2.Dot(offset, way);
            float aside = MathF.Abs(offset.X * way.Y - offset.Y * way.X);
            if (ahead < 0f || aside > piece.Extent) continue;
            soonest = MathF.Min(soonest, ahead / speed);
        }
        return soonest;
    }

    /// <summary>
    /// The first moment within <paramref name="horizon"/> seconds at which a runner whose feet are now at
    /// <paramref name="feet"/>, moving on the ground plane at <paramref name="velocity"/> and, in a jump,
    /// carried along <paramref name="jump"/> from <paramref name="jumpedAgo"/> seconds into it, would touch a
    /// piece; infinity if none. The piece is returned in <paramref name="toucher"/>.
    /// </summary>
    public float FirstTouch(Vector3 feet, Vector2 velocity, JumpArc? jump, float jumpedAgo, float horizon, float step, out Piece? toucher) =>
        FirstTouch(feet, velocity, jump, jumpedAgo, horizon, step, 0f, out toucher);

    /// <summary>As above, with the feet taken <paramref name="room"/> lower than they are: what a jump must clear with room to spare.</summary>
    public float FirstTouch(Vector3 feet, Vector2 velocity, JumpArc? jump, float jumpedAgo, float horizon, float step, float room, out Piece? toucher)
    {
        toucher = null;
        var at = new Vector2(feet.X, feet.Z);
        _near.Clear();
        float runnerTravel = velocity.Length() * horizon;
        foreach (var p in _pieces)
        {
            if (!p.Valid || _now - p.SeenAt > MemorySeconds) continue;
            float range = runnerTravel + p.Speed * horizon + p.Extent + Reach;
            if (Vector2.DistanceSquared(p.Centre, at) < range * range) _near.Add(p);
        }
        if (_near.Count == 0) return float.PositiveInfinity;
        _nearEnds.Clear();
        foreach (var p in _near) _nearEnds.Add(TimeToEnd(p));
        float takeOff = feet.Y - (jump?.Height(jumpedAgo) ?? 0f);
        for (float t = 0; t <= horizon; t += step)
        {
            var where = at + velocity * t;
            float bottom = (jump == null ? feet.Y : takeOff + jump.Height(jumpedAgo + t)) - room;
            for (int i = 0; i < _near.Count; i++)
            {
                var p = _near[i];
                if (t > _nearEnds[i] || !p.OverlapsHeight(bottom, bottom + RunnerHeight, t)) continue;
                if (p.DistanceAt(where, t) >= Reach) continue;
                toucher = p;
                return t;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>Takes in what has appeared (a flash just launched), four times a second, and forgets what has gone.</summary>
    private void Refresh(float now)
    {
        if (now >= _sweepAt)
        {
            _sweepAt = now + SweepSeconds;
            foreach (var piece in _pieces)
                if (!piece.Alive && !piece.Ended) Ended(piece);
            if (_pieces.RemoveAll(static p => !p.Alive) > 0)
                foreach (var gone in _byCollider.Where(kv => !kv.Value.Alive).Select(kv => kv.Key).ToList()) _byCollider.Remove(gone);
        }
        if (now < _lookAt) return;
        _lookAt = now + LookSeconds;
        _runtime.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            if (c.Object.Tag != "Obstacle" || _byCollider.ContainsKey(c)) continue;
            var piece = new Piece(c);
            _byCollider.Add(c, piece);
            _pieces.Add(piece);
        }
    }

    /// <summary>One collider of something that knocks runners over, as seen from frame to frame.</summary>
    internal sealed class Piece
    {
        private readonly Collider _collider;
        private bool _flat;
        private bool _observed;
        private bool _measured;
        // On the ground plane: the centre, the yaw of the local x axis (radians, the engine's sense: +x toward -z),
        // the half extents along the local x and z axes (or the radius of a ball), and the motion.
        private Vector2 _velocity;
        private float _yaw;
        private float _turnRate;
        private Vector2 _half;
        private float _radius;
        private float _minY, _maxY, _riseRate;

        public Piece(Collider collider) => _collider = collider;

        public Collider Collider => _collider;
        /// <summary>When the player last saw it.</summary>
        public float SeenAt { get; set; } = float.NegativeInfinity;
        /// <summary>The middle of the piece in the world.</summary>
        public Vector3 Middle => new(Centre.X, (_minY + _maxY) / 2, Centre.Y);

        public Vector2 Centre { get; private set; }
        public Vector2 Velocity => _velocity;
        /// <summary>Gone, and its end noted.</summary>
        public bool Ended { get; set; }
        public bool Alive => !_collider.IsDestroyed;
        public bool Valid => _observed && Alive && _collider.IsActiveAndEnabled;
        public float Speed => _velocity.Length() + MathF.Abs(_turnRate) * Extent;
        /// <summary>How far the piece reaches from its centre on the ground plane.</summary>
        public float Extent => _radius > 0 ? _radius : _half.Length();
        /// <summary>The top of the piece, in world height.</summary>
        public float Top => _maxY;

        public void Observe(float dt)
        {
            if (!Alive || !_collider.IsActiveAndEnabled) return;
            var (min, max) = _collider.WorldBounds();
            var t = _collider.Transform;
            Vector2 centre;
            float yaw = 0f;
            _radius = 0f;
            var up = t.TransformDirection(Vector3.UnitY);
            if (_collider is SphereCollider s)
            {
                var c = t.TransformPoint(s.center);
                centre = new Vector2(c.X, c.Z);
                _radius = (max.X - min.X) / 2;
                _flat = false;
            }
            else if (_collider is BoxCollider box && up.Y > 0.97f)
            {
                // Level enough to be seen from above as a turned rectangle.
                var c = t.TransformPoint(box.center);
                centre = new Vector2(c.X, c.Z);
                var x = t.TransformDirection(Vector3.UnitX);
                yaw = MathF.Atan2(-x.Z, x.X);
                var scale = Vector3.Abs(t.LossyScale);
                _half = new Vector2(box.size.X * scale.X, box.size.Z * scale.Z) / 2;
                _flat = true;
            }
            else
            {
                centre = new Vector2((min.X + max.X) / 2, (min.Z + max.Z) / 2);
                _half = new Vector2(max.X - min.X, max.Z - min.Z) / 2;
                _flat = false;
            }

            if (_observed && dt > 0f)
            {
                var velocity = (centre - Centre) / dt;
                float turn = _flat ? WrapAngle(yaw - _yaw) / dt : 0f;
                float rise = (min.Y - _minY) / dt;
                // The first motion seen is taken as it is; later ones are smoothed.
                float share = _measured ? Smoothing : 1f;
                _velocity = Vector2.Lerp(_velocity, velocity, share);
                _turnRate += (turn - _turnRate) * share;
                _riseRate += (rise - _riseRate) * share;
                _measured = true;
            }
            Centre = centre;
            _yaw = yaw;
            _minY = min.Y;
            _maxY = max.Y;
            _observed = true;
        }

        public bool OverlapsHeight(float bottom, float top, float t)
        {
            float rise = _riseRate * t;
            return bottom < _maxY + rise && top > _minY + rise;
        }

        /// <summary>The distance on the ground plane from a point to the piece as it will be <paramref name="t"/> seconds from now.</summary>
        public float DistanceAt(Vector2 point, float t)
        {
            var centre = Centre;
            float yaw = _yaw;
            if (_flat && MathF.Abs(_turnRate) > StillTurn)
            {
                // Turning about a point: the centre's motion is the turn about it.
                var fromPivot = new Vector2(-_velocity.Y, _velocity.X) / _turnRate;
                var pivot = centre - fromPivot;
                centre = pivot + Turn(fromPivot, _turnRate * t);
                yaw += _turnRate * t;
            }
            else
            {
                centre += _velocity * t;
            }
            var d = point - centre;
            if (_radius > 0) return MathF.Max(0f, d.Length() - _radius);
            float lx, lz;
            if (_flat)
            {
                // The local x axis is (cos, -sin) and the local z axis (sin, cos) on the ground plane.
                float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
                lx = d.X * cos - d.Y * sin;
                lz = d.X * sin + d.Y * cos;
            }
            else
            {
                lx = d.X;
                lz = d.Y;
            }
            float ox = MathF.Max(0f, MathF.Abs(lx) - _half.X);
            float oz = MathF.Max(0f, MathF.Abs(lz) - _half.Y);
            return MathF.Sqrt(ox * ox + oz * oz);
        }

        /// <summary>A ground-plane vector turned by <paramref name="angle"/> radians in the engine's sense (+x toward -z).</summary>
        private static Vector2 Turn(Vector2 v, float angle)
        {
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            return new Vector2(v.X * cos + v.Y * sin, -v.X * sin + v.Y * cos);
        }

        private static float WrapAngle(float a)
        {
            while (a > MathF.PI) a -= MathF.Tau;
            while (a < -MathF.PI) a += MathF.Tau;
            return a;
        }
    }
}

/// <summary>
/// The path of a runner's feet through a jump, as the physics steps it: each step the body's drag takes
/// its share of the speed, and gravity, which the jump switches on, acts from the third step.
/// </summary>
internal sealed class JumpArc
{
    private const int GravityFromStep = 3;
    private readonly float _step;
    private readonly List<float> _heights = new() { 0f };
    private readonly List<float> _speeds = new();

    public JumpArc(float speed, float drag, float gravity, float step = GameTime.FixedStep)
    {
        _step = step;
        float damping = drag * step / (1f + drag * step);
        float v = speed, y = 0f;
        _speeds.Add(v);
        for (int i = 1; i < 1000; i++)
        {
            v *= 1f - damping;
            if (i >= GravityFromStep) v -= gravity * step;
            y += v * step;
            _speeds.Add(v);
            _heights.Add(MathF.Max(0f, y));
            Peak = MathF.Max(Peak, y);
            if (y <= 0f && i > 1) break;
        }
        Landing = (_heights.Count - 1) * step;
    }

    /// <summary>When the feet are back at take-off height, in seconds after it.</summary>
    public float Landing { get; }

    /// <summary>The highest the feet get above the take-off.</summary>
    public float Peak { get; }

    /// <summary>How far into the jump a body rising (or falling) at <paramref name="upwardSpeed"/> is: the speed falls steadily through it.</summary>
    public float TimeAtSpeed(float upwardSpeed)
    {
        for (int i = 1; i < _speeds.Count; i++)
        {
            if (_speeds[i] > upwardSpeed) continue;
            float share = (_speeds[i - 1] - upwardSpeed) / MathF.Max(1e-5f, _speeds[i - 1] - _speeds[i]);
            return (i - 1 + Math.Clamp(share, 0f, 1f)) * _step;
        }
        return Landing;
    }

    /// <summary>The height of the feet above the take-off <paramref name="t"/> seconds after it, 0 before and once landed.</summary>
    public float Height(float t)
    {
        if (t <= 0f || t >= Landing) return 0f;
        float at = t / _step;
        int i = (int)at;
        return _heights[i] + (_heights[i + 1] - _heights[i]) * (at - i);
    }
}
