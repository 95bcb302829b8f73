using QuotaRun.Engine;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// A real stroke around text: from the glyphs' coverage it measures, for every pixel, the Euclidean
/// distance to the nearest covered pixel (an exact distance transform, two passes of lower envelopes
/// of parabolas), and the outline is every pixel within the stroke's width of the text, its rim
/// smoothed over one pixel. So the rim is round at any width, without the steps that offset copies
/// of the text leave. Below the outline lies a drop of the same shape, a little lower.
/// </summary>
public static class TextStroke
{
    /// <summary>
    /// Writes premultiplied RGBA: the fill over the outline over the drop. <paramref name="coverage"/>
    /// is 0..255 per pixel, row by row; the result has the same size.
    /// </summary>
    public static void Compose(ReadOnlySpan<byte> coverage, int width, int height, float outline, Rgba fill, Rgba edge, Span<byte> rgba)
    {
        var distance = DistanceToCovered(coverage, width, height);
        int drop = Math.Max(1, (int)MathF.Round(outline * 0.45f));
        float fa = fill.A / 255f, ea = edge.A / 255f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                float text = coverage[i] / 255f;
                float ring = Ring(distance[i], outline, text);
                float under = y >= drop ? Ring(distance[i - drop * width], outline, coverage[i - drop * width] / 255f) : 0f;
                // Fill over outline over drop, all in the edge colour but the fill.
                float a1 = text * fa;
                float a2 = ring * ea;
                float a3 = under * ea;
                float edgeA = a2 + a3 * (1f - a2);
                float alpha = a1 + edgeA * (1f - a1);
                int o = i * 4;
                rgba[o] = Byte(fill.R / 255f * a1 + edge.R / 255f * edgeA * (1f - a1));
                rgba[o + 1] = Byte(fill.G / 255f * a1 + edge.G / 255f * edgeA * (1f - a1));
                rgba[o + 2] = Byte(fill.B / 255f * a1 + edge.B / 255f * edgeA * (1f - a1));
                rgba[o + 3] = Byte(alpha);
            }
    }

    /// <summary>How much of a pixel the outline covers: full within the width, fading over the last pixel.</summary>
    private static float Ring(float distance, float outline, float text) =>
        MathF.Max(text, Math.Clamp(outline + 0.5f - distance, 0f, 1f));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The distance from each pixel to the edge of the text: 0 inside; outside, the distance to the
    /// nearest pixel the text touches, less how far the edge lies beyond that pixel's centre (its
    /// coverage less one half), or for a pixel the edge crosses, what its own coverage says.
    /// </summary>
    public static float[] DistanceToCovered(ReadOnlySpan<byte> coverage, int width, int height)
    {
        // Farther than any pixel can be, yet small enough that float arithmetic stays exact.
        float far = 4f * (width + height) * (width + height) + 1f;
        var squared = new float[width * height];
        var nearest = new int[width * height];
        for (int i = 0; i < squared.Length; i++)
        {
            squared[i] = coverage[i] > 0 ? 0f : far;
            nearest[i] = i;
        }
        int longest = Math.Max(width, height);
        var line = new float[longest];
        var result = new float[longest];
        var from = new int[longest];
        var hull = new int[longest];
        var bounds = new float[longest + 1];
        var sites = new int[longest];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) line[y] = squared[y * width + x];
            Transform(line.AsSpan(0, height), result, from, hull, bounds);
            for (int y = 0; y < height; y++)
            {
                squared[y * width + x] = result[y];
                nearest[y * width + x] = from[y] * width + x;
            }
        }
        for (int y = 0; y < height; y++)
        {
            squared.AsSpan(y * width, width).CopyTo(line);
            nearest.AsSpan(y * width, width).CopyTo(sites);
            Transform(line.AsSpan(0, width), result, from, hull, bounds);
            for (int x = 0; x < width; x++)
            {
                squared[y * width + x] = result[x];
                nearest[y * width + x] = sites[from[x]];
            }
        }
        var distance = new float[squared.Length];
        for (int i = 0; i < distance.Length; i++)
        {
            if (coverage[i] >= 128) continue;
            if (coverage[i] > 0)
            {
                distance[i] = 0.5f - coverage[i] / 255f;
                continue;
            }
            float beyond = squared[i] < far ? coverage[nearest[i]] / 255f - 0.5f : 0f;
            distance[i] = MathF.Max(0f, MathF.Sqrt(squared[i]) - beyond);
        }
        return distance;
    }

    /// <summary>Where the parabolas rooted at samples q and p cross.</summary>
    private static float Meet(ReadOnlySpan<float> f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));

    /// <summary>The squared distance transform of one line (the lower envelope of parabolas rooted at each sample).</summary>
    private static void Transform(ReadOnlySpan<float> f, float[] d, int[] from, int[] v, float[] z)
    {
        int n = f.Length;
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            // z[0] is minus infinity, so the search back always stops at the first parabola.
            float s = Meet(f, q, v[k]);
            while (s <= z[k]) s = Meet(f, q, v[--k]);
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
            from[q] = p;
        }
    }
}
