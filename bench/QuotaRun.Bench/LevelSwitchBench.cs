using System.Diagnostics;
using System.Globalization;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// The frames around a switch from the offline map selector into each level, as the game plays them:
/// the selector shows for its 6 s, in real time as on screen (60 frames a second), and loads the
/// level, which counts down to "Let's Go" and sets its field off (those frames as fast as they run).
/// Each level is measured in a fresh process (the first switch of a run is the one that also compiles
/// the level's code), then once more in the same process. Prints the worst frame of each part: the
/// selector, the switch itself, and the rest up to 2 s after "Let's Go".
/// </summary>
public static class LevelSwitchBench
{
    public const string ChildName = "level-switch-process";
    private const float FrameTime = 1f / 60f;

    public static void Run()
    {
        Console.WriteLine("level-switch: " + Harness.Settings());
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            string entry = typeof(LevelSwitchBench).Assembly.Location;
            if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
                start.ArgumentList.Add(entry);
            start.ArgumentList.Add(ChildName);
            start.ArgumentList.Add(level);
            using var child = Process.Start(start)!;
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException($"level-switch: the run of {level} failed ({child.ExitCode})");
        }
    }

    /// <summary>The measurement in this process: the first switch into <paramref name="level"/>, then a second one.</summary>
    public static void RunInProcess(string level)
    {
        for (int run = 1; run <= 2; run++)
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(StoredValues.NextLevel, level[^1] - '0' + 1);
            using var rt = new Runtime(new RuntimeOptions
            {
                Content = ContentLibrary.Locate(),
                Settings = settings,
                Log = new GameLog { EchoToConsole = false },
                Seed = 7,
                Types = GameAssembly.ComponentTypes,
            });
            GameSetup.Configure(rt, new GameConfig());
            rt.LoadSceneNow(SceneNames.MapSelectorOffline);

            var selector = new List<double>();
            double switchFrame = 0;
            var after = new List<double>();
            float? goAt = null;
            var clock = new Stopwatch();
            while (true)
            {
                string before = rt.ActiveScene.Name;
                clock.Restart();
                rt.Frame(FrameTime);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (before == SceneNames.MapSelectorOffline && rt.ActiveScene.Name == level) switchFrame = ms;
                else if (rt.ActiveScene.Name == SceneNames.MapSelectorOffline)
                {
                    selector.Add(ms);
                    if (ms < FrameTime * 1000) Thread.Sleep(TimeSpan.FromMilliseconds(FrameTime * 1000 - ms));
                }
                else if (rt.ActiveScene.Name == level)
                {
                    after.Add(ms);
                    if (goAt == null && rt.FindFirst<PlayerInputController>() is { canMove: true }) goAt = rt.Time.Time;
                    if (goAt != null && rt.Time.Time > goAt + 2f) break;
                }
                else throw new InvalidOperationException($"level-switch: the game went to '{rt.ActiveScene.Name}' instead of {level}");
                if (rt.Time.Time > 20f) throw new InvalidOperationException($"level-switch: {level} did not start its race within 20 s");
            }
            int runners = rt.FindAll<PlayerData>().Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(run == 1 ? "first" : "second")} switch into {level,-7} worst frame {Math.Max(switchFrame, after.Max()),7:0.0} ms: the switch {switchFrame,7:0.0} ms, " +
                $"later {after.Max(),6:0.0} ms (median {Harness.Percentile(after.Order().ToArray(), 0.5):0.00} ms), selector {selector.Max(),6:0.0} ms; {runners} runners racing"));
        }
    }
}
