using QuotaRun.Desktop;
using QuotaRun.Engine;

namespace QuotaRun.Bench;

/// <summary>
/// Frames per second of a full level (24 runners) in the real window at 1280x720: the game's
/// "Level1" once it exists, until then the desktop's showcase course. Needs a display (xvfb-run).
/// </summary>
public static class DesktopFpsBench
{
    public static void Run()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.WriteLine($"desktop-fps: {problem} (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return;
        }
        string root = RepositoryRoot();
        string content = Path.Combine(root, "content");
        string data = Path.Combine(Path.GetTempPath(), "quotarun-bench-" + Environment.ProcessId);
        string? assembled = null;
        if (!new ContentLibrary(content).HasScene("Level1"))
        {
            // The showcase scenes with the game's sound and picture lists beside them.
            assembled = Path.Combine(data, "content");
            Directory.CreateDirectory(Path.Combine(assembled, "scenes"));
            foreach (var f in Directory.GetFiles(Path.Combine(root, "tests", "QuotaRun.Desktop.Tests", "content", "scenes"), "*.json"))
                File.Copy(f, Path.Combine(assembled, "scenes", Path.GetFileName(f)), true);
            foreach (var f in new[] { "audio.json", "sprites.json" })
                File.Copy(Path.Combine(content, f), Path.Combine(assembled, f), true);
            content = assembled;
        }
        Environment.SetEnvironmentVariable("QUOTARUN_CONTENT", content);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        try
        {
            foreach (var aa in new[] { AntiAliasing.Fxaa, AntiAliasing.Msaa })
            {
                var options = new DesktopOptions { Scene = "Level1", BenchFps = true, BenchFrames = 400, AntiAliasing = aa };
                using var session = new GameStartup(options).Start();
                using var window = new DesktopWindow(session, options);
                window.Run();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QuotaRun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("run the benchmark from inside the repository");
    }
}
