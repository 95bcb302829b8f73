using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Input;

/// <summary>The left mouse button this frame: where the pointer is, whether it is held, and whether it went down or up.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>
/// Turns the mouse into touch 0: it begins when the button goes down, moves or stays while held,
/// and ends when the button comes up. A click shorter than a frame still begins and ends, one frame apart.
/// </summary>
public sealed class MouseTouchTracker
{
    private bool _touching;
    private bool _endNext;
    private Vector2 _last;

    public Touch? Next(PointerSample s)
    {
        if (_endNext)
        {
            _endNext = false;
            _touching = false;
            return new Touch(0, s.Position, TouchPhase.Ended);
        }
        if (!_touching)
        {
            if (!s.Down && !s.Pressed) return null;
            _touching = true;
            _last = s.Position;
            if (!s.Down) _endNext = true;
            return new Touch(0, s.Position, TouchPhase.Began);
        }
        if (!s.Down)
        {
            _touching = false;
            return new Touch(0, s.Position, TouchPhase.Ended);
        }
        var phase = Vector2.DistanceSquared(s.Position, _last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
        if (phase == TouchPhase.Moved) _last = s.Position;
        return new Touch(0, s.Position, phase);
    }
}
