/*
 * Times a frame of two game copies that share a room on a server in the same process. Run connects
 * both clients, lets one create the room and the other find it by the same lobby and filter, then
 * spawns the runners on the owner. Measuring starts once the other copy shows them too. Step
 * advances both copies, so a reported time covers publishing and applying together.
 */
using System.Diagnostics;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online;
using QuotaRun.Rooms;
using QuotaRun.Server;

namespace QuotaRun.Bench;

/// <summary>
/// One frame of two copies of the game in a room on a loopback server: the owner of 24 moving runners
/// (publishing their poses) and the other copy (applying 24 smoothed poses and animating the copies).
/// </summary>
public static class RoomAdapterBench
{
    private const int Runners = 24;

    public static void Run()
    {
        using var server = new RoomServer(new ServerSettings { Port = 0 });
        server.Start();
        var (owner, ownerService) = Copy(server.Port);
        var (other, otherService) = Copy(server.Port);
        // Disposal runs in reverse order: both services go before the runtimes they were built on,
        // and the server, declared first, goes last.
        using (owner)
        using (other)
        using (ownerService)
        using (otherService)
        {
            var lobby = new QuotaRun.Game.LobbyDescriptor("MainLobby", QuotaRun.Game.LobbyDescriptor.SqlKind);
            ownerService.ConnectUsingSettings();
            otherService.ConnectUsingSettings();
            Until(() => ownerService.IsConnectedAndReady && otherService.IsConnectedAndReady, owner, other);
            ownerService.CreateRoom("bench", new RoomCreation { MaxPlayers = 2, Lobby = lobby, Properties = new Dictionary<string, object> { ["C0"] = 0, ["C1"] = 0 }, LobbyProperties = ["C0", "C1"] });
            Until(() => ownerService.InRoom, owner, other);
            otherService.JoinRandomRoom(new QuotaRun.Game.RoomSearch { Lobby = lobby, SqlFilter = "C0 = 0 AND C1 = 0" });
            Until(() => otherService.InRoom, owner, other);

            var bodies = new List<Rigidbody>();
            for (int i = 0; i < Runners; i++)
            {
                // A grid of six columns 10 apart and four rows 15 apart: runner 0 starts at x -30,
                // z -30 and runner 23 at x 20, z 15, so the capsules start clear of each other.
                var runner = ownerService.Instantiate("Runner", new Vector3(-30 + (i % 6) * 10, 0.05f, -30 + (i / 6) * 15), Quaternion.Identity, 0, [155])!;
                bodies.Add(runner.GetComponent<Rigidbody>()!);
            }
            // Measuring earlier would time frames in which the other copy has fewer runners to
            // move.
            Until(() => other.FindAll<QuotaRun.Game.NetworkView>().Count == Runners, owner, other);

            int frame = 0;
            void Step()
            {
                float heading = frame++ * 0.01f;
                // One shared heading keeps the bodies' spacing while they circle; at 0.01 radians
                // a frame a full circle takes about 628 frames. The vertical speed is passed
                // through, which leaves falling and ground contact to the physics.
                foreach (var body in bodies) body.Velocity = new Vector3(MathF.Cos(heading) * 5, body.Velocity.Y, MathF.Sin(heading) * 5);
                owner.Frame(1f / 60f);
                other.Frame(1f / 60f);
            }
            var times = Harness.Measure(Step, warmup: 600, samples: 3000);
            Harness.Report($"room adapter, owner + other copy, {Runners} runners", times);
        }
    }

    private static (Runtime Runtime, RoomServiceMultiplayer Service) Copy(int port)
    {
        var content = ContentLibrary.Empty
            .AddScene("Level", """{ "objects": [ { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] } ] }""")
            .AddTemplate("Runner", """
                { "name": "Runner", "components": [ { "type": "Rigidbody", "freezeRotation": true, "canSleep": false },
                  { "type": "CapsuleCollider", "radius": 0.4, "height": 1.6, "center": [0, 0.8, 0] }, { "type": "Animator" } ] }
                """);
        var runtime = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Types = GameAssembly.ComponentTypes });
        var service = new RoomServiceMultiplayer(runtime, new RoomClient(new ClientSettings { Port = port }));
        GameSetup.Configure(runtime, new GameConfig(), service);
        runtime.LoadSceneNow("Level");
        return (runtime, service);
    }

    /// <summary>
    /// Runs frames of the given copies between checks so that joining and spawning can advance, and
    /// throws after 15 seconds instead of hanging.
    /// </summary>
    private static void Until(Func<bool> condition, params Runtime[] runtimes)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("the room adapter benchmark could not set up its room");
            foreach (var r in runtimes) r.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
