using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using QuotaRun.Rooms;

namespace QuotaRun.Bench.Rooms;

internal enum Relay { Events, Motion }

internal sealed record Result(Relay Relay, int Rooms, double SentPerSecond, double DeliveredPerSecond, double Expected, double P50Ms, double P99Ms, double ServerCores, double PeakMiB);

/// <summary>Rooms of 24 clients, each sending a 40-byte state 20 times a second, either as unreliable events to the 23 others
/// or as the motion of its one object that the server batches per tick.</summary>
internal sealed class Scenario(Relay relay, int rooms, TimeSpan measure, int threads)
{
    private Relay Kind => relay;

    private const int PlayersPerRoom = 24;
    private const double SendIntervalMs = 50;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _measuring;

    private double NowMs => _clock.Elapsed.TotalMilliseconds;

    public Result Run(ServerProcess server)
    {
        var clients = Enumerable.Range(0, rooms * PlayersPerRoom).Select(_ => new RoomClient(new ClientSettings
        {
            Port = server.Port, ManualTransport = true, MotionSendRate = 1000, DisconnectTimeoutMs = 15000,
        })).ToArray();
        try
        {
            Setup(clients);
            var slices = Enumerable.Range(0, threads).Select(t => clients.Where((_, i) => i % threads == t).ToArray()).ToArray();
            var workers = slices.Select(slice => new Worker(this, slice)).ToArray();
            var runThreads = workers.Select(w => new Thread(w.Run) { IsBackground = true }).ToArray();
            double end = NowMs + Warmup.TotalMilliseconds + measure.TotalMilliseconds;
            foreach (var w in workers) w.EndMs = end;
            foreach (var t in runThreads) t.Start();
            Thread.Sleep(Warmup);
            var cpuBefore = server.CpuTime;
            var wall = Stopwatch.StartNew();
            _measuring = true;
            Thread.Sleep(measure);
            _measuring = false;
            double seconds = wall.Elapsed.TotalSeconds;
            double cores = (server.CpuTime - cpuBefore).TotalSeconds / seconds;
            foreach (var t in runThreads) t.Join();

            var latencies = workers.SelectMany(w => w.Latencies).ToArray();
            Array.Sort(latencies);
            long sent = workers.Sum(w => w.Sent);
            long delivered = workers.Sum(w => w.Delivered);
            return new Result(relay, rooms, sent / seconds, delivered / seconds, sent * (PlayersPerRoom - 1) / seconds,
                Percentile(latencies, 0.50), Percentile(latencies, 0.99), cores, server.PeakMemoryMiB);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private void Setup(RoomClient[] clients)
    {
        foreach (var c in clients) c.Connect();
        PumpUntil(clients, () => clients.All(c => c.IsConnectedAndReady), "connections");
        for (int r = 0; r < rooms; r++)
        {
            clients[r * PlayersPerRoom].CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = PlayersPerRoom });
        }
        PumpUntil(clients, () => Enumerable.Range(0, rooms).All(r => clients[r * PlayersPerRoom].InRoom), "room creation");
        for (int i = 0; i < clients.Length; i++)
        {
            if (i % PlayersPerRoom != 0) clients[i].JoinRoom($"bench-{i / PlayersPerRoom}");
        }
        PumpUntil(clients, () => clients.All(c => c.CurrentRoom?.PlayerCount == PlayersPerRoom), "joins");
        if (relay == Relay.Motion)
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
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"bench setup: {what}");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    private static double Percentile(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];

    private sealed class Worker
    {
        private readonly Scenario _s;
        private readonly RoomClient[] _clients;
        private readonly double[] _nextSend;
        private readonly byte[] _payload = new byte[40];
        private readonly Dictionary<(int Receiver, int View), float> _lastSeen = new();

        public Worker(Scenario s, RoomClient[] clients)
        {
            _s = s;
            _clients = clients;
            var random = new Random(clients.Length);
            _nextSend = clients.Select(_ => s.NowMs + random.NextDouble() * SendIntervalMs).ToArray();
            for (int i = 0; i < clients.Length; i++)
            {
                int receiver = i;
                clients[i].EventReceived += OnEvent;
                clients[i].MotionReceived += (view, sample) => OnMotion(receiver, view, sample);
            }
        }

        public double EndMs { get; set; }
        public List<float> Latencies { get; } = new(1 << 20);
        public long Sent { get; private set; }
        public long Delivered { get; private set; }

        public void Run()
        {
            while (_s.NowMs < EndMs)
            {
                for (int i = 0; i < _clients.Length; i++)
                {
                    double now = _s.NowMs;
                    if (now >= _nextSend[i])
                    {
                        _nextSend[i] += SendIntervalMs;
                        Send(_clients[i], now);
                    }
                    _clients[i].Service();
                }
            }
        }

        private void Send(RoomClient client, double now)
        {
            bool counted = _s._measuring;
            if (_s.Kind == Relay.Events)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(_payload, now);
                client.SendEvent(1, _payload, EventReceivers.Others, EventDelivery.Unreliable);
            }
            else
            {
                // the sample's send time rides in the position, which travels at full precision
                client.Views.Values.First(v => v.IsMine).SetPose(new Vector3((float)now, 1, 2), Quaternion.Identity, Vector3.UnitX);
            }
            if (counted) Sent++;
        }

        private void OnEvent(RoomEvent e)
        {
            if (!_s._measuring || e.Content is not byte[] bytes) return;
            Delivered++;
            Latencies.Add((float)(_s.NowMs - BinaryPrimitives.ReadDoubleLittleEndian(bytes)));
        }

        private void OnMotion(int receiver, NetworkView view, QuotaRun.Rooms.Protocol.MotionRecord sample)
        {
            if (!_s._measuring) return;
            // the once-a-second keyframe repeats the last pose: count each sample once per receiver
            var key = (receiver, view.ViewId);
            if (_lastSeen.TryGetValue(key, out float last) && last == sample.Position.X) return;
            _lastSeen[key] = sample.Position.X;
            Delivered++;
            Latencies.Add((float)(_s.NowMs - sample.Position.X));
        }
    }
}
