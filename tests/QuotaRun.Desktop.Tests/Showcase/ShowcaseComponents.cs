using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests.Showcase;

/// <summary>
/// A runner of the showcase course (used by the window's tests and its frame benchmark): runs up the
/// course, hops now and then, sometimes trips and lies down for a moment, and starts over at the end.
/// </summary>
public sealed class ShowcaseRunner : Component
{
    public float speed = 4f;
    public float startZ = -20f;
    public float endZ = 20f;
    public float jumpEvery = 2.5f;
    public float tripEvery;

    private Rigidbody? _body;
    private Animator? _animator;
    private float _nextJump;
    private float _nextTrip;
    private float _downUntil;
    private float _startX;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
        _startX = Transform.Position.X;
        _nextJump = Runtime.Time.Time + jumpEvery * (0.3f + Runtime.Random.Range(0f, 1f));
        _nextTrip = tripEvery > 0 ? Runtime.Time.Time + tripEvery * Runtime.Random.Range(0.2f, 1f) : float.PositiveInfinity;
    }

    protected override void Update()
    {
        if (_body == null) return;
        float now = Runtime.Time.Time;
        var v = _body.Velocity;
        bool down = now < _downUntil;
        if (!down && now >= _nextTrip)
        {
            _animator?.SetTrigger("isFalling");
            _downUntil = now + 2.5f;
            _nextTrip = now + tripEvery;
            down = true;
        }
        _animator?.SetBool("isRunning", !down && speed > 0);
        _body.Velocity = down ? new Vector3(0, v.Y, 0) : new Vector3(0, v.Y, speed);
        if (!down && now >= _nextJump && MathF.Abs(v.Y) < 0.2f)
        {
            _body.AddForce(Vector3.UnitY * 5f * _body.Mass, ForceMode.Impulse);
            _animator?.SetTrigger("isJumping");
            GetComponent<AudioSource>()?.Play();
            _nextJump = now + jumpEvery * Runtime.Random.Range(0.6f, 1.4f);
        }
        var p = Transform.Position;
        if (p.Z > endZ || p.Y < -10f)
        {
            Transform.Position = new Vector3(_startX, 1.2f, startZ);
            _body.Velocity = Vector3.Zero;
        }
    }
}

/// <summary>Turns its object about an axis at a steady speed (degrees per second): sweeping beams and spinners.</summary>
public sealed class ShowcaseSpinner : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 60f;

    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Runtime.Time.DeltaTime, Space.World);
}

/// <summary>Slides its object back and forth along an offset: moving platforms and pushers.</summary>
public sealed class ShowcaseSlider : Component
{
    public Vector3 offset = new(3, 0, 0);
    public float period = 3f;

    private Vector3 _origin;

    protected override void Start() => _origin = Transform.LocalPosition;

    protected override void Update() =>
        Transform.LocalPosition = _origin + offset * MathF.Sin(Runtime.Time.Time * MathF.Tau / MathF.Max(0.1f, period));
}
