using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

/// <summary>
/// Whole online matches over the real levels, played by match pilots with AI runners in the empty seats, in which
/// players come and go: a copy killed mid-level, the room host killed or pressing exit, a player gone during the
/// ready wait. The others always play on to the payout.
/// </summary>
public sealed class LeavingMatchTests
{
    private static readonly TimeSpan MatchPatience = TimeSpan.FromSeconds(240);

    private static MatchFixture Match(int clock = 120) =>
        new(new MatchSetup { RoomSize = 8, Rounds = 3, FillSeconds = 4, ClockTime = clock, Courses = ["Level1", "Level2", "Level3"] });

    /// <summary>Pilots for each name, all pressing online Play once every Play button is on; returned once all are in Level1 with its field of 8.</summary>
    private static MatchFixture.Player[] Pilots(MatchFixture f, params string[] names)
    {
        var players = names.Select(f.Start).ToArray();
        f.Until(() => players.All(p => p.PlayEnabled), "every Play button");
        foreach (var p in players) p.Fly();
        f.Until(() => players.All(p => p.Scene == "Level1" && p.ViewsOfRunners == 8), "the field of Level1 on every copy");
        return players;
    }

    private static void AssertPaidByVerdict(params MatchFixture.Player[] players)
    {
        foreach (var p in players)
        {
            Assert.True(p.Pilot!.Outcome is "won" or "lost", $"{p.Name}: {string.Join("\n", p.Pilot.Lines)}\n{string.Join(" > ", p.Visited)}\n{string.Join("\n", p.Host.LogLines.Where(l => !l.StartsWith("Number: ", StringComparison.Ordinal)).TakeLast(40))}");
            Assert.Equal(p.Pilot.Outcome == "won" ? (2, 50) : (1, 10), (p.Status, p.Coins));
            Assert.DoesNotContain("Main", p.Visited.Skip(1).SkipLast(1));
        }
        Assert.True(players.Count(p => p.Pilot!.Outcome == "won") <= 1, "more than one winner");
    }

    [Fact]
    public void Three_players_and_five_ai_runners_play_to_the_payout_each_paid_by_its_verdict()
    {
        using var f = Match();
        var (a, b, c) = Pilots(f, "a", "b", "c") is var p ? (p[0], p[1], p[2]) : default;
        var host = new[] { a, b, c }.Single(x => x.Multiplayer.IsHost);
        foreach (var x in new[] { a, b, c })
        {
            Assert.Equal(5, x.AiRunners.Count);
            Assert.All(x.AiRunners, r => Assert.Equal(host.Actor, r.View!.OwnerActor));
        }
        f.Until(() => new[] { a, b, c }.All(x => x.Pilot!.IsFinished), "the match to its end", MatchPatience);
        AssertPaidByVerdict(a, b, c);
        // Every client counted the same runners through the same rounds.
        foreach (var x in new[] { a, b, c })
        {
            var rounds = x.Pilot!.Rounds;
            Assert.All(rounds.SkipLast(1), r => Assert.Equal("qualified", r.Verdict));
            Assert.Equal(new[] { "Level1", "Level2", "Level3" }.Take(rounds.Count), rounds.Select(r => r.Level));
        }
    }

    [Fact]
    public void A_copy_killed_mid_level_is_counted_out_and_the_others_finish_the_match()
    {
        using var f = Match();
        var (a, b, c) = Pilots(f, "a", "b", "c") is var p ? (p[0], p[1], p[2]) : default;
        var victim = new[] { a, b, c }.First(x => !x.Multiplayer.IsHost);
        var others = new[] { a, b, c }.Where(x => x != victim).ToArray();
        f.Until(() => others.All(x => x.Judge!.IsStarted), "the start");
        f.Run(3f);
        int victimRunner = victim.RunnerView;
        victim.Kill();

        // Once the service notices, its runner is out on every other client at once: the quotas still resolve.
        f.Until(() => others.All(x => x.Judge is null || x.Judge.eliminatedPayers.Contains(victimRunner) || x.Judge.IsDecided), "the victim counted out");
        f.Until(() => others.All(x => x.Pilot!.IsFinished), "the others' match to its end", MatchPatience);
        AssertPaidByVerdict(others);
        Assert.All(others, x => Assert.True(x.Logged("Some One Left The Room")));
    }

    [Fact]
    public void The_room_host_killed_mid_level_leaves_its_ai_runners_clock_and_judging_to_the_next_host_and_the_match_finishes()
    {
        using var f = Match();
        var players = Pilots(f, "a", "b", "c");
        var host = players.Single(x => x.Multiplayer.IsHost);
        var others = players.Where(x => x != host).ToArray();
        f.Until(() => others.All(x => x.Judge!.IsStarted), "the start");
        f.Run(5f);
        var clocks = others.Select(x => x.Host.Find<StartGame>()!.time).ToArray();
        Assert.All(clocks, t => Assert.InRange(t, 100, 116));
        host.Kill();

        // The next host makes again the AI runners still racing, where they were, and goes on with the clock from its last tick.
        f.Until(() => others.Any(x => x.Multiplayer.IsHost && x.Scene == "Level1"), "a new host in Level1");
        var next = others.Single(x => x.Multiplayer.IsHost);
        f.Until(() => others.All(x => x.Judge is not { IsDecided: false } || x.AiRunners.Count > 0 && x.AiRunners.All(r => r.View!.OwnerActor == next.Actor)),
            "the AI runners made again by the new host");
        int shownAfter = int.MaxValue;
        f.Until(() =>
        {
            if (next.Judge is { IsDecided: false } && next.Host.Find<StartGame>() is { } clock) shownAfter = Math.Min(shownAfter, clock.time);
            return others.All(x => x.Pilot!.IsFinished);
        }, "the others' match to its end", MatchPatience);
        Assert.True(shownAfter <= clocks.Min(), $"the clock went back up to {shownAfter}");
        AssertPaidByVerdict(others);
        Assert.All(others, x => Assert.True(x.Logged("Master Changed")));
    }

    [Fact]
    public void The_room_host_pressing_exit_leaves_alone_and_the_others_play_on()
    {
        using var f = Match();
        var players = Pilots(f, "a", "b", "c");
        var host = players.Single(x => x.Multiplayer.IsHost);
        var others = players.Where(x => x != host).ToArray();
        f.Until(() => others.All(x => x.Judge!.IsStarted), "the start");
        f.Run(2f);
        host.Pilot!.Detach();
        Assert.True(host.Host.Click("ExitBtn"));
        f.Until(() => host.Scene == "Main" && !host.Multiplayer.InRoom, "the host back on the menu");
        Assert.Equal(0, host.Status);

        f.Until(() => others.All(x => x.Pilot!.IsFinished), "the others' match to its end", MatchPatience);
        AssertPaidByVerdict(others);
        Assert.All(others, x => Assert.Equal("Level1", x.Visited[x.Visited.IndexOf("MapSelector") + 1]));
    }

    [Fact]
    public void A_player_leaving_during_the_ready_wait_lets_the_others_start_at_once()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 3, FillSeconds = 60, Courses = ["Level1"] });
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        // The third player is one that never reports its level ready (a bare client of the service).
        var slow = f.Peer();
        Assert.True(slow.JoinOrCreateRoom(new QuotaRun.Rooms.RoomSearch { Lobby = new("MainLobby", QuotaRun.Rooms.LobbyKind.SqlFilter), ExpectedMaxPlayers = 3, Filter = "C0 = 0 AND C1 = 0" },
            "other", new QuotaRun.Rooms.RoomOptions { MaxPlayers = 3, Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 }, LobbyProperties = ["C0", "C1"] }));
        f.Until(() => slow.InRoom && a.Host.Label("CountText") == "2/3", "the slow player in a's room");
        b.Play();
        f.Until(() => a.Host.Find<MapSelectorUiController>() is { readyPlayersCount: 2 } && b.Host.Find<MapSelectorUiController>() is { readyPlayersCount: 2 }, "a and b ready");
        f.Run(MapSelectorUiController.ShowSeconds + 1f);
        Assert.All(new[] { a, b }, p => Assert.Equal("MapSelector", p.Scene));

        slow.LeaveRoom();
        float left = a.Runtime.Time.Time;
        f.Until(() => a.Scene == "Level1" && b.Scene == "Level1", "both in Level1");
        Assert.InRange(a.Runtime.Time.Time - left, 0f, 2f);
        // The player who left before the round began is out of it at once.
        f.Until(() => a.Judge!.eliminatedPayers.Count == 1 && b.Judge!.eliminatedPayers.Count == 1, "the leaver counted out");
        Assert.True(a.Judge!.eliminatedPayers[0] < 0);
    }
}
