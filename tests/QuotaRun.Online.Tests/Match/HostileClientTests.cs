using System.Numerics;
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Online.Tests;

/// <summary>
/// A cheat built on our client library plays in a room with two honest copies of the game and sends what a cheater or a
/// broken peer would: reports about runners it does not own, finishes before the start, far from the finish or right
/// after a jump, link reports where the level has no link volume, clock ticks and announcements it may not send or
/// whose values make no sense, malformed payloads, and a room the search would choke on. Every honest copy refuses
/// each one, says so in its log with the sender, and the match ends for the honest players as it would have without
/// the cheat: the one who finishes wins (50 coins), the other loses (10).
/// </summary>
public sealed class HostileClientTests
{
    private static readonly QuotaRun.Rooms.LobbyDescriptor MainLobby = new("MainLobby", LobbyKind.SqlFilter);

    [Fact]
    public void A_cheat_among_the_players_has_every_forged_report_refused_and_the_honest_outcome_stands()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 3 });
        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a's waiting room");
        var cheat = new Cheat(f.Peer());
        cheat.Search(3);
        f.Until(() => cheat.Client.InRoom, "the cheat in a's room");
        b.Play();
        cheat.PlayTheFirstRound(f, a, b, spawnAt: new Vector3(1, 0, 0));
        int own = cheat.RunnerView, other = a.RunnerView;

        // Before "Let's Go", 0.3 s into the level.
        var early = new (byte Code, object? Payload, string Reason)[]
        {
            (MatchProtocol.FinishReport, Cheat.Of(own), $"runner {own} finished before the start"),
            (MatchProtocol.FinishReport, Cheat.Of(other), $"runner {other} belongs to actor {a.Actor}"),
            (MatchProtocol.EliminationReport, Cheat.Of(other), $"runner {other} belongs to actor {a.Actor}"),
            (MatchProtocol.LinkFinishReport, Cheat.Of(other), $"runner {other} belongs to actor {a.Actor}"),
            (MatchProtocol.LinkEliminationReport, Cheat.Of(own), "a link report in a level without such a link"),
            (MatchProtocol.LinkFinishReport, Cheat.Of(own), "a link report in a level without such a link"),
            (MatchProtocol.FinishReport, Cheat.Of(999_999), "view 999999 is no runner of this level"),
            (MatchProtocol.ClockTick, Cheat.Of(0), "a clock tick from a player who is not the room host"),
            (MatchProtocol.FinishReport, "1001", "the payload is not one integer"),
            (MatchProtocol.FinishReport, null, "the payload is not one integer"),
            (MatchProtocol.FinishReport, new object?[] { 1.5f }, "the payload is not one integer"),
            (MatchProtocol.LinkEliminationReport, new object?[] { new object?[] { other } }, "the payload is not one integer"),
            (MatchProtocol.ClockTick, new object?[] { "0" }, "the payload is not one integer"),
        };
        f.Run(0.3f);
        Assert.All(new[] { a, b }, p => Assert.False(p.Judge!.IsStarted));
        foreach (var (code, payload, _) in early) Assert.True(cheat.Client.SendEvent(code, payload));

        // After the start: a finish from where its runner stands (far from the finish), then one right after its runner jumped onto it.
        f.Until(() => a.Judge!.IsStarted && b.Judge!.IsStarted, "the start");
        // Each judge gives a report its runner's motion a moment to catch up before it refuses it.
        Assert.True(cheat.Client.SendEvent(MatchProtocol.FinishReport, Cheat.Of(own)));
        var late = new[] { $"runner {own} is 29.0 m from the volume", $"runner {own} jumped " };
        f.Until(() => new[] { a, b }.All(p => p.Host.LogLines.Any(l => l.StartsWith($"Refused event 1 from actor {cheat.Actor}: {late[0]}", StringComparison.Ordinal))), "the far finish refused");
        cheat.Runner!.SetPose(new Vector3(1, 0.2f, 30), Quaternion.Identity, Vector3.Zero);
        f.Until(() => new[] { a, b }.All(p => p.Multiplayer.FindView(own) is { } copy && copy.Transform.Position.Z > 29f), "the jump onto the finish on both");
        Assert.True(cheat.Client.SendEvent(MatchProtocol.FinishReport, Cheat.Of(own)));
        f.Until(() => new[] { a, b }.All(p => p.Host.LogLines.Any(l => l.StartsWith($"Refused event 1 from actor {cheat.Actor}: {late[1]}", StringComparison.Ordinal))), "the finish after the jump refused");
        foreach (var p in new[] { a, b })
        {
            Assert.Empty(p.Judge!.qualifiedPlayers);
            Assert.Empty(p.Judge.eliminatedPayers);
            Assert.Null(p.Verdict);
            var refused = p.Host.LogLines.Where(l => l.StartsWith($"Refused event ", StringComparison.Ordinal)).ToList();
            Assert.All(refused, l => Assert.Contains($" from actor {cheat.Actor}: ", l));
            foreach (var (code, _, reason) in early) Assert.Contains($"Refused event {code} from actor {cheat.Actor}: {reason}", refused);
            foreach (var reason in late) Assert.Contains(refused, l => l.StartsWith($"Refused event 1 from actor {cheat.Actor}: {reason}", StringComparison.Ordinal));
            Assert.Equal(early.Length + late.Length, refused.Count);
        }
        Assert.NotEqual("0", a.Host.Label("TimeText"));

        a.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the honest results");
        Assert.Equal(((2, 50), (1, 10)), ((a.Status, a.Coins), (b.Status, b.Coins)));
    }

    [Fact]
    public void A_cheat_that_hosts_the_room_cannot_announce_a_level_that_is_not_one_nor_run_the_clock_ahead()
    {
        using var f = new MatchFixture(new MatchSetup { RoomSize = 3 });
        var (a, b) = (f.Start("a"), f.Start("b"));
        var cheat = new Cheat(f.Peer());
        cheat.Search(3);
        f.Until(() => cheat.Client.InRoom && cheat.Client.IsHost, "the cheat's room");
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        f.Until(() => a.Scene == "MatchMaking", "a in the cheat's room");
        b.Play();
        f.Until(() => a.Scene == "MapSelector" && b.Scene == "MapSelector", "both map selectors");

        // The room host announces a level that is not one: the honest copies do not go looking for "Level-1".
        foreach (int level in new[] { -1, 0, 4 }) Assert.True(cheat.Client.SendEvent(MatchProtocol.LevelAnnouncement, Cheat.Of(level)));
        f.Drain(cheat.Client);
        Assert.All(new[] { a, b }, p => Assert.Equal(0, p.Host.Find<MapSelectorUiController>()!.selectedLevel));
        foreach (var p in new[] { a, b })
        {
            foreach (int level in new[] { -1, 0, 4 })
                Assert.True(p.Logged($"Refused event 100 from actor {cheat.Actor}: level {level} is not one of the 3 levels"), string.Join("\n", p.Host.LogLines));
            Assert.DoesNotContain(p.Host.LogLines, l => l.StartsWith("No level scene", StringComparison.Ordinal));
        }

        // A real announcement counts; a second one does not.
        cheat.Client.SetRoomProperties(new Dictionary<string, object?> { ["currentLevel"] = 1, ["maxLevel"] = 1 });
        Assert.True(cheat.Client.SendEvent(MatchProtocol.LevelAnnouncement, Cheat.Of(1)));
        Assert.True(cheat.Client.SendEvent(MatchProtocol.LevelAnnouncement, Cheat.Of(2)));
        f.Until(() => new[] { a, b }.All(p => p.Host.Find<MapSelectorUiController>() is { selectedLevel: 1 }
            && p.Logged($"Refused event 100 from actor {cheat.Actor}: level 1 is announced already")), "the announcement, and the second one refused");
        cheat.PlayTheFirstRound(f, a, b, spawnAt: new Vector3(1, 0, 26), announced: true);

        // Its clock jumps to 0 three seconds in, and after that counts from where it likes: no tick counts.
        f.Run(0.3f);
        foreach (int t in new[] { 0, 170, 169 }) Assert.True(cheat.Client.SendEvent(MatchProtocol.ClockTick, Cheat.Of(t)));
        f.Drain(cheat.Client);
        foreach (var p in new[] { a, b })
        {
            Assert.False(p.Judge!.IsDecided);
            var refused = p.Host.LogLines.Where(l => l.StartsWith($"Refused event 105 from actor {cheat.Actor}: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, refused.Count);
            Assert.Matches(@": tick 0 is 17\d\.\d s ahead of this client's clock$", refused[0]);
            Assert.EndsWith(": tick 170 after 0", refused[1]);
            Assert.Matches(@": tick 169 is \d+\.\d s ahead of this client's clock$", refused[2]);
            Assert.Equal(180, p.Host.Find<StartGame>()!.time);
        }

        f.Until(() => a.Judge!.IsStarted, "the start");
        a.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the honest results");
        Assert.Equal(((2, 50), (1, 10)), ((a.Status, a.Coins), (b.Status, b.Coins)));
    }

    [Fact]
    public void A_room_with_an_over_long_listed_property_is_refused_so_the_honest_search_still_meets_and_plays()
    {
        using var f = new MatchFixture();
        var cheat = new Cheat(f.Peer());
        var poisoned = Cheat.GameRoom(2) with
        {
            Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0, ["C2"] = new string('x', 5000) },
            LobbyProperties = ["C0", "C1", "C2"],
        };
        // The library will not send it; a cheat forges the request.
        Assert.Throws<ArgumentException>(() => cheat.Client.JoinOrCreateRoom(Cheat.GameSearch(2), "poison", poisoned));
        var failures = new List<OperationFailure>();
        cheat.Client.CreateRoomFailed += failures.Add;
        var w = new WireWriter();
        new CreateRoomRequest("poison", MainLobby, poisoned, []).Write(w);
        Assert.True(cheat.Client.SendRaw(w.WrittenSpan, reliable: true));
        f.Until(() => failures.Count == 1, "the server's refusal");
        Assert.Equal(RoomErrorCode.TooLarge, failures[0].Code);

        var (a, b) = (f.Start("a"), f.Start("b"));
        f.Until(() => a.PlayEnabled && b.PlayEnabled, "both Play buttons");
        a.Play();
        b.Play();
        f.Until(() => a.Scene == "Level1" && b.Scene == "Level1" && a.ViewsOfRunners == 2 && b.ViewsOfRunners == 2, "both runners in Level1");
        Assert.Equal(a.Multiplayer.CurrentRoom!.Name, b.Multiplayer.CurrentRoom!.Name);
        f.Until(() => a.Judge!.IsStarted, "the start");
        a.Finish();
        f.Until(() => a.Scene == "GameResult" && b.Scene == "GameResult", "the honest results");
        Assert.Equal(((2, 50), (1, 10)), ((a.Status, a.Coins), (b.Status, b.Coins)));
    }

    /// <summary>A cheat on our client library, in the game's lobby: it searches the game's rooms, plays its part of the
    /// round's messages and sends whatever a test tells it to.</summary>
    private sealed class Cheat(RoomClient client)
    {
        public RoomClient Client { get; } = client;
        public QuotaRun.Rooms.NetworkView? Runner { get; private set; }
        public int RunnerView => Runner!.ViewId;
        public int Actor => Client.LocalActorNumber;

        public static object?[] Of(int value) => [value];

        public static QuotaRun.Rooms.RoomSearch GameSearch(byte size) => new() { Lobby = MainLobby, ExpectedMaxPlayers = size, Filter = "C0 = 0 AND C1 = 0" };

        public static RoomOptions GameRoom(byte size) => new()
        {
            MaxPlayers = size,
            Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 },
            LobbyProperties = ["C0", "C1"],
            BroadcastPropertiesToAll = true,
            PublishUserIds = true,
        };

        /// <summary>Joins a game room that has a seat, or makes one.</summary>
        public void Search(byte size) => Assert.True(Client.JoinOrCreateRoom(GameSearch(size), "cheat_room", GameRoom(size)));

        /// <summary>Goes along with the honest copies into the first round's level: reports ready once the level is announced,
        /// and once both have their runners there, creates its own runner there as the game does.</summary>
        public void PlayTheFirstRound(MatchFixture f, MatchFixture.Player a, MatchFixture.Player b, Vector3 spawnAt, bool announced = false)
        {
            bool heard = announced;
            Client.EventReceived += e => heard |= e.Code == MatchProtocol.LevelAnnouncement && e.Content is object?[] { Length: 1 } v && v[0] is 1;
            f.Until(() => heard, "the announcement at the cheat");
            Assert.True(Client.SendEvent(MatchProtocol.MapReady, Of(0)));
            f.Until(() => a.Scene == "Level1" && b.Scene == "Level1" && a.Runner != null && b.Runner != null, "both honest runners in Level1");
            Runner = Client.Instantiate("Char1", spawnAt, Quaternion.Identity, 0, new object?[] { "Level1", new object?[] { MatchProtocol.RunnerCreationMark } });
            Assert.NotNull(Runner);
            f.Until(() => a.ViewsOfRunners == 3 && b.ViewsOfRunners == 3, "the cheat's runner on both");
        }
    }
}
