using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The plainest way to play a course: the stick held forward the whole round and a jump press every
/// <see cref="JumpEverySeconds"/>, with no eye for what comes. A field that races leaves it behind.
/// </summary>
public sealed class HoldForwardPilot : IRunnerPilot
{
    public const float JumpEverySeconds = 2f;

    private readonly Runtime _runtime;
    private PlayerInputController? _player;
    private float? _nextJump;

    public HoldForwardPilot(Runtime runtime) => _runtime = runtime;

    public int Jumps { get; private set; }

    public void Update()
    {
        if (_player is not { IsDestroyed: false }) _player = _runtime.FindFirst<PlayerInputController>();
        if (_player == null || !_player.canMove)
        {
            _runtime.Input.MoveAxes = Vector2.Zero;
            return;
        }
        _runtime.Input.MoveAxes = new Vector2(0, 1);
        float now = _runtime.Time.Time;
        _nextJump ??= now + JumpEverySeconds;
        if (now < _nextJump) return;
        _nextJump = now + JumpEverySeconds;
        if (PilotControls.PressJump(_runtime, _player)) Jumps++;
    }

    public void Reset()
    {
        _player = null;
        _nextJump = null;
        Jumps = 0;
        _runtime.Input.MoveAxes = Vector2.Zero;
    }
}
