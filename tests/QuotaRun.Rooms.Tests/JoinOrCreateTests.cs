/*
 * Checks where a join-or-create request ends: in a waiting room, in a new one or with a refusal.
 * Search and Room build the two halves of a request, and the halves agree when both get the same
 * capacity and c0; most refusal cases spoil that agreement or one option on purpose. Outcomes come
 * back as events and client state, so a test hooks its handlers, sends, and then lets Until drive
 * the fixture before it asserts on the result.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

/// <summary>The atomic join-or-create request: searches that cross on the way to the server still end in shared rooms.</summary>
public sealed class JoinOrCreateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case meets rooms left by
    /// another and names such as "room_7" can recur.
    /// </summary>
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The filter names the same two keys that Room writes: c0 = 1 gives "C0 = 1 AND C1 = 0", which
    /// a Room with c0 = 1 satisfies and one with c0 = 0 does not.
    /// </summary>
    private static RoomSearch Search(byte maxPlayers, int c0 = 0) =>
        new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = maxPlayers, Mode = MatchingMode.FillRoom, Filter = $"C0 = {c0} AND C1 = 0" };

    /// <summary>
    /// The with expression replaces the whole Properties dictionary instead of merging into it, so
    /// C0 and C1 are the room's only properties.
    /// </summary>
    private static RoomOptions Room(byte maxPlayers, int c0 = 0) => ServerFixture.GameOptions(maxPlayers) with
    {
        Properties = new Dictionary<string, object?> { ["C0"] = c0, ["C1"] = 0 },
    };

    [Theory]
    [InlineData(22, 4, 1, true)]   // one name for everyone: each creation after the first clashes
    [InlineData(22, 4, 1, false)]
    [InlineData(17, 8, 2, false)]  // two kinds of search in the same moment never share a room
    [InlineData(12, 2, 3, true)]
    public void Clients_that_search_in_the_same_frame_fill_rooms_to_capacity(int clients, byte capacity, int kinds, bool sameName)
    {
        // ToArray connects the clients once, here; a lazy sequence would connect new ones each
        // time it was enumerated.
        var seekers = Enumerable.Range(0, clients).Select(_ => _f.Connect()).ToArray();
        var created = new int[clients];
        for (int i = 0; i < clients; i++)
        {
            // The handler needs its own copy: all closures of a for loop share one i, which would
            // equal clients, past the end of created, by the time the event fires.
            int index = i;
            seekers[i].CreatedRoom += () => created[index]++;
        }

        // Nothing pumps between the requests, so no seeker hears of a room before the last request
        // is out.
        for (int i = 0; i < clients; i++)
        {
            int kind = i % kinds;
            Assert.True(seekers[i].JoinOrCreateRoom(Search(capacity, kind), sameName ? "room_1" : $"room_{i}", Room(capacity, kind)));
        }
        // This wait has to come first, because the next condition reads CurrentRoom of all
        // seekers.
        _f.Until(() => seekers.All(s => s.InRoom), "every seeker in a room");
        // the last player in sees everyone who came before
        _f.Until(() => seekers.All(s => s.CurrentRoom!.PlayerCount == seekers.Count(o => o.CurrentRoom!.Name == s.CurrentRoom.Name)), "the rooms' player lists");

        foreach (var group in seekers.Select((s, i) => (Room: s.CurrentRoom!, Kind: i % kinds)).GroupBy(x => x.Kind))
        {
            // One member's C0 can stand for the room: if two kinds shared a room, its name would
            // turn up in both groups and the kind would be wrong in one of them.
            var rooms = group.GroupBy(x => x.Room.Name).Select(g => (Name: g.Key, Count: g.Count(), Kind: g.First().Room.Properties["C0"])).ToList();
            Assert.All(rooms, r => Assert.Equal(group.Key, r.Kind));
            int members = group.Count();
            // Division rounded up: 22 members at capacity 4 give 25 / 4 = 6 rooms. With 17 clients
            // of two kinds the groups have 9 and 8 members, so capacity 8 gives 2 rooms and 1.
            Assert.Equal((members + capacity - 1) / capacity, rooms.Count);
            // The room count alone would accept 4, 4, 4, 4, 3, 3 for 22 members; this demands 4,
            // 4, 4, 4, 4, 2.
            Assert.True(rooms.Count(r => r.Count < capacity) <= 1, $"more than one room with a free seat: {string.Join(", ", rooms)}");
        }
        // A seeker that only joined must not report a creation, so the reports add up to the
        // number of distinct rooms.
        Assert.Equal(seekers.Select(s => s.CurrentRoom!.Name).Distinct().Count(), created.Sum());
        // Nobody has left yet, so the host must still be the player with the lowest actor number.
        Assert.All(seekers, s => Assert.Equal(s.CurrentRoom!.Players.Values.Min(p => p.ActorNumber) == s.LocalActorNumber, s.IsHost));
    }

    /// <summary>
    /// What occupies "room_7" before the seeker asks for a room of two under that name. NoRoom
    /// needs no setup, hence no case in the switch.
    /// </summary>
    public enum Taken { NoRoom, MatchingRoom, FullRoom, ClosedRoom, OtherCapacity }

    [Theory]
    [InlineData(Taken.NoRoom, "created joined", "room_7")]
    [InlineData(Taken.MatchingRoom, "joined", "room_7")]
    [InlineData(Taken.FullRoom, "created joined", null)]
    [InlineData(Taken.ClosedRoom, "created joined", null)]
    [InlineData(Taken.OtherCapacity, "created joined", null)]
    public void A_taken_name_never_fails_the_request(Taken taken, string reports, string? expectedName)
    {
        switch (taken)
        {
            case Taken.MatchingRoom:
                _f.CreateRoom("room_7", maxPlayers: 2);
                break;
            case Taken.FullRoom:
                // The inner CreateRoom is evaluated first, so its client takes one seat and the
                // joining client the second of two.
                _f.JoinRoom("room_7", _f.CreateRoom("room_7", maxPlayers: 2));
                break;
            case Taken.ClosedRoom:
                var closer = _f.CreateRoom("room_7", maxPlayers: 2);
                closer.CurrentRoom!.IsOpen = false;
                // Without this wait the seeker's request could arrive while the room is still
                // open, and the seeker would simply join it.
                _f.Until(() => _f.Log.Any(l => l.Contains("open False")), "the room to close");
                break;
            case Taken.OtherCapacity:
                _f.CreateRoom("room_7", maxPlayers: 3);
                break;
        }
        var seeker = _f.Connect();
        var heard = new List<string>();
        seeker.CreatedRoom += () => heard.Add("created");
        seeker.JoinedRoom += () => heard.Add("joined");
        // Failures go into the same list as successes, so even one followed by a successful join
        // spoils the comparison below.
        seeker.CreateRoomFailed += f => heard.Add($"failed {f.Code}");

        Assert.True(seeker.JoinOrCreateRoom(Search(2), "room_7", Room(2)));
        _f.Until(() => seeker.InRoom, "the seeker in a room");
        Assert.Equal(reports, string.Join(" ", heard));
        // A null name means the server had to choose another: the requested one, a hyphen and an
        // ending the test leaves open.
        if (expectedName is not null) Assert.Equal(expectedName, seeker.CurrentRoom!.Name);
        else Assert.StartsWith("room_7-", seeker.CurrentRoom!.Name);
        Assert.Equal(2, seeker.CurrentRoom.MaxPlayers);
    }

    /// <summary>
    /// The texts are also the keys of the switch in the test. One without an arm there gets a valid
    /// request, which is meant only for "already in a room".
    /// </summary>
    public static TheoryData<string, RoomErrorCode> Refusals => new()
    {
        { "already in a room", RoomErrorCode.WrongState },
        { "a filter that does not parse", RoomErrorCode.InvalidFilter },
        { "a room of another capacity than searched", RoomErrorCode.InvalidRequest },
        { "a room the filter would not find", RoomErrorCode.InvalidRequest },
        { "a hidden room", RoomErrorCode.InvalidRequest },
        { "a capacity above the server's", RoomErrorCode.InvalidRequest },
        { "a negative time to live", RoomErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_faulty_request_is_refused_even_where_a_matching_room_waits(string fault, RoomErrorCode code)
    {
        // This room satisfies Search(2), so a server that searched before checking the request
        // would let a faulty one in.
        var waiting = _f.CreateRoom("waiting", maxPlayers: 2);
        var seeker = fault == "already in a room" ? _f.CreateRoom("mine", maxPlayers: 2) : _f.Connect();
        OperationFailure? failure = null;
        seeker.CreateRoomFailed += f => failure = f;
        // The capacity case searches with 0, which asks for no particular size, so the 200 seats
        // are the fault and not a mismatch with the search.
        var (search, options) = fault switch
        {
            "a filter that does not parse" => (Search(2) with { Filter = "C0 = = 0" }, Room(2)),
            "a room of another capacity than searched" => (Search(2), Room(3)),
            "a room the filter would not find" => (Search(2), Room(2, c0: 1)),
            "a hidden room" => (Search(2), Room(2) with { IsVisible = false }),
            "a capacity above the server's" => (Search(0), Room(200)),
            "a negative time to live" => (Search(2), Room(2) with { EmptyRoomTimeToLive = -1 }),
            _ => (Search(2), Room(2)),
        };

        if (seeker.InRoom)
        {
            // the library does not send it in a room: forge it
            var w = new Protocol.WireWriter();
            new Protocol.JoinOrCreateRequest(search, new Protocol.CreateRoomRequest("x", search.Lobby, options, [])).Write(w);
            Assert.True(seeker.SendRaw(w.WrittenSpan, reliable: true));
        }
        else
        {
            // True says only that the request went out; the client sends these faults and the
            // verdict comes back through CreateRoomFailed.
            Assert.True(seeker.JoinOrCreateRoom(search, "other", options));
        }
        _f.Until(() => failure is not null, "the refusal");
        Assert.Equal(code, failure!.Value.Code);
        Assert.False(string.IsNullOrWhiteSpace(failure.Value.Message));
        Assert.True(seeker.IsConnectedAndReady);
        Assert.Equal(1, waiting.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_lobby_at_its_room_limit_still_lets_a_search_join_and_refuses_only_the_creation()
    {
        // A second fixture is needed because the limit is a server setting; _f plays no part in
        // this test.
        using var small = new ServerFixture(s => s with { MaxRoomsPerLobby = 1 });
        var host = small.Connect();
        host.JoinOrCreateRoom(Search(2), "room_1", Room(2));
        small.Until(() => host.InRoom);

        var second = small.Connect();
        // The limit is already used up by room_1, so this succeeds only if the search comes before
        // the limit check.
        second.JoinOrCreateRoom(Search(2), "room_2", Room(2));
        small.Until(() => second.InRoom, "the second seeker to join the waiting room");
        Assert.Equal("room_1", second.CurrentRoom!.Name);

        var third = small.Connect();
        OperationFailure? failure = null;
        third.CreateRoomFailed += f => failure = f;
        // Now room_1 holds two of two, so the search finds nothing and the creation runs into the
        // limit.
        third.JoinOrCreateRoom(Search(2), "room_3", Room(2));
        small.Until(() => failure is not null, "the refused creation");
        Assert.Equal(RoomErrorCode.LimitReached, failure!.Value.Code);
        Assert.Contains("limit", failure.Value.Message);
    }
}
