/*
 * Holds a colour as four bytes and converts it to and from hex text, so that TryParse reads back
 * what ToString writes.
 */
using System.Globalization;

namespace QuotaRun.Engine;

/// <summary>An 8-bit-per-channel colour; level data writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static bool TryParse(string text, out Rgba color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Each cast keeps the low 8 bits of the shifted value: for #ff8040, v >> 8 is 0xff80,
        // which leaves 0x80 as green. Six digits carry no alpha, so it takes the default 255.
        color = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Rgba Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour of the form #rrggbb or #rrggbbaa");

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Mixes toward <paramref name="other"/> by t in 0..1.</summary>
    public Rgba Lerp(Rgba other, float t)
    {
        t = MathX.Clamp01(t);
        return new Rgba(Mix(R, other.R, t), Mix(G, other.G, t), Mix(B, other.B, t), Mix(A, other.A, t));
    }

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";

    /// <summary>
    /// The bytes are subtracted as ints, so a falling channel does not wrap: 200 toward 100 at t
    /// 0.25 gives 175.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
