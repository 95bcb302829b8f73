using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class EndGameOfflineTests
{
    [Theory]
    // scene, "nextLevel", game type -> the HUD's quota label at set-up
    [InlineData("Level1", 2, "Race", "0/12")]
    [InlineData("Level1", null, "LastStanding", "0/12")]
    [InlineData("Level2", 3, "Race", "0/6")]
    [InlineData("Level2", 3, "LastStanding", "0/6")]
    [InlineData("Level3", 4, "Race", "0/1")]
    [InlineData("Level3", 4, "LastStanding", "0/3")]
    [InlineData("Level3", 4, "2", "quota")]
    [InlineData("Level1", 2, "2", "0/12")]
    public void Set_up_shows_the_rounds_target(string scene, int? nextLevel, string type, string label)
    {
        using var level = JudgeLevel.Open(scene, nextLevel, type);
        Assert.Equal(label, level.Quota);
    }

    [Theory]
    // scene, "nextLevel", game type -> AI arrivals that decide the round (none from the player), the verdict and the scene 6 s later
    [InlineData("Level1", 2, "Race", 12, "Eliminated", "GameResult")]
    [InlineData("Level2", 3, "Race", 6, "Eliminated", "GameResult")]
    [InlineData("Level3", 4, "Race", 1, "Eliminated", "GameResult")]
    [InlineData("Level1", 2, "LastStanding", 12, "Qualified", "MapSelectorOffline")]
    [InlineData("Level2", 3, "LastStanding", 6, "Qualified", "MapSelectorOffline")]
    [InlineData("Level3", 4, "LastStanding", 3, "Qualified", "GameResult")]
    public void The_ai_runners_decide_the_round_at_its_target(string scene, int nextLevel, string type, int decisive, string verdict, string next)
    {
        using var level = JudgeLevel.Open(scene, nextLevel, type).Started();
        level.EnterAis(decisive - 1);
        Assert.False(level.PanelShown);
        float at = level.Play("A");
        Assert.True(level.PanelShown);
        Assert.Equal(verdict, level.Verdict);
        var (changed, _) = level.RunToNextScene();
        Assert.Equal(next, level.Scene);
        Assert.InRange(changed - at, 6f, 6.05f);
    }

    [Theory]
    // scene, "nextLevel", type, arrivals -> next scene, seconds after the marked (else last) arrival, "status", "nextLevel", last verdict, results title
    // The player among the first 12: step 4 stores a loss, the player's own verdict then sends them on first.
    [InlineData("Level1", 2, "Race", "11A P", "MapSelectorOffline", 3, 1, 3, "Qualified", null)]
    [InlineData("Level1", 2, "Race", "3A P! 9A", "MapSelectorOffline", 3, -99, 3, "Qualified", null)]
    [InlineData("Level2", 3, "Race", "5A P", "MapSelectorOffline", 3, 1, 4, "Qualified", null)]
    // The quota filled by the AI runners: a loss 6 s later; a late player is out too, 3 s after crossing.
    [InlineData("Level1", 2, "Race", "12A", "GameResult", 6, 1, 2, "Eliminated", "You Lose")]
    [InlineData("Level1", 2, "Race", "12A! +2 A", "GameResult", 6, 1, 2, "Eliminated", "You Lose")]
    [InlineData("Level1", 2, "Race", "12A +1 P", "GameResult", 3, 1, 2, "Eliminated", "You Lose")]
    // The final level's first finisher decides.
    [InlineData("Level3", 4, "Race", "P", "GameResult", 3, 2, 4, "Qualified", "You Win")]
    [InlineData("Level3", 4, "Race", "P! +1 A", "GameResult", 3, 2, 4, "Qualified", "You Win")]
    [InlineData("Level3", 4, "Race", "A", "GameResult", 6, 1, 4, "Eliminated", "You Lose")]
    [InlineData("Level3", 4, "Race", "A +1 P", "GameResult", 3, 1, 4, "Eliminated", "You Lose")]
    // Last standing: the survivors qualify at the target; the player's own fall is a loss after 3 s.
    [InlineData("Level1", 2, "LastStanding", "12A", "MapSelectorOffline", 6, -99, 3, "Qualified", null)]
    [InlineData("Level3", 4, "LastStanding", "3A", "GameResult", 6, 2, 4, "Qualified", "You Win")]
    [InlineData("Level1", 2, "LastStanding", "2A P", "GameResult", 3, 1, 2, "Eliminated", "You Lose")]
    [InlineData("Level1", 2, "LastStanding", "11A P", "GameResult", 3, 1, 3, "Eliminated", "You Lose")]
    // A fall once the survivors have qualified does not undo it, and a count completed after the
    // player's fall does not turn it into a win.
    [InlineData("Level1", 2, "LastStanding", "12A +1 P", "MapSelectorOffline", 3, -99, 3, "Qualified", null)]
    [InlineData("Level3", 4, "LastStanding", "3A +1 P", "GameResult", 3, 2, 4, "Qualified", "You Win")]
    [InlineData("Level3", 4, "LastStanding", "P! +1 3A", "GameResult", 3, 1, 4, "Eliminated", "You Lose")]
    public void The_players_round(string scene, int nextLevel, string type, string arrivals, string next, float delay, int status, int storedLevel, string verdict, string? title)
    {
        using var level = JudgeLevel.Open(scene, nextLevel, type).Started();
        float at = level.Play(arrivals);
        var (changed, shown) = level.RunToNextScene();
        Assert.Equal(next, level.Scene);
        Assert.InRange(changed - at, delay, delay + 0.05f);
        Assert.Equal(verdict, shown);
        Assert.Equal(status, level.Status);
        Assert.Equal(storedLevel, level.NextLevel);
        if (title != null)
        {
            level.Host.Step();
            Assert.Equal(title, level.Host.Label("TitleText"));
            Assert.Equal(new[] { $"finished {scene} True 10" }, level.Analytics.Reports);
        }
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("LastStanding")]
    public void Judging_the_player_stops_the_ai_runners_and_holds_the_level_and_every_judged_runner_leaves(string type)
    {
        using var level = JudgeLevel.Open("Level1", 2, type).Started();
        var spinner = level.Host.Get<Rotation>("Spinner");
        Assert.True(spinner.Enabled);
        var ai = level.EnterAi(null, out var marker);
        Assert.True(ai.IsDestroyed);
        Assert.Equal(type == "Race" ? STATUS.Win : STATUS.Failed, marker!.status);
        Assert.True(spinner.Enabled);

        var player = level.Enter("Player");
        Assert.True(player.IsDestroyed);
        Assert.True(level.Judge.isGameFinished);
        Assert.All(level.Host.Runtime.FindAll<AiMovement>(), a => Assert.False(a.canMove));
        Assert.False(spinner.Enabled);
        Assert.Equal(type == "Race" ? ("2", "0") : ("0", "2"), level.Counts);
        Assert.Equal("2/12", level.Quota);
    }

    [Fact]
    public void Runners_arriving_once_the_quota_is_full_are_out_and_no_longer_counted()
    {
        using var level = JudgeLevel.Open("Level2", 3, "Race", player: false).Started();
        level.EnterAis(6);
        var late = level.EnterAi(null, out var marker);
        Assert.True(late.IsDestroyed);
        Assert.Equal(STATUS.Failed, marker!.status);
        Assert.Equal(6, level.Judge.qualifiedPlayers.Count);
        Assert.All(level.Judge.qualifiedPlayers, p => Assert.InRange(p, 1, 999));
        Assert.Equal(("6", "0"), level.Counts);
        Assert.Equal("6/6", level.Quota);
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("LastStanding")]
    [InlineData("2")]
    public void Colliders_without_a_runner_marker_and_runners_already_judged_are_left_alone(string type)
    {
        using var level = JudgeLevel.Open("Level1", 2, type).Started();
        var ball = level.Enter("Ball");
        var judged = level.Host.Object("Ai1");
        judged.GetComponent<PlayerData>()!.status = STATUS.Win;
        level.Enter("Ai1");
        level.Host.RunSeconds(7f);

        Assert.False(ball.IsDestroyed);
        Assert.False(judged.IsDestroyed);
        Assert.Empty(level.Judge.qualifiedPlayers);
        Assert.Empty(level.Judge.eliminatedPayers);
        Assert.Equal(("in", "out"), level.Counts);
        Assert.False(level.PanelShown);
        Assert.Equal("Level1", level.Scene);
    }

    [Fact]
    public void A_game_type_outside_the_enumeration_makes_the_volume_inert()
    {
        using var level = JudgeLevel.Open("Level1", 2, "2").Started();
        var ai = level.EnterAi();
        var player = level.Enter("Player");
        level.Host.RunSeconds(7f);
        Assert.False(ai.IsDestroyed);
        Assert.False(player.IsDestroyed);
        Assert.Equal(STATUS.Idle, player.GetComponent<PlayerData>()!.status);
        Assert.Equal("Level1", level.Scene);
        Assert.Equal(-99, level.Status);
    }

    [Fact]
    public void The_main_menu_operation_loads_the_menu()
    {
        using var level = JudgeLevel.Open("Level1", 2, "Race");
        level.Judge.goToMainScene();
        level.Host.Step();
        Assert.Equal("Main", level.Scene);
    }
}
