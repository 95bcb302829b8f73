using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// What the player sees through the main camera. <see cref="PlayerInputController"/> keeps the camera
/// and its view child exactly on its rule (a fixed offset from the runner, the view orbited by drags);
/// this component moves a lens after them that the camera draws from: it glides after the runner
/// instead of jumping with each physics step, pulls in toward the runner where the course, a ball or
/// another runner stands between them, stops at the edge when the runner falls off the course into
/// the void (until it is back on the course), and shakes for a moment when the runner is knocked over.
/// </summary>
public sealed class CameraFollow : Component
{
    /// <summary>Seconds the lens takes to catch up with the runner (the smoothing of the follow).</summary>
    public float followTime = 0.12f;
    /// <summary>Seconds it takes to ease back out once nothing stands in the way any more.</summary>
    public float returnTime = 0.35f;
    /// <summary>The lens keeps this far from anything it pulls in before.</summary>
    public float clearance = 0.2f;
    /// <summary>However much stands in the way, the lens stays this far from the runner's head.</summary>
    public float minDistance = 0.7f;
    /// <summary>
    /// The point of the runner the lens looks after, above its feet: the top of its head, so the boom
    /// clears runners that stand a step or more behind it.
    /// </summary>
    public float focusHeight = 1.7f;
    /// <summary>A runner this far below its last footing with nothing under it has fallen off the course.</summary>
    public float fallDrop = 1.5f;
    /// <summary>How far below a runner the course is looked for before it counts as over the void.</summary>
    public float voidDepth = 40f;
    public float shakeSeconds = 0.35f;
    public float shakeAmplitude = 0.22f;

    /// <summary>The object the camera draws from.</summary>
    public SceneObject? lens;
    /// <summary>Where the rule puts the eye: the camera's view child (or the camera itself).</summary>
    public Transform? target;
    public PlayerInputController? runner;

    private CollisionDetector? _detector;
    private long _settledFrame = -1;
    private bool _placed;
    private Vector3 _focus, _focusVelocity;
    private float _boom, _boomVelocity;
    private Quaternion _rotation = Quaternion.Identity;
    private float _footing = float.NaN;
    private bool _knocked;
    private float _shakeUntil = float.NegativeInfinity;

    /// <summary>True while the runner has fallen off and the lens waits at the edge.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>How far the rule would put the lens from the runner's head.</summary>
    public float RuleDistance { get; private set; }

    private const float RayStart = 0.6f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        target = camera.eye is { IsDestroyed: false } eye ? eye.Transform : Transform;
        lens = Runtime.CreateObject(Object.Name + " Lens");
        lens.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        camera.eye = lens;
    }

    protected override void LateUpdate() => Settle();

    /// <summary>Moves the lens for this frame, once; what draws over the view (the runner's marker) calls it first.</summary>
    public void Settle()
    {
        if (_settledFrame == Runtime.Time.FrameCount || target == null || lens == null || lens.IsDestroyed) return;
        _settledFrame = Runtime.Time.FrameCount;
        float dt = Runtime.Time.DeltaTime;
        if (runner == null || runner.IsDestroyed)
        {
            // The runner has left the level (judged, or never made): the lens stays where it was.
            if (!_placed) Place(target.Position, target.Rotation);
            return;
        }
        if (_detector == null || _detector.IsDestroyed) _detector = runner.GetComponent<CollisionDetector>();

        var feet = runner.Transform.Position;
        var focusTarget = feet + new Vector3(0, focusHeight, 0);
        var boomVector = target.Position - focusTarget;
        RuleDistance = boomVector.Length();
        var boomDirection = RuleDistance > 1e-4f ? boomVector / RuleDistance : -Vector3.UnitZ;

        if (runner.canJump) _footing = feet.Y;
        IsHolding = HasFallenOff(feet);

        if (!_placed)
        {
            _focus = focusTarget;
            _boom = Clear(_focus, boomDirection, RuleDistance);
            _rotation = target.Rotation;
            _placed = true;
        }
        else
        {
            if (!IsHolding) _focus = SmoothDamp(_focus, focusTarget, ref _focusVelocity, followTime, dt);
            else _focusVelocity = Vector3.Zero;
            float clear = Clear(_focus, boomDirection, RuleDistance);
            if (clear < _boom)
            {
                // In at once, so the view never passes through what stands in the way; out again gently.
                _boom = clear;
                _boomVelocity = 0f;
            }
            else
            {
                _boom = SmoothDamp(_boom, clear, ref _boomVelocity, returnTime, dt);
            }
            _rotation = Quaternion.Slerp(_rotation, target.Rotation, 1f - MathF.Exp(-dt / 0.06f));
        }

        bool knocked = _detector?.isCollide ?? false;
        if (knocked && !_knocked) _shakeUntil = Runtime.Time.Time + shakeSeconds;
        _knocked = knocked;

        lens.Transform.SetPositionAndRotation(_focus + boomDirection * _boom + Shake(), _rotation);
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        lens!.Transform.SetPositionAndRotation(position, rotation);
        _rotation = rotation;
        _placed = true;
    }

    /// <summary>Below its last footing and nothing under it: the runner is falling into the void.</summary>
    private bool HasFallenOff(Vector3 feet)
    {
        if (float.IsNaN(_footing) || feet.Y > _footing - fallDrop) return false;
        var down = new Ray(feet - new Vector3(0, 0.05f, 0), -Vector3.UnitY);
        return !Runtime.Physics.Raycast(down, out _, voidDepth, includeTriggers: false);
    }

    /// <summary>
    /// How far out along the boom the lens can stand: a bundle of rays from the runner's head toward
    /// the rule's eye (the middle and four around it, as wide as the clearance) stops at the first thing hit.
    /// </summary>
    private float Clear(Vector3 focus, Vector3 direction, float length)
    {
        if (length <= RayStart) return length;
        var side = Vector3.Cross(Vector3.UnitY, direction);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(direction, side);
        float best = length;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch
            {
                1 => side * clearance,
                2 => -side * clearance,
                3 => up * clearance,
                4 => -up * clearance,
                _ => Vector3.Zero,
            };
            var origin = focus + direction * RayStart + offset;
            if (Runtime.Physics.Raycast(new Ray(origin, direction), out var hit, length - RayStart, includeTriggers: false))
                best = MathF.Min(best, RayStart + hit.Distance - clearance);
        }
        return Math.Clamp(best, MathF.Min(minDistance, length), length);
    }

    /// <summary>A short decaying shake after a knock-over, the same on every run (no random numbers are drawn).</summary>
    private Vector3 Shake()
    {
        float left = _shakeUntil - Runtime.Time.Time;
        if (left <= 0f || lens == null) return Vector3.Zero;
        float a = shakeAmplitude * (left / shakeSeconds) * (left / shakeSeconds);
        float t = Runtime.Time.Time;
        var right = Vector3.Transform(Vector3.UnitX, _rotation);
        var up = Vector3.Transform(Vector3.UnitY, _rotation);
        return right * (MathF.Sin(t * 53f) * a) + up * (MathF.Sin(t * 71f + 1.3f) * a * 0.7f);
    }

    /// <summary>A critically damped approach to a moving target, without overshoot.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var v = new Vector3(velocity, 0, 0);
        float result = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, dt).X;
        velocity = v.X;
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(1e-4f, smoothTime);
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return target + (change + temp) * decay;
    }
}
