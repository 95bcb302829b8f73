using System.Globalization;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// How the offline AI field plays against two kinds of player, over many seeds: the autopilot (a
/// competent player) and one that holds the stick forward and presses jump every 2 s. For each it plays
/// whole matches from the menu's Play to the results and prints the win rate and, per level, the
/// rounds reached and won, the round times and the player's places. QUOTARUN_BALANCE_SEEDS sets the
/// number of seeds (20 by default), QUOTARUN_BALANCE_FIRST_SEED the first one (1).
/// </summary>
public static class BalanceBench
{
    private const float FrameTime = 1f / 60f;
    private const float MatchLimitSeconds = 1500f;

    public static void Run()
    {
        int seeds = EnvInt("QUOTARUN_BALANCE_SEEDS", 20);
        int first = EnvInt("QUOTARUN_BALANCE_FIRST_SEED", 1);
        var pilots = new (string Name, Func<Runtime, IRunnerPilot> Make)[]
        {
            ("autopilot", rt => new Autopilot(rt)),
            ("hold forward, jump every 2 s", rt => new HoldForwardPilot(rt)),
        };
        foreach (var (name, make) in pilots)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var matches = Enumerable.Range(first, seeds).AsParallel().AsOrdered().Select(seed => Play(seed, make)).ToList();
            Print(name, matches, clock.Elapsed.TotalSeconds);
        }
    }

    private sealed record Match(int Seed, string Outcome, IReadOnlyList<RoundResult> Rounds);

    private static Match Play(int seed, Func<Runtime, IRunnerPilot> make)
    {
        using var rt = new Runtime(new RuntimeOptions
        {
            Content = ContentLibrary.Locate(),
            Settings = new MemorySettingsStore(),
            Log = new GameLog { EchoToConsole = false },
            Seed = seed,
            Types = GameAssembly.ComponentTypes,
            SynchronousSceneLoads = true,
        });
        GameSetup.Configure(rt, new GameConfig());
        rt.LoadSceneNow(SceneNames.Main);
        var pilot = new MatchPilot(rt, steering: make(rt)).Attach();
        if (!pilot.RunToEnd(FrameTime, MatchLimitSeconds))
            throw new InvalidOperationException($"seed {seed}: the match did not end: {string.Join(" | ", pilot.Lines)}");
        // A match ends at the results screen: every round but the last was qualified.
        if (pilot.Results.Count == 0 || pilot.Results.SkipLast(1).Any(r => r.Verdict != "qualified"))
            throw new InvalidOperationException($"seed {seed}: the rounds do not make a match: {string.Join(" | ", pilot.Lines)}");
        return new Match(seed, pilot.Outcome ?? "none", pilot.Results);
    }

    private static void Print(string name, List<Match> matches, double wallSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        int wins = matches.Count(m => m.Outcome == "won");
        Console.WriteLine(string.Create(c, $"balance, {name}: won {wins} of {matches.Count} matches ({100.0 * wins / matches.Count:0} %), seeds {matches[0].Seed}-{matches[^1].Seed}, {wallSeconds:0} s"));
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            var rounds = matches.SelectMany(m => m.Rounds).Where(r => r.Level == level).ToList();
            if (rounds.Count == 0)
            {
                Console.WriteLine($"  {level}: not reached");
                continue;
            }
            int through = rounds.Count(r => r.Verdict is "qualified" or "won");
            var times = rounds.Select(r => (double)r.Seconds).Order().ToArray();
            var places = rounds.Select(r => r.Place).ToList();
            string placeList = string.Join(" ", places.Select(p => p?.ToString(c) ?? "-"));
            int top3 = places.Count(p => p is <= 3);
            Console.WriteLine(string.Create(c,
                $"  {level}: played {rounds.Count}, through {through} ({100.0 * through / rounds.Count:0} %), round time median {Harness.Percentile(times, 0.5):0.0} s (min {times[0]:0.0}, max {times[^1]:0.0}), field {rounds[0].Field}, top 3 {top3}, places {placeList}"));
        }
        foreach (var m in matches)
            Console.WriteLine(string.Create(c, $"    seed {m.Seed}: {m.Outcome}; ") + string.Join("; ", m.Rounds.Select(r =>
                string.Create(c, $"{r.Level} {r.Verdict} {(r.Place is { } p ? "place " + p : "no place")} of {r.Field} after {r.Seconds:0.0} s, {r.Jumps} jumps"))));
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
}
