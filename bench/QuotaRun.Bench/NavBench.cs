using System.Diagnostics;
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// 24 AI runners (the game's AI runner template: capsule body, navigation agent, AI movement) racing
/// up and down a 30 x 120 m course round 11 walls of 16 m (gaps on alternating sides) and 60 static
/// crates. Each runner heads for a point at the far end; on arriving it turns for a new point at the
/// other end, and every 2 s it is given a fresh point at the end it runs to, as a wandering runner is,
/// so paths are planned all the time. Prints the cost per frame (1/60 s) of the agents' steering and
/// path planning, of the whole frame with physics, of one end-to-end path, and of the bake, and at the
/// end how many runners are stuck (no metre of headway in the last 3 s).
/// </summary>
public static class NavBench
{
    private const float EndZ = 56f;

    /// <summary>Sends its runner to a new point at the far end on arriving there, and to a fresh point every 2 s.</summary>
    public sealed class Lap : Component
    {
        public SceneObject goal = null!;
        public int laps;
        public float lastHeadway;
        private Vector3 _mark;
        private float _nextPoint;
        private AiMovement? _ai;

        protected override void Start()
        {
            _ai = GetComponent<AiMovement>();
            _mark = Transform.Position;
            NewPoint(goal.Transform.Position.Z);
        }

        protected override void Update()
        {
            var p = Transform.Position;
            float now = Runtime.Time.Time;
            if (Vector3.Distance(p, _mark) > 1f) { _mark = p; lastHeadway = now; }
            float goalZ = goal.Transform.Position.Z;
            bool arrived = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(goal.Transform.Position.X, goalZ)) < 2.5f;
            if (arrived) laps++;
            if (arrived) NewPoint(-goalZ);
            else if (now >= _nextPoint) NewPoint(goalZ);
        }

        private void NewPoint(float z)
        {
            goal.Transform.Position = new Vector3(Runtime.Random.Range(-12, 13), 0, z);
            _nextPoint = Runtime.Time.Time + 2f;
            _ai?.startMoving();
        }
    }

    public static Runtime BuildScene()
    {
        var content = ContentLibrary.Locate().AddScene("NavCourse", "{\"objects\": []}");
        var rt = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Seed = 11, Types = ComponentTypes.With(typeof(NavBench).Assembly, GameAssembly.Assembly) });
        rt.LoadSceneNow("NavCourse");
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
            var goal = rt.CreateObject("Goal" + i);
            goal.Transform.Position = new Vector3(0, 0, EndZ);
            var r = rt.Instantiate("AiRunner", new Vector3(-11 + (i % 12) * 2f, 0, i < 12 ? -57 : -55), Quaternion.Identity);
            r.Name = "Runner" + i;
            r.GetComponent<AiMovement>()!.target = goal;
            r.AddComponent<Lap>().goal = goal;
        }
        return rt;
    }

    public static void Run()
    {
        Console.WriteLine("nav: " + Harness.Settings());
        Harness.WarmUp("nav", BuildScene, r => r.Frame(1f / 60f), 600);
        using var rt = BuildScene();
        var nav = rt.Navigation;
        for (int i = 0; i < 600; i++) rt.Frame(1f / 60f);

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
        Harness.Report("nav: steering and paths of 24 runners / frame", navTimes);
        Harness.Report("nav: whole frame with physics", frameTimes);
        var laps = rt.FindAll<Lap>();
        float now = rt.Time.Time;
        int stuck = laps.Count(l => now - l.lastHeadway > 3f);
        Console.WriteLine($"nav: {nav.PathsPlanned - plansBefore} paths planned in {samples} frames, {laps.Sum(l => l.laps)} ends reached; " +
                          $"{stuck} of {laps.Count} runners stuck at the end; grid {nav.Grid!.Width}x{nav.Grid.Depth}, {nav.Grid.WalkableCount} walkable cells");

        var corners = new List<Vector3>();
        var pathTimes = Harness.Measure(() => nav.CalculatePath(new Vector3(-12, 0, -57), new Vector3(12, 0, 57), corners), warmup: 50, samples: 500);
        Harness.Report($"nav: one end-to-end path ({corners.Count} corners)", pathTimes);
        foreach (var agent in rt.FindAll<NavMeshAgent>()) agent.Enabled = false;
        var bakeTimes = Harness.Measure(nav.Bake, warmup: 3, samples: 30);
        Harness.Report("nav: bake of the course", bakeTimes);
        if (laps.Count != 24) throw new InvalidOperationException("nav: runners were lost");
    }
}
