/*
 * Checks the outline drawn round text, using shapes whose right answer is known from geometry. A
 * disc stands for a glyph: it is composed with fill and edge colours, then rays from the centre
 * find where the alpha drops, which gives the outline's radius at each angle. A second test checks
 * the distance field itself against a single covered pixel.
 */
using System.Numerics;
using QuotaRun.Desktop.Interface;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class TextStrokeTests
{
    private const int Size = 64;

    /// <summary>A disc of radius r at the centre, with exact antialiased coverage (as a glyph's round part is drawn).</summary>
    private static byte[] Disc(float r)
    {
        var c = new byte[Size * Size];
        var centre = new Vector2(Size / 2f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Distance from the pixel's centre to the disc's edge, negative inside. Coverage
                // falls from 255 at -0.5 through about half at 0 to nothing at 0.5.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - r;
                c[y * Size + x] = (byte)Math.Clamp(MathF.Round((0.5f - d) * 255f), 0, 255);
            }
        return c;
    }

    private static float AlphaAt(byte[] rgba, Vector2 p)
    {
        // Bilinear, as the texture is sampled.
        float fx = p.X - 0.5f, fy = p.Y - 0.5f;
        // Texel centres lie at half coordinates, hence the 0.5 taken off above; Floor rather than
        // a cast keeps the weights right for positions below zero.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float A(int x, int y) => rgba[(Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)) * 4 + 3] / 255f;
        return (A(x0, y0) * (1 - tx) + A(x0 + 1, y0) * tx) * (1 - ty) + (A(x0, y0 + 1) * (1 - tx) + A(x0 + 1, y0 + 1) * tx) * ty;
    }

    /// <summary>Where the outline's alpha falls through one half along a ray from the centre.</summary>
    private static float Rim(byte[] rgba, float degrees)
    {
        var dir = new Vector2(MathF.Cos(degrees * MathX.Deg2Rad), MathF.Sin(degrees * MathX.Deg2Rad));
        var centre = new Vector2(Size / 2f);
        float last = AlphaAt(rgba, centre);
        // Steps outwards by 0.05 pixels, which bounds the error of the result. If the alpha never
        // falls through one half before the border, the NaN returned fails the range check.
        for (float t = 0.05f; t < Size / 2f; t += 0.05f)
        {
            float a = AlphaAt(rgba, centre + dir * t);
            if (a < 0.5f && last >= 0.5f) return t;
            last = a;
        }
        return float.NaN;
    }

    [Theory]
    [InlineData(8f, 3f)]
    [InlineData(10f, 6f)]
    [InlineData(6.5f, 8.5f)]
    public void The_outline_is_round_at_its_width_all_the_way_round_with_the_fill_inside(float radius, float outline)
    {
        var rgba = new byte[Size * Size * 4];
        var fill = new Rgba(255, 225, 77);
        var edge = new Rgba(20, 16, 50);
        TextStroke.Compose(Disc(radius), Size, Size, outline, fill, edge, rgba);

        // Across the upper half (the drop only lowers the bottom), the rim stands at radius + outline, with no steps.
        var rims = Enumerable.Range(0, 37).Select(i => Rim(rgba, 180f + i * 5f)).ToList();
        // Rows run downwards, so angles from 180 to 360 degrees point up from the centre and 90
        // points straight down.
        Assert.All(rims, r => Assert.InRange(r, radius + outline - 0.4f, radius + outline + 0.4f));
        Assert.True(rims.Max() - rims.Min() < 0.5f, $"rim from {rims.Min():0.00} to {rims.Max():0.00}");
        // Below, the drop makes it deeper.
        Assert.True(Rim(rgba, 90f) > radius + outline + 0.5f);

        int centre = (Size / 2 * Size + Size / 2) * 4;
        Assert.Equal(new byte[] { 255, 225, 77, 255 }, rgba[centre..(centre + 4)]);
        // The pixel straight above the centre, half way through the outline: for radius 8 and
        // outline 3 it is 9 rows up, between the fill's edge at 8 and the rim at 11.
        int ring = ((Size / 2 - (int)(radius + outline / 2)) * Size + Size / 2) * 4;
        Assert.Equal(new byte[] { 20, 16, 50, 255 }, rgba[ring..(ring + 4)]);
        Assert.Equal(0, rgba[3]);
    }

    [Fact]
    public void The_distance_to_the_text_is_euclidean_and_zero_inside()
    {
        const int w = 41, h = 21;
        var c = new byte[w * h];
        // One covered pixel in the middle, at column 20 and row 10, so every expected distance can
        // be worked out by hand.
        c[10 * w + 20] = 255;
        var d = TextStroke.DistanceToCovered(c, w, h);
        Assert.Equal(0f, d[10 * w + 20]);
        // Half a pixel comes off because the distance runs to the covered pixel's edge, not its
        // centre.
        Assert.Equal(5f - 0.5f, d[10 * w + 25], 3);
        // Four across and three down give 5 - 0.5 = 4.5; counting steps along rows and columns
        // would give 7 before the half comes off.
        Assert.Equal(MathF.Sqrt(9 + 16) - 0.5f, d[(10 + 3) * w + 20 + 4], 3);
        Assert.Equal(MathF.Sqrt(100 + 400) - 0.5f, d[0], 3);
    }
}
