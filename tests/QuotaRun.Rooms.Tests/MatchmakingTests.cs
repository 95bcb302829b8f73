/*
 * Checks how clients find and enter rooms: random joins through a filter, joins and creations by
 * name, and the lobby's room list. Requests return before their outcome is known, so the tests
 * collect events in lists or nullable variables and let _f.Until drive the fixture until the
 * awaited state appears. GameSearch builds the search, whose defaults match a two-player room made
 * from ServerFixture.GameOptions. Rooms that only set the scene come from the fixture's CreateRoom
 * and JoinRoom.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class MatchmakingTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static RoomSearch GameSearch(byte maxPlayers = 2, string filter = "C0 = 0 AND C1 = 0") =>
        new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = maxPlayers, Mode = MatchingMode.FillRoom, Filter = filter };

    [Fact]
    public void The_game_road_random_join_fails_then_create_then_a_second_client_joins_through_the_filter()
    {
        var first = _f.Connect();
        // One list for all events, so that their order can be checked and not just their arrival.
        var reports = new List<string>();
        first.JoinedLobby += () => reports.Add("lobby");
        first.JoinRandomFailed += f => reports.Add($"random failed {f.Code}");
        first.CreatedRoom += () => reports.Add("created");
        first.JoinedRoom += () => reports.Add("joined");

        Assert.True(first.JoinLobby(ServerFixture.MainLobby));
        _f.Until(() => first.InLobby);
        Assert.True(first.JoinRandomRoom(GameSearch()));
        // A pending request makes the client not ready. This must be asserted before the next
        // Until, which would let the answer in.
        Assert.False(first.IsConnectedAndReady);
        _f.Until(() => reports.Count == 2);
        // The failed search leaves the client able to create at once; no new lobby join is needed
        // in between.
        Assert.True(first.CreateRoom("room_123", ServerFixture.GameOptions(2) with { PlayerTimeToLive = 0, EmptyRoomTimeToLive = 0 }, ServerFixture.MainLobby));
        _f.Until(() => first.InRoom);
        Assert.Equal(["lobby", "random failed NoMatchFound", "created", "joined"], reports);

        var room = first.CurrentRoom!;
        // MaxPlayers is a byte, and the cast gives both tuples the same type for the comparison.
        Assert.Equal(("room_123", 1, 2, true, true), (room.Name, room.PlayerCount, (int)room.MaxPlayers, room.IsOpen, room.IsVisible));
        Assert.Equal(1, first.LocalActorNumber);
        Assert.True(first.IsHost);
        // Entering a room ends the stay in the lobby.
        Assert.False(first.InLobby);
        Assert.Equal(0, room.Properties["C0"]);

        var second = _f.Connect();
        Player? entered = null;
        first.PlayerEntered += p => entered = p;
        second.JoinLobby(ServerFixture.MainLobby);
        _f.Until(() => second.InLobby);
        Assert.True(second.JoinRandomRoom(GameSearch()));
        // The joiner and the host learn of the join separately, so waiting for one would not
        // guarantee the other.
        _f.Until(() => second.InRoom && entered is not null);
        Assert.Equal("room_123", second.CurrentRoom!.Name);
        Assert.Equal(2, second.LocalActorNumber);
        Assert.Equal(2, entered!.ActorNumber);
        Assert.Equal(second.UserId, entered.UserId);
        Assert.Equal(2, first.CurrentRoom!.PlayerCount);
        Assert.Equal(1, second.CurrentRoom.Host!.ActorNumber);
    }

    /// <summary>
    /// The first case fits the capacity but not the property, the second the property but not the
    /// capacity. The other two are not valid filters and must be told apart from a search that
    /// finds nothing.
    /// </summary>
    [Theory]
    [InlineData(2, "C0 = 1", RoomErrorCode.NoMatchFound)]
    [InlineData(3, "C0 = 0", RoomErrorCode.NoMatchFound)]
    [InlineData(2, "C0 = 0; DROP TABLE rooms", RoomErrorCode.InvalidFilter)]
    [InlineData(2, "C0 ==", RoomErrorCode.InvalidFilter)]
    public void Random_join_refuses_rooms_that_do_not_match_and_filters_that_do_not_parse(byte maxPlayers, string filter, RoomErrorCode expected)
    {
        _f.CreateRoom("r", maxPlayers: 2);
        var seeker = _f.Connect();
        OperationFailure? failure = null;
        seeker.JoinRandomFailed += f => failure = f;
        seeker.JoinRandomRoom(GameSearch(maxPlayers, filter));
        _f.Until(() => failure is not null);
        Assert.Equal(expected, failure!.Value.Code);
        Assert.False(string.IsNullOrWhiteSpace(failure.Value.Message));
        // A failed search must leave the client ready for its next request.
        Assert.True(seeker.IsConnectedAndReady);
    }

    [Fact]
    public void Full_closed_and_hidden_rooms_are_not_found_and_fill_room_prefers_the_fuller_room()
    {
        var full = _f.CreateRoom("full", maxPlayers: 2);
        _f.JoinRoom("full", full);
        var closed = _f.CreateRoom("closed", maxPlayers: 3);
        closed.CurrentRoom!.IsOpen = false;
        var hidden = _f.CreateRoom("hidden", maxPlayers: 3);
        hidden.CurrentRoom!.IsVisible = false;
        var emptier = _f.CreateRoom("emptier", maxPlayers: 3);
        var fuller = _f.CreateRoom("fuller", maxPlayers: 3);
        _f.JoinRoom("fuller", fuller);

        var seeker = _f.Connect();
        // With maxPlayers 0 the search asks for no particular capacity, so rooms of three qualify.
        // Open, visible and with a free seat are only "emptier" with 1 of 3 and "fuller" with 2 of
        // 3, and FillRoom has to pick the latter.
        seeker.JoinRandomRoom(GameSearch(maxPlayers: 0, filter: ""));
        _f.Until(() => seeker.InRoom);
        Assert.Equal("fuller", seeker.CurrentRoom!.Name);

        var late = _f.Connect();
        OperationFailure? joinFailure = null;
        late.JoinRoomFailed += f => joinFailure = f;
        // Joining by name skips the search, so the full room is found and the answer is RoomFull
        // instead of NoMatchFound.
        late.JoinRoom("full");
        _f.Until(() => joinFailure is not null);
        Assert.Equal(RoomErrorCode.RoomFull, joinFailure!.Value.Code);
        Assert.NotNull(emptier);
    }

    [Fact]
    public void A_taken_name_fails_creation_and_the_room_is_free_again_once_it_closed()
    {
        var owner = _f.CreateRoom("taken");
        var other = _f.Connect();
        OperationFailure? failure = null;
        other.CreateRoomFailed += f => failure = f;
        other.CreateRoom("taken", ServerFixture.GameOptions(2), ServerFixture.MainLobby);
        _f.Until(() => failure is not null);
        Assert.Equal(RoomErrorCode.RoomNameTaken, failure!.Value.Code);
        Assert.Contains("taken", failure.Value.Message);

        owner.LeaveRoom();
        // The owner was the only player, so its leaving closes the room. Sending the second
        // creation before that could meet the name still taken.
        _f.Until(() => !owner.InRoom);
        other.CreateRoom("taken", ServerFixture.GameOptions(2), ServerFixture.MainLobby);
        // The variable failure still holds the first refusal, so only InRoom can show that the
        // retry worked.
        _f.Until(() => other.InRoom);
    }

    [Fact]
    public void Leaving_reports_left_room_then_master_and_the_lobby_list_follows_room_changes()
    {
        var watcher = _f.Connect();
        // RoomList shows the present state only; the updates are kept because the removal notice
        // has to be looked up after the room is gone from the list.
        var updates = new List<RoomInfo>();
        watcher.RoomListUpdated += list => updates.AddRange(list);
        watcher.JoinLobby(ServerFixture.MainLobby);
        _f.Until(() => watcher.InLobby);

        var host = _f.CreateRoom("listed", maxPlayers: 2);
        _f.Until(() => watcher.RoomList.ContainsKey("listed"));
        var info = watcher.RoomList["listed"];
        Assert.Equal((1, 2, true, true), (info.PlayerCount, info.MaxPlayers, info.IsOpen, info.IsVisible));
        Assert.Equal(new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 }, info.Properties);

        var reports = new List<string>();
        // Hooked up only now, so the reports cover the leaving and not the events of the earlier
        // connect and join.
        host.LeftRoom += () => reports.Add("left");
        host.ConnectedToMaster += () => reports.Add("master");
        host.LeaveRoom();
        _f.Until(() => reports.Count == 2);
        Assert.Equal(["left", "master"], reports);
        _f.Until(() => !watcher.RoomList.ContainsKey("listed"), "the closed room to leave the list");
        // A closed room is announced as an entry with Removed set, besides disappearing from
        // RoomList.
        Assert.Contains(updates, u => u.Name == "listed" && u.Removed);
    }
}
