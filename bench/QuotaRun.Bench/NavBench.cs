using System.Diagnostics;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// 24 AI runners (capsule bodies with a navigation agent and the game's AI movement) racing from one
/// end of a 30 x 120 m course to the other, round 11 walls of 16 m (gaps on alternating sides) and 60 static
/// crates, and put back at the start to race again once they arrive.
/// Prints the median cost per frame (1/60 s) of the agents' steering and path planning, of the whole
/// frame with physics, of one end-to-end path, and of the bake.
/// </summary>
public static class NavBench
{
    /// <summary>Puts its runner back at its start line once it has come close to its goal, and sends it off again.</summary>
    public sealed class Lap : Component
    {
        public SceneObject goal = null!;
        public Vector3 start;
        public int laps;
        private AiMovement? _ai;

        protected override void Start()
        {
            _ai = GetComponent<AiMovement>();
            _ai?.startMoving();
        }

        protected override void Update()
        {
            var p = Transform.Position;
            var g = goal.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(g.X, g.Z)) > 2.5f) return;
            laps++;
            GetComponent<NavMeshAgent>()?.Warp(start);
            _ai?.startMoving();
        }
    }

    public static Runtime BuildScene()
    {
        var content = ContentLibrary.Empty.AddScene("Course", "{\"objects\": []}");
        var rt = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Seed = 11, Types = ComponentTypes.With(typeof(NavBench).Assembly, GameAssembly.Assembly) });
        rt.LoadSceneNow("Course");
        var floor = rt.CreateObject("Floor");
        floor.Tag = "Ground";
        floor.IsStatic = true;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 120);
        for (int i = 0; i < 11; i++)
        {
            var wall = rt.CreateObject("Wall" + i);
            wall.IsStatic = true;
            float gapSide = i % 2 == 0 ? 1 : -1;
            wall.Transform.Position = new Vector3(-gapSide * 7f, 1, -50 + i * 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(16, 2, 0.6f);
        }
        var random = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            var crate = rt.CreateObject("Crate" + i);
            crate.IsStatic = true;
            crate.Transform.Position = new Vector3(random.Next(-13, 13), 0.5f, random.Next(-54, 54) + 0.5f);
            crate.Transform.Rotation = MathX.Euler(0, random.Next(0, 90), 0);
            crate.AddComponent<BoxCollider>().size = new Vector3(1 + random.Next(2), 1, 1 + random.Next(2));
        }
        rt.Navigation.Bake();

        for (int i = 0; i < 24; i++)
        {
            var start = new Vector3(-11 + (i % 12) * 2f, 0, i < 12 ? -57 : -55);
            var goal = rt.CreateObject("Goal" + i);
            goal.Transform.Position = new Vector3(start.X, 0, 57);
            var r = rt.CreateObject("Runner" + i);
            r.Transform.Position = start;
            var rb = r.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            rb.CanSleep = false;
            rb.Drag = 1;
            var capsule = r.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0, 0.9f, 0);
            r.AddComponent<Animator>();
            var agent = r.AddComponent<NavMeshAgent>();
            agent.speed = 4.5f;
            agent.acceleration = 20f;
            agent.angularSpeed = 540f;
            agent.stoppingDistance = 0.5f;
            r.AddComponent<AiMovement>().target = goal;
            var lap = r.AddComponent<Lap>();
            lap.goal = goal;
            lap.start = start;
        }
        return rt;
    }

    public static void Run()
    {
        using var rt = BuildScene();
        var nav = rt.Navigation;
        for (int i = 0; i < 300; i++) rt.Frame(1f / 60f);

        const int samples = 3000;
        var navTimes = new double[samples];
        var frameTimes = new double[samples];
        long plansBefore = nav.PathsPlanned;
        for (int i = 0; i < samples; i++)
        {
            var spent = nav.TimeSpent;
            long start = Stopwatch.GetTimestamp();
            rt.Frame(1f / 60f);
            frameTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            navTimes[i] = (nav.TimeSpent - spent).TotalMicroseconds;
        }
        Array.Sort(navTimes);
        Array.Sort(frameTimes);
        Harness.Report($"nav: steering and paths of 24 runners / frame", navTimes);
        Harness.Report($"nav: whole frame with physics", frameTimes);
        int laps = rt.FindAll<Lap>().Sum(l => l.laps);
        Console.WriteLine("nav: runners at z " + string.Join(" ", rt.FindAll<Lap>().Select(l => l.Transform.Position.Z.ToString("0"))));
        Console.WriteLine($"nav: {laps} laps run, {nav.PathsPlanned - plansBefore} paths planned in {samples} frames; grid {nav.Grid!.Width}x{nav.Grid.Depth}, {nav.Grid.WalkableCount} walkable cells");

        var corners = new List<Vector3>();
        var pathTimes = Harness.Measure(() => nav.CalculatePath(new Vector3(-12, 0, -57), new Vector3(12, 0, 57), corners), warmup: 50, samples: 500);
        Harness.Report($"nav: one end-to-end path ({corners.Count} corners)", pathTimes);
        foreach (var agent in rt.FindAll<NavMeshAgent>()) agent.Enabled = false;
        var bakeTimes = Harness.Measure(nav.Bake, warmup: 3, samples: 30);
        Harness.Report("nav: bake of the course", bakeTimes);
    }
}
