using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The small effects of one runner: a puff of dust when it lands from a jump or a fall, a burst of
/// stars when an obstacle knocks it over, and confetti when a judge lets it qualify. It only watches
/// its runner (ground contacts, <see cref="CollisionDetector.isCollide"/>, <see cref="PlayerData.status"/>)
/// and emits into the runtime's <see cref="EffectFeed"/>; it changes nothing in the game. The player's
/// own runner also sounds its landings.
/// </summary>
public sealed class RunnerFeel : Component
{
    /// <summary>A landing counts after at least this long off the ground...</summary>
    public const float MinAirSeconds = 0.25f;
    /// <summary>...and when the runner came down at least this fast (metres per second).</summary>
    public const float MinLandingSpeed = 2.5f;

    public Rgba dustColor = new(255, 244, 222);

    private Rigidbody? _body;
    private CollisionDetector? _detector;
    private PlayerData? _data;
    private int _groundContacts;
    private float _leftGroundAt = float.NegativeInfinity;
    private float _fallSpeed;
    private bool _wasKnocked;
    private STATUS _seenStatus;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _detector = GetComponent<CollisionDetector>();
        _data = GetComponent<PlayerData>();
        _seenStatus = _data?.status ?? STATUS.Idle;
    }

    private bool IsOwn => GetComponent<PlayerInputController>() != null;

    private EffectFeed Feed => EffectFeed.Of(Runtime);

    protected override void PhysicsStep()
    {
        if (_groundContacts == 0 && _body != null) _fallSpeed = MathF.Max(_fallSpeed, -_body.Velocity.Y);
    }

    protected override void Update()
    {
        bool knocked = _detector?.isCollide ?? false;
        if (knocked && !_wasKnocked)
            Feed.Emit(new Effect(EffectKind.Burst, Transform.Position + new Vector3(0, 1.2f, 0), new Rgba(255, 225, 77), 1f, "hit"));
        _wasKnocked = knocked;
        CheckStatus();
    }

    // The offline judge removes a runner as it judges it, before its next frame.
    protected override void OnDestroyed() => CheckStatus();

    private void CheckStatus()
    {
        var status = _data?.status ?? STATUS.Idle;
        if (status == STATUS.Win && _seenStatus != STATUS.Win)
            Feed.Emit(new Effect(EffectKind.Confetti, Transform.Position + new Vector3(0, 1f, 0), Rgba.White, IsOwn ? 1.6f : 0.8f));
        _seenStatus = status;
    }

    protected override void OnContactBegin(Collision collision)
    {
        if (collision.Object.Tag != "Ground") return;
        if (_groundContacts++ > 0) return;
        float air = Runtime.Time.Time - _leftGroundAt;
        if (air >= MinAirSeconds && _fallSpeed >= MinLandingSpeed)
        {
            float strength = Math.Clamp(_fallSpeed / 6f, 0.5f, 1.6f);
            Feed.Emit(new Effect(EffectKind.Dust, Transform.Position, dustColor, strength, IsOwn ? "land" : null));
        }
        _fallSpeed = 0f;
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (collision.Object.Tag != "Ground" || _groundContacts == 0) return;
        if (--_groundContacts == 0)
        {
            _leftGroundAt = Runtime.Time.Time;
            _fallSpeed = 0f;
        }
    }
}
