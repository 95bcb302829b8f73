using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

/// <summary>W1: each client's state goes as an unreliable event to the 23 others. W2: it is the motion of the client's one
/// object, which the server sends on to the room once a tick, the newest state of each object.</summary>
internal enum Relay { W1, W2 }

internal sealed record Result(
    Relay Relay, int Rooms, double SentPerSecond, long Expected, long Delivered, double P50Ms, double P99Ms,
    double ServerCores, double PeakMiB, double NewcomerMs, long Shed, long Superseded, long Unrelayed,
    double SendLagP99Ms, double PassP99Ms, double DatagramsInPerSecond, double DatagramsOutPerSecond, long Collections, long PauseMs, double AllocatedKiBPerSecond,
    string EndState, string Counters)
{
    public double Ratio => Expected == 0 ? double.NaN : (double)Delivered / Expected;

    /// <summary>Each column's median over runs of one row (the counts of the run with the median ratio, so that the
    /// ratio still divides them); the end state is "ok" only when every run's was.</summary>
    public static Result Median(IReadOnlyList<Result> runs)
    {
        double Mid(Func<Result, double> value)
        {
            var sorted = runs.Select(value).Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        var byRatio = runs.OrderBy(r => r.Ratio).ElementAt(runs.Count / 2);
        var problems = runs.Where(r => r.EndState != "ok").Select(r => r.EndState).Distinct().ToArray();
        return byRatio with
        {
            SentPerSecond = Mid(r => r.SentPerSecond),
            P50Ms = Mid(r => r.P50Ms),
            P99Ms = Mid(r => r.P99Ms),
            ServerCores = Mid(r => r.ServerCores),
            PeakMiB = Mid(r => r.PeakMiB),
            NewcomerMs = Mid(r => r.NewcomerMs),
            SendLagP99Ms = Mid(r => r.SendLagP99Ms),
            PassP99Ms = Mid(r => r.PassP99Ms),
            DatagramsInPerSecond = Mid(r => r.DatagramsInPerSecond),
            DatagramsOutPerSecond = Mid(r => r.DatagramsOutPerSecond),
            AllocatedKiBPerSecond = Mid(r => r.AllocatedKiBPerSecond),
            EndState = problems.Length == 0 ? "ok" : $"{problems.Length} of {runs.Count} runs: " + string.Join("; ", problems),
        };
    }
}

/// <summary>
/// Rooms of 24 clients, each sending a 40-byte state 20 times a second. After a warm-up, a send window is measured: every
/// state whose send time falls in it is entered in a <see cref="DeliveryLedger"/>, and each receipt before the drain after
/// the window ends is counted against it. Senders keep sending through the drain, so the load does not drop. Half-way
/// through the window a new client connects, searches and joins a room of its own, timed. The clients' own lag is taken
/// too (how late each send went out, how long a worker took to serve the clients that had something to read), so that a
/// latency can be told from the harness's.
/// </summary>
internal sealed class Scenario(Relay relay, int rooms, TimeSpan warmup, TimeSpan window, TimeSpan drain, int threads, int clientPriority)
{
    private const int PlayersPerRoom = 24;
    private const double SendIntervalMs = 50;
    // the transport pings each connection once a second
    private const double ConnectSpreadMs = 1000;
    // how long a worker sleeps at most between looks at its sockets: a receipt waits up to this long, on top of the server
    private static readonly TimeSpan LongestNap = TimeSpan.FromMicroseconds(250);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart = double.PositiveInfinity;
    private double _windowEnd = double.PositiveInfinity;

    private double NowMs => _clock.Elapsed.TotalMilliseconds;

    private bool InWindow(double sentAt) => sentAt >= _windowStart && sentAt < _windowEnd;

    /// <param name="servers">One server, or several sharing a directory: room r is created on, and its clients connect to,
    /// server r modulo their count.</param>
    public Result Run(IReadOnlyList<ServerProcess> servers)
    {
        var clients = Enumerable.Range(0, rooms * PlayersPerRoom).Select(i => new RoomClient(new ClientSettings
        {
            Port = servers[i / PlayersPerRoom % servers.Count].Port, ManualTransport = true, MotionSendRate = 1000, DisconnectTimeoutMs = 15000,
        })).ToArray();
        try
        {
            Setup(clients);
            // a room's clients share a worker, so that its ledger sees every sender and receiver of the room
            int workerCount = Math.Min(threads, rooms);
            var workers = Enumerable.Range(0, workerCount)
                .Select(t => new Worker(this, Enumerable.Range(0, rooms).Where(r => r % workerCount == t).ToArray(), clients)).ToArray();
            double start = NowMs;
            double end = start + (warmup + window + drain).TotalMilliseconds;
            _windowStart = start + warmup.TotalMilliseconds;
            _windowEnd = _windowStart + window.TotalMilliseconds;
            var runThreads = workers.Select(w => new Thread(() => w.Run(end)) { IsBackground = true }).ToArray();
            foreach (var t in runThreads) t.Start();

            SleepUntil(_windowStart);
            var statsBefore = Sum(servers.Select(s => s.Stats()));
            var cpuBefore = servers.Sum(s => s.CpuTime.TotalSeconds);
            SleepUntil(_windowStart + window.TotalMilliseconds / 2);
            double newcomer = TimeNewcomer(servers[0].Port);
            SleepUntil(_windowEnd);
            var cpuAfter = servers.Sum(s => s.CpuTime.TotalSeconds);
            var statsAfter = Sum(servers.Select(s => s.Stats()));
            foreach (var t in runThreads) t.Join();

            foreach (var w in workers) w.Ledger.Check();
            var latencies = Sorted(workers.SelectMany(w => w.Latencies));
            long states = workers.Sum(w => w.Ledger.States);
            long unrelayed = workers.Sum(w => w.Ledger.Unrelayed);
            long superseded = statsAfter["motionSuperseded"] - statsBefore["motionSuperseded"];
            long shed = statsAfter["shed"] - statsBefore["shed"];
            return new Result(relay, rooms, states / window.TotalSeconds, workers.Sum(w => w.Ledger.Expected), workers.Sum(w => w.Ledger.Delivered),
                Percentile(latencies, 0.50), Percentile(latencies, 0.99), (cpuAfter - cpuBefore) / window.TotalSeconds,
                servers.Sum(s => s.PeakMemoryMiB), newcomer, shed, superseded, unrelayed,
                Percentile(Sorted(workers.SelectMany(w => w.SendLags)), 0.99), Percentile(Sorted(workers.SelectMany(w => w.Passes)), 0.99),
                (statsAfter["datagramsReceived"] - statsBefore["datagramsReceived"]) / window.TotalSeconds,
                (statsAfter["datagramsSent"] - statsBefore["datagramsSent"]) / window.TotalSeconds,
                statsAfter["gcCollections"] - statsBefore["gcCollections"], statsAfter["gcPauseMs"] - statsBefore["gcPauseMs"],
                (statsAfter["allocatedBytes"] - statsBefore["allocatedBytes"]) / 1024.0 / window.TotalSeconds,
                EndState(clients, states, unrelayed, superseded + shed),
                string.Join(' ', statsAfter.Select(kv => FormattableString.Invariant($"{kv.Key}={(kv.Value - statsBefore.GetValueOrDefault(kv.Key)) / window.TotalSeconds:0.#}/s"))));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>"ok", or what went wrong: clients no longer in their full room; in W2, states that reached no member beyond
    /// those the server says it replaced or shed (over the window's edges the two counts may differ by a few states).</summary>
    private string EndState(RoomClient[] clients, long states, long unrelayed, long explained)
    {
        var problems = new List<string>();
        int stillPlaying = clients.Count(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom);
        if (stillPlaying != clients.Length) problems.Add($"{clients.Length - stillPlaying} clients out of their full room");
        long missing = unrelayed - explained;
        if (relay == Relay.W2 && missing > Math.Max(2, states / 10_000)) problems.Add($"{missing} states reached no member and were not replaced at the server");
        return problems.Count == 0 ? "ok" : string.Join("; ", problems);
    }

    private static Dictionary<string, long> Sum(IEnumerable<Dictionary<string, long>> stats) =>
        stats.SelectMany(s => s).GroupBy(kv => kv.Key).ToDictionary(g => g.Key, g => g.Sum(kv => kv.Value));

    private void SleepUntil(double ms)
    {
        double wait = ms - NowMs;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
    }

    /// <summary>Milliseconds from a new client's connect to its entry into a room of its own, found by search.</summary>
    private static double TimeNewcomer(int port)
    {
        using var client = new RoomClient(new ClientSettings { Port = port });
        var lobby = new LobbyDescriptor("MainLobby", LobbyKind.SqlFilter);
        var clock = Stopwatch.StartNew();
        client.Connect();
        bool asked = false;
        while (!client.InRoom && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Service();
            if (!asked && client.IsConnectedAndReady)
            {
                asked = true;
                client.JoinOrCreateRoom(new RoomSearch { Lobby = lobby, ExpectedMaxPlayers = 8, Filter = "C0 = 0 AND C1 = 0" }, "", new RoomOptions
                {
                    MaxPlayers = 8, Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 }, LobbyProperties = ["C0", "C1"],
                });
            }
            Thread.Sleep(1);
        }
        return client.InRoom ? clock.Elapsed.TotalMilliseconds : double.PositiveInfinity;
    }

    private void Setup(RoomClient[] clients)
    {
        // players connect at moments of their own; clients that all connected at once would keep the transport's
        // once-a-second pings of every connection (each way) in one burst for the whole run
        var spread = Stopwatch.StartNew();
        int connected = 0;
        PumpUntil(clients, () =>
        {
            for (; connected < clients.Length && spread.Elapsed.TotalMilliseconds >= connected * ConnectSpreadMs / clients.Length; connected++) clients[connected].Connect();
            return connected == clients.Length && clients.All(c => c.IsConnectedAndReady);
        }, "connections");
        for (int r = 0; r < rooms; r++) clients[r * PlayersPerRoom].CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = PlayersPerRoom });
        PumpUntil(clients, () => Enumerable.Range(0, rooms).All(r => clients[r * PlayersPerRoom].InRoom), "room creation");
        for (int i = 0; i < clients.Length; i++)
        {
            if (i % PlayersPerRoom != 0) clients[i].JoinRoom($"bench-{i / PlayersPerRoom}");
        }
        PumpUntil(clients, () => clients.All(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom), "joins");
        if (relay == Relay.W2)
        {
            foreach (var c in clients) c.Instantiate("Char1", Vector3.Zero, Quaternion.Identity);
            PumpUntil(clients, () => clients.All(c => c.Views.Count == PlayersPerRoom), "object creation");
        }
    }

    private static void PumpUntil(RoomClient[] clients, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"bench setup: {what}");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private static float[] Sorted(IEnumerable<float> values)
    {
        var array = values.ToArray();
        Array.Sort(array);
        return array;
    }

    private static double Percentile(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    /// <summary>The clients of some rooms on one thread: each sends on its own cadence, and between sends the thread serves
    /// the clients that have something to read, napping a quarter of a millisecond at most between looks.</summary>
    private sealed class Worker
    {
        private readonly Scenario _s;
        private readonly RoomClient[] _clients;
        private readonly int[] _roomOf;
        private readonly NetworkView?[] _views;
        private readonly double[] _nextSend;
        private readonly byte[] _payload = new byte[40];
        private readonly SocketPoller _poller;
        private readonly List<int> _ready = new();
        private readonly Random _random;

        public Worker(Scenario s, int[] rooms, RoomClient[] all)
        {
            _s = s;
            _clients = rooms.SelectMany(r => all.Skip(r * PlayersPerRoom).Take(PlayersPerRoom)).ToArray();
            _roomOf = rooms.SelectMany(r => Enumerable.Repeat(r, PlayersPerRoom)).ToArray();
            _views = _clients.Select(c => c.Views.Values.FirstOrDefault(v => v.IsMine)).ToArray();
            Ledger = new DeliveryLedger(PlayersPerRoom - 1, expectRelayedOnly: s.Kind == Relay.W2);
            _nextSend = new double[_clients.Length];
            _random = new Random(rooms[0]);
            _poller = new SocketPoller(_clients.Length);
            for (int i = 0; i < _clients.Length; i++)
            {
                int receiver = i;
                _poller.Add(_clients[i].TransportSocket ?? throw new InvalidOperationException("a bench client without a socket"), i);
                _clients[i].EventReceived += e => OnEvent(receiver, e);
                _clients[i].MotionReceived += (view, sample) => OnMotion(receiver, view, sample);
            }
        }

        public DeliveryLedger Ledger { get; }
        public List<float> Latencies { get; } = new(1 << 20);

        /// <summary>How late each send went out after it was due, in the window.</summary>
        public List<float> SendLags { get; } = new(1 << 16);

        /// <summary>How long each service of the clients with something to read took, in the window.</summary>
        public List<float> Passes { get; } = new(1 << 16);

        public void Run(double endMs)
        {
            if (_s.ClientPriority > 0) Machine.RunThisThreadAtRealTime(_s.ClientPriority);
            // each client's sends keep a phase of their own from the worker's start: states of a room that left together
            // would reach the server in bursts, some ticks with nothing to send and others with every object's state
            double now = _s.NowMs;
            for (int i = 0; i < _nextSend.Length; i++) _nextSend[i] = now + _random.NextDouble() * SendIntervalMs;
            Loop(endMs);
        }

        private void Loop(double endMs)
        {
            double now;
            while ((now = _s.NowMs) < endMs)
            {
                double nextDue = double.PositiveInfinity;
                for (int i = 0; i < _clients.Length; i++)
                {
                    if (now >= _nextSend[i])
                    {
                        if (_s.InWindow(now)) SendLags.Add((float)(now - _nextSend[i]));
                        // a late sender keeps its phase and skips what it missed rather than catching up in a burst
                        double next = _nextSend[i] + SendIntervalMs;
                        if (next <= now) next += Math.Floor((now - next) / SendIntervalMs + 1) * SendIntervalMs;
                        _nextSend[i] = next;
                        Send(i, now);
                        _clients[i].Service();
                        now = _s.NowMs;
                    }
                    nextDue = Math.Min(nextDue, _nextSend[i]);
                }
                double nap = Math.Min(nextDue - _s.NowMs, LongestNap.TotalMilliseconds);
                if (nap > 0) SocketPoller.Nap(TimeSpan.FromMilliseconds(nap));
                _poller.Look(_ready);
                if (_ready.Count == 0) continue;
                double passStart = _s.NowMs;
                foreach (int i in _ready) _clients[i].Service();
                if (_s.InWindow(passStart)) Passes.Add((float)(_s.NowMs - passStart));
            }
        }

        private void Send(int i, double now)
        {
            // the state's send time rides in it (in W2 as the position, a float): the window is judged on the value sent
            float stamp = (float)now;
            bool sent;
            if (_s.Kind == Relay.W1)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(_payload, stamp);
                sent = _clients[i].SendEvent(1, _payload, EventReceivers.Others, EventDelivery.Unreliable);
                if (sent && _s.InWindow(stamp)) Ledger.Sent(_roomOf[i], _clients[i].LocalPlayer!.ActorNumber, stamp);
            }
            else
            {
                sent = _views[i] is { IsRemoved: false } view;
                _views[i]?.SetPose(new Vector3(stamp, 1, 2), Quaternion.Identity, Vector3.UnitX);
                if (sent && _s.InWindow(stamp)) Ledger.Sent(_roomOf[i], _views[i]!.ViewId, stamp);
            }
        }

        private void OnEvent(int receiver, RoomEvent e)
        {
            if (e.Content is not byte[] bytes) return;
            float stamp = (float)BinaryPrimitives.ReadDoubleLittleEndian(bytes);
            Count(receiver, e.SenderActorNumber, stamp);
        }

        private void OnMotion(int receiver, NetworkView view, QuotaRun.Rooms.Protocol.MotionRecord sample) =>
            Count(receiver, view.ViewId, sample.Position.X);

        private void Count(int receiver, int sender, float stamp)
        {
            if (Ledger.Received(_roomOf[receiver], receiver, sender, stamp)) Latencies.Add((float)(_s.NowMs - stamp));
        }
    }

    private Relay Kind => relay;

    private int ClientPriority => clientPriority;
}
