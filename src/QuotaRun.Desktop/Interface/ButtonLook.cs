using QuotaRun.Engine;

namespace QuotaRun.Desktop.Interface;

/// <summary>How a button shows its state: lighter under the pointer, darker and pushed in while held, grey when it cannot be used.</summary>
public readonly record struct ButtonLook(Rgba Face, Rgba Shadow, float Scale, float PressDepth, float ContentAlpha)
{
    public static ButtonLook For(Rgba color, bool hovered, bool pressed, bool interactable)
    {
        if (!interactable)
        {
            byte grey = (byte)Math.Clamp((color.R * 30 + color.G * 59 + color.B * 11) / 100 * 0.55f + 95, 0, 255);
            var g = new Rgba(grey, grey, (byte)Math.Min(255, grey + 8), color.A);
            return new ButtonLook(g, Darken(g, 0.72f), 1f, 0f, 0.55f);
        }
        if (pressed) return new ButtonLook(Darken(color, 0.85f), Darken(color, 0.55f), 0.97f, 1f, 1f);
        if (hovered) return new ButtonLook(color.Lerp(Rgba.White, 0.18f).WithAlpha(color.A), Darken(color, 0.62f), 1.03f, 0f, 1f);
        return new ButtonLook(color, Darken(color, 0.62f), 1f, 0f, 1f);
    }

    public static Rgba Darken(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
