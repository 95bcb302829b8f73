using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>A picture by name; the desktop front draws it from its recipe in content/sprites.json.</summary>
public sealed record Sprite(string Name)
{
    public override string ToString() => Name;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Where an interface element sits, in reference pixels (1920x1080, y down) relative to its parent's
/// rectangle: the pivot of the element is placed at the anchor point plus <see cref="position"/>.
/// When the two anchors differ the element stretches between them and <see cref="size"/> is added.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(100, 100);

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 anchor
    {
        get => anchorMin;
        set { anchorMin = value; anchorMax = value; }
    }
}

/// <summary>The root of an interface tree, drawn over the 3D view in order of <see cref="sortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public int sortOrder;
}

/// <summary>A coloured, optionally rounded rectangle with an optional sprite.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Rgba color = Rgba.White;
    /// <summary>Corner rounding, 0 (square) to 1 (pill).</summary>
    public float roundness;
    public bool preserveAspect = true;
    /// <summary>Whether clicks stop here (false lets them through to what lies below).</summary>
    public bool raycastTarget = true;
}

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string text = "";
    public float fontSize = 48;
    public Rgba color = Rgba.White;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>A dark outline for labels over the 3D view.</summary>
    public bool outline;
}

/// <summary>Listeners of a button's click.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    internal void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A clickable element; it draws with the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public readonly ClickEvent onClick = new();
    /// <summary>The clip a click sounds with; null for a silent button.</summary>
    public string? clickSound = "click";

    /// <summary>Set by the desktop front while the pointer is over the button or holds it.</summary>
    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }

    /// <summary>Clicks the button as a player would: nothing happens unless it is active and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable) return false;
        if (clickSound != null) EffectFeed.Of(Runtime).Emit(Effect.SoundOnly(clickSound));
        Runtime.Guard(this, "click", onClick.Invoke);
        return true;
    }
}

/// <summary>
/// The on-screen joystick: two axes in -1..1. While it is dragged it reports the drag, otherwise the
/// movement axes of the input (keys, pad, tests), with a dead zone applied to both.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>Deflections below this length read as zero.</summary>
    public float deadZone = 0.15f;
    /// <summary>How far (reference pixels) the handle can move from the centre.</summary>
    public float handleRange = 110f;

    private Vector2? _drag;

    public float Horizontal => Axes.X;
    public float Vertical => Axes.Y;

    public Vector2 Axes
    {
        get
        {
            var raw = _drag ?? Runtime.Input.MoveAxes;
            if (raw.Length() > 1f) raw = Vector2.Normalize(raw);
            return raw.Length() < deadZone ? Vector2.Zero : raw;
        }
    }

    public bool IsDragged => _drag.HasValue;

    /// <summary>Drag offset of the handle from the centre in reference pixels (x right, y down); null ends the drag.</summary>
    public void SetDrag(Vector2? offsetPixels)
    {
        if (offsetPixels is not { } o) { _drag = null; return; }
        var axes = new Vector2(o.X, -o.Y) / MathF.Max(1f, handleRange);
        if (axes.Length() > 1f) axes = Vector2.Normalize(axes);
        _drag = axes;
    }

    protected override void OnDisabled() => _drag = null;
}
