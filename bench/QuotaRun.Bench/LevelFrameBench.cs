using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame (1/60 s) of each real level with its whole offline field, 20 seconds after
/// "Let's Go", when the runners are spread over the course among its obstacles.
/// </summary>
public static class LevelFrameBench
{
    public static void Run()
    {
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            using var rt = new Runtime(new RuntimeOptions { Content = ContentLibrary.Locate(), Log = new GameLog { EchoToConsole = false }, Seed = 7, Types = GameAssembly.ComponentTypes });
            rt.LoadSceneNow(level);
            for (int i = 0; i < 24 * 60; i++) rt.Frame(1f / 60f);
            int runners = rt.FindAll<PlayerData>().Count;
            var times = Harness.Measure(() => rt.Frame(1f / 60f), warmup: 120, samples: 1200);
            Harness.Report($"{level} frame, {runners} runners ({rt.Physics.BodyCount} bodies)", times);
        }
    }
}
