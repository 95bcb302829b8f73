/*
 * Turns an icon name, a colour and a size into a square pixel buffer, computed on the CPU with no
 * state kept between calls. Paint gets an ordered list of shape functions from Layers, evaluates
 * them at the centre of each pixel, turns the distances into opacity through Coverage and blends
 * the layers from back to front over the shadow. Shapes are described in icon units, so one
 * description serves every size and only the width of the soft edge follows the pixel. An unlisted
 * name still paints a fallback picture; IsKnown is the way to tell the two apart.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// Paints the interface's icons in code, as straight-alpha RGBA pixels: each icon is a few layers
/// of signed-distance shapes in its colour and a darker shade, over a soft drop shadow.
/// Coordinates run from -1 to 1 with y down.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Each name here needs a matching case in Layers; one without it would count as known yet
    /// paint the fallback icon.
    /// </summary>
    public static readonly IReadOnlyList<string> Icons = new[]
    {
        "speaker", "speakerMuted", "coin", "trophy", "crown", "person", "personOut", "pointer", "arrowLeft", "arrowRight",
        "exit", "jump", "play", "star", "check", "close", "flag", "clock", "lock", "gear", "home",
    };

    /// <summary>
    /// Shape returns a distance that is negative inside, zero on the edge and positive outside. It
    /// runs twice per pixel, once for the shadow and once for the colour, so it must depend on its
    /// point alone.
    /// </summary>
    private readonly record struct Layer(Func<Vector2, float> Shape, Rgba Color);

    public static bool IsKnown(string icon) => Icons.Contains(icon);

    /// <summary>The pixels of an icon, <paramref name="size"/> square, row by row from the top.</summary>
    public static byte[] Paint(string icon, Rgba color, int size)
    {
        var layers = Layers(icon, color);
        var pixels = new byte[size * size * 4];
        // Width of one pixel in icon units: at size 64 it is 2 / 64 = 0.03125, and the first
        // pixel's centre lies at 0.5 * 0.03125 - 1 = -0.984375.
        float px = 2f / size;
        var shadowOffset = new Vector2(0, 0.05f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1f, (y + 0.5f) * px - 1f);
                // Soft shadow of the whole icon, then the layers over it.
                float shadowD = float.MaxValue;
                // The smallest distance is that of all layers joined, so overlapping layers cast
                // one shadow instead of darkening each other. Subtracting the offset from the
                // point moves the shadow down by 0.05. A layer's own alpha plays no part, so
                // translucent layers cast a full shadow.
                foreach (var l in layers) shadowD = MathF.Min(shadowD, l.Shape(p - shadowOffset));
                // The ramp is five pixels wide, which makes the edge soft: opacity is 0.28 well
                // inside, 0.14 on the outline and 0 from two and a half pixels outside.
                float sa = Coverage(shadowD, px * 5f) * 0.28f;
                Vector4 acc = new(0.08f, 0.05f, 0.2f, sa);
                foreach (var l in layers)
                {
                    float a = Coverage(l.Shape(p), px) * (l.Color.A / 255f);
                    if (a <= 0) continue;
                    var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) / 255f;
                    // Source-over blending with straight alpha: a layer at 0.5 over shadow at 0.28
                    // gives 0.5 + 0.28 * 0.5 = 0.64. The colour sum is weighted by alpha, so it
                    // must be divided by this result before it is stored.
                    float outA = a + acc.W * (1 - a);
                    var rgb = (c * a + new Vector3(acc.X, acc.Y, acc.Z) * acc.W * (1 - a)) / MathF.Max(outA, 1e-6f);
                    acc = new Vector4(rgb, outA);
                }
                int i = (y * size + x) * 4;
                pixels[i] = ToByte(acc.X);
                pixels[i + 1] = ToByte(acc.Y);
                pixels[i + 2] = ToByte(acc.Z);
                pixels[i + 3] = ToByte(acc.W);
            }
        return pixels;
    }

    /// <summary>
    /// Maps a distance to opacity over a ramp centred on the edge: 1 at half a width inside, 0.5 on
    /// the edge, 0 at half a width outside.
    /// </summary>
    private static float Coverage(float d, float width) => Math.Clamp(0.5f - d / width, 0f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Keeps alpha and cuts the fraction off: 255 * 0.72 becomes 183. The factor must stay within 0
    /// to 1, or a channel could exceed a byte.
    /// </summary>
    private static Rgba Shade(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Rgba Tint(Rgba c, float t) => c.Lerp(Rgba.White, t);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The order of the Add calls is the painting order, later layers covering earlier ones. In
    /// Intersect, a bare expression in p acts as a cutting line: the side where it is negative is
    /// kept. Layers with a fixed colour ignore the caller's colour.
    /// </summary>
    private static List<Layer> Layers(string icon, Rgba c)
    {
        var dark = Shade(c, 0.72f);
        var light = Tint(c, 0.45f);
        var l = new List<Layer>();
        void Add(Func<Vector2, float> f, Rgba color) => l.Add(new Layer(f, color));
        switch (icon)
        {
            case "speaker":
            case "speakerMuted":
                Add(p => Sdf.Union(Sdf.Box(p, V(-0.52f, 0), V(0.16f, 0.2f), 0.05f),
                    Sdf.Round(Sdf.Triangle(p, V(-0.45f, -0.02f), V(0.02f, -0.5f), V(0.02f, 0.5f)), 0.06f)), c);
                if (icon == "speaker")
                {
                    // Keeps the part of the ring right of x = 0.12 + 0.2 * |y|, which leaves a
                    // sound wave opening away from the speaker.
                    Add(p => Sdf.Intersect(Sdf.Ring(p, V(0.0f, 0), 0.32f, 0.065f), 0.12f - p.X + MathF.Abs(p.Y) * 0.2f), c);
                    Add(p => Sdf.Intersect(Sdf.Ring(p, V(0.0f, 0), 0.6f, 0.065f), 0.25f - p.X + MathF.Abs(p.Y) * 0.25f), c);
                }
                else
                {
                    Add(p => Sdf.Union(Sdf.Segment(p, V(0.28f, -0.25f), V(0.78f, 0.25f), 0.075f), Sdf.Segment(p, V(0.28f, 0.25f), V(0.78f, -0.25f), 0.075f)), new Rgba(255, 90, 90));
                }
                break;
            case "coin":
                Add(p => Sdf.Circle(p, V(0, 0.04f), 0.82f), dark);
                Add(p => Sdf.Circle(p, V(0, -0.02f), 0.82f), c);
                Add(p => Sdf.Ring(p, V(0, -0.02f), 0.62f, 0.045f), dark);
                Add(p => Sdf.Round(Sdf.Star(p, V(0, -0.04f), 0.4f), 0.03f), dark);
                // Only points with x + y below -0.35 stay, so the shine is an arc at the upper
                // left.
                Add(p => Sdf.Intersect(Sdf.Ring(p, V(0, -0.02f), 0.72f, 0.04f), p.X + p.Y + 0.35f), light);
                break;
            case "trophy":
                Add(p => Sdf.Union(Sdf.Ring(p, V(-0.5f, -0.3f), 0.2f, 0.07f), Sdf.Ring(p, V(0.5f, -0.3f), 0.2f, 0.07f)), dark);
                // The cut keeps what lies below y = -0.45, the circle's lower half, as the bowl;
                // the box overlaps that line and forms the rim.
                Add(p => Sdf.Union(Sdf.Intersect(Sdf.Circle(p, V(0, -0.45f), 0.5f), -0.45f - p.Y),
                    Sdf.Box(p, V(0, -0.58f), V(0.5f, 0.14f), 0.04f)), c);
                Add(p => Sdf.Box(p, V(0, 0.28f), V(0.09f, 0.22f)), dark);
                Add(p => Sdf.Box(p, V(0, 0.62f), V(0.42f, 0.14f), 0.06f), c);
                Add(p => Sdf.Round(Sdf.Star(p, V(0, -0.42f), 0.2f), 0.02f), light);
                break;
            case "crown":
                Add(p => Sdf.Round(Sdf.Union(Sdf.Union(
                        Sdf.Triangle(p, V(-0.7f, 0.35f), V(-0.62f, -0.45f), V(-0.15f, 0.2f)),
                        Sdf.Triangle(p, V(0.7f, 0.35f), V(0.62f, -0.45f), V(0.15f, 0.2f))),
                        Sdf.Union(Sdf.Triangle(p, V(-0.4f, 0.3f), V(0, -0.6f), V(0.4f, 0.3f)), Sdf.Box(p, V(0, 0.33f), V(0.66f, 0.2f)))), 0.05f), c);
                Add(p => Sdf.Box(p, V(0, 0.52f), V(0.7f, 0.1f), 0.05f), dark);
                Add(p => Sdf.Union(Sdf.Union(Sdf.Circle(p, V(-0.62f, -0.5f), 0.1f), Sdf.Circle(p, V(0.62f, -0.5f), 0.1f)), Sdf.Circle(p, V(0, -0.66f), 0.11f)), c);
                Add(p => Sdf.Circle(p, V(0, 0.22f), 0.1f), new Rgba(255, 80, 120));
                break;
            case "person":
                Add(p => Sdf.Circle(p, V(0, -0.38f), 0.3f), c);
                // The box reaches down to 0.92, but the cut at 0.75 removes its rounded lower
                // corners and gives the shoulders a flat base.
                Add(p => Sdf.Intersect(Sdf.Box(p, V(0, 0.5f), V(0.6f, 0.42f), 0.4f), p.Y - 0.75f), c);
                break;
            case "personOut":
                // A runner who is out: the person, and a red badge with a cross over its lower right.
                Add(p => Sdf.Circle(p, V(-0.12f, -0.38f), 0.28f), c);
                Add(p => Sdf.Intersect(Sdf.Box(p, V(-0.12f, 0.5f), V(0.56f, 0.42f), 0.4f), p.Y - 0.75f), c);
                // This disc is 0.08 larger in radius than the red one above it, leaving a dark rim
                // that parts the badge from the body.
                Add(p => Sdf.Circle(p, V(0.5f, 0.38f), 0.4f), new Rgba(40, 20, 60));
                Add(p => Sdf.Circle(p, V(0.5f, 0.38f), 0.32f), new Rgba(255, 77, 109));
                Add(p => Sdf.Union(Sdf.Segment(p, V(0.36f, 0.24f), V(0.64f, 0.52f), 0.07f), Sdf.Segment(p, V(0.36f, 0.52f), V(0.64f, 0.24f), 0.07f)), Rgba.White);
                break;
            case "pointer":
                // A plump arrow pointing down, white rimmed, with a shine.
                Add(p => Sdf.Round(Sdf.Triangle(p, V(-0.62f, -0.55f), V(0.62f, -0.55f), V(0, 0.6f)), 0.2f), Rgba.White);
                Add(p => Sdf.Round(Sdf.Triangle(p, V(-0.5f, -0.47f), V(0.5f, -0.47f), V(0, 0.45f)), 0.12f), c);
                Add(p => Sdf.Round(Sdf.Triangle(p, V(-0.34f, -0.36f), V(-0.02f, -0.36f), V(-0.2f, -0.02f)), 0.05f), light.WithAlpha(200));
                break;
            case "arrowLeft":
            case "arrowRight":
            {
                float s = icon == "arrowLeft" ? -1f : 1f;
                Add(p =>
                {
                    // Both arrows share one right-pointing shape; for the left one the mirrored
                    // point at x = -0.5 reads the shape at 0.5, where the tip is.
                    var q = p with { X = p.X * s };
                    return Sdf.Union(Sdf.Segment(q, V(-0.55f, 0), V(0.45f, 0), 0.13f),
                        Sdf.Union(Sdf.Segment(q, V(0.5f, 0), V(0.08f, -0.44f), 0.13f), Sdf.Segment(q, V(0.5f, 0), V(0.08f, 0.44f), 0.13f)));
                }, c);
                break;
            }
            case "exit":
                Add(p => Sdf.Subtract(Sdf.Box(p, V(-0.25f, 0), V(0.5f, 0.72f), 0.12f), Sdf.Box(p, V(-0.25f, 0), V(0.34f, 0.56f), 0.04f)), c);
                Add(p => Sdf.Union(Sdf.Segment(p, V(-0.1f, 0), V(0.72f, 0), 0.1f),
                    Sdf.Union(Sdf.Segment(p, V(0.78f, 0), V(0.48f, -0.3f), 0.1f), Sdf.Segment(p, V(0.78f, 0), V(0.48f, 0.3f), 0.1f))), light);
                break;
            case "jump":
                Add(p => Sdf.Union(Sdf.Segment(p, V(-0.5f, 0.05f), V(0, -0.45f), 0.13f), Sdf.Segment(p, V(0.5f, 0.05f), V(0, -0.45f), 0.13f)), c);
                Add(p => Sdf.Union(Sdf.Segment(p, V(-0.5f, 0.55f), V(0, 0.05f), 0.13f), Sdf.Segment(p, V(0.5f, 0.55f), V(0, 0.05f), 0.13f)), c.WithAlpha(190));
                break;
            case "play":
                Add(p => Sdf.Round(Sdf.Triangle(p, V(-0.38f, -0.55f), V(0.52f, 0), V(-0.38f, 0.55f)), 0.12f), c);
                break;
            case "star":
                Add(p => Sdf.Round(Sdf.Star(p, V(0, 0.06f), 0.78f, 0.48f), 0.06f), c);
                // Repeats the star above so the outlines coincide, and lightens only the side
                // where x + 0.3 * y exceeds -0.2.
                Add(p => Sdf.Intersect(Sdf.Round(Sdf.Star(p, V(0, 0.06f), 0.78f, 0.48f), 0.06f), -(p.X + 0.2f) - p.Y * 0.3f), light);
                break;
            case "check":
                Add(p => Sdf.Union(Sdf.Segment(p, V(-0.55f, 0.02f), V(-0.15f, 0.42f), 0.14f), Sdf.Segment(p, V(-0.15f, 0.42f), V(0.6f, -0.4f), 0.14f)), c);
                break;
            case "close":
                Add(p => Sdf.Union(Sdf.Segment(p, V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.14f), Sdf.Segment(p, V(-0.5f, 0.5f), V(0.5f, -0.5f), 0.14f)), c);
                break;
            case "flag":
                Add(p => Sdf.Box(p, V(-0.55f, 0.05f), V(0.06f, 0.8f), 0.05f), dark);
                Add(p => Sdf.Box(p, V(0.05f, -0.35f), V(0.55f, 0.38f), 0.04f), c);
                Add(p =>
                {
                    // Moves the origin to the cloth's top left corner, its centre minus its half
                    // extents, so cells of 0.2 by 0.19 give five and a half columns and four rows.
                    var q = p - V(-0.5f, -0.73f);
                    int cx = (int)MathF.Floor(q.X / 0.2f), cy = (int)MathF.Floor(q.Y / 0.19f);
                    // Cells with an even sum are dark: the point (-0.2, -0.6) falls in column 1,
                    // row 0, and stays light.
                    bool dark2 = ((cx + cy) & 1) == 0;
                    float inside = Sdf.Box(p, V(0.05f, -0.35f), V(0.55f, 0.38f), 0.04f);
                    // A distance of 1 gives no coverage at any size, so the cloth shows through
                    // the light cells. The jump between cells leaves their inner borders without a
                    // soft edge.
                    return dark2 ? inside : 1f;
                }, new Rgba(40, 40, 60));
                break;
            case "clock":
                Add(p => Sdf.Circle(p, V(0, 0), 0.8f), c);
                Add(p => Sdf.Ring(p, V(0, 0), 0.66f, 0.05f), dark);
                Add(p => Sdf.Union(Sdf.Segment(p, V(0, 0), V(0, -0.45f), 0.08f), Sdf.Segment(p, V(0, 0), V(0.32f, 0.12f), 0.08f)), dark);
                break;
            case "lock":
                // The shackle is cut at y = 0, while the body begins at -0.07, so the cut ends are
                // hidden inside the body.
                Add(p => Sdf.Union(Sdf.Box(p, V(0, 0.35f), V(0.55f, 0.42f), 0.12f), Sdf.Intersect(Sdf.Ring(p, V(0, -0.2f), 0.36f, 0.1f), p.Y)), c);
                Add(p => Sdf.Union(Sdf.Circle(p, V(0, 0.28f), 0.1f), Sdf.Box(p, V(0, 0.42f), V(0.04f, 0.12f))), dark);
                break;
            case "gear":
                Add(p =>
                {
                    float a = MathF.Atan2(p.Y, p.X);
                    // The cosine peaks eight times around the circle, giving eight teeth. Where it
                    // exceeds 0.35 the radius grows from 0.6 to 0.74, about 17 degrees of each 45.
                    float teeth = MathF.Max(0, MathF.Cos(a * 8)) > 0.35f ? 0.14f : 0f;
                    return Sdf.Subtract(Sdf.Circle(p, Vector2.Zero, 0.6f + teeth), Sdf.Circle(p, Vector2.Zero, 0.25f));
                }, c);
                break;
            case "home":
                Add(p => Sdf.Round(Sdf.Triangle(p, V(-0.75f, -0.05f), V(0, -0.72f), V(0.75f, -0.05f)), 0.05f), c);
                // The door reaches 0.76, past the wall's lower edge at 0.74, so the opening is cut
                // through the bottom.
                Add(p => Sdf.Subtract(Sdf.Box(p, V(0, 0.32f), V(0.52f, 0.42f), 0.06f), Sdf.Box(p, V(0, 0.5f), V(0.14f, 0.26f), 0.04f)), c);
                break;
            // Unknown names, null included, get a ringed translucent disc instead of an exception.
            default:
                Add(p => Sdf.Circle(p, Vector2.Zero, 0.72f), c.WithAlpha(90));
                Add(p => Sdf.Ring(p, Vector2.Zero, 0.72f, 0.06f), c);
                Add(p => Sdf.Union(Sdf.Intersect(Sdf.Ring(p, V(0, -0.2f), 0.24f, 0.08f), -p.X - p.Y * 0.3f + 0.3f), Sdf.Union(Sdf.Segment(p, V(0.05f, 0.02f), V(0, 0.2f), 0.08f), Sdf.Circle(p, V(0, 0.45f), 0.09f))), c);
                break;
        }
        return l;
    }
}
