using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using LiteNetLib;
using QuotaRun.Server;

namespace QuotaRun.Bench.Rooms;

/// <summary>
/// The server program in a child process started under <c>taskset</c>, so that every thread it ever makes runs on the one
/// core given, with its CPU time, its peak memory and its own counters (through the statistics query).
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly NetManager _query;
    private readonly EventBasedNetListener _queryListener = new();
    private Dictionary<string, long>? _lastStats;

    /// <param name="core">The core every thread of the server runs on.</param>
    /// <param name="niceness">The server's scheduling niceness (below 0 needs the right to raise priority): on a machine that
    /// others share, a lower value keeps their work on the same core from delaying the server.</param>
    /// <param name="settings">Server settings by key, passed as environment variables.</param>
    /// <param name="realTimePriority">When above 0, the server runs first-in-first-out at this real-time priority (needs the
    /// right to), so that no ordinary process on its core can preempt it; the server waits on its socket whenever it has
    /// nothing to do, so it never holds the core idle.</param>
    public ServerProcess(int core, int niceness = 0, IReadOnlyDictionary<string, string>? settings = null, int realTimePriority = 0)
    {
        Core = core;
        string dll = Path.Combine(AppContext.BaseDirectory, "QuotaRun.Server.Host.dll");
        string priority = realTimePriority > 0 ? $"chrt -f {realTimePriority}" : $"nice -n {niceness}";
        var start = new ProcessStartInfo("taskset", $"-c {core} {priority} dotnet \"{dll}\" --port 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["QUOTARUN_ROOMS_STATSQUERIES"] = "true";
        start.Environment["QUOTARUN_ROOMS_LOGLEVEL"] = "Info"; // the start-up line the port is read from is at this level
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) start.Environment["QUOTARUN_ROOMS_" + key.ToUpperInvariant()] = value;
        _process = Process.Start(start)!;
        _ = _process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            string? line = _process.StandardOutput.ReadLine();
            if (line is null) break;
            var match = ListeningLine().Match(line);
            if (!match.Success) continue;
            Port = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            _ = _process.StandardOutput.ReadToEndAsync(); // keep draining the log
            _queryListener.NetworkReceiveUnconnectedEvent += (_, reader, _) => _lastStats = StatsQuery.ParseReply(reader.GetRemainingBytesSpan());
            _query = new NetManager(_queryListener) { IPv6Enabled = false, UnconnectedMessagesEnabled = true, AutoRecycle = true };
            _query.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            return;
        }
        throw new InvalidOperationException("the server did not start");
    }

    public int Port { get; }

    public int Core { get; }

    /// <summary>User and system CPU time of the whole process, from the kernel.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // fields 14 and 15 of /proc/PID/stat, in clock ticks (100 a second on Linux)
            string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    /// <summary>Peak resident memory in MiB, from the kernel's high-water mark.</summary>
    public double PeakMemoryMiB => StatusValue("VmHWM:") / 1024.0;

    /// <summary>How the kernel schedules the server: its policy and priority, as <c>/proc</c> reports them.</summary>
    public string Scheduling
    {
        get
        {
            string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // fields 19 (nice), 40 (real-time priority) and 41 (policy) of /proc/PID/stat
            int nice = int.Parse(fields[16], CultureInfo.InvariantCulture);
            int rtPriority = int.Parse(fields[37], CultureInfo.InvariantCulture);
            return int.Parse(fields[38], CultureInfo.InvariantCulture) switch
            {
                1 => $"first-in-first-out at real-time priority {rtPriority}",
                2 => $"round-robin at real-time priority {rtPriority}",
                _ => $"time-shared at niceness {nice}",
            };
        }
    }

    /// <summary>The CPUs the process may run on, as the kernel reports them.</summary>
    public string AllowedCpus => File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("Cpus_allowed_list:")).Split(':')[1].Trim();

    /// <summary>The server's counters, asked for now; throws when it does not answer within a second.</summary>
    public Dictionary<string, long> Stats()
    {
        _lastStats = null;
        var clock = Stopwatch.StartNew();
        var target = new IPEndPoint(IPAddress.Loopback, Port);
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            _query.SendUnconnectedMessage(StatsQuery.Request, target);
            var wait = Stopwatch.StartNew();
            while (_lastStats is null && wait.ElapsedMilliseconds < 100)
            {
                _query.PollEvents();
                Thread.Sleep(1);
            }
            if (_lastStats is { } stats) return stats;
        }
        throw new TimeoutException("the server did not answer the statistics query");
    }

    private long StatusValue(string key)
    {
        foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith(key)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    public void Dispose()
    {
        _query?.Stop();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
    private static partial Regex ListeningLine();
}

/// <summary>What the machine is doing, for choosing a core and for the report.</summary>
internal static partial class Machine
{
    /// <summary>The <paramref name="count"/> cores that were least busy over <paramref name="sample"/>, by the kernel's
    /// per-core counters, quietest first.</summary>
    public static (int Core, double BusyPercent)[] LeastBusyCores(int count, TimeSpan sample)
    {
        var before = CoreTimes();
        Thread.Sleep(sample);
        var after = CoreTimes();
        return after.Keys.Select(core =>
        {
            var (busy0, total0) = before[core];
            var (busy1, total1) = after[core];
            double busy = total1 == total0 ? 0 : 100.0 * (busy1 - busy0) / (total1 - total0);
            return (core, busy);
        }).OrderBy(c => c.busy).Take(count).ToArray();
    }

    /// <summary>Runs the calling thread first-in-first-out at a real-time priority (Linux; needs the right to).</summary>
    /// <exception cref="InvalidOperationException">The kernel refused.</exception>
    public static void RunThisThreadAtRealTime(int priority)
    {
        const int fifo = 1;
        int param = priority;
        if (SchedSetScheduler(0, fifo, ref param) != 0)
        {
            throw new InvalidOperationException($"sched_setscheduler failed: error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SchedSetScheduler(int pid, int policy, ref int param);

    /// <summary>The machine's load average over the last minute, as the kernel reports it.</summary>
    public static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    public static string Uptime()
    {
        var start = new ProcessStartInfo("uptime") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(start)!;
        return p.StandardOutput.ReadToEnd().Trim();
    }

    private static Dictionary<int, (long Busy, long Total)> CoreTimes()
    {
        var times = new Dictionary<int, (long, long)>();
        foreach (string line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu") || line.StartsWith("cpu ")) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int core = int.Parse(parts[0][3..], CultureInfo.InvariantCulture);
            var values = parts.Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            long idle = values[3] + values[4];
            long total = values.Take(8).Sum();
            times[core] = (total - idle, total);
        }
        return times;
    }
}
