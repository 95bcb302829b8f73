/*
 * Plays offline matches on the small levels of MatchScenes, so the outcome is fixed where real
 * courses would leave it open. Match registers those levels, builds the host and opens the menu; a
 * MatchPilot is then attached and run until it ends or its time is up. One test expects a win and
 * its payout, the other a round that cannot end and is left as cancelled.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class OfflineMatchTests
{
    private static HeadlessHost Match(int seed, ISettingsStore settings, RecordingAnalytics analytics)
    {
        var content = ContentLibrary.Locate();
        // The levels go into the library before the host is created from it, under the names the
        // game loads.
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
        var pilot = new MatchPilot(host.Runtime, startLevel: startLevel).Attach();

        Assert.True(pilot.RunToEnd(1f / 60f, 600f), "the match did not end: " + string.Join(" | ", pilot.Lines));

        Assert.Equal("Main", host.Scene());
        Assert.Equal("won", pilot.Outcome);
        // The settings start with no wallet stored, so the balance equals the payout for a win.
        Assert.Equal(50, pilot.Coins);
        Assert.Equal("50", host.Label("CoinsText"));
        var levels = startLevel == 3 ? new[] { "Level3" } : new[] { "Level1", "Level2", "Level3" };
        Assert.Equal(levels, pilot.Rounds.Select(r => r.Level));
        Assert.Equal("won", pilot.Rounds[^1].Verdict);
        Assert.Equal(StoredValues.StatusWon, StoredValues.ReadStatus(settings));
        Assert.Equal(levels.Select(l => "started " + l).Append("finished Level3 True 10"), analytics.Reports);
        // One line for each round and one for the result: 4 lines from Level1, 2 when starting at
        // Level3.
        Assert.Equal(levels.Length + 1, pilot.Lines.Count);
        Assert.Equal("result: won coins: 50", pilot.Lines[^1]);
    }

    [Fact]
    public void A_round_that_never_ends_is_left_through_the_exit_button_and_the_match_counts_as_cancelled()
    {
        var settings = new MemorySettingsStore();
        using var host = OfflineHost.Create(OfflineHost.ContentWithStandIns().AddScene("Level1", MatchScenes.BlockedLane()), settings, new RecordingAnalytics());
        host.Load("Main");
        // The round limit of 20 seconds runs out well inside the 120 seconds allowed below, so the
        // pilot has time to leave and report.
        var pilot = new MatchPilot(host.Runtime, startLevel: 1) { RoundLimit = 20f }.Attach();

        Assert.True(pilot.RunToEnd(1f / 60f, 120f), string.Join(" | ", pilot.Lines));

        Assert.Equal("cancelled", pilot.Outcome);
        Assert.Equal(0, pilot.Coins);
        Assert.Equal(new[] { ("Level1", "left") }, pilot.Rounds);
        Assert.Equal("result: cancelled coins: 0", pilot.Lines[^1]);
        // A cancelled match must store no status at all, which is why the key itself is checked
        // and not a value.
        Assert.False(settings.HasKey(StoredValues.Status));
    }
}
