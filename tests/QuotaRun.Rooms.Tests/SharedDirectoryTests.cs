/*
 * Checks that listing, joining, searching and creating give the same outcome whichever of two
 * servers a client is connected to. F.CreateRoom puts its room on the first server, and clients
 * made with F.ConnectTo(_s.Servers[1]) then reach it through the shared directory. A request's
 * return value doesn't tell its outcome, which arrives later as an event. So the tests attach
 * handlers that fill local lists and counters, send the request, and wait with F.Until before they
 * assert.
 */
using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>Two server processes (two servers in this process, each with its own Redis connection) sharing one room
/// directory in a real Redis: rooms of one are listed, searched and joined from the other, and a client that joins a room
/// of the other process moves there by itself.</summary>
public sealed class SharedDirectoryTests : IDisposable
{
    private readonly SharedServers _s = new(2);

    private ServerFixture F => _s.Clients;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The maximum player count has to match as well as the filter: a search for 8 does not find a
    /// room made for 4, which the tests below use to force a failure or a new room.
    /// </summary>
    private static RoomSearch Search(byte maxPlayers = 4) =>
        new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = maxPlayers, Filter = "C0 = 0 AND C1 = 0" };

    public enum Join { ByName, Random, JoinOrCreate }

    [Theory]
    [InlineData(Join.ByName)]
    [InlineData(Join.Random)]
    [InlineData(Join.JoinOrCreate)]
    public void A_room_created_on_one_process_is_listed_and_joined_from_the_other_which_hands_the_client_over(Join how)
    {
        // The watcher is connected to the second server while the room is made on the first, so
        // its list can only show the room by way of the directory.
        var watcher = F.ConnectTo(_s.Servers[1]);
        watcher.JoinLobby(ServerFixture.MainLobby);
        F.Until(() => watcher.InLobby);
        var host = F.CreateRoom("room_1", maxPlayers: 4);
        F.Until(() => watcher.RoomList.ContainsKey("room_1"), "the other process's lobby to list the room");
        Assert.Equal(1, watcher.RoomList["room_1"].PlayerCount);

        var joiner = F.ConnectTo(_s.Servers[1]);
        // The handlers are attached once the joiner is connected, so its first arrival on the
        // master is not recorded. A "master" or "disconnected" entry later would mean that the
        // move between servers showed through to the game.
        var reports = new List<string>();
        joiner.ConnectedToMaster += () => reports.Add("master");
        joiner.JoinedRoom += () => reports.Add("joined");
        joiner.CreatedRoom += () => reports.Add("created");
        joiner.Disconnected += d => reports.Add("disconnected " + d);
        // JoinOrCreate offers the name room_2 for a new room. Ending up in room_1 without a
        // "created" report proves that the existing room on the other server was preferred.
        Assert.True(how switch
        {
            Join.ByName => joiner.JoinRoom("room_1"),
            Join.Random => joiner.JoinRandomRoom(Search()),
            _ => joiner.JoinOrCreateRoom(Search(), "room_2", ServerFixture.GameOptions(4)),
        });
        F.Until(() => joiner.InRoom && host.CurrentRoom!.PlayerCount == 2, "the joiner in the host's room");

        Assert.Equal(["joined"], reports);
        Assert.Equal("room_1", joiner.CurrentRoom!.Name);
        F.Until(() => _s.Servers[1].Stats.Sessions == 1, "the joiner to leave the second process, where only the watcher stays");
        F.Until(() => watcher.RoomList.TryGetValue("room_1", out var r) && r.PlayerCount == 2, "the list to count the joiner");

        // the room plays on its own process: events reach the other player
        var heard = new List<int>();
        host.EventReceived += e => heard.Add(e.SenderActorNumber);
        joiner.SendEvent(7, 1, EventReceivers.Others);
        F.Until(() => heard.Count == 1, "the joiner's event");
        Assert.Equal(joiner.LocalActorNumber, heard[0]);

        // leaving, the joiner is back on a process that serves the whole directory
        joiner.LeaveRoom();
        // The host stays behind, so the room remains open with one player and can still be listed
        // below.
        F.Until(() => joiner.IsConnectedAndReady && !joiner.InRoom && host.CurrentRoom!.PlayerCount == 1, "the leave");
        joiner.JoinLobby(ServerFixture.MainLobby);
        F.Until(() => joiner.RoomList.TryGetValue("room_1", out var r) && r.PlayerCount == 1, "the lobby from where the joiner is now");
    }

    [Fact]
    public void Requests_sent_together_are_carried_out_in_the_order_sent()
    {
        F.CreateRoom("room_1", maxPlayers: 4);
        var client = F.ConnectTo(_s.Servers[1]);
        var reports = new List<string>();
        // The count is taken while the event is being raised. "lobby 0" therefore expects that no
        // room has been listed to the client at that moment, although room_1 exists.
        client.JoinedLobby += () => reports.Add("lobby " + client.RoomList.Count);
        client.CreateRoomFailed += f => reports.Add("failed " + f);
        client.CreatedRoom += () => reports.Add("created");
        client.JoinedRoom += () => reports.Add("joined " + client.CurrentRoom!.Name);

        // each of these waits for the directory; the later ones wait for the earlier ones, as on a server of its own
        Assert.True(client.JoinLobby(ServerFixture.MainLobby));
        // Sent without waiting for the lobby. The search asks for 8 seats and room_1 has 4, so
        // nothing matches and room_2 is created.
        Assert.True(client.JoinOrCreateRoom(Search(maxPlayers: 8), "room_2", ServerFixture.GameOptions(8)));
        F.Until(() => client.InRoom, "the creation");

        Assert.Equal(["lobby 0", "created", "joined room_2"], reports);
    }

    [Fact]
    public void A_search_that_matches_nothing_anywhere_fails_and_a_name_taken_on_the_other_process_cannot_be_created()
    {
        F.CreateRoom("room_1", maxPlayers: 4);
        var other = F.ConnectTo(_s.Servers[1]);
        var failures = new List<OperationFailure>();
        // Three kinds of failure share one list. Waiting for each answer before the next request
        // keeps the list in the order of the requests, which the final comparison relies on.
        other.JoinRandomFailed += failures.Add;
        other.CreateRoomFailed += failures.Add;
        other.JoinRoomFailed += failures.Add;

        other.JoinRandomRoom(Search(maxPlayers: 8));
        F.Until(() => failures.Count == 1);
        other.CreateRoom("room_1", ServerFixture.GameOptions(4), ServerFixture.MainLobby);
        F.Until(() => failures.Count == 2);
        other.JoinRoom("room_9");
        F.Until(() => failures.Count == 3);

        Assert.Equal([RoomErrorCode.NoMatchFound, RoomErrorCode.RoomNameTaken, RoomErrorCode.RoomNotFound], failures.Select(f => f.Code));
        // A refused request must leave the client connected and able to send the next one.
        Assert.True(other.IsConnectedAndReady);
    }

    /// <summary>Clients split between the two processes, with a transport stepped only by the test (many in one process).</summary>
    private RoomClient[] Crowd(int count) =>
        Enumerable.Range(0, count).Select(i => F.ConnectTo(_s.Servers[i % 2], c => c.ManualTransport = true)).ToArray();

    /// <summary>
    /// Crowd alternates between the servers, so fifty clients on each compete for the name.
    /// </summary>
    [Fact]
    public void A_hundred_creations_of_one_name_through_both_processes_make_one_room()
    {
        var creators = Crowd(100);
        int created = 0;
        var failures = new List<RoomErrorCode>();
        foreach (var c in creators)
        {
            c.CreatedRoom += () => created++;
            c.CreateRoomFailed += f => failures.Add(f.Code);
        }
        // All requests go out before any answer is awaited, so that they overlap. True says
        // nothing yet about who gets the name.
        foreach (var c in creators) Assert.True(c.CreateRoom("room_1", ServerFixture.GameOptions(8), ServerFixture.MainLobby));
        // Each creator adds to just one of the two counts, so the sum reaches 100 as 1 creation
        // and 99 refusals.
        F.Until(() => created + failures.Count == creators.Length, "every creation's outcome");

        Assert.Equal(1, created);
        Assert.All(failures, code => Assert.Equal(RoomErrorCode.RoomNameTaken, code));
        // The sum over both servers shows that no losing attempt left a room behind on either of
        // them.
        F.Until(() => _s.Servers.Sum(server => server.Stats.Rooms) == 1, "the servers to count one room");
    }

    [Fact]
    public void A_hundred_joins_or_creations_through_both_processes_fill_rooms_and_never_make_a_spare()
    {
        var seekers = Crowd(100);
        int created = 0;
        foreach (var c in seekers) c.CreatedRoom += () => created++;
        // The name is only a proposal here: all hundred pass room_1, yet thirteen rooms with
        // different names come out.
        foreach (var c in seekers) Assert.True(c.JoinOrCreateRoom(Search(maxPlayers: 8), "room_1", ServerFixture.GameOptions(8)));
        F.Until(() => seekers.All(c => c.InRoom), "every seeker in a room");
        // Being in a room isn't enough: each client's own player count must also agree with the
        // number of seekers in that room, which takes until the last join notices have arrived.
        F.Until(() => seekers.All(c => c.CurrentRoom!.PlayerCount == seekers.Count(o => o.CurrentRoom!.Name == c.CurrentRoom.Name)), "the rooms' player lists");

        var rooms = seekers.GroupBy(c => c.CurrentRoom!.Name).Select(g => g.Count()).ToList();
        // 100 seekers in rooms of 8 make 12 full rooms and one with the remaining 4, so 13 in all.
        // One more would mean that a room was created while another still had a seat.
        Assert.Equal(13, rooms.Count);
        Assert.Equal(13, created);
        Assert.Equal(12, rooms.Count(n => n == 8));
        F.Until(() => _s.Servers.Sum(server => server.Stats.Rooms) == 13, "the servers to count thirteen rooms");
    }

    [Theory]
    [InlineData(Join.ByName)]
    [InlineData(Join.Random)]
    public void A_room_of_eight_joined_by_thirteen_clients_through_both_processes_holds_eight(Join how)
    {
        // The host holds one of the eight seats, so 7 of the 13 joiners get in and 6 are refused.
        var host = F.CreateRoom("room_1", maxPlayers: 8);
        var joiners = Crowd(13);
        var failures = new List<OperationFailure>();
        foreach (var c in joiners)
        {
            // Both failure events feed the same list, so a refusal is counted whichever of them
            // reports it.
            c.JoinRoomFailed += failures.Add;
            c.JoinRandomFailed += failures.Add;
        }
        foreach (var c in joiners) Assert.True(how == Join.ByName ? c.JoinRoom("room_1") : c.JoinRandomRoom(Search(maxPlayers: 8)));
        F.Until(() => failures.Count + joiners.Count(c => c.InRoom) == joiners.Length,
            () => $"every join's outcome: {joiners.Count(c => c.InRoom)} in, failed {string.Join(", ", failures)}, states {string.Join(", ", joiners.Select(c => c.State))}");
        F.Until(() => host.CurrentRoom!.PlayerCount == 8, "the host to see the room full");
        // Runs on for a moment after the numbers are right, so that a late ninth player or a
        // surplus failure would still show in the assertions.
        F.Pump(TimeSpan.FromMilliseconds(200));

        Assert.Equal(7, joiners.Count(c => c.InRoom));
        Assert.Equal(6, failures.Count);
        // Asked for by name, the full room is reported as full; to a random search it is simply
        // not a match.
        Assert.All(failures, f => Assert.Equal(how == Join.ByName ? RoomErrorCode.RoomFull : RoomErrorCode.NoMatchFound, f.Code));
        Assert.Equal(8, host.CurrentRoom!.PlayerCount);
        Assert.All(joiners.Where(c => c.InRoom), c => Assert.Equal(8, c.CurrentRoom!.PlayerCount));
    }

    /// <summary>
    /// Of three seats the host takes one and one is kept for the friend, so a single seat is free.
    /// The second stranger is refused with only two players inside, and the friend then comes in as
    /// the third.
    /// </summary>
    [Fact]
    public void A_slot_kept_for_an_expected_user_is_kept_on_every_process()
    {
        // a room of three that keeps a slot for the creator (who takes a seat instead) and for a friend
        var host = F.Connect(c => c.UserId = "host");
        host.CreateRoom("room_1", ServerFixture.GameOptions(3), ServerFixture.MainLobby, expectedUsers: ["host", "friend"]);
        F.Until(() => host.InRoom);
        var failures = new List<RoomErrorCode>();
        // Returns without waiting for the outcome, because one stranger is expected to get in and
        // the other to be refused; the caller waits for whichever applies.
        RoomClient Stranger(string name)
        {
            var stranger = F.ConnectTo(_s.Servers[1], c => c.UserId = name);
            stranger.JoinRoomFailed += f => failures.Add(f.Code);
            stranger.JoinRoom("room_1");
            return stranger;
        }
        var first = Stranger("stranger-1");
        F.Until(() => first.InRoom, "the first stranger in the free seat");
        Stranger("stranger-2");
        F.Until(() => failures.Count == 1, "the second stranger's refusal");
        Assert.Equal(RoomErrorCode.RoomFull, failures[0]);

        var friend = F.ConnectTo(_s.Servers[1], c => c.UserId = "friend");
        friend.JoinRoom("room_1");
        F.Until(() => friend.InRoom && host.CurrentRoom!.PlayerCount == 3, "the friend in its kept slot");
    }
}
