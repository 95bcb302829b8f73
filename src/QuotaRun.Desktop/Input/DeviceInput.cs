using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Input;

/// <summary>
/// Reads the mouse, keyboard and first gamepad through raylib and fills the engine's input for the
/// next frame: the mouse is touch 0 and drives the interface, WASD/arrows and the left stick feed the
/// joystick axes, Space and the pad's south button are the Space key.
/// </summary>
public sealed class DeviceInput : IDisposable
{
    private static readonly (KeyboardKey Device, Key Game)[] s_keys =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.R, Key.R),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    };

    private readonly MouseTouchTracker _mouse = new();
    private readonly LostClicks _lostClicks = new();
    private X11ButtonWatcher? _buttons;
    private readonly KeyFeed _keys = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<KeyboardKey> _queued = new();

    public PointerRouter Pointer { get; } = new();

    /// <summary>Starts watching the display's own button events, so that clicks shorter than a frame are not lost (once the window is open).</summary>
    public void WatchDisplay() => _buttons ??= X11ButtonWatcher.Open();

    public void Poll(Runtime runtime)
    {
        var sample = new PointerSample(GetMousePosition(), IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left));
        if (_buttons != null) sample = _lostClicks.Next(sample, _buttons.TakeReleases(), IsCursorOnScreen());
        Pointer.Update(runtime, sample);
        var touch = _mouse.Next(sample);
        runtime.Input.SetTouches(touch is { } t ? new[] { t } : Array.Empty<Touch>());

        _down.Clear();
        _tapped.Clear();
        // raylib's key state, like its mouse state, misses a key pressed and released between two frames (a
        // scripted key, a quick tap); its queue of pressed keys still holds it.
        _queued.Clear();
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed()) _queued.Add((KeyboardKey)key);
        foreach (var (device, game) in s_keys)
        {
            if (IsKeyDown(device)) _down.Add(game);
            else if (IsKeyPressed(device) || _queued.Contains(device)) _tapped.Add(game);
        }

        var stick = System.Numerics.Vector2.Zero;
        if (IsGamepadAvailable(0))
        {
            stick = AxisMapper.FromStick(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) _down.Add(Key.Space);
            else if (IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) _tapped.Add(Key.Space);
        }
        _keys.Apply(runtime.Input, _down, _tapped);

        var keys = AxisMapper.FromKeys(new MoveKeys(
            Up: _down.Contains(Key.W) || _down.Contains(Key.Up),
            Down: _down.Contains(Key.S) || _down.Contains(Key.Down),
            Left: _down.Contains(Key.A) || _down.Contains(Key.Left),
            Right: _down.Contains(Key.D) || _down.Contains(Key.Right)));
        runtime.Input.MoveAxes = AxisMapper.Combine(keys, stick);
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }
}
