using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

/// <summary>W1: each client's state goes as an unreliable event to the 23 others. W2: it is the motion of the client's one
/// object, which the server sends on to the room once a tick, the newest state of each object.</summary>
internal enum Relay { W1, W2 }

internal sealed record Result(
    Relay Relay, int Rooms, double SentPerSecond, double Expected, double Delivered, double P50Ms, double P99Ms,
    double ServerCores, double PeakMiB, double NewcomerMs, long Shed, long Superseded, string EndState)
{
    public double Ratio => Expected == 0 ? double.NaN : Delivered / Expected;
}

/// <summary>
/// Rooms of 24 clients, each sending a 40-byte state 20 times a second. After a warm-up, a send window is measured: every
/// state whose send time falls in it is expected at each of the 23 others (in W2, less the states that a newer state of
/// the same object replaced at the server before its tick, which the server counts), and is counted as delivered when it
/// arrives before the drain after the window ends. Senders keep sending through the drain, so the load does not drop.
/// Half-way through the window a new client connects, searches and joins a room of its own, timed.
/// </summary>
internal sealed class Scenario(Relay relay, int rooms, TimeSpan warmup, TimeSpan window, TimeSpan drain, int threads)
{
    private const int PlayersPerRoom = 24;
    private const double SendIntervalMs = 50;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart = double.PositiveInfinity;
    private double _windowEnd = double.PositiveInfinity;

    private double NowMs => _clock.Elapsed.TotalMilliseconds;

    private Relay Kind => relay;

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
            var workers = Enumerable.Range(0, threads).Select(t => new Worker(this, clients.Where((_, i) => i % threads == t).ToArray())).ToArray();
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

            var latencies = workers.SelectMany(w => w.Latencies).ToArray();
            Array.Sort(latencies);
            long sent = workers.Sum(w => w.Sent);
            long superseded = statsAfter["motionSuperseded"] - statsBefore["motionSuperseded"];
            double expected = (relay == Relay.W2 ? sent - superseded : sent) * (PlayersPerRoom - 1.0);
            int stillPlaying = clients.Count(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom);
            string endState = stillPlaying == clients.Length ? "ok" : $"{clients.Length - stillPlaying} clients out of their full room";
            return new Result(relay, rooms, sent / window.TotalSeconds, expected, workers.Sum(w => w.Delivered),
                Percentile(latencies, 0.50), Percentile(latencies, 0.99), (cpuAfter - cpuBefore) / window.TotalSeconds,
                servers.Sum(s => s.PeakMemoryMiB), newcomer, statsAfter["shed"] - statsBefore["shed"], superseded, endState);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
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
        foreach (var c in clients) c.Connect();
        PumpUntil(clients, () => clients.All(c => c.IsConnectedAndReady), "connections");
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

    private static double Percentile(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    private sealed class Worker
    {
        private readonly Scenario _s;
        private readonly RoomClient[] _clients;
        private readonly NetworkView?[] _views;
        private readonly double[] _nextSend;
        private readonly byte[] _payload = new byte[40];
        private readonly Dictionary<(int Receiver, int View), float> _lastSeen = new();

        public Worker(Scenario s, RoomClient[] clients)
        {
            _s = s;
            _clients = clients;
            _views = clients.Select(c => c.Views.Values.FirstOrDefault(v => v.IsMine)).ToArray();
            var random = new Random(clients.Length);
            double now = s.NowMs;
            _nextSend = clients.Select(_ => now + random.NextDouble() * SendIntervalMs).ToArray();
            for (int i = 0; i < clients.Length; i++)
            {
                int receiver = i;
                clients[i].EventReceived += OnEvent;
                clients[i].MotionReceived += (view, sample) => OnMotion(receiver, view, sample);
            }
        }

        public List<float> Latencies { get; } = new(1 << 20);
        public long Sent { get; private set; }
        public long Delivered { get; private set; }

        public void Run(double endMs)
        {
            while (_s.NowMs < endMs)
            {
                for (int i = 0; i < _clients.Length; i++)
                {
                    double now = _s.NowMs;
                    if (now >= _nextSend[i])
                    {
                        // a late sender keeps its cadence rather than catching up in a burst
                        _nextSend[i] = Math.Max(_nextSend[i] + SendIntervalMs, now + SendIntervalMs / 2);
                        Send(i, now);
                    }
                    _clients[i].Service();
                }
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
            }
            else
            {
                sent = _views[i] is { IsRemoved: false } view;
                _views[i]?.SetPose(new Vector3(stamp, 1, 2), Quaternion.Identity, Vector3.UnitX);
            }
            if (sent && _s.InWindow(stamp)) Sent++;
        }

        private void OnEvent(RoomEvent e)
        {
            if (e.Content is not byte[] bytes) return;
            double sentAt = BinaryPrimitives.ReadDoubleLittleEndian(bytes);
            if (!_s.InWindow(sentAt)) return;
            Delivered++;
            Latencies.Add((float)(_s.NowMs - sentAt));
        }

        private void OnMotion(int receiver, NetworkView view, QuotaRun.Rooms.Protocol.MotionRecord sample)
        {
            // the once-a-second keyframe repeats the last state: each state counts once per receiver
            var key = (receiver, view.ViewId);
            if (_lastSeen.TryGetValue(key, out float last) && last == sample.Position.X) return;
            _lastSeen[key] = sample.Position.X;
            if (!_s.InWindow(sample.Position.X)) return;
            Delivered++;
            Latencies.Add((float)(_s.NowMs - sample.Position.X));
        }
    }
}
