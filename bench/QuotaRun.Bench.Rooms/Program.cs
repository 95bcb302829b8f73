using System.Diagnostics;
using System.Globalization;
using QuotaRun.Bench.Rooms;

// Usage: QuotaRun.Bench.Rooms [--rooms 1,8,32] [--seconds 5] [--threads N]
// Loopback only. The server runs as a child process pinned to core 0; the clients run here on the other cores.
int[] roomCounts = [1, 8, 32];
int seconds = 5;
int cores = Environment.ProcessorCount;
int threads = Math.Clamp(cores - 2, 1, 8);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--rooms": roomCounts = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 64;
    }
}
if (cores < 2)
{
    Console.Error.WriteLine("needs at least 2 cores: one for the server, the rest for the clients");
    return 69;
}
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(cores, 63)) - 1) & ~1L);

Console.WriteLine($"rooms of 24 clients, 40-byte state at 20/s each; server pinned to core 0, clients on {cores - 1} cores ({threads} threads); {seconds} s per run");
Console.WriteLine($"{"relay",-7} {"rooms",5} {"sent/s",9} {"expected/s",11} {"delivered/s",12} {"ratio",6} {"p50 ms",7} {"p99 ms",7} {"server cores",12} {"server peak MiB",15}");
foreach (var relay in new[] { Relay.Events, Relay.Motion })
{
    foreach (int rooms in roomCounts)
    {
        using var server = new ServerProcess(core: 0);
        var r = new Scenario(relay, rooms, TimeSpan.FromSeconds(seconds), threads).Run(server);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Relay,-7} {r.Rooms,5} {r.SentPerSecond,9:F0} {r.Expected,11:F0} {r.DeliveredPerSecond,12:F0} {r.DeliveredPerSecond / r.Expected,6:P0} {r.P50Ms,7:F2} {r.P99Ms,7:F2} {r.ServerCores,12:F2} {r.PeakMiB,15:F0}"));
    }
}
return 0;
