/*
 * Fills a server with empty rooms, disconnects the clients that made them, and measures the CPU
 * time the server process uses while nothing is connected. A few creators each make a room, leave
 * it and make the next, driven by one loop on the calling thread. Run returns 0 only if the full
 * number of rooms is open both before and after the measured time.
 */
using System.Diagnostics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

/// <summary>Many empty rooms waiting out a long time to live, and no client: the server should do next to nothing.</summary>
internal static class Idle
{
    private const int Creators = 10;

    public static int Run(int rooms, TimeSpan measure, int core, int niceness)
    {
        // The limits are raised to fit the run, since a few clients create all the rooms in quick
        // succession.
        var settings = new Dictionary<string, string>
        {
            ["MaxRooms"] = $"{rooms}", ["MaxRoomsPerLobby"] = $"{rooms}", ["MaxRoomsPerClient"] = $"{rooms}",
            ["MaxRoomCreationsPerMinute"] = "10000000", ["MaxMessagesPerSecond"] = "100000", ["MaxBytesPerSecond"] = "100000000",
        };
        using var server = new ServerProcess(core, niceness, settings);
        var clients = Enumerable.Range(0, Creators).Select(_ => new RoomClient(new ClientSettings { Port = server.Port, ManualTransport = true })).ToArray();
        foreach (var c in clients) c.Connect();
        Pump(clients, () => clients.All(c => c.IsConnectedAndReady));
        // In milliseconds, so 5 minutes: the first room made must still be open at the last count,
        // or the run fails.
        var options = new RoomOptions { MaxPlayers = 8, EmptyRoomTimeToLive = 300_000 };
        int created = 0, asked = 0, refused = 0;
        foreach (var c in clients)
        {
            c.Disconnected += d => Console.WriteLine($"idle: a creator was disconnected: {d}");
            c.CreatedRoom += () => created++;
            c.CreateRoomFailed += f =>
            {
                if (refused++ == 0) Console.WriteLine($"idle: a creation was refused: {f.Code}: {f.Message}");
            };
        }
        var clock = Stopwatch.StartNew();
        while (created < rooms && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            foreach (var c in clients)
            {
                // A name is used up only when CreateRoom returns true; otherwise the same number
                // is tried again. A creator found in its room leaves it on a later pass and is
                // then free to make another.
                if (asked < rooms && c.IsConnectedAndReady && !c.InRoom && c.CreateRoom($"idle-{asked}", options)) asked++;
                else if (c.InRoom) c.LeaveRoom();
                c.Service();
            }
            // Ends the loop when refusals keep created below rooms: 10000 asked, 9990 created and
            // 10 refused is complete.
            if (asked >= rooms && created + refused >= asked) break;
        }
        // The loop can end with creators still inside their last rooms, which would then not be
        // empty.
        foreach (var c in clients)
        {
            if (c.InRoom) c.LeaveRoom();
        }
        Pump(clients, () => clients.All(c => c.IsConnectedAndReady && !c.InRoom));
        foreach (var c in clients) c.Dispose();
        // the connections' closing and the runtime's late compilation pass first
        Thread.Sleep(TimeSpan.FromSeconds(6));
        long open = server.Stats()["rooms"];
        var cpu = server.CpuTime;
        Thread.Sleep(measure);
        // CPU seconds per second of waiting: 0.05 s used over 10 s is 0.005, printed as 0.50 %.
        double cores = (server.CpuTime - cpu).TotalSeconds / measure.TotalSeconds;
        long after = server.Stats()["rooms"];
        Console.WriteLine($"idle: {open} rooms waiting (made in {clock.Elapsed.TotalSeconds:F0} s), no client; server used {cores * 100:F2} % of a core over {measure.TotalSeconds:0} s; peak {server.PeakMemoryMiB:F0} MiB; {after} rooms after");
        return open == rooms && after == rooms ? 0 : 1;
    }

    /// <summary>
    /// Services the clients until the condition holds, and throws after 60 s with their states in
    /// the message.
    /// </summary>
    private static void Pump(RoomClient[] clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"idle setup: clients {string.Join(", ", clients.Select(c => c.State))}");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }
}
