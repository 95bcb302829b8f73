using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame of each real level with its whole offline field held racing (see
/// <see cref="LevelField"/>): a frame is one physics step of 0.02 s and the frame's work, so the
/// median says how many times faster than real time one core simulates the level. The autopilot
/// playing the player's runner is timed apart and left out of the frame's figures, which also give
/// the bytes allocated per frame and the slowest path search of any frame. The code is warmed first on a
/// copy of the level (see <see cref="Harness.WarmUp"/>); the sampled one is opened anew and raced 15 s.
/// </summary>
public static class LevelFrameBench
{
    private const int Warmup = 750;
    private const int Samples = 1500;

    public static void Run()
    {
        Console.WriteLine("level-frame: " + Harness.Settings());
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            Harness.WarmUp(level, () => LevelField.Open(level).Piloted(), f => f.Play(GameTime.FixedStep), Warmup);
            using var field = LevelField.Open(level);
            var rt = field.Runtime;
            var sampler = new FrameSampler();
            var pilotTimes = new List<double>();
            Action pilot = field.Pilot.Update;
            rt.AddFramePump(() => sampler.Exclude(pilot));
            for (int i = 0; i < Warmup; i++) field.Play(GameTime.FixedStep);
            var nav = rt.Navigation;
            long plans = nav.PathsPlanned;
            double worstPlanFrame = 0;
            for (int i = 0; i < Samples; i++)
            {
                field.Hold();
                var planned = nav.TimeSpent;
                sampler.Sample(() => rt.Frame(GameTime.FixedStep));
                worstPlanFrame = Math.Max(worstPlanFrame, (nav.TimeSpent - planned).TotalMicroseconds);
            }
            var times = sampler.SortedTimes();
            double median = Harness.Percentile(times, 0.5);
            sampler.Report($"{level} frame, {field.Field} runners ({rt.Physics.BodyCount} bodies), {median / 1000:0.000} ms = {GameTime.FixedStep * 1e6 / median:0}x real time");
            Console.WriteLine($"  paths planned {nav.PathsPlanned - plans}; navigation's largest share of one frame {worstPlanFrame:0} us");
            field.CheckWhole(level);
        }
    }
}
