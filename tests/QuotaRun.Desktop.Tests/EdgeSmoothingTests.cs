using Raylib_cs;

namespace QuotaRun.Desktop.Tests;

/// <summary>
/// The edge smoothing in the real window: a scene of tilted dark boxes against the sky, pictured once
/// smoothed and once not. Smoothing must soften the boxes' edges, in every 8x8 part of the picture
/// that holds one (also at the screen's edges: one box runs off the top right corner, and the window
/// is no whole number of parts), and leave every pixel away from an edge exactly as drawn.
/// </summary>
[Collection("window")]
public class EdgeSmoothingTests
{
    private const string Scene = """
        { "name": "Edges", "environment": { "skyTop": "#3d8bff", "skyBottom": "#bfe6ff", "fogStart": 200, "fogEnd": 400 },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fieldOfView": 50 } ] },
            { "name": "A", "position": [-2.5, 0, 0], "rotation": [0, 0, 27], "components": [ { "type": "MeshRenderer", "mesh": "Box", "color": "#202040", "size": [2, 3, 1] } ] },
            { "name": "B", "position": [2.5, 0.5, 0], "rotation": [20, 35, 12], "components": [ { "type": "MeshRenderer", "mesh": "Box", "color": "#ff3050", "size": [2.5, 2, 2] } ] },
            { "name": "C", "position": [7.6, 4.1, 0], "rotation": [0, 0, -33], "components": [ { "type": "MeshRenderer", "mesh": "Box", "color": "#203020", "size": [2.2, 2.2, 1] } ] }
          ] }
        """;

    [Fact]
    public void Smoothing_softens_edges_and_leaves_the_rest_as_drawn()
    {
        string content = ProgramRun.TempFolder("content");
        string data = ProgramRun.TempFolder("data");
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "Edges.json"), Scene);
            var smooth = Picture(content, data, "fxaa");
            var plain = Picture(content, data, "off");
            Assert.Equal(plain.Length, smooth.Length);

            int strong = 0, strongSoftened = 0;
            const int block = 8;
            var blocks = new Dictionary<(int, int), (int Strong, int Softened)>();
            for (int y = 1; y < Height - 1; y++)
                for (int x = 1; x < Width - 1; x++)
                {
                    int i = y * Width + x;
                    float contrast = Contrast(plain, x, y);
                    bool changed = !Same(smooth[i], plain[i]);
                    // Only where the drawn picture has an edge (a contrast among the pixel and its neighbours) may smoothing change it.
                    Assert.True(!changed || contrast > 0.03f, $"({x}, {y}) changed away from any edge");
                    if (contrast < 0.2f) continue;
                    strong++;
                    if (changed) strongSoftened++;
                    // Smoothing leaves level and upright edges as they are; slanted ones it softens, wherever they are.
                    if (!Slanted(plain, x, y)) continue;
                    // Parts are counted from the bottom left, where the GL starts.
                    var key = (x / block, (Height - 1 - y) / block);
                    var (inBlock, softenedInBlock) = blocks.GetValueOrDefault(key);
                    blocks[key] = (inBlock + 1, softenedInBlock + (changed ? 1 : 0));
                }
            Assert.True(strong > 300, $"the picture has only {strong} pixels on strong edges");
            Assert.True(strongSoftened > strong * 0.6, $"{strongSoftened} of {strong} pixels on strong edges were softened");
            var missed = blocks.Where(b => b.Value.Strong >= 3 && b.Value.Softened == 0).Select(b => b.Key).ToList();
            Assert.True(missed.Count == 0, $"8x8 parts with edges left unsoftened: {string.Join(" ", missed)}");
            Assert.True(blocks.Any(b => b.Key.Item1 == (Width - 1) / block && b.Value.Softened > 0), "nothing softened at the right edge");
            Assert.True(blocks.Any(b => b.Key.Item2 == (Height - 1) / block && b.Value.Softened > 0), "nothing softened at the top edge");
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    // Not a whole number of 8x8 parts either way.
    private const int Width = 482, Height = 271;

    private static Color[] Picture(string content, string data, string smoothing)
    {
        string shots = ProgramRun.TempFolder("shots");
        try
        {
            var result = ProgramRun.Run(new[] { "--screenshot", shots, "--screenshot-seconds", "1.5", "--size", $"{Width}x{Height}", "--aa", smoothing }, window: true,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = content, ["XDG_DATA_HOME"] = data }, TimeSpan.FromMinutes(2));
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            return Pixels(Path.Combine(shots, "Edges.png"));
        }
        finally
        {
            Directory.Delete(shots, true);
        }
    }

    private static unsafe Color[] Pixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var colors = Raylib.LoadImageColors(image);
            try
            {
                return new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    private static float Luma(Color c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    /// <summary>The luma changes both across and down the pixel: an edge that is neither level nor upright.</summary>
    private static bool Slanted(Color[] p, int x, int y)
    {
        float across = Luma(p[y * Width + x + 1]) - Luma(p[y * Width + x - 1]);
        float down = Luma(p[(y + 1) * Width + x]) - Luma(p[(y - 1) * Width + x]);
        return MathF.Abs(across) > 0.1f && MathF.Abs(down) > 0.1f;
    }

    private static float Contrast(Color[] p, int x, int y)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float l = Luma(p[(y + dy) * Width + x + dx]);
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
            }
        return hi - lo;
    }
}
