using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Input;

/// <summary>
/// The pointer over the interface: which button it hovers, which one it holds, clicks (pressed and
/// released over the same interactable button), and dragging the on-screen joystick. Hit tests are
/// the engine's, so what the player sees and what tests click agree.
/// </summary>
public sealed class PointerRouter
{
    private Button? _pressed;
    private Joystick? _dragged;

    public Button? Hovered { get; private set; }
    public Button? Pressed => _pressed;

    public void Update(Runtime runtime, PointerSample s)
    {
        runtime.Input.PointerPosition = s.Position;
        var over = Usable(UiLayout.ButtonAt(runtime, s.Position));

        if (s.Pressed)
        {
            _pressed = over;
            var hit = UiLayout.HitTest(runtime, s.Position);
            var joystick = hit?.Object.GetComponentInParent<Joystick>();
            if (joystick is { IsActiveAndEnabled: true } && over == null) _dragged = joystick;
        }

        if (_dragged != null)
        {
            if (_dragged.IsDestroyed || !_dragged.IsActiveAndEnabled) _dragged = null;
            else if (s.Down || s.Pressed) _dragged.SetDrag(DragOffset(runtime, _dragged, s.Position));
        }

        if (_pressed is { } p && (p.IsDestroyed || !p.IsActiveAndEnabled)) _pressed = null;

        if (s.Released || (!s.Down && !s.Pressed))
        {
            if (s.Released && _pressed != null && _pressed == over) _pressed.Click();
            _pressed = null;
            if (_dragged != null)
            {
                if (!_dragged.IsDestroyed) _dragged.SetDrag(null);
                _dragged = null;
            }
        }

        Hovered = _pressed == null || _pressed == over ? over : null;
        foreach (var b in runtime.FindAll<Button>())
        {
            b.IsHovered = b == Hovered;
            b.IsPressed = b == _pressed && b == over;
        }
    }

    private static Button? Usable(Button? b) => b is { interactable: true, IsActiveAndEnabled: true } ? b : null;

    /// <summary>The drag from the joystick's centre in reference pixels.</summary>
    private static Vector2 DragOffset(Runtime runtime, Joystick joystick, Vector2 pointer)
    {
        var rect = joystick.Object.GetComponent<UiRect>();
        if (rect == null) return Vector2.Zero;
        var screen = runtime.ScreenSize;
        var center = UiLayout.ScreenRect(rect, screen).Center;
        return (pointer - center) / UiLayout.Scale(screen);
    }
}
