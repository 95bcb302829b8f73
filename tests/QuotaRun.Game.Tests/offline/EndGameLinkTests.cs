using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class EndGameLinkTests
{
    [Theory]
    // judge's type, link -> qualified and eliminated placeholders, HUD (in, out) after one AI runner enters the link
    [InlineData("Race", "race", 1, 0, "1", "0")]
    [InlineData("Race", "fall", 0, 1, "0", "1")]
    [InlineData("LastStanding", "race", 1, 0, "1", "0")]
    [InlineData("LastStanding", "fall", 0, 1, "0", "1")]
    public void A_link_counts_the_runner_on_its_list_and_hands_it_to_the_race_check_as_out(string judgeType, string link, int qualified, int eliminated, string shownIn, string shownOut)
    {
        using var level = JudgeLevel.Open("Level1", 2, judgeType).Started();
        var ai = level.EnterAi(link == "race" ? JudgeLevel.RaceLink : JudgeLevel.FallLink, out var marker);

        Assert.True(ai.IsDestroyed);
        Assert.Equal(STATUS.Failed, marker!.status);
        Assert.Equal(qualified, level.Judge.qualifiedPlayers.Count);
        Assert.Equal(eliminated, level.Judge.eliminatedPayers.Count);
        Assert.All(level.Judge.qualifiedPlayers.Concat(level.Judge.eliminatedPayers), p => Assert.InRange(p, 1, 999));
        Assert.Equal((shownIn, shownOut), level.Counts);
        // The quota label is the judge's own: a linked report leaves it as set up.
        Assert.Equal("0/12", level.Quota);
    }

    [Fact]
    public void The_player_in_a_link_is_out_and_sees_the_results_after_3_seconds()
    {
        using var level = JudgeLevel.Open("Level1", 2, "Race").Started();
        level.EnterAis(4);
        float at = level.Play("P", JudgeLevel.FallLink);
        var (changed, verdict) = level.RunToNextScene();
        Assert.Equal("GameResult", level.Scene);
        Assert.InRange(changed - at, 3f, 3.05f);
        Assert.Equal("Eliminated", verdict);
        Assert.Equal(StoredValues.StatusLost, level.Status);
    }

    [Fact]
    public void Links_keep_counting_once_the_race_quota_is_full()
    {
        // Linked runners are counted however many came before; with the quota already full the race
        // check then finds it full again.
        using var level = JudgeLevel.Open("Level2", 3, "Race", player: false).Started();
        level.EnterAis(6);
        level.EnterAis(2, JudgeLevel.RaceLink);
        level.EnterAis(3, JudgeLevel.FallLink);
        Assert.Equal(8, level.Judge.qualifiedPlayers.Count);
        Assert.Equal(3, level.Judge.eliminatedPayers.Count);
        Assert.Equal(("6", "0"), level.Counts);
    }

    [Theory]
    [InlineData("JudgeOffline", "Ball")]
    [InlineData("Switch", "Ai1")]
    [InlineData(null, "Ai1")]
    public void A_link_ignores_colliders_without_a_runner_marker_and_reports_only_to_an_offline_judge(string? target, string entering)
    {
        using var level = JudgeLevel.Open("Level1", 2, "Race", linkTarget: target).Started();
        var o = level.Enter(entering, JudgeLevel.FallLink);
        level.Host.RunSeconds(1f);
        Assert.False(o.IsDestroyed);
        Assert.Empty(level.Judge.qualifiedPlayers);
        Assert.Empty(level.Judge.eliminatedPayers);
        Assert.Equal(("in", "out"), level.Counts);
    }
}
