/*
 * Plays online matches mostly through the match pilot, from the menu to the payout, and compares
 * what the pilot reports with what the game stores. Start opens a copy, Fly hands it to a pilot
 * while Play only presses the button, and Until runs the match on until a condition holds. A pilot
 * is finished when it is back at the menu or has given up; its Rounds, Lines and Outcome are then
 * checked against Status, Coins and the scenes in Visited.
 */
using System.Globalization;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

/// <summary>Online matches played by the match pilot, from the main menu's online Play to the payout, over the real levels too.</summary>
public sealed class OnlineMatchEndToEndTests
{
    /// <summary>
    /// Given to Until for waits that span a whole played round; the three-round match at the end
    /// sets its own longer limit.
    /// </summary>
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
            // Of the two PlayerData in the level, this picks the one that is not on the player's
            // own runner, and fails if there is not exactly one.
            var copy = Assert.Single(p.Runtime.FindAll<PlayerData>(), d => d.Object != p.Runner).Object;
            var paints = copy.GetComponent<OtherPlayerPaint>()!.paints;
            // Player numbers start at 1 and the array at 0, so player 2 wears paints[1].
            Assert.Equal(paints[other.Actor - 1].color, copy.GetComponent<MeshRenderer>()!.color);
            Assert.Equal(Rgba.Parse("#ff5fa2"), p.Runner!.GetComponent<MeshRenderer>()!.color);
        }
        // Its camera follows it, and the HUD shows the host's clock.
        f.Until(() => new[] { a, b }.All(p => p.Runner!.GetComponent<PlayerInputController>()!.canMove), "the start on both");
        f.Run(2f);
        foreach (var p in new[] { a, b })
        {
            // The camera has to sit 2 above and 4 behind the runner, to within a thousandth, while
            // the runner is moving.
            Assert.True(Vector3.Distance(p.Runner!.Transform.Position + new Vector3(0, 2, -4), p.Runtime.MainCamera!.Transform.Position) < 1e-3f, p.Name + "'s camera");
            Assert.InRange(int.Parse(p.Host.Label("TimeText"), CultureInfo.InvariantCulture), 170, 177);
            Assert.True(p.Runner.Transform.Position.Z > 3f, p.Name + "'s runner did not set off");
        }

        f.Until(() => a.Pilot!.IsFinished && b.Pilot!.IsFinished, "both pilots back at the menu", RoundPatience);
        // Only a's outcome is looked at here; the next assert covers the rest. If both had won, a
        // would be the winner and b's "won" would fail against "lost"; if both had lost, b would
        // fail as the winner.
        var (winner, loser) = a.Pilot!.Outcome == "won" ? (a, b) : (b, a);
        Assert.Equal(("won", "lost"), (winner.Pilot!.Outcome, loser.Pilot!.Outcome));
        Assert.Equal(((2, 50), (1, 10)), ((winner.Status, winner.Coins), (loser.Status, loser.Coins)));
        Assert.Equal([("Level1", "won")], winner.Pilot.Rounds);
        // The loser's round reads "eliminated" while its match outcome reads "lost": the two use
        // different words.
        Assert.Equal([("Level1", "eliminated")], loser.Pilot.Rounds);
        Assert.Matches(@"^round 1: Level1 ""Ball Chute"" won after \d+\.\d s, \d+ jumps$", winner.Pilot.Lines[0]);
        // Comparing everything after the first line also proves that a one-round match writes just
        // two lines, the round and the result.
        Assert.Equal(["result: won coins: 50"], winner.Pilot.Lines.Skip(1));
        Assert.Equal(["result: lost coins: 10"], loser.Pilot.Lines.Skip(1));
        Assert.All(new[] { a, b }, p => Assert.Equal(["Main", "MatchMaking", "MapSelector", "Level1", "GameResult", "Main"], p.Visited));
    }

    [Fact]
    public void Two_pilots_on_two_server_processes_meet_in_one_room_and_play_to_the_payout()
    {
        using var f = new MatchFixture(new MatchSetup { Courses = ["Level1"], Processes = 2 });
        var (a, b) = (f.Start("a"), f.Start("b"));
        a.Fly();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        b.Fly();
        f.Until(() => new[] { a, b }.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 2), "both runners in Level1");
        // b searched on the second process and was handed over to the first, which serves the room
        Assert.Equal((1, 0), (f.Servers[0].Stats.Rooms, f.Servers[1].Stats.Rooms));
        // Both sessions are counted on the first process, which shows that b's connection moved
        // over and not just its search.
        Assert.Equal(2, f.Servers[0].Stats.Sessions);

        f.Until(() => a.Pilot!.IsFinished && b.Pilot!.IsFinished, "both pilots back at the menu", RoundPatience);
        var (winner, loser) = a.Pilot!.Outcome == "won" ? (a, b) : (b, a);
        Assert.Equal(((2, 50), (1, 10)), ((winner.Status, winner.Coins), (loser.Status, loser.Coins)));
        Assert.All(new[] { a, b }, p => Assert.Equal(["Main", "MatchMaking", "MapSelector", "Level1", "GameResult", "Main"], p.Visited));
        // The move to the other process must stay invisible to the player, so neither copy may log
        // a disconnect.
        Assert.All(new[] { a, b }, p => Assert.DoesNotContain(p.Host.LogLines, l => l.StartsWith("Disconnected!", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_the_real_arena_a_fall_seen_by_both_clients_counts_once_and_the_one_left_standing_wins()
    {
        // The arena opens the match as its only round, so that two players meet there.
        using var f = new MatchFixture(new MatchSetup { Courses = ["Level3"] });
        // The scene is named after the round and not after the course: Level3 played as the first
        // round shows up as Level1 in the waits and in the pilot's rounds below.
        var (a, b) = (f.Start("a"), f.Start("b"));
        a.Fly();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        f.Until(() => b.PlayEnabled, "b's Play button");
        // b gets no pilot, because the test steers it by joystick and a pilot would keep it from
        // falling.
        b.Play();
        f.Until(() => new[] { a, b }.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 2), "both runners in the arena");
        Assert.All(new[] { a, b }, p => Assert.Equal(EndGame.GameType.LastStanding, p.Judge!.gameType));

        // b runs east off its pad as soon as the round starts; a's pilot keeps to safe ground.
        b.Host.SetJoystick(1, 0);
        f.Until(() => a.Judge!.eliminatedPayers.Count > 0 && b.Judge!.eliminatedPayers.Count > 0, "b's fall judged on both clients");
        b.Host.SetJoystick(0, 0);
        // Both clients see the fall, yet each judge must hold b's runner exactly once; a second
        // entry would make the lists differ.
        Assert.All(new[] { a, b }, p => Assert.Equal([b.RunnerView], p.Judge!.eliminatedPayers));
        Assert.Equal(("Qualified", "Eliminated"), (a.Verdict, b.Verdict));

        // With no pilot to take it back to the menu, b stays on the results screen, so the wait
        // asks for a different end on each side.
        f.Until(() => a.Pilot!.IsFinished && b.Scene == "GameResult", "a back at the menu and b at the results", RoundPatience);
        Assert.Equal([("Level1", "won")], a.Pilot!.Rounds);
        Assert.Equal(((2, 50), (1, 10)), ((a.Status, a.Coins), (b.Status, b.Coins)));
        Assert.Equal("You Lose", b.Host.Label("TitleText"));
    }

    [Fact]
    public void Two_players_whose_searches_go_out_in_the_same_frame_meet_in_one_room()
    {
        using var f = new MatchFixture();
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        // No frame runs between the two presses, so neither search can find a room the other has
        // already made.
        a.Play();
        b.Play();
        f.Until(() => a.Scene == "MapSelector" && b.Scene == "MapSelector", "both in the full room's map selector");
        Assert.Equal(a.Multiplayer.CurrentRoom!.Name, b.Multiplayer.CurrentRoom!.Name);
        // Exactly one copy may create the room; a count of two would mean that each player sat
        // alone in a room of its own.
        Assert.Equal(1, new[] { a, b }.Count(p => p.Logged("Room Created Succesfully")));
        Assert.All(new[] { a, b }, p => Assert.Equal(["Main", "MatchMaking", "MapSelector"], p.Visited));
    }

    [Fact]
    public void A_pilot_that_cannot_reach_the_room_service_says_so_and_plays_nothing()
    {
        using var f = new MatchFixture();
        // The service is shut down before the copy starts, so the pilot never gets a connection
        // and runs into its limit of 8 s, the number that comes back in its message.
        f.Server.Dispose();
        var a = f.Start("a");
        var pilot = a.Fly(connectLimit: 8f);
        f.Until(() => pilot.IsFinished, "the pilot giving up");
        // Null keeps a match that was never played apart from one that was lost.
        Assert.Null(pilot.Outcome);
        Assert.Equal(["result: error the room service did not let the pilot search a room within 8 s"], pilot.Lines);
        Assert.Equal(["Main"], a.Visited);
    }

    [Fact]
    public void A_lone_player_plays_all_three_rounds_against_ai_runners_over_the_real_levels_and_reaches_a_verdict()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 8, Rounds = 3, FillSeconds = 3, ClockTime = 60, Courses = ["Level1", "Level2", "Level3"] });
        var a = f.Start("a");
        var pilot = a.Fly();
        // The wait runs out with one player in the room of eight: seven AI runners, run by this client, take the empty seats.
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        Assert.Matches(@"^AI runners take the empty seats in \d s$", a.Host.Label("FillText"));
        f.Until(() => a.Scene == "Level1" && a.ViewsOfRunners == 8, "the field of Level1");
        Assert.Equal(7, a.AiRunners.Count);
        Assert.All(a.AiRunners, r => Assert.True(r.View!.IsMine));
        // The AI runners hold the seats 1 to 7, each once. Sorting makes the check independent of
        // the order in which they are listed.
        Assert.Equal(Enumerable.Range(1, 7), a.AiRunners.Select(r => r.Seat).Order());
        Assert.False(a.Multiplayer.CurrentRoom!.IsOpen);

        // In each race the player's runner is put on the finish line at the start; it may cross once its jump is a few seconds old.
        var fields = new List<int>();
        // This condition also acts on the game each time it is polled. Once the player's own
        // runner has a JumpedAt the block is skipped, so each race adds one entry to the fields
        // and moves the runner once.
        f.Until(() =>
        {
            if (a.Judge is { IsStarted: true, gameType: EndGame.GameType.Race } judge && a.Runner is { } runner && !judge.Runners.All.Any(r => r.View.IsMine && !r.IsAi && r.JumpedAt != null))
            {
                fields.Add(a.ViewsOfRunners);
                // The runner is put at the judge's position but keeps its own height plus 0.2, so
                // that it does not start inside the ground.
                a.MoveRunnerTo(judge.Transform.Position with { Y = runner.Transform.Position.Y + 0.2f });
            }
            return pilot.IsFinished;
        }, "the match to its end", TimeSpan.FromSeconds(240));

        // The field halves round after round (8, 4, 2) and the last round decides the match.
        Assert.Equal([8, 4], fields);
        // Only two fields are noted for three rounds because the third is not a race, so the
        // runner is not moved there and either verdict is possible.
        Assert.Equal(["Level1", "Level2", "Level3"], pilot.Rounds.Select(r => r.Level));
        Assert.Equal(["qualified", "qualified"], pilot.Rounds.Take(2).Select(r => r.Verdict));
        Assert.Contains(pilot.Outcome, new[] { "won", "lost" });
        Assert.Equal(pilot.Outcome == "won" ? "won" : "eliminated", pilot.Rounds[2].Verdict);
        Assert.Equal(pilot.Outcome == "won" ? (2, 50) : (1, 10), (a.Status, a.Coins));
        // A qualified round leads straight to the next map selector; the results screen comes
        // once, after the last round.
        Assert.Equal(["Main", "MatchMaking", "MapSelector", "Level1", "MapSelector", "Level2", "MapSelector", "Level3", "GameResult", "Main"], a.Visited);
    }
}
