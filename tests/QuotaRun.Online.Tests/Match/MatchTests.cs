/*
 * Plays small online matches with several copies of the game in one MatchFixture and checks the
 * room, each copy's judge and the stored payout along the way. A test brings its copies to a known
 * scene, through Start and Play or through InFirstLevel, causes an event such as a finish, a fall,
 * a departure or a forged report, and then waits with Until for the effect. The waits matter
 * because reports travel through the room service, so another copy may still hold the old value
 * right after an action. A win is stored as status 2 with 50 coins, a loss as 1 with 10, and a
 * cancelled match leaves 0 and 0.
 */
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

/// <summary>Whole online matches: copies of the game from the main menu's online Play to the results screen's payout.</summary>
public sealed class MatchTests
{
    [Fact]
    public void Two_players_play_the_default_one_round_match_and_exactly_one_wins()
    {
        using var f = new MatchFixture();
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        // The order counts: b presses Play only after a is in its waiting room, so b's search has
        // a room to find and the player numbers, and with them the spawn points below, are
        // settled.
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        Assert.Equal("1/2", a.Host.Label("CountText"));
        b.Play();
        string title = "", subtitle = "", picture = "", header = "";
        // The labels exist only while the map selector is open, and it is gone when this wait
        // ends. Each poll therefore copies them, and the last reading is kept for the checks that
        // follow.
        f.Until(() =>
        {
            if (b.Scene == "MapSelector")
                (title, subtitle, picture, header) = (b.Host.Label("LevelTitle"), b.Host.Label("LevelSubtitle"), b.Host.Get<Image>("Picture").sprite?.Name ?? "", b.Host.Label("Heading"));
            return a.Scene == "Level1" && b.Scene == "Level1" && a.ViewsOfRunners == 2 && b.ViewsOfRunners == 2;
        }, "both runners in Level1");
        // The map selector shows the level it loads, and both clients start it once it has been on show and both are ready.
        Assert.Equal(("Ball Chute", "Dodge the flying balls and race to the finish line!", "level1"), (title, subtitle, picture));
        // The level must not open before the selector has had its full show time, and must not
        // wait for some longer countdown either; the margins of 0.5 s and 3 s leave room for
        // loading and network delay.
        Assert.InRange(b.SecondsBetween("MapSelector", "Level1"), MapSelectorUiController.ShowSeconds + 0.5f, MapSelectorUiController.ShowSeconds + 3f);
        var room = a.Multiplayer.CurrentRoom!;
        Assert.Equal(1, room.Properties["currentLevel"]);
        Assert.Equal(RoundHeader.Describe(1, (int)room.Properties["maxLevel"]), header);
        Assert.Equal(1, room.Properties["maxLevel"]);
        // Once the round is under way the room is closed and unlisted, so a later search cannot
        // put a third player into it.
        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
        // Each runner stands at the spawn point of its player number.
        Assert.Equal(-3f, a.Runner!.Transform.Position.X, 1);
        // The last argument is a number of decimals: the positions are compared after rounding to
        // 0.1.
        Assert.Equal(-1f, b.Runner!.Transform.Position.X, 1);
        Assert.NotNull(a.Runner.GetComponent<PlayerInputController>());
        // Two runners stand in b's level, yet only one carries the input controller, so b's input
        // cannot steer its copy of a's runner.
        Assert.Single(b.Runtime.FindAll<PlayerInputController>());

        f.Run(1.5f);
        b.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "both results screens");
        Assert.Equal((1, 2), (a.Status, b.Status));
        Assert.Equal((10, 50), (a.Coins, b.Coins));
        Assert.Equal("You Lose", a.Host.Label("TitleText"));
        Assert.Equal("You Win", b.Host.Label("TitleText"));
        // Both asked to leave; the service's answer may still be on its way when the results screen opens.
        f.Until(() => !a.Multiplayer.InRoom && !b.Multiplayer.InRoom, "both out of the room");
    }

    [Fact]
    public void Of_two_finishes_that_cross_in_the_network_only_the_one_every_client_counted_first_wins_the_final()
    {
        using var f = new MatchFixture();
        // The pattern "is var p" matches any value, so the default branch is never taken; it only
        // names the array so that it can be split within one expression.
        var (a, b) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        f.Until(() => a.Judge!.IsStarted && b.Judge!.IsStarted, "the start on both");
        // Both runners cross in the same frame: each client reports its own before the other's report reaches it.
        a.Finish();
        b.Finish();
        // STATUS.Win here only says that a runner crossed the line. Both runners get it, although
        // one of the two goes on to lose the match.
        f.Until(() => new[] { a, b }.All(p => p.Runner!.GetComponent<PlayerData>()!.status == STATUS.Win), "both runners across the finish");

        // The final's quota of one took the report that reached the room first, the same one on both clients.
        f.Until(() => a.Judge!.IsDecided && b.Judge!.IsDecided, "the decision on both");
        // Assert.Single also returns the one entry, the view id of the qualified runner. Comparing
        // it with a's RunnerView names the winner, since either player may come first here.
        int first = Assert.Single(a.Judge!.qualifiedPlayers);
        Assert.Equal([first], b.Judge!.qualifiedPlayers);
        var (winner, loser) = first == a.RunnerView ? (a, b) : (b, a);
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "both results screens");
        Assert.Equal((2, 1), (winner.Status, loser.Status));
        Assert.Equal((50, 10), (winner.Coins, loser.Coins));
        Assert.Equal("You Lose", loser.Host.Label("TitleText"));
    }

    /// <summary>
    /// Covers the quota from round to round: four runners, two places in round 1, then one place in
    /// the final. Players a and b never finish, so what puts them out is c and d filling the quota.
    /// </summary>
    [Fact]
    public void Four_players_over_two_rounds_the_quota_sends_two_on_and_the_final_has_one_winner()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 4, Rounds = 2 });
        var (a, b, c, d) = f.InFirstLevel("a", "b", "c", "d") is var p ? (p[0], p[1], p[2], p[3]) : default;
        // The second half depends on this: a is the host and goes out in round 1, so the room
        // needs a new host before round 2 can be announced.
        Assert.True(a.Multiplayer.IsHost);
        Assert.Equal("0/2", a.Host.Label("QualifiedText")); // round 1 of 2 in a room of 4: 4 / 2 = 2 go on

        f.Run(1f);
        c.Finish();
        f.Until(() => a.Host.Label("QualifiedText") == "1/2" && d.Host.Label("QualifiedText") == "1/2", "the first finish everywhere");
        // One finish of the two needed must not end the round for anyone, not even for c, who has
        // already qualified.
        Assert.All(new[] { a, b, c, d }, p => Assert.Equal("Level1", p.Scene));
        d.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the end of round 1");
        // The path holds a single MapSelector: a player who is out goes from the level straight to
        // the results and is not taken along to round 2.
        Assert.Equal(["Main", "MatchMaking", "MapSelector", "Level1", "GameResult"], a.Visited);
        Assert.Equal((1, 1), (a.Status, b.Status));
        Assert.Equal((10, 10), (a.Coins, b.Coins));

        // The host went out with round 1; the next player still in the room announces round 2.
        f.Until(() => c.Scene == "Level2" && d.Scene == "Level2" && c.ViewsOfRunners == 2 && d.ViewsOfRunners == 2, "both finalists in Level2");
        // Of the two left in the room, c is next in line as host, so the round number checked
        // below was announced by c.
        Assert.True(c.Multiplayer.IsHost);
        Assert.Equal(2, c.Multiplayer.CurrentRoom!.Properties["currentLevel"]);
        // Two of the room's four are ready, and that is everyone present: no wait for the countdown.
        Assert.InRange(d.SecondsBetween("MapSelector", "Level2"), MapSelectorUiController.ShowSeconds + 0.5f, MapSelectorUiController.ShowSeconds + 3f);
        Assert.Equal("0/1", d.Host.Label("QualifiedText")); // the final: one finisher wins

        f.Run(1f);
        d.Finish();
        f.Until(() => c.Scene == "GameResult" && d.Scene == "GameResult", "the end of the final");
        Assert.Equal((1, 2), (c.Status, d.Status));
        Assert.Equal((10, 50), (c.Coins, d.Coins));
    }

    [Fact]
    public void The_host_leaving_the_map_selector_before_it_announces_leaves_the_announcement_to_the_new_host()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 4 });
        var players = new[] { "a", "b", "c", "d" }.Select(f.Start).ToArray();
        f.Until(() => players.All(p => p.PlayEnabled), "every Play button");
        // Players join one at a time so that a is the host and b the next in line. MapSelector is
        // accepted as well, because the fourth player fills the room and may already have moved on
        // when the scene is polled.
        foreach (var p in players)
        {
            p.Play();
            f.Until(() => p.Scene is "MatchMaking" or "MapSelector", p.Name + "'s room");
        }
        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);
        f.Until(() => players.All(p => p.Scene == "MapSelector"), "every map selector");
        Assert.True(a.Multiplayer.IsHost);
        // These two checks make sure that a leaves in time: b has no level selected yet, and a's
        // log shows no announcement sent. Without them the test could pass on a round that a
        // itself had announced.
        Assert.Equal(0, b.Host.Find<MapSelectorUiController>()!.selectedLevel);
        Assert.DoesNotContain(a.Host.LogLines, l => l.StartsWith("event100SendStatus", StringComparison.Ordinal));
        a.Dispose();

        // The new host announces the first round to the three left, and fills the fourth seat with an AI runner it runs.
        f.Until(() => new[] { b, c, d }.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 4), "three runners and an AI runner in Level1");
        Assert.True(b.Multiplayer.IsHost);
        Assert.True(b.Logged("Master Changed"));
        Assert.Equal(1, b.Multiplayer.CurrentRoom!.Properties["currentLevel"]);
        // An AI runner has a view in the level but is no player of the room, so four runners go
        // with a player count of three.
        Assert.Equal(3, b.Multiplayer.CurrentRoom!.PlayerCount);
        Assert.All(new[] { b, c, d }, p => Assert.Equal(b.Actor, Assert.Single(p.AiRunners).View!.OwnerActor));
    }

    [Fact]
    public void A_player_leaving_mid_level_counts_as_out_at_once_and_the_one_left_finishes_and_wins()
    {
        using var f = new MatchFixture();
        var (a, b) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        // The id is read while b's copy still runs, because a's judge is asked for it after that
        // copy has been disposed.
        int bRunner = b.RunnerView;
        b.Dispose();
        f.Until(() => a.Judge!.eliminatedPayers.Contains(bRunner), "b's runner out on a");
        Assert.True(a.Logged("Some One Left The Room"));
        // Being the only one left does not decide the round: a has no verdict yet and must still
        // cross the finish to win.
        Assert.Null(a.Verdict);
        Assert.Equal("Level1", a.Scene);

        // b's departure may be counted before the round has begun, so the finish has to wait for
        // the start.
        f.Until(() => a.Judge!.IsStarted, "the start");
        a.Finish();
        f.Until(() => a.Scene == "GameResult", "a's results");
        Assert.Equal((2, 50), (a.Status, a.Coins));
        // Skip(1) drops the menu the game opens on; any later "Main" would mean that a was thrown
        // out of the match.
        Assert.DoesNotContain("Main", a.Visited.Skip(1));
    }

    [Fact]
    public void A_lost_connection_mid_level_says_so_and_reaches_the_results_as_a_cancelled_match_within_ten_seconds()
    {
        using var f = new MatchFixture();
        var (a, b) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        f.Run(1f);
        f.Server.Dispose();
        // This is the game time of a's copy, so the ten seconds are measured on that clock and not
        // on the wall clock.
        float lost = a.Runtime.Time.Time;
        f.Until(() => a.Verdict == "Connection Lost" && b.Verdict == "Connection Lost", "the panels");
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the results");
        Assert.InRange(a.Runtime.Time.Time - lost, 0f, 10f);
        // Neither a win nor a loss is stored and no coins are paid, which sets a lost connection
        // apart from a lost match (1, 10).
        Assert.Equal(((0, 0), (0, 0)), ((a.Status, a.Coins), (b.Status, b.Coins)));
        Assert.All(new[] { a, b }, p => Assert.Equal("GameResult", p.Visited[^1]));
    }

    [Fact]
    public void At_the_clocks_time_out_a_player_still_running_is_out_and_stored_as_lost()
    {
        using var f = new MatchFixture(new MatchSetup { ClockTime = 6 });
        var (a, b) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        // b is not the host, so a "3" on its label shows that the clock ticks sent by the host
        // arrive, before the time-out itself is tested.
        f.Until(() => b.Host.Label("TimeText") == "3", "the host's ticks on b");
        f.Until(() => a.Verdict == "Eliminated" && b.Verdict == "Eliminated", "the time-out");
        Assert.Equal("0", b.Host.Label("TimeText"));
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the results");
        // A time-out can leave the match without a winner: both players are stored as lost and
        // both get the 10 coins.
        Assert.Equal((1, 1), (a.Status, b.Status));
        Assert.Equal((10, 10), (a.Coins, b.Coins));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_in_the_waiting_room_takes_only_the_player_who_cancels_to_the_menu_and_the_wait_goes_on(bool hostCancels)
    {
        // Two players leave one of the three seats free, so the match cannot start by itself while
        // one of them cancels.
        using var f = new MatchFixture(new MatchSetup { RoomSize = 3 });
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        b.Play();
        f.Until(() => b.Scene == "MatchMaking" && a.Host.Label("CountText") == "2/3", "both in the waiting room");

        var (leaver, stayer) = hostCancels ? (a, b) : (b, a);
        // The number is kept before the click, because the stayer's log line is checked after the
        // leaver has gone from the room.
        int leaverActor = leaver.Actor;
        leaver.Host.Click("CancelBtn");
        f.Until(() => leaver.Scene == "Main" && !leaver.Multiplayer.InRoom && stayer.Host.Label("CountText") == "1/3", "the leaver back on the menu and the count down");
        Assert.Equal("MatchMaking", stayer.Scene);
        Assert.True(stayer.Logged("Player Left: " + leaverActor + "room: True|True|1|0"));
        f.Until(() => leaver.PlayEnabled, "the leaver's Play button back on");

        // The one who stays is (or becomes) the room host and keeps counting down to the start with AI runners.
        Assert.True(stayer.Multiplayer.IsHost);
        // Any change of the label after the departure proves that the countdown still runs, also
        // when the host was the one who left and the stayer had to take it over.
        string shown = stayer.Host.Label("FillText");
        f.Until(() => stayer.Host.Label("FillText") != shown, "the countdown going on");
        Assert.Matches(@"^AI runners take the empty seats in \d+ s$", stayer.Host.Label("FillText"));
        f.Until(() => stayer.Scene == "Level1" && stayer.AiRunners.Count == 2, "the stayer's match with two AI runners");
        // The last three scenes are MatchMaking, MapSelector and Level1, so the third from the end
        // shows that the stayer went on from the waiting room without passing the menu.
        Assert.Equal("MatchMaking", stayer.Visited[^3]);
    }

    /// <summary>
    /// The reports a player has no right to send: two name the host's runner, the third is a clock
    /// tick of zero, which only the host may give. The type is public because a public test method
    /// takes it as its parameter.
    /// </summary>
    public enum Forgery { FinishOfAnothersRunner, EliminationOfAnothersRunner, ClockTickZeroFromAPlayer }

    [Theory]
    [InlineData(Forgery.FinishOfAnothersRunner)]
    [InlineData(Forgery.EliminationOfAnothersRunner)]
    [InlineData(Forgery.ClockTickZeroFromAPlayer)]
    public void A_forged_report_changes_nothing_and_the_genuine_finish_still_decides(Forgery forgery)
    {
        using var f = new MatchFixture();
        var (host, forger) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        var (code, value) = forgery switch
        {
            Forgery.FinishOfAnothersRunner => (MatchProtocol.FinishReport, host.RunnerView),
            Forgery.EliminationOfAnothersRunner => (MatchProtocol.EliminationReport, host.RunnerView),
            _ => (MatchProtocol.ClockTick, 0),
        };
        // The event goes to all receivers, the forger included, so the forger's own copy has to
        // ignore it too. The assert only shows that the event was sent, not that anyone accepted
        // it.
        Assert.True(forger.Multiplayer.SendEvent(code, new object[] { value }, EventReceivers.All, reliable: true));
        // The checks below expect that nothing changed, which means something only once the forged
        // report has had time to arrive.
        f.Drain(forger);
        foreach (var player in new[] { host, forger })
        {
            Assert.Equal("Level1", player.Scene);
            Assert.Empty(player.Judge!.qualifiedPlayers);
            Assert.Empty(player.Judge.eliminatedPayers);
            Assert.False(player.Judge.isGameFinished);
            Assert.Null(player.Verdict);
        }

        // The host's own finish must still count afterwards: had the forgery used up the quota of
        // one or put the host out, the statuses (2, 1) could not come about.
        host.Finish();
        f.Until(() => host.Scene == "GameResult" && forger.Scene == "GameResult", "the results");
        Assert.Equal((2, 1), (host.Status, forger.Status));
    }

    [Fact]
    public void In_a_last_standing_round_a_fall_seen_by_every_client_counts_once_and_the_fallen_go_out_as_lost()
    {
        // With four players over two rounds, two go on from Level1. As a last-standing round it
        // therefore ends at the second fall, not at a second finish.
        using var f = new MatchFixture(new MatchSetup { RoomSize = 4, Rounds = 2, LastStanding = ["Level1"] });
        var players = f.InFirstLevel("a", "b", "c", "d");
        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);
        f.Run(1f);
        a.Fall();
        // Every client sees a's runner enter the pit; each judge counts it once, whatever reports are still on their way.
        f.Until(() => players.All(p => p.Judge!.eliminatedPayers.Contains(a.RunnerView)), "a's fall counted everywhere");
        f.Drain(players);
        // The exact list is compared after the drain because a fall counted twice would show as a
        // second entry, which the Contains above would let through.
        Assert.All(players, p => Assert.Equal([a.RunnerView], p.Judge!.eliminatedPayers));
        Assert.All(players, p => Assert.Equal("Level1", p.Scene));

        b.Fall();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the fallen at the results");
        Assert.Equal((1, 1), (a.Status, b.Status));
        Assert.Equal((10, 10), (a.Coins, b.Coins));
        Assert.Contains("MapSelector", c.Visited);
        Assert.Contains("MapSelector", d.Visited);
        Assert.DoesNotContain("GameResult", c.Visited);
    }

    [Fact]
    public void Only_the_room_host_can_change_the_rounds_room_properties()
    {
        using var f = new MatchFixture();
        var (host, other) = f.InFirstLevel("a", "b") is var p ? (p[0], p[1]) : default;
        // The call returns true for a player who is not the host, yet the values stay as they
        // were, so the return value does not tell whether a change took effect.
        Assert.True(other.Multiplayer.CurrentRoom!.SetProperties(new Dictionary<string, object> { ["currentLevel"] = 5, ["maxLevel"] = 9 }));
        // This harmless property works as a marker: it is sent after the refused one, so once the
        // host sees it, the earlier request has had its turn and the values can be checked.
        Assert.True(other.Multiplayer.CurrentRoom!.SetProperties(new Dictionary<string, object> { ["note"] = 1 }));
        f.Until(() => host.Multiplayer.CurrentRoom!.Properties.ContainsKey("note"), "the plain property");
        foreach (var room in new[] { host.Multiplayer.CurrentRoom!, other.Multiplayer.CurrentRoom! })
        {
            Assert.Equal(1, room.Properties["currentLevel"]);
            Assert.Equal(1, room.Properties["maxLevel"]);
        }
        // The same key sent by the host does go through, which shows that the refusal depends on
        // the sender and not on the property.
        Assert.True(host.Multiplayer.CurrentRoom!.SetProperties(new Dictionary<string, object> { ["maxLevel"] = 2 }));
        f.Until(() => other.Multiplayer.CurrentRoom!.Properties["maxLevel"] is 2, "the host's change");
    }
}
