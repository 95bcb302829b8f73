using System.Diagnostics;
using QuotaRun.Rooms;
using QuotaRun.Server;

namespace QuotaRun.Server.Host;

/// <summary>
/// A short scripted client run from the command line (<c>--probe</c>): connect, create a room of its own (closed and hidden,
/// so no player's search finds it), send an event to itself and hear it back, leave. It checks from a second process that a
/// server answers and serves, and says which step failed when one does. Exit code 0 when healthy.
/// </summary>
internal static class ProbeClient
{
    private const byte ProbeEvent = 42;

    public static int Run(ClientSettings settings, TimeSpan limit)
    {
        using var client = new RoomClient(settings);
        string room = "probe-" + Guid.NewGuid().ToString("N")[..12];
        var clock = Stopwatch.StartNew();
        string step = "connecting";
        int? exit = null;
        void Fail(string why)
        {
            Console.WriteLine($"probe: failed while {step}: {why}");
            exit ??= 2;
        }
        client.ConnectedToMaster += () =>
        {
            if (step != "connecting") return;
            step = "creating a room";
            client.CreateRoom(room, new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false });
        };
        client.CreateRoomFailed += f => Fail($"{f.Code}: {f.Message}");
        client.JoinedRoom += () =>
        {
            step = "sending an event to itself";
            client.SendEvent(ProbeEvent, client.LocalActorNumber, EventReceivers.All);
        };
        client.EventReceived += e =>
        {
            if (e.Code != ProbeEvent || e.SenderActorNumber != client.LocalActorNumber) return;
            step = "leaving the room";
            client.LeaveRoom();
        };
        client.RequestRefused += r => Fail(r.ToString());
        client.LeftRoom += () =>
        {
            Console.WriteLine($"probe: ok: {settings.Address}:{settings.Port} (region {client.RegionName}) created, used and left room {room} in {clock.Elapsed.TotalMilliseconds:F0} ms");
            exit ??= 0;
        };
        client.Disconnected += d => Fail($"disconnected: {d}");
        if (!client.Connect())
        {
            Console.WriteLine($"probe: cannot connect to {settings.Address}:{settings.Port}");
            return 3;
        }
        while (exit is null && clock.Elapsed < limit)
        {
            client.Service();
            Thread.Sleep(1);
        }
        if (exit is null) Fail($"no answer within {limit.TotalSeconds:0} s");
        return exit ?? 4;
    }
}
