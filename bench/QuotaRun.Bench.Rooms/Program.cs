using System.Globalization;
using QuotaRun.Bench.Rooms;

// The room service under load, on loopback only. The server runs as a child process on the least busy core (all of its
// threads, from its start); the clients run here on the other cores.
//   load  [--relay w1|w2|both] [--rooms 1,16,32,64,100] [--seconds 10] [--warmup 3] [--drain 1] [--threads N] [--nice N]
//         [--counters 1]: after each row, the server's counters over the window, a second
//         [--repeat N]: each row N times, then a row of each column's median (the machine may be shared: one run can
//         meet a busy neighbour)
//         [--rt P] [--client-rt P]: the server (and the client threads) first-in-first-out at real-time priority P, so that
//         other work on a shared machine cannot preempt them (root only; both wait on their sockets, never spin)
//         [--processes 1|2] [--rooms2 LIST]: with 2, two server processes on the two least busy cores share one room
//         directory in a Redis of the bench's own (redis-server must be installed); each room's clients connect to the
//         process that creates it, rooms alternating between the two. --rooms2 gives the room counts for two processes
//         when --processes is "both" (default: twice --rooms).
//   churn [--clients 2000] [--minutes 30]   clients joining, playing and leaving; checks lobby lists and leftovers
//   idle  [--rooms 10000] [--seconds 10]    the server's CPU with that many rooms waiting out their time to live
string mode = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "load";
var options = new Dictionary<string, string>(StringComparer.Ordinal);
for (int i = args.Length > 0 && !args[0].StartsWith("--") ? 1 : 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
string Option(string name, string fallback) => options.GetValueOrDefault(name, fallback);
int IntOption(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

int cores = Environment.ProcessorCount;
if (cores < 2)
{
    Console.Error.WriteLine("needs at least 2 cores: one for the server, the rest for the clients");
    return 69;
}
string processesOption = Option("--processes", "1");
int[] processCounts = processesOption switch { "2" => [2], "both" => [1, 2], _ => [1] };
var quiet = Machine.LeastBusyCores(processCounts.Max(), TimeSpan.FromSeconds(1));
int core = quiet[0].Core;
int niceness = IntOption("--nice", 0);
int serverPriority = IntOption("--rt", 0);
int clientPriority = IntOption("--client-rt", 0);
Console.WriteLine($"uptime before: {Machine.Uptime()}");
string serverScheduling = serverPriority > 0 ? $"real-time priority {serverPriority}" : $"niceness {niceness}";
string clientScheduling = clientPriority > 0 ? $"real-time priority {clientPriority}" : "normal priority";
Console.WriteLine($"server cores {string.Join(", ", quiet.Select(q => $"{q.Core} (busy {q.BusyPercent:F0} % in the second before)"))} at {serverScheduling}; clients on the other {cores - quiet.Length} cores at {clientScheduling}");
long serverMask = quiet.Aggregate(0L, (mask, q) => mask | (1L << q.Core));
if (OperatingSystem.IsLinux()) System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(cores, 63)) - 1) & ~serverMask);

int exit = mode switch
{
    "load" => Load(),
    "churn" => new Churn(IntOption("--clients", 2000), TimeSpan.FromMinutes(double.Parse(Option("--minutes", "30"), CultureInfo.InvariantCulture)), core, niceness).Run(),
    "idle" => Idle.Run(IntOption("--rooms", 10_000), TimeSpan.FromSeconds(IntOption("--seconds", 10)), core, niceness),
    _ => Usage(),
};
Console.WriteLine($"uptime after: {Machine.Uptime()}");
return exit;

int Load()
{
    int[] roomCounts = Option("--rooms", "1,16,32,64,100").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    var relays = Option("--relay", "both") switch { "w1" => new[] { Relay.W1 }, "w2" => new[] { Relay.W2 }, _ => new[] { Relay.W1, Relay.W2 } };
    var window = TimeSpan.FromSeconds(IntOption("--seconds", 10));
    var warmup = TimeSpan.FromSeconds(Math.Max(2, IntOption("--warmup", 3)));
    var drain = TimeSpan.FromSeconds(IntOption("--drain", 1));
    int[] roomCounts2 = options.ContainsKey("--rooms2")
        ? Option("--rooms2", "").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
        : processCounts.Length == 1 ? roomCounts : roomCounts.Select(n => n * 2).ToArray();
    int threads = IntOption("--threads", Math.Clamp(cores - 1 - processCounts.Max(), 1, 12));
    int repeat = Math.Max(1, IntOption("--repeat", 1));
    bool counters = IntOption("--counters", 0) != 0;
    Console.WriteLine($"rooms of 24 clients, 40-byte state at 20/s each; warm-up {warmup.TotalSeconds:0} s, window {window.TotalSeconds:0} s, drain {drain.TotalSeconds:0} s; {threads} client threads");
    Console.WriteLine("expected: W1 every state at the 23 others; W2 every state that went out (the newest of its object at a tick) at the 23 others");
    Console.WriteLine("unrelayed: W2 states that reached no member (the server replaced or shed them); lag: p99 of the clients' own send lag and service pass");
    Console.WriteLine("gc: the server's collections and their pause in the window; KiB/s: what the server allocated; load: the machine's, last minute");
    Console.WriteLine($"{"relay",-5} {"procs",5} {"rooms",5} {"sent/s",8} {"expected",10} {"delivered",10} {"ratio",8} {"p50 ms",7} {"p99 ms",7} {"cores",5} {"peak MiB",8} {"new ms",7} {"shed",8} {"superseded",10} {"unrelayed",9} {"lag ms",11} {"dgram in/s",10} {"out/s",7} {"gc n/ms",9} {"KiB/s",6} {"load",5}  end");
    using var redis = processCounts.Max() > 1 ? new QuotaRun.Rooms.Tests.Support.RedisServer() : null;
    foreach (var relay in relays)
    {
        foreach (int processes in processCounts)
        {
            foreach (int rooms in processes == 1 ? roomCounts : roomCounts2)
            {
                var shared = redis is null || processes == 1 ? null : new Dictionary<string, string>
                {
                    ["Directory"] = redis.Address, ["DirectoryPrefix"] = QuotaRun.Rooms.Tests.Support.RedisServer.NewPrefix(),
                };
                var results = new List<Result>();
                for (int run = 0; run < repeat; run++)
                {
                    var servers = quiet.Take(processes).Select(q => new ServerProcess(q.Core, niceness, shared, serverPriority)).ToList();
                    try
                    {
                        if (rooms == roomCounts[0] && relay == relays[0] && run == 0) Console.WriteLine($"server processes: {string.Join("; ", servers.Select(s => $"{s.Scheduling} on cpus {s.AllowedCpus}"))}");
                        var r = new Scenario(relay, rooms, warmup, window, drain, threads, clientPriority).Run(servers);
                        results.Add(r);
                        Console.WriteLine(Row(r, processes, r.Relay.ToString()));
                        if (counters) Console.WriteLine("      counters: " + r.Counters);
                    }
                    finally
                    {
                        foreach (var server in servers) server.Dispose();
                    }
                }
                if (repeat > 1) Console.WriteLine(Row(Result.Median(results), processes, "med"));
            }
        }
    }
    return 0;
}

static string Row(Result r, int processes, string label) => string.Create(CultureInfo.InvariantCulture,
    $"{label,-5} {processes,5} {r.Rooms,5} {r.SentPerSecond,8:F0} {r.Expected,10} {r.Delivered,10} {r.Ratio,8:P2} {r.P50Ms,7:F2} {r.P99Ms,7:F2} {r.ServerCores,5:F2} {r.PeakMiB,8:F0} {r.NewcomerMs,7:F0} {r.Shed,8} {r.Superseded,10} {r.Unrelayed,9} {r.SendLagP99Ms,5:F2}/{r.PassP99Ms,5:F2} {r.DatagramsInPerSecond,10:F0} {r.DatagramsOutPerSecond,7:F0} {r.Collections,4}/{r.PauseMs,4} {r.AllocatedKiBPerSecond,6:F0} {Machine.LoadAverage(),5}  {r.EndState}");

int Usage()
{
    Console.Error.WriteLine("usage: QuotaRun.Bench.Rooms [load|churn|idle] [options]; see the head of Program.cs");
    return 64;
}
