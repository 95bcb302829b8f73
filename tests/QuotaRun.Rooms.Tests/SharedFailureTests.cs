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
        const int leaseMs = 2000;
        using var s = new SharedServers(1, settings => settings with { DirectoryLeaseMs = leaseMs });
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
        Assert.True(clock.ElapsedMilliseconds < leaseMs + 1500, $"gone after {clock.ElapsedMilliseconds} ms, lease {leaseMs} ms");
        f.Until(() => disconnections.Count == 1, "the player to hear that its server is gone");
        Assert.Equal(DisconnectCause.Timeout, disconnections[0].Cause);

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
        using var s = new SharedServers(2, settings => settings with { DirectoryLeaseMs = 2000 }, redis);
        var f = s.Clients;
        var host = f.CreateRoom("room_1");
        var joiner = f.ConnectTo(s.Servers[1]);
        joiner.JoinRoom("room_1");
        f.Until(() => joiner.InRoom && host.CurrentRoom!.PlayerCount == 2);

        redis.Dispose();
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
        // the processes find Redis again and list their rooms anew, and every lobby hears of it
        var patience = Stopwatch.StartNew();
        while (!(newcomer.RoomList.TryGetValue("room_1", out var listed) && listed.PlayerCount == 2))
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(20), "the room was never listed again");
            f.Pump(TimeSpan.FromMilliseconds(50));
        }
        // and a search joins it
        while (!seeker.InRoom)
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(20), "the search never found the room again: " + string.Join(", ", failures.TakeLast(3)));
            if (seeker.State == ClientState.OnMaster) seeker.JoinRandomRoom(Search);
            f.Pump(TimeSpan.FromMilliseconds(50));
        }
        Assert.Equal("room_1", seeker.CurrentRoom!.Name);
        f.Until(() => host.CurrentRoom!.PlayerCount == 3);
    }
}
