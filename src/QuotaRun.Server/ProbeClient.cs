using System.Diagnostics;
using QuotaRun.Rooms;

namespace QuotaRun.Server;

/// <summary>
/// A short scripted client run from the command line (<c>--probe</c>): connect, join the lobby, join a random room through the
/// filter, send one event to all and wait for it to come back, leave. It checks from a second process that a server answers.
/// </summary>
internal static class ProbeClient
{
    private const byte ProbeEvent = 42;

    public static int Run(ClientSettings settings, string filter, byte maxPlayers, TimeSpan limit)
    {
        using var client = new RoomClient(settings);
        var lobby = new LobbyDescriptor("MainLobby", LobbyKind.SqlFilter);
        int? exit = null;
        client.ConnectedToMaster += () =>
        {
            if (!client.InLobby) client.JoinLobby(lobby);
        };
        client.JoinedLobby += () => client.JoinRandomRoom(new RoomSearch { Lobby = lobby, ExpectedMaxPlayers = maxPlayers, Filter = filter });
        client.JoinRandomFailed += f =>
        {
            Console.WriteLine($"probe: join failed: {f.Code} {f.Message}");
            exit = 2;
        };
        client.JoinedRoom += () => client.SendEvent(ProbeEvent, client.LocalActorNumber, EventReceivers.All);
        client.EventReceived += e =>
        {
            if (e.Code != ProbeEvent || e.SenderActorNumber != client.LocalActorNumber) return;
            Console.WriteLine($"probe: joined {client.CurrentRoom!.Name} as actor {client.LocalActorNumber} with {client.CurrentRoom.PlayerCount} players");
            client.LeaveRoom();
        };
        client.LeftRoom += () => exit = 0;
        client.Disconnected += d =>
        {
            Console.WriteLine($"probe: disconnected: {d}");
            exit ??= 3;
        };
        if (!client.Connect()) return 3;
        var clock = Stopwatch.StartNew();
        while (exit is null && clock.Elapsed < limit)
        {
            client.Service();
            Thread.Sleep(1);
        }
        client.Service();
        if (exit is null) Console.WriteLine("probe: timed out");
        return exit ?? 4;
    }
}
