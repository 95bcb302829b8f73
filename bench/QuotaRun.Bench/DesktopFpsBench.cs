using QuotaRun.Desktop;

namespace QuotaRun.Bench;

/// <summary>
/// Frames per second of the drawn game in the real window: each level's race after "Let's Go" at
/// 1280x720 and 1920x1080 with the default edge smoothing, and Level1 with multisampling. Each run is
/// the program's own <c>--bench-fps</c>, which prints what it sampled and fails when the race did
/// not start or the window did not get its size. Needs a display of at least 1920x1080 (xvfb-run).
/// </summary>
public static class DesktopFpsBench
{
    private static readonly (string Level, int Width, int Height, AntiAliasing Smoothing)[] Runs =
    {
        ("Level1", 1280, 720, AntiAliasing.Fxaa),
        ("Level1", 1920, 1080, AntiAliasing.Fxaa),
        ("Level2", 1920, 1080, AntiAliasing.Fxaa),
        ("Level3", 1920, 1080, AntiAliasing.Fxaa),
        ("Level1", 1280, 720, AntiAliasing.Msaa),
    };

    public static void Run()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.WriteLine($"desktop-fps: {problem} (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...)");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "quotarun-bench-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        try
        {
            foreach (var (level, width, height, smoothing) in Runs)
            {
                var options = new DesktopOptions { Scene = level, BenchFps = true, BenchFrames = 400, AntiAliasing = smoothing, Width = width, Height = height };
                using var session = new GameStartup(options) { Configure = (runtime, _) => runtime.Random.Reseed(options.EffectiveSeed!.Value) }.Start();
                using var window = new DesktopWindow(session, options);
                if (window.Run() != 0) throw new InvalidOperationException($"desktop-fps: {level} at {width}x{height} measured nothing (the line above says why)");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
