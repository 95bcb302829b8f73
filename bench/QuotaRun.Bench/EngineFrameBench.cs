using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame (1/60 s) of a scene with 24 dynamic capsules running over about 100 static
/// boxes while 10 boxes without bodies are moved through their transforms (and so push kinematically).
/// </summary>
public static class EngineFrameBench
{
    public sealed class Runner : Component
    {
        public Vector3 heading;
        private Rigidbody? _rb;
        protected override void Start() => _rb = GetComponent<Rigidbody>();
        protected override void Update()
        {
            if (_rb == null) return;
            var v = _rb.Velocity;
            _rb.Velocity = new Vector3(heading.X * 4, v.Y, heading.Z * 4);
            var p = Transform.Position;
            if (MathF.Abs(p.X) > 45 || MathF.Abs(p.Z) > 45) heading = -heading;
        }
    }

    public sealed class Mover : Component
    {
        public float phase;
        private Vector3 _origin;
        protected override void Start() => _origin = Transform.Position;
        protected override void Update()
        {
            float t = Runtime.Time.Time + phase;
            Transform.Position = _origin + new Vector3(MathF.Sin(t) * 4, 0, 0);
            Transform.Rotate(new Vector3(0, 90 * Runtime.Time.DeltaTime, 0));
        }
    }

    public static Runtime BuildScene()
    {
        var content = ContentLibrary.Empty.AddScene("Bench", "{\"objects\": []}");
        var rt = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Seed = 7, Types = ComponentTypes.With(typeof(EngineFrameBench).Assembly) });
        rt.LoadSceneNow("Bench");
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var random = new Random(3);
        for (int i = 0; i < 99; i++)
        {
            var box = rt.CreateObject("Static" + i);
            box.Transform.Position = new Vector3(random.Next(-45, 45), 0.5f, random.Next(-45, 45));
            box.AddComponent<BoxCollider>().size = new Vector3(1 + random.Next(3), 1, 1 + random.Next(3));
        }
        for (int i = 0; i < 10; i++)
        {
            var box = rt.CreateObject("Mover" + i);
            box.Transform.Position = new Vector3(-40 + i * 9, 1f, (i % 2 == 0 ? -10 : 10));
            box.AddComponent<BoxCollider>().size = new Vector3(3, 2, 0.5f);
            box.AddComponent<Mover>().phase = i;
        }
        for (int i = 0; i < 24; i++)
        {
            var r = rt.CreateObject("Runner" + i);
            r.Transform.Position = new Vector3(-30 + (i % 6) * 10, 1.2f, -30 + (i / 6) * 15);
            var rb = r.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            rb.CanSleep = false;
            r.AddComponent<CapsuleCollider>().radius = 0.4f;
            float a = i * 0.7f;
            r.AddComponent<Runner>().heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        return rt;
    }

    public static void Run()
    {
        using var rt = BuildScene();
        var times = Harness.Measure(() => rt.Frame(1f / 60f), warmup: 6000, samples: 3000);
        Harness.Report($"engine frame, 24 capsules ({rt.Physics.BodyCount} bodies)", times);
    }
}
