using System.Diagnostics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online;
using QuotaRun.Rooms;
using QuotaRun.Server;

namespace QuotaRun.Bench;

/// <summary>
/// One frame of the room host in an online round of the real first course with a full field of 8: the host's own
/// runner, the 5 AI runners of the empty seats that it creates, drives and judges, and the 2 runners of the other
/// players that it shows from their motion (checking their motion for jumps as every client does). Three copies of
/// the game play in a room of a loopback server, each runner steered by an autopilot; the frames are paced to real
/// time, as the game's are, and only the host's frame is timed (its autopilot, a player's stand-in, left out). At the
/// end every runner must still be racing and the other players' motion must have kept arriving.
/// </summary>
public static class OnlineFrameBench
{
    private const float Frame = 1f / 60f;
    private const int Warmup = 300;
    private const int Samples = 1200;

    public static void Run()
    {
        Console.WriteLine("online-frame: " + Harness.Settings());
        using var server = new RoomServer(new ServerSettings { Port = 0 });
        server.Start();
        var copies = Enumerable.Range(0, 3).Select(_ => new Copy(server.Port)).ToArray();
        try
        {
            var (host, others) = (copies[0], copies[1..]);
            foreach (var c in copies) c.Service.ConnectUsingSettings();
            Until(() => copies.All(c => c.Service.IsConnectedAndReady), copies);
            var lobby = new QuotaRun.Game.LobbyDescriptor("MainLobby", QuotaRun.Game.LobbyDescriptor.SqlKind);
            var search = new QuotaRun.Game.RoomSearch { Lobby = lobby, ExpectedMaxPlayers = 8, SqlFilter = "C0 = 0 AND C1 = 0" };
            var room = new RoomCreation
            {
                MaxPlayers = 8, Lobby = lobby, Properties = new Dictionary<string, object> { ["C0"] = 0, ["C1"] = 0 },
                LobbyProperties = ["C0", "C1"], BroadcastPropertiesToAll = true,
            };
            host.Service.JoinOrCreateRoom(search, "bench", room);
            Until(() => host.Service.InRoom, copies);
            foreach (var c in others) c.Service.JoinOrCreateRoom(search, "bench", room);
            Until(() => copies.All(c => c.Service.CurrentRoom?.PlayerCount == 3), copies);
            host.Service.CurrentRoom!.SetProperties(new Dictionary<string, object> { [MatchProtocol.CurrentLevel] = 1, [MatchProtocol.MaxLevel] = 3 });
            Until(() => copies.All(c => MatchProtocol.RoomInt(c.Service.CurrentRoom, MatchProtocol.CurrentLevel) == 1), copies);

            foreach (var c in copies) c.Runtime.LoadSceneNow("Level1");
            Until(() => copies.All(c => c.Runtime.FindAll<OnlineRunner>().Count == 8), copies);

            var sampler = new FrameSampler();
            host.Runtime.AddFramePump(() => sampler.Exclude(host.Pilot.Update));
            foreach (var c in others) c.Runtime.AddFramePump(c.Pilot.Update);
            var clock = Stopwatch.StartNew();
            double next = 0;
            void Step(bool timed)
            {
                if (timed) sampler.Sample(() => host.Runtime.Frame(Frame));
                else host.Runtime.Frame(Frame);
                foreach (var c in others) c.Runtime.Frame(Frame);
                next += Frame;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            for (int i = 0; i < Warmup; i++) Step(false);
            var judge = host.Runtime.FindFirst<EndGame>()!;
            var replicated = judge.Runners.All.Where(r => !r.View.IsMine).ToList();
            int samplesBefore = replicated.Sum(r => r.View.ReportedSamples);
            for (int i = 0; i < Samples; i++) Step(true);

            var runners = host.Runtime.FindAll<OnlineRunner>();
            int ai = runners.Count(r => r.IsAi && r.View!.IsMine);
            int arrived = replicated.Sum(r => r.View.ReportedSamples) - samplesBefore;
            sampler.Report($"host frame of Level1, {runners.Count} runners ({ai} AI it runs, {replicated.Count} replicated)");
            Console.WriteLine($"  motion samples of the other players that arrived while measuring: {arrived} ({arrived / (Samples * Frame):0} a second)");
            if (runners.Count != 8 || ai != 5 || replicated.Count != 2 || judge.IsDecided || judge.qualifiedPlayers.Count + judge.eliminatedPayers.Count > 0)
                throw new InvalidOperationException($"the field did not stay whole: {runners.Count} runners, {ai} AI, {replicated.Count} replicated, {judge.qualifiedPlayers.Count} qualified, {judge.eliminatedPayers.Count} out");
            if (arrived < Samples * Frame * 10)
                throw new InvalidOperationException($"only {arrived} motion samples of the other players arrived in {Samples * Frame:0} s");
            if (!judge.IsStarted || runners.Where(r => r.IsAi).All(r => r.GetComponent<AiMovement>() is not { canMove: true }))
                throw new InvalidOperationException("the round had not started or the AI runners were not racing");
        }
        finally
        {
            foreach (var c in copies) c.Dispose();
        }
    }

    private static void Until(Func<bool> condition, Copy[] copies)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the online frame benchmark could not set up its round");
            foreach (var c in copies) c.Runtime.Frame(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>A copy of the game over the real content, on a client of the server.</summary>
    private sealed class Copy : IDisposable
    {
        public Copy(int port)
        {
            Runtime = new Runtime(new RuntimeOptions { Content = ContentLibrary.Locate(), Log = new GameLog { EchoToConsole = false }, Types = GameAssembly.ComponentTypes });
            Service = new RoomServiceMultiplayer(Runtime, new RoomClient(new ClientSettings { Port = port }));
            GameSetup.Configure(Runtime, new GameConfig(), Service);
            Pilot = new Autopilot(Runtime);
        }

        public Runtime Runtime { get; }
        public RoomServiceMultiplayer Service { get; }
        public Autopilot Pilot { get; }

        public void Dispose()
        {
            Service.Dispose();
            Runtime.Dispose();
        }
    }
}
