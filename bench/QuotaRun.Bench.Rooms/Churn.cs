/*
 * Runs a server in a process of its own and puts load on it from several threads, then returns 0
 * only if the lists agreed half-way and nothing was left at the end. Run splits the players into
 * slices, one background thread each, and services the watchers on its own thread. Drive loops
 * over a slice, and Step moves a player on according to its client's state: connect, search, play,
 * leave. The threads share _clock, which times everything, the two counters, and _holding, which
 * Check sets to stop the stepping. A player belongs to one slice, so its times need no lock.
 */
using System.Diagnostics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

/// <summary>
/// Clients that search a room, play in it a while (a few events a second), leave, and search again; a few drop their
/// connection instead and come back. Two watchers follow the lobby. Half-way and at the end everyone holds still until the
/// watchers' lists, built from updates, agree with a list fetched whole and with the server's room count; after the
/// last client has gone, no room and no session may be left.
/// </summary>
internal sealed class Churn(int clientCount, TimeSpan duration, int core, int niceness)
{
    private const byte RoomSize = 8;
    private static readonly LobbyDescriptor Lobby = new("MainLobby", LobbyKind.SqlFilter);
    private static readonly RoomSearch Search = new() { Lobby = Lobby, ExpectedMaxPlayers = RoomSize, Filter = "C0 = 0 AND C1 = 0" };
    /// <summary>
    /// C0 = 0 and C1 = 0 satisfy the filter in Search, so a room made by one player can be found by
    /// the next player's search. Change the two together.
    /// </summary>
    private static readonly RoomOptions Options = new()
    {
        MaxPlayers = RoomSize, Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 }, LobbyProperties = ["C0", "C1"],
    };

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Written by the thread in Check and read by the players' threads without a lock; volatile
    /// makes the change visible to them.
    /// </summary>
    private volatile bool _holding;
    private long _cycles;
    private long _reconnects; // the first connections count too

    public int Run()
    {
        using var server = new ServerProcess(core, niceness);
        var settings = new ClientSettings { Port = server.Port, ManualTransport = true, DisconnectTimeoutMs = 15000 };
        // The index seeds each player's random numbers, so a player draws the same sequence in
        // every run, though timing still varies.
        var players = Enumerable.Range(0, clientCount).Select(i => new Player(new RoomClient(settings), new Random(i))).ToArray();
        var watchers = Enumerable.Range(0, 2).Select(_ => new RoomClient(settings)).ToArray();
        bool ok = true;
        try
        {
            foreach (var w in watchers)
            {
                w.ConnectedToMaster += () => w.JoinLobby(Lobby);
                w.Connect();
            }
            // Leaves two processors free within limits: 8 processors give 6 threads, 2 give 1, and
            // 16 give 12.
            int threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 12);
            var slices = Enumerable.Range(0, threads).Select(t => players.Where((_, i) => i % threads == t).ToArray()).ToArray();
            double end = duration.TotalMilliseconds;
            var runThreads = slices.Select(slice => new Thread(() => Drive(slice, end)) { IsBackground = true }).ToArray();
            foreach (var t in runThreads) t.Start();
            // Taken once the threads are started, so the CPU time of the server's own start is not
            // counted.
            var cpu = server.CpuTime;

            double half = end / 2;
            while (_clock.Elapsed.TotalMilliseconds < half) Service(watchers, 50);
            // The clock runs on during the check, so the time it takes comes out of the second
            // half.
            ok &= Check("half-way", server, watchers, settings);
            while (_clock.Elapsed.TotalMilliseconds < end) Service(watchers, 50);
            foreach (var t in runThreads) t.Join();
            double cores = (server.CpuTime - cpu).TotalSeconds / _clock.Elapsed.TotalSeconds;

            foreach (var p in players) p.Client.Dispose();
            // The server may need time to drop the players' rooms and sessions, so this polls for
            // up to 30 s. The watchers stay connected and are serviced meanwhile, which is why
            // their sessions are expected to remain.
            var gone = Stopwatch.StartNew();
            while ((server.Stats()["rooms"] != 0 || server.Stats()["sessions"] != watchers.Length) && gone.Elapsed < TimeSpan.FromSeconds(30)) Service(watchers, 100);
            var stats = server.Stats();
            // Gives the last room removals time to reach the watchers before their lists are
            // judged.
            Service(watchers, 200);
            bool clean = stats["rooms"] == 0 && stats["sessions"] == watchers.Length && watchers.All(w => w.RoomList.Count == 0);
            ok &= clean;
            Console.WriteLine($"churn: {clientCount} clients for {duration.TotalMinutes:0.#} min: {_cycles} rooms played and left, {_reconnects} connections made; " +
                $"server {cores * 100:F0} % of a core, peak {server.PeakMemoryMiB:F0} MiB, {stats["refused"]} refused, {stats["rateLimited"]} rate-limited");
            Console.WriteLine($"churn end: {stats["rooms"]} rooms and {stats["sessions"]} sessions left (the {watchers.Length} watchers), watchers list {string.Join("/", watchers.Select(w => w.RoomList.Count))} rooms: {(clean ? "ok" : "LEFT BEHIND")}");
        }
        finally
        {
            foreach (var w in watchers) w.Dispose();
            // Repeats the disposal above on a normal run; it matters when an exception skipped
            // that one.
            foreach (var p in players) p.Client.Dispose();
        }
        Console.WriteLine(ok ? "churn: all checks passed" : "churn: CHECKS FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>Holds every player still, then waits until both watchers and a newly joined lobby member list the same rooms as
    /// the server holds.</summary>
    private bool Check(string when, ServerProcess server, RoomClient[] watchers, ClientSettings settings)
    {
        _holding = true;
        Thread.Sleep(500); // the players' threads finish the step they are in
        using var fresh = new RoomClient(settings);
        fresh.ConnectedToMaster += () => fresh.JoinLobby(Lobby);
        fresh.Connect();
        var clock = Stopwatch.StartNew();
        // Sorts by name, so that two lists with the same rooms give the same text, such as
        // "a:3,b:8", whatever order they were filled in. A differing player count also counts as a
        // disagreement.
        string Listed(RoomClient c) => string.Join(",", c.RoomList.Values.OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => $"{r.Name}:{r.PlayerCount}"));
        bool agree = false;
        long rooms = 0;
        // Updates reach the watchers with a delay, so a mismatch is tried again until 20 s have
        // passed.
        while (!agree && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Service(watchers, 20);
            fresh.Service();
            rooms = server.Stats()["rooms"];
            // every room of the churn is visible until it fills; full rooms are listed too
            agree = fresh.InLobby && watchers.All(w => Listed(w) == Listed(fresh)) && fresh.RoomList.Count == rooms;
        }
        Console.WriteLine($"churn check {when}: {rooms} rooms on the server, lists {string.Join("/", watchers.Append(fresh).Select(w => w.RoomList.Count))}: {(agree ? "agree" : "DISAGREE")}");
        _holding = false;
        return agree;
    }

    private static void Service(RoomClient[] clients, int forMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < forMs)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private void Drive(Player[] players, double endMs)
    {
        while (_clock.Elapsed.TotalMilliseconds < endMs)
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            foreach (var p in players)
            {
                if (!_holding) Step(p, now);
                // Held players are serviced too, so they go on handling their traffic while they
                // take no new step.
                p.Client.Service();
            }
            Thread.Sleep(1);
        }
    }

    private void Step(Player p, double now)
    {
        var c = p.Client;
        if (now < p.NextAt) return;
        // A state without a case leaves NextAt as it was, so the player is looked at again on the
        // next pass until its state settles.
        switch (c.State)
        {
            case ClientState.Disconnected:
                if (c.Connect()) Interlocked.Increment(ref _reconnects);
                p.NextAt = now + 1000;
                break;
            case ClientState.OnMaster:
                c.JoinOrCreateRoom(Search, "", Options);
                // Counted from the request, not from entry: the player leaves 3 to 15 s after
                // asking.
                p.LeaveAt = now + 3000 + p.Random.NextDouble() * 12_000;
                p.NextAt = now + 200;
                break;
            case ClientState.InRoom when now >= p.LeaveAt:
                Interlocked.Increment(ref _cycles);
                // About one leave in 20 drops the connection; the Disconnected case then
                // reconnects the player after its pause of 0.5 to 4.5 s.
                if (p.Random.Next(20) == 0) c.Disconnect();
                else c.LeaveRoom();
                p.NextAt = now + 500 + p.Random.NextDouble() * 4000;
                break;
            case ClientState.InRoom:
                c.SendEvent(1, (int)now, EventReceivers.All);
                p.NextAt = now + 200;
                break;
        }
    }

    private sealed class Player(RoomClient client, Random random)
    {
        public RoomClient Client { get; } = client;
        public Random Random { get; } = random;
        /// <summary>
        /// NextAt and LeaveAt are milliseconds on _clock. NextAt starts at 0, so a new player acts
        /// on its first pass.
        /// </summary>
        public double NextAt { get; set; }
        public double LeaveAt { get; set; }
    }
}
