using System.Numerics;

namespace QuotaRun.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse, as touch 0) in screen pixels, origin at the top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab,
    Up, Down, Left, Right,
    A, D, S, W, Q, E, F, R,
    F1, F11, F12,
}

/// <summary>
/// What the player did this frame. The host fills it before each frame; the game reads it.
/// Key presses and releases are reported for exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();

    // What the host has queued for the next frame.
    private readonly HashSet<Key> _nextDown = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly List<Touch> _nextTouches = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Movement axes from keys, pads or a test, each in -1..1; the on-screen joystick reports them when it is not dragged.</summary>
    public Vector2 MoveAxes { get; set; }

    /// <summary>Where the pointer is, in screen pixels, even when no button is held (for hover looks).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool GetKey(Key key) => _down.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>Marks a key held from the next frame on, until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => _nextDown.Add(key);

    public void ReleaseKey(Key key) => _nextDown.Remove(key);

    /// <summary>Presses and releases a key within the next frame: it is reported both down and up then.</summary>
    public void TapKey(Key key) => _tapped.Add(key);

    /// <summary>Sets the touches of the next frame, phases included.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _nextTouches.Clear();
        _nextTouches.AddRange(touches);
    }

    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        foreach (var k in _nextDown)
            if (!_down.Contains(k)) _pressed.Add(k);
        foreach (var k in _down)
            if (!_nextDown.Contains(k)) _released.Add(k);
        foreach (var k in _tapped)
        {
            if (!_down.Contains(k)) _pressed.Add(k);
            _released.Add(k);
        }
        _tapped.Clear();
        _down.Clear();
        _down.UnionWith(_nextDown);

        _touches.Clear();
        _touches.AddRange(_nextTouches);
        // A touch that began or moved reads as stationary next frame unless the host says otherwise;
        // one that ended is gone.
        for (int i = _nextTouches.Count - 1; i >= 0; i--)
        {
            var t = _nextTouches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _nextTouches.RemoveAt(i);
            else _nextTouches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
