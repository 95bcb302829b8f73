/*
 * Runs offline matches over the real content and checks what they leave behind. The autopilot goes
 * from the menu through the rounds and back, while a scene hook notes the stored status and next
 * level as the results screen loads; levels, verdicts, coins, label and analytics are then
 * compared with the pilot's own record. Either a win or an elimination passes, so the expected
 * values branch on the outcome. LevelJudgeTests loads each level alone and checks how its judge is
 * set up.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>Whole offline matches over the real content, played by the autopilot from the menu to the payout.</summary>
public class OfflineMatchEndToEndTests
{
    [Theory]
    // start (null: the menu's Play button), seed
    [InlineData(null, 1)]
    [InlineData(null, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void The_autopilot_plays_a_match_from_the_menu_to_the_payout(int? startLevel, int seed)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(StoredValues.Coins, FrontendHost.Wallet(100));
        var analytics = new RecordingAnalytics();
        using var host = OfflineHost.Create(ContentLibrary.Locate(), settings, analytics, seed);
        // What the results screen finds when it opens.
        (int Status, int NextLevel)? atResults = null;
        // Hooked up before the first load, so the values are caught as the results scene opens and
        // not as they stand after the payout.
        host.Runtime.SceneLoaded += scene =>
        {
            if (scene.Name == "GameResult") atResults = (StoredValues.ReadStatus(settings), settings.GetInt(StoredValues.NextLevel, -1));
        };
        host.Load("Main");
        var pilot = new MatchPilot(host.Runtime, startLevel: startLevel).Attach();

        Assert.True(pilot.RunToEnd(1f / 60f, 900f), "the match did not end: " + string.Join(" | ", pilot.Lines));

        int first = startLevel ?? 1;
        var played = pilot.Rounds.Select(r => r.Level).ToList();
        Assert.Equal(Enumerable.Range(first, played.Count).Select(n => "Level" + n), played);
        Assert.All(pilot.Rounds.SkipLast(1), r => Assert.Equal("qualified", r.Verdict));
        Assert.NotNull(atResults);
        bool won = pilot.Outcome == "won";
        Assert.Equal(won ? "won" : "eliminated", pilot.Rounds[^1].Verdict);
        // A win has to include each course from the first to Level3: a start at 2 gives 3 - 2 + 1
        // = 2 rounds.
        Assert.Equal(won ? 3 - first + 1 : played.Count, played.Count);
        Assert.Equal(won ? StoredValues.StatusWon : StoredValues.StatusLost, atResults!.Value.Status);
        // "nextLevel" names the course of the last round played.
        Assert.Equal(played.Count + first, atResults.Value.NextLevel);
        Assert.Equal(100 + (won ? 50 : 10), StoredValues.ReadCoinBalance(settings, GameConfig.DefaultPassPhrase));
        // The pilot reports the whole balance, not the payout: 150 after a win, 110 after a loss.
        Assert.Equal(pilot.Coins, StoredValues.ReadCoinBalance(settings, GameConfig.DefaultPassPhrase));
        Assert.Equal((100 + (won ? 50 : 10)).ToString(System.Globalization.CultureInfo.InvariantCulture), host.Label("CoinsText"));
        // One start for each round but a single finish, for the last level, with the same True and
        // 10 whether won or lost.
        Assert.Equal(played.Select(l => "started " + l).Append($"finished {played[^1]} True 10"), analytics.Reports);
        Assert.Equal($"result: {pilot.Outcome} coins: {pilot.Coins}", pilot.Lines[^1]);
    }
}

public class LevelJudgeTests
{
    [Theory]
    [InlineData("Level1", EndGameOffline.GameType.Race)]
    [InlineData("Level2", EndGameOffline.GameType.Race)]
    [InlineData("Level3", EndGameOffline.GameType.LastStanding)]
    public void Each_level_judges_offline_on_its_judge_volume_and_shows_verdicts_on_the_huds_panel(string level, EndGameOffline.GameType type)
    {
        using var host = OfflineHost.Create(ContentLibrary.Locate());
        host.Load(level);
        var judges = host.Runtime.FindAll<EndGameOffline>();
        var judge = Assert.Single(judges);
        Assert.Equal("JudgeOffline", judge.Name);
        Assert.True(judge.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(type, judge.gameType);
        Assert.Equal(24, judge.maxPlayers);
        // Inactive objects are searched too, so a panel that is hidden at load is still found;
        // Single throws unless there is exactly one.
        Assert.Same(host.Runtime.FindAllIncludingInactive<ResultPanel>().Single(), judge.resultPanel);
    }
}
