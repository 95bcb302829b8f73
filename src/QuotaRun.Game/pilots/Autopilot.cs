using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Plays the player's runner the way a player does: it only moves the stick (the joystick's axes) and presses the jump
/// button. Where to go is its <see cref="RoutePlanner"/>'s (a path to the finish of a race, or to a roomy spot on a
/// last-standing course); which way to step and when to jump is its <see cref="Jumper"/>'s, which keeps an eye on
/// everything that knocks runners over. Call <see cref="Update"/> once a frame before the frame's physics (a frame pump
/// does that).
/// </summary>
public sealed class Autopilot : IRunnerPilot
{
    private readonly Runtime _runtime;
    private readonly HazardWatch _watch;
    private readonly RoutePlanner _route;
    private readonly Jumper _jumper;
    private PlayerInputController? _player;
    private Camera? _camera;

    public Autopilot(Runtime runtime)
    {
        _runtime = runtime;
        _watch = new HazardWatch(runtime);
        _route = new RoutePlanner(runtime);
        _jumper = new Jumper(runtime, _watch, _route);
    }

    /// <summary>Jump presses in the current level.</summary>
    public int Jumps { get; private set; }

    /// <summary>Where the runner is headed, once it has a goal.</summary>
    public Vector3? Goal => _route.Goal;

    /// <summary>Forgets the level: a new one begins.</summary>
    public void Reset()
    {
        _player = null;
        _camera = null;
        _watch.Reset();
        _route.Reset();
        _jumper.Reset();
        Jumps = 0;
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
            _jumper.Hold(_player?.Transform.Position, now);
            return;
        }

        var position = _player.Transform.Position;
        if (_route.Update(position, now) is not { } goal)
        {
            input.MoveAxes = Vector2.Zero;
            return;
        }
        var heading = _route.Heading(position, goal);
        var (move, jump) = _jumper.Decide(_player, position, heading, _route.AtSafeSpot(position, goal), now);
        input.MoveAxes = StickFor(ViewYaw(), move);
        if (jump) PressJump(now);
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

    private void PressJump(float now)
    {
        bool taken = PilotControls.PressJump(_runtime, _player!);
        _jumper.Pressed(taken, now);
        if (taken) Jumps++;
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
}
