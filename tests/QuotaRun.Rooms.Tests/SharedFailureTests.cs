using System.Diagnostics;
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

/// <summary>Processes that stop or die, and a Redis that goes away and comes back.</summary>
public sealed class SharedFailureTests
{
    private static readonly RoomSearch Search = new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = 4, Filter = "C0 = 0 AND C1 = 0" };

    [Fact]
    public void A_killed_process_leaves_the_lists_within_its_lease_and_its_players_are_disconnected()
    {
        // a short lease for the process that dies; the watcher's own keeps the default, which a busy machine never lets lapse
        const int leaseMs = 2000;
        using var s = new SharedServers(1);
        var f = s.Clients;
        using var doomed = new HostProcess(new Dictionary<string, string>
        {
            ["Directory"] = s.Redis.Address, ["DirectoryPrefix"] = s.Prefix, ["DirectoryLeaseMs"] = leaseMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        var watcher = f.Connect();
        watcher.JoinLobby(ServerFixture.MainLobby);
        var player = f.Connect(c => { c.Port = doomed.Port; c.DisconnectTimeoutMs = 1500; });
        var disconnections = new List<Disconnection>();
        player.Disconnected += disconnections.Add;
        player.CreateRoom("room_1", ServerFixture.GameOptions(4), ServerFixture.MainLobby);
        f.Until(() => player.InRoom && watcher.RoomList.ContainsKey("room_1"), "the room on the other process to be listed here");

        doomed.Kill();
        var clock = Stopwatch.StartNew();
        f.Until(() => !watcher.RoomList.ContainsKey("room_1"), "the dead process's room to leave the list");
        // the lease and a sweep, with room for a busy machine: far sooner than the default lease of ten seconds
        Assert.True(clock.ElapsedMilliseconds < leaseMs + 4000, $"gone after {clock.ElapsedMilliseconds} ms, lease {leaseMs} ms");
        f.Until(() => disconnections.Count == 1, "the player to hear that its server is gone");
        // the connection times out, unless the dead process's port answers first that nothing listens there
        Assert.Contains(disconnections[0].Cause, new[] { DisconnectCause.Timeout, DisconnectCause.NetworkError });

        // nothing finds the room any more, and its name is free again
        var seeker = f.Connect();
        var failures = new List<RoomErrorCode>();
        seeker.JoinRandomFailed += e => failures.Add(e.Code);
        seeker.JoinRandomRoom(Search);
        f.Until(() => failures.Count == 1);
        Assert.Equal(RoomErrorCode.NoMatchFound, failures[0]);
        seeker.CreateRoom("room_1", ServerFixture.GameOptions(4), ServerFixture.MainLobby);
        f.Until(() => seeker.InRoom, "the name to be free again");
    }

    [Fact]
    public void A_process_that_stops_takes_its_rooms_out_of_the_lists_at_once_and_tells_its_players()
    {
        using var s = new SharedServers(2, settings => settings with { DirectoryLeaseMs = 60_000 });
        var f = s.Clients;
        var watcher = f.ConnectTo(s.Servers[1]);
        watcher.JoinLobby(ServerFixture.MainLobby);
        var player = f.CreateRoom("room_1");
        var disconnections = new List<Disconnection>();
        player.Disconnected += disconnections.Add;
        f.Until(() => watcher.RoomList.ContainsKey("room_1"));

        s.Servers[0].Stop();
        f.Until(() => !watcher.RoomList.ContainsKey("room_1") && disconnections.Count == 1, "the room to leave the list long before its lease");
        Assert.Equal(DisconnectCause.ServerClosed, disconnections[0].Cause);
    }

    [Fact]
    public void While_redis_is_away_rooms_play_on_and_searches_fail_clearly_then_all_comes_back()
    {
        using var redis = new RedisServer();
        using var s = new SharedServers(2, redis: redis);
        var f = s.Clients;
        var host = f.CreateRoom("room_1");
        var joiner = f.ConnectTo(s.Servers[1]);
        joiner.JoinRoom("room_1");
        var leaver = f.CreateRoom("room_2");
        var watcher = f.ConnectTo(s.Servers[1]);
        watcher.JoinLobby(ServerFixture.MainLobby);
        f.Until(() => joiner.InRoom && host.CurrentRoom!.PlayerCount == 2 && watcher.RoomList.ContainsKey("room_2"));

        redis.Dispose();
        // a room that closes meanwhile: no process can tell the lobbies yet
        leaver.LeaveRoom();
        f.Until(() => s.Servers[0].Stats.Rooms == 1, "the empty room to close");
        var heard = 0;
        host.EventReceived += _ => heard++;
        joiner.SendEvent(7, 1, EventReceivers.Others);
        f.Until(() => heard == 1, "the room's events without Redis");

        var seeker = f.ConnectTo(s.Servers[1]);
        var failures = new List<OperationFailure>();
        seeker.JoinRandomFailed += failures.Add;
        f.Until(() =>
        {
            if (seeker.IsConnectedAndReady && seeker.State == ClientState.OnMaster) seeker.JoinRandomRoom(Search);
            return failures.Any(e => e.Code == RoomErrorCode.DirectoryUnavailable);
        }, "a search to fail for want of the directory");
        Assert.Contains("cannot be reached", failures.Last().Message);

        // a game that comes meanwhile still joins its lobby, with nothing listed, and is ready to search
        var newcomer = f.ConnectTo(s.Servers[1]);
        newcomer.JoinLobby(ServerFixture.MainLobby);
        f.Until(() => newcomer.InLobby, "the lobby without Redis");
        Assert.Empty(newcomer.RoomList);

        using var back = new RedisServer(redis.Port);
        // the processes find Redis again and list their rooms anew; every lobby hears of it, and forgets the closed room
        static bool Listed(RoomClient c) => c.RoomList.TryGetValue("room_1", out var listed) && listed.PlayerCount == 2 && !c.RoomList.ContainsKey("room_2");
        f.Until(() => Listed(newcomer) && Listed(watcher), () => $"the lists as they are again: {string.Join(", ", watcher.RoomList.Keys)} and {string.Join(", ", newcomer.RoomList.Keys)}");
        // and a search, sent again now and then, joins the room
        var sinceTry = Stopwatch.StartNew();
        f.Until(() =>
        {
            if (seeker.State == ClientState.OnMaster && sinceTry.ElapsedMilliseconds > 50)
            {
                seeker.JoinRandomRoom(Search);
                sinceTry.Restart();
            }
            return seeker.InRoom;
        }, () => "the search to find the room again: " + string.Join(", ", failures.TakeLast(3)));
        Assert.Equal("room_1", seeker.CurrentRoom!.Name);
        f.Until(() => host.CurrentRoom!.PlayerCount == 3);
    }
}
