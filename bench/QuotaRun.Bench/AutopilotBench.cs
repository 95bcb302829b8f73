using System.Diagnostics;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Bench;

/// <summary>
/// The autopilot's step (goal, path upkeep, the stick, the jump checks with their ray casts) while it
/// plays the player's runner among the game's own field, on the obstacle course of
/// <see cref="ObstacleCourseBench"/> and on each real level, held racing (see <see cref="LevelField"/>).
/// Apart from the whole step it prints what its replanning costs: the path searches it runs and their time.
/// </summary>
public static class AutopilotBench
{
    private const int Warmup = 600;
    private const int Samples = 1500;

    public static void Run()
    {
        Console.WriteLine("autopilot: " + Harness.Settings());
        Measure("obstacle course", ObstacleCourseBench.Open());
        foreach (var level in new[] { "Level1", "Level2", "Level3" }) Measure(level, LevelField.Open(level));
    }

    private static void Measure(string name, LevelField field)
    {
        using (field)
        {
            var rt = field.Runtime;
            var nav = rt.Navigation;
            var steps = new List<double>();
            var replans = new List<double>();
            bool sampling = false;
            rt.AddFramePump(() =>
            {
                long paths = nav.PathsPlanned;
                var spent = nav.TimeSpent;
                long start = Stopwatch.GetTimestamp();
                field.Pilot.Update();
                if (!sampling) return;
                steps.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                // The pilot runs before the frame's physics, so the navigation's time in it is its own planning.
                if (nav.PathsPlanned > paths) replans.Add((nav.TimeSpent - spent).TotalMicroseconds / (nav.PathsPlanned - paths));
            });
            for (int i = 0; i < Warmup + Samples; i++)
            {
                sampling = i >= Warmup;
                field.Hold();
                rt.Frame(GameTime.FixedStep);
            }
            Harness.Report($"autopilot step, {name} ({field.Pilot.Jumps} jumps)", steps.Order().ToArray());
            if (replans.Count > 0) Harness.Report(string.Create(CultureInfo.InvariantCulture, $"  autopilot path search, {replans.Count} in {Samples} frames"), replans.Order().ToArray());
            else Console.WriteLine($"  autopilot path search: none in {Samples} frames");
            field.CheckWhole($"autopilot on {name}");
        }
    }
}
