/*
 * Plays one online match between two copies of the game that share a MatchFixture. Player a opens
 * the waiting room first and b then fills it, which takes both through the map selector into
 * Level1. The test finishes b's runner directly and checks status, coins and titles on both sides.
 * Until keeps the copies running while it waits for a condition, so each stage is awaited before
 * its values are read.
 */
using QuotaRun.Game.Tests.Online.Support;

namespace QuotaRun.Game.Tests.Online;

/// <summary>Whole online matches: copies of the game from the main menu's online Play to the results screen's payout.</summary>
public sealed class MatchTests
{
    [Fact]
    public void Two_players_play_the_default_one_round_match_and_exactly_one_wins()
    {
        using var f = new MatchFixture();
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        Assert.Equal("1/2", a.Host.Label("CountText"));
        b.Play();
        string title = "", subtitle = "";
        f.Until(() =>
        {
            // The map selector is gone by the time the wait ends, so its labels are copied on each
            // poll while it is showing.
            if (b.Scene == "MapSelector") (title, subtitle) = (b.Host.Label("LevelTitle"), b.Host.Label("LevelSubtitle"));
            return a.Scene == "Level1" && b.Scene == "Level1" && a.ViewsOfRunners == 2 && b.ViewsOfRunners == 2;
        }, "both runners in Level1");
        Assert.Equal(("Ball Chute", "Dogde the flying balls and race to finish line!"), (title, subtitle));
        var room = a.Multiplayer.CurrentRoom!;
        Assert.Equal(1, room.Properties["currentLevel"]);
        Assert.Equal(1, room.Properties["maxLevel"]);
        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
        // Each runner stands at the spawn point of its player number.
        Assert.Equal(-3f, a.Runner!.Transform.Position.X, 1);
        Assert.Equal(-1f, b.Runner!.Transform.Position.X, 1);
        Assert.NotNull(a.Runner.GetComponent<PlayerInputController>());
        // Two runners exist in b's copy but one controller, so a player's input cannot move the
        // other's runner.
        Assert.Single(b.Runtime.FindAll<PlayerInputController>());

        f.Run(1.5f);
        b.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "both results screens");
        Assert.Equal((1, 2), (a.Status, b.Status));
        // Both are paid: the loser gets 10 and the winner 50.
        Assert.Equal((10, 50), (a.Coins, b.Coins));
        Assert.Equal("You Loose", a.Host.Label("TitleText"));
        Assert.Equal("You Win", b.Host.Label("TitleText"));
        Assert.False(a.Multiplayer.InRoom);
        Assert.False(b.Multiplayer.InRoom);
    }
}
