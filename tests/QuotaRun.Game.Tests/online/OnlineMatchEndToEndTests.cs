using System.Globalization;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game.Tests.Online.Support;

namespace QuotaRun.Game.Tests.Online;

/// <summary>Online matches played by the match pilot, from the main menu's online Play to the payout, over the real levels too.</summary>
public sealed class OnlineMatchEndToEndTests
{
    private static readonly TimeSpan RoundPatience = TimeSpan.FromSeconds(150);

    [Fact]
    public void Two_pilots_play_the_default_one_round_match_over_the_real_first_course_and_exactly_one_wins()
    {
        using var f = new MatchFixture(new MatchSetup { Courses = ["Level1"] });
        var (a, b) = (f.Start("a"), f.Start("b"));
        a.Fly();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        b.Fly();
        f.Until(() => new[] { a, b }.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 2), "both runners in Level1");

        // Each copy steers its own runner, which keeps the template's paint; the other player's runner wears that player's.
        foreach (var (p, other) in new[] { (a, b), (b, a) })
        {
            var controller = Assert.Single(p.Runtime.FindAll<PlayerInputController>());
            Assert.Same(p.Runner, controller.Object);
            var copy = Assert.Single(p.Runtime.FindAll<PlayerData>(), d => d.Object != p.Runner).Object;
            var paints = copy.GetComponent<OtherPlayerPaint>()!.paints;
            Assert.Equal(paints[other.Actor - 1].color, copy.GetComponent<MeshRenderer>()!.color);
            Assert.Equal(Rgba.Parse("#ff5fa2"), p.Runner!.GetComponent<MeshRenderer>()!.color);
        }
        // Its camera follows it, and the HUD shows the host's clock.
        f.Until(() => new[] { a, b }.All(p => p.Runner!.GetComponent<PlayerInputController>()!.canMove), "the start on both");
        f.Run(2f);
        foreach (var p in new[] { a, b })
        {
            Assert.True(Vector3.Distance(p.Runner!.Transform.Position + new Vector3(0, 2, -4), p.Runtime.MainCamera!.Transform.Position) < 1e-3f, p.Name + "'s camera");
            Assert.InRange(int.Parse(p.Host.Label("TimeText"), CultureInfo.InvariantCulture), 170, 177);
            Assert.True(p.Runner.Transform.Position.Z > 3f, p.Name + "'s runner did not set off");
        }

        f.Until(() => a.Pilot!.IsFinished && b.Pilot!.IsFinished, "both pilots back at the menu", RoundPatience);
        var (winner, loser) = a.Pilot!.Outcome == "won" ? (a, b) : (b, a);
        Assert.Equal(("won", "lost"), (winner.Pilot!.Outcome, loser.Pilot!.Outcome));
        Assert.Equal(((2, 50), (1, 10)), ((winner.Status, winner.Coins), (loser.Status, loser.Coins)));
        Assert.Equal([("Level1", "won")], winner.Pilot.Rounds);
        Assert.Equal([("Level1", "eliminated")], loser.Pilot.Rounds);
        Assert.Matches(@"^round 1: Level1 ""Ball Chute"" won after \d+\.\d s, \d+ jumps$", winner.Pilot.Lines[0]);
        Assert.Equal(["result: won coins: 50"], winner.Pilot.Lines.Skip(1));
        Assert.Equal(["result: lost coins: 10"], loser.Pilot.Lines.Skip(1));
        Assert.All(new[] { a, b }, p => Assert.Equal(["Main", "MatchMaking", "MapSelector", "Level1", "GameResult", "Main"], p.Visited));
    }

    [Fact]
    public void On_the_real_arena_a_fall_seen_by_both_clients_counts_once_and_the_one_left_standing_wins()
    {
        // The arena opens the match as its only round, so that two players meet there.
        using var f = new MatchFixture(new MatchSetup { Courses = ["Level3"] });
        var (a, b) = (f.Start("a"), f.Start("b"));
        a.Fly();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        f.Until(() => b.PlayEnabled, "b's Play button");
        b.Play();
        f.Until(() => new[] { a, b }.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 2), "both runners in the arena");
        Assert.All(new[] { a, b }, p => Assert.Equal(EndGame.GameType.LastStanding, p.Judge!.gameType));

        // b runs east off its pad as soon as the round starts; a's pilot keeps to safe ground.
        b.Host.SetJoystick(1, 0);
        f.Until(() => a.Judge!.eliminatedPayers.Count > 0 && b.Judge!.eliminatedPayers.Count > 0, "b's fall judged on both clients");
        b.Host.SetJoystick(0, 0);
        Assert.All(new[] { a, b }, p => Assert.Equal([b.RunnerView], p.Judge!.eliminatedPayers));
        Assert.Equal(("Qualified", "Eliminated"), (a.Verdict, b.Verdict));

        f.Until(() => a.Pilot!.IsFinished && b.Scene == "GameResult", "a back at the menu and b at the results", RoundPatience);
        Assert.Equal([("Level1", "won")], a.Pilot!.Rounds);
        Assert.Equal(((2, 50), (1, 10)), ((a.Status, a.Coins), (b.Status, b.Coins)));
        Assert.Equal("You Lose", b.Host.Label("TitleText"));
    }

    [Fact]
    public void Two_pilots_that_search_at_the_same_moment_still_meet_in_one_room()
    {
        using var f = new MatchFixture();
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Fly();
        b.Fly();
        f.Until(() => a.Pilot!.IsFinished && b.Pilot!.IsFinished, "both pilots back at the menu", RoundPatience);
        // Mostly neither finds the other's room at first: each makes its own, and one of them leaves it to
        // search again. Which search the server reads first is up to the network, so one of them may also
        // find the other's room straight away.
        int created = new[] { a, b }.Count(p => p.Logged("Room Created Succesfully"));
        if (created == 2) Assert.Contains(new[] { a, b }, p => p.Visited.Count(s => s == "MatchMaking") == 2);
        else Assert.Equal(1, created);
        Assert.Equal(["lost", "won"], new[] { a.Pilot!.Outcome, b.Pilot!.Outcome }.Order());
        Assert.Equal(60, a.Coins + b.Coins);
        Assert.All(new[] { a, b }, p => Assert.Equal("Level1", Assert.Single(p.Pilot!.Rounds).Level));
    }

    [Fact]
    public void A_pilot_that_cannot_reach_the_room_service_says_so_and_plays_nothing()
    {
        using var f = new MatchFixture();
        f.Server.Dispose();
        var a = f.Start("a");
        var pilot = a.Fly(connectLimit: 8f);
        f.Until(() => pilot.IsFinished, "the pilot giving up");
        Assert.Null(pilot.Outcome);
        Assert.Equal(["result: error the room service did not let the pilot search a room within 8 s"], pilot.Lines);
        Assert.Equal(["Main"], a.Visited);
    }

    [Fact]
    public void A_pilot_alone_gives_the_match_up_once_no_one_comes_within_its_search_limit()
    {
        using var f = new MatchFixture();
        var a = f.Start("a");
        var pilot = a.Fly(roomSearchLimit: 20f);
        f.Until(() => pilot.IsFinished, "the pilot giving up");
        Assert.Equal("cancelled", pilot.Outcome);
        Assert.Empty(pilot.Rounds);
        Assert.Equal(["no other player came within 20 s", "result: cancelled coins: 0"], pilot.Lines);
        Assert.Equal("Main", a.Scene);
        Assert.False(a.Multiplayer.InRoom);
        // It looked again now and then in case another player had made a room at the same moment.
        Assert.True(a.Visited.Count(s => s == "MatchMaking") >= 2, string.Join(" > ", a.Visited));
    }
}
