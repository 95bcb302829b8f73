using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class OfflineMatchTests
{
    private static HeadlessHost Match(int seed, ISettingsStore settings, RecordingAnalytics analytics)
    {
        var content = ContentLibrary.Locate();
        foreach (var level in new[] { "Level1", "Level2", "Level3" }) content.AddScene(level, MatchScenes.Level(level));
        var host = OfflineHost.Create(content, settings, analytics, seed);
        host.Load("Main");
        return host;
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 2)]
    public void The_pilot_plays_from_the_menu_through_every_round_to_the_payout(int? startLevel, int seed)
    {
        var settings = new MemorySettingsStore();
        var analytics = new RecordingAnalytics();
        using var host = Match(seed, settings, analytics);
        var pilot = new OfflineMatchPilot(host.Runtime, startLevel).Attach();

        Assert.True(pilot.RunToEnd(1f / 60f, 600f), "the match did not end: " + string.Join(" | ", pilot.Lines));

        Assert.Equal("Main", host.Scene());
        Assert.Equal("won", pilot.Outcome);
        Assert.Equal(50, pilot.Coins);
        Assert.Equal("50", host.Label("CoinsText"));
        var levels = startLevel == 3 ? new[] { "Level3" } : new[] { "Level1", "Level2", "Level3" };
        Assert.Equal(levels, pilot.Rounds.Select(r => r.Level));
        Assert.Equal("won", pilot.Rounds[^1].Verdict);
        Assert.Equal(StoredValues.StatusWon, StoredValues.ReadStatus(settings));
        Assert.Equal(levels.Select(l => "started " + l).Append("finished Level3 True 10"), analytics.Reports);
        Assert.Equal(levels.Length + 1, pilot.Lines.Count);
        Assert.Equal("result: won coins: 50", pilot.Lines[^1]);
    }
}
