using Raylib_cs;

namespace QuotaRun.Desktop.Tests;

/// <summary>
/// The edge smoothing in the real window: a scene of tilted dark boxes against the sky, pictured once
/// smoothed and once not. Smoothing must soften the boxes' edges and leave every pixel away from an
/// edge exactly as drawn.
/// </summary>
[Collection("window")]
public class EdgeSmoothingTests
{
    private const string Scene = """
        { "name": "Edges", "environment": { "skyTop": "#3d8bff", "skyBottom": "#bfe6ff", "fogStart": 200, "fogEnd": 400 },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fieldOfView": 50 } ] },
            { "name": "A", "position": [-2.5, 0, 0], "rotation": [0, 0, 27], "components": [ { "type": "MeshRenderer", "mesh": "Box", "color": "#202040", "size": [2, 3, 1] } ] },
            { "name": "B", "position": [2.5, 0.5, 0], "rotation": [20, 35, 12], "components": [ { "type": "MeshRenderer", "mesh": "Box", "color": "#ff3050", "size": [2.5, 2, 2] } ] }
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
                }
            Assert.True(strong > 300, $"the picture has only {strong} pixels on strong edges");
            Assert.True(strongSoftened > strong * 0.6, $"{strongSoftened} of {strong} pixels on strong edges were softened");
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    private const int Width = 480, Height = 270;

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
