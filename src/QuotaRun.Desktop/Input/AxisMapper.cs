using System.Numerics;

namespace QuotaRun.Desktop.Input;

/// <summary>Which movement keys are held this frame (WASD or the arrows).</summary>
public readonly record struct MoveKeys(bool Up, bool Down, bool Left, bool Right);

/// <summary>
/// Joystick axes from the keyboard and a gamepad's left stick: x right, y up (forward), each in -1..1.
/// The stick gets its own dead zone and is rescaled past it, so a resting stick reads exactly zero.
/// </summary>
public static class AxisMapper
{
    public const float PadDeadZone = 0.2f;

    public static Vector2 FromKeys(MoveKeys k) =>
        new((k.Right ? 1f : 0f) - (k.Left ? 1f : 0f), (k.Up ? 1f : 0f) - (k.Down ? 1f : 0f));

    /// <summary>A pad's stick (raw x right, y down) as axes with y up.</summary>
    public static Vector2 FromStick(float rawX, float rawY)
    {
        var v = new Vector2(Finite(rawX), -Finite(rawY));
        float len = v.Length();
        if (len < PadDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - PadDeadZone) / (1f - PadDeadZone));
        return v / len * scaled;
    }

    /// <summary>Keys and stick together, kept inside the unit circle.</summary>
    public static Vector2 Combine(Vector2 keys, Vector2 stick)
    {
        var v = keys + stick;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
