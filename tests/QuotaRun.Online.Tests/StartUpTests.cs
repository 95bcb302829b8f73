/*
 * Starts copies of the game that share one UDP port and checks which of them runs the room server,
 * before and after the hosting copy quits. Open builds a copy through the fixture, opens its
 * RoomServiceConnection during set-up and keeps that connection in Connections, where the test
 * reads IsHosting. The order of opening decides the roles: the first copy takes the port and later
 * ones join it. When the host is disposed, the Reconnector on the surviving copy connects again,
 * and that attempt makes the copy the new host.
 */
using System.Net;
using System.Net.Sockets;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Hosting;
using QuotaRun.Online.Tests.Support;

namespace QuotaRun.Online.Tests;

/// <summary>Copies of the game opening the room service the way the program does: the first hosts it, the next join it.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    /// <summary>
    /// One settings folder for all copies of a test, under a unique name so that no other run or
    /// installed game shares it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quotarun-rooms-").FullName;
    /// <summary>
    /// Chosen once per test and given to every copy; with different ports each copy would simply
    /// host for itself.
    /// </summary>
    private readonly int _port = FreeUdpPort();

    public void Dispose()
    {
        // The copies go first, so that none is still running when the folder is deleted.
        _f.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private GameCopy Open(List<string> lines)
    {
        // Filled in by the callback below, which must have run by the time StartWith returns; the
        // null-forgiving use further down relies on that.
        RoomServiceConnection? connection = null;
        var copy = _f.StartWith(runtime =>
        {
            // Configured before the connection opens and with a setting that the test can
            // recognise later, to show that opening keeps it.
            GameSetup.Configure(runtime, new GameConfig { AnalyticsEnabled = false });
            connection = RoomServiceConnection.Open(runtime, Logs.Messages((_, line) =>
            {
                // Fails the test if a message is logged from another thread; it also means that
                // the plain list needs no lock.
                Assert.Equal(TestThread, Environment.CurrentManagedThreadId);
                lines.Add(line);
            }), Path.Combine(_folder, "roomservice.json"), new Dictionary<string, string?> { ["QUOTARUN_ROOMS_PORT"] = _port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            return connection;
        });
        copy.Multiplayer.AddListener(new Reconnector(copy.Multiplayer));
        Connections[copy] = connection!;
        return copy;
    }

    private Dictionary<GameCopy, RoomServiceConnection> Connections { get; } = new();

    /// <summary>
    /// Read while the test object is being built, on the thread that then runs the test.
    /// </summary>
    private int TestThread { get; } = Environment.CurrentManagedThreadId;

    [Fact]
    public void The_first_copy_hosts_the_next_joins_and_when_the_host_quits_the_other_takes_over()
    {
        var firstLines = new List<string>();
        var secondLines = new List<string>();
        var first = Open(firstLines);
        var second = Open(secondLines);
        Assert.True(Connections[first].IsHosting);
        Assert.False(Connections[second].IsHosting);
        Assert.Same(Connections[first].Multiplayer, first.Runtime.Multiplayer());
        Assert.False(first.Runtime.Config().AnalyticsEnabled); // what was configured before stays

        first.Multiplayer.ConnectUsingSettings();
        second.Multiplayer.ConnectUsingSettings();
        _f.Until(() => first.Multiplayer.IsConnectedAndReady && second.Multiplayer.IsConnectedAndReady, "both connections");
        first.Multiplayer.JoinLobby(OnlineFixture.MainLobby);
        first.Multiplayer.CreateRoom("room_12", OnlineFixture.GameRoom(2));
        _f.Until(() => first.Multiplayer.InRoom, "the room");
        second.Multiplayer.JoinLobby(OnlineFixture.MainLobby);
        second.Multiplayer.JoinRandomRoom(new RoomSearch { Lobby = OnlineFixture.MainLobby, SqlFilter = "C0 = 0 AND C1 = 0", ExpectedMaxPlayers = 2 });
        _f.Until(() => second.Multiplayer.InRoom, "the second copy in the first one's room");
        Assert.Equal("room_12", second.Multiplayer.CurrentRoom!.Name);
        Assert.Contains($"room service: hosting on 127.0.0.1:{_port}", firstLines);
        Assert.Contains($"room service: joining 127.0.0.1:{_port}", secondLines);
        Assert.Contains(firstLines, l => l.StartsWith("room server: ", StringComparison.Ordinal));

        // Cleared so that the first "master" found below belongs to the new connection and not to
        // the original one.
        second.Journal.Clear();
        // Quitting the host also stops its room server, which is how the second copy loses its
        // connection.
        first.Dispose();
        Assert.Null(first.Runtime.Multiplayer());
        _f.Until(() => second.Journal.Has("master"), "the second copy connected again");
        var lines = second.Journal.Lines;
        Assert.Equal("disconnected ServerClosed", lines[lines.IndexOf("master") - 1]); // perhaps after hearing the host leave first
        Assert.True(Connections[second].IsHosting);
        Assert.Contains($"room service: hosting on 127.0.0.1:{_port}", secondLines);

        // The port is in use again, now by the second copy, so a newcomer must join and not host.
        var third = Open(new List<string>());
        Assert.False(Connections[third].IsHosting);
        third.Multiplayer.ConnectUsingSettings();
        _f.Until(() => third.Multiplayer.IsConnectedAndReady, "a third copy on the second one's server");
    }

    /// <summary>What the game's room manager does with a lost connection: connect again at once.</summary>
    private sealed class Reconnector(IMultiplayer service) : IMultiplayerListener
    {
        public void Disconnected(string cause) => service.ConnectUsingSettings();
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free port. The socket closes on return, which releases the
        // port for the first copy to bind.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
