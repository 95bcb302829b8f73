using System.Diagnostics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

/// <summary>Many empty rooms waiting out a long time to live, and no client: the server should do next to nothing.</summary>
internal static class Idle
{
    private const int Creators = 10;

    public static int Run(int rooms, TimeSpan measure, int core, int niceness)
    {
        var settings = new Dictionary<string, string>
        {
            ["MaxRooms"] = $"{rooms}", ["MaxRoomsPerLobby"] = $"{rooms}", ["MaxRoomsPerClient"] = $"{rooms}",
            ["MaxRoomCreationsPerMinute"] = "10000000", ["MaxMessagesPerSecond"] = "100000",
        };
        using var server = new ServerProcess(core, niceness, settings);
        var clients = Enumerable.Range(0, Creators).Select(_ => new RoomClient(new ClientSettings { Port = server.Port, ManualTransport = true })).ToArray();
        foreach (var c in clients) c.Connect();
        Pump(clients, () => clients.All(c => c.IsConnectedAndReady));
        var options = new RoomOptions { MaxPlayers = 8, EmptyRoomTimeToLive = 300_000 };
        int created = 0;
        var clock = Stopwatch.StartNew();
        while (created < rooms && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            foreach (var c in clients)
            {
                if (created < rooms && c.IsConnectedAndReady && !c.InRoom && c.CreateRoom($"idle-{created}", options)) created++;
                else if (c.InRoom) c.LeaveRoom();
                c.Service();
            }
        }
        Pump(clients, () => clients.All(c => c.IsConnectedAndReady && !c.InRoom));
        foreach (var c in clients) c.Dispose();
        Thread.Sleep(1000);
        long open = server.Stats()["rooms"];
        var cpu = server.CpuTime;
        Thread.Sleep(measure);
        double cores = (server.CpuTime - cpu).TotalSeconds / measure.TotalSeconds;
        long after = server.Stats()["rooms"];
        Console.WriteLine($"idle: {open} rooms waiting (made in {clock.Elapsed.TotalSeconds:F0} s), no client; server used {cores * 100:F2} % of a core over {measure.TotalSeconds:0} s; peak {server.PeakMemoryMiB:F0} MiB; {after} rooms after");
        return open == rooms && after == rooms ? 0 : 1;
    }

    private static void Pump(RoomClient[] clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("idle setup");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }
}
