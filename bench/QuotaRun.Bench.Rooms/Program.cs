using System.Globalization;
using QuotaRun.Bench.Rooms;

// The room service under load, on loopback only. The server runs as a child process on the least busy core (all of its
// threads, from its start); the clients run here on the other cores.
//   load  [--relay w1|w2|both] [--rooms 1,16,32,64,100] [--seconds 10] [--warmup 3] [--drain 1] [--threads N] [--nice N]
//         [--rt P] [--client-rt P]: the server (and the client threads) first-in-first-out at real-time priority P, so that
//         other work on a shared machine cannot preempt them (root only; both wait on their sockets, never spin)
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
var (core, busy) = Machine.LeastBusyCore(TimeSpan.FromSeconds(1));
int niceness = IntOption("--nice", 0);
int serverPriority = IntOption("--rt", 0);
int clientPriority = IntOption("--client-rt", 0);
Console.WriteLine($"uptime before: {Machine.Uptime()}");
string serverScheduling = serverPriority > 0 ? $"real-time priority {serverPriority}" : $"niceness {niceness}";
string clientScheduling = clientPriority > 0 ? $"real-time priority {clientPriority}" : "normal priority";
Console.WriteLine($"server on core {core} (busy {busy:F0} % in the second before) at {serverScheduling}; clients on the other {cores - 1} cores at {clientScheduling}");
if (OperatingSystem.IsLinux()) System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(cores, 63)) - 1) & ~(1L << core));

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
    int threads = IntOption("--threads", Math.Clamp(cores - 2, 1, 12));
    Console.WriteLine($"rooms of 24 clients, 40-byte state at 20/s each; warm-up {warmup.TotalSeconds:0} s, window {window.TotalSeconds:0} s, drain {drain.TotalSeconds:0} s; {threads} client threads");
    Console.WriteLine("expected: W1 every state at the 23 others; W2 every state that went out (the newest of its object at a tick) at the 23 others");
    Console.WriteLine("unrelayed: W2 states that reached no member (the server replaced or shed them); lag: p99 of the clients' own send lag and service pass");
    Console.WriteLine($"{"relay",-5} {"rooms",5} {"sent/s",8} {"expected",10} {"delivered",10} {"ratio",8} {"p50 ms",7} {"p99 ms",7} {"cores",5} {"peak MiB",8} {"new ms",7} {"shed",8} {"superseded",10} {"unrelayed",9} {"lag ms",11} {"dgram in/s",10} {"out/s",7}  end");
    foreach (var relay in relays)
    {
        foreach (int rooms in roomCounts)
        {
            using var server = new ServerProcess(core, niceness, realTimePriority: serverPriority);
            if (rooms == roomCounts[0] && relay == relays[0]) Console.WriteLine($"server process: {server.Scheduling} on cpus {server.AllowedCpus}");
            var r = new Scenario(relay, rooms, warmup, window, drain, threads, clientPriority).Run([server]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Relay,-5} {r.Rooms,5} {r.SentPerSecond,8:F0} {r.Expected,10} {r.Delivered,10} {r.Ratio,8:P2} {r.P50Ms,7:F2} {r.P99Ms,7:F2} {r.ServerCores,5:F2} {r.PeakMiB,8:F0} {r.NewcomerMs,7:F0} {r.Shed,8} {r.Superseded,10} {r.Unrelayed,9} {r.SendLagP99Ms,5:F2}/{r.PassP99Ms,5:F2} {r.DatagramsInPerSecond,10:F0} {r.DatagramsOutPerSecond,7:F0}  {r.EndState}"));
        }
    }
    return 0;
}

int Usage()
{
    Console.Error.WriteLine("usage: QuotaRun.Bench.Rooms [load|churn|idle] [options]; see the head of Program.cs");
    return 64;
}
