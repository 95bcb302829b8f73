using System.Numerics;
using System.Text;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame (1/60 s) of a course built from the obstacle templates: spinning beams,
/// seesaws, swinging pendulums, oscillating platforms, cannons, flash launchers and falling floors,
/// with 24 capsules running through it, after 30 seconds of play so that balls and flashes are about.
/// </summary>
public static class ObstacleCourseBench
{
    public static Runtime BuildCourse()
    {
        var objects = new List<string>
        {
            """{ "name": "Ground", "tag": "Ground", "position": [0, -0.5, 60], "components": [ { "type": "BoxCollider", "size": [40, 1, 140] } ] }""",
            """{ "name": "Abyss", "template": "CleanupZone", "position": [0, -15, 60], "scale": [4, 1, 4] }""",
        };
        void Place(string template, int count, float x0, float dx, float y, float z0, float dz)
        {
            for (int i = 0; i < count; i++)
                objects.Add($$"""{ "name": "{{template}}{{i}}", "template": "{{template}}", "position": [{{x0 + dx * i}}, {{y}}, {{z0 + dz * i}}] }""");
        }
        Place("SpinningBeam", 12, -12, 0, 0, 5, 10);
        Place("Seesaw", 6, 10, 0, 3, 10, 20);
        Place("Pendulum", 6, -4, 0, 6.5f, 15, 20);
        Place("OscillatingPlatform", 8, 4, 0, 1, 0, 15);
        Place("Cannon", 3, -18, 0, 1.6f, 30, 30);
        Place("FlashLauncher", 2, 0, 8, 0.75f, 110, 0);
        Place("FallingFloor", 2, 12, -24, 0.2f, 125, 0);

        var scene = new StringBuilder("{ \"objects\": [\n").AppendJoin(",\n", objects).Append("\n] }").ToString();
        var content = ContentLibrary.Locate().AddScene("Course", scene);
        var rt = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Seed = 7, Types = GameAssembly.ComponentTypes });
        rt.LoadSceneNow("Course");

        for (int i = 0; i < 24; i++)
        {
            var r = rt.CreateObject("Runner" + i);
            r.Transform.Position = new Vector3(-15 + (i % 6) * 6, 1.2f, 2 + (i / 6) * 30);
            var rb = r.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            rb.CanSleep = false;
            var capsule = r.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            r.AddComponent<PlayerData>();
            float a = i * 0.7f;
            r.AddComponent<EngineFrameBench.Runner>().heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        return rt;
    }

    public static void Run()
    {
        using var rt = BuildCourse();
        for (int i = 0; i < 30 * 60; i++) rt.Frame(1f / 60f);
        var times = Harness.Measure(() => rt.Frame(1f / 60f), warmup: 300, samples: 3000);
        Harness.Report($"obstacle course frame, 24 capsules ({rt.Physics.BodyCount} bodies)", times);
    }
}
