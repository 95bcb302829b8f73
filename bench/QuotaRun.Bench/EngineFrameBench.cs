/*
 * Builds a seeded physics scene from JSON text and times its fixed 1/60 s frames. BuildScene
 * writes the objects, and the runtime creates the Runner and Mover components that the text names,
 * whose Update methods then keep the bodies in motion each frame. Run warms up on scenes of its
 * own, settles a fresh one, samples it, and uses Standing to check that the simulation kept its
 * capsules.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using QuotaRun.Engine;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame (1/60 s) of a walled 100 x 100 m ground with about 100 static boxes, 10 boxes
/// without bodies moved through their transforms (so they push kinematically) and 24 upright capsules
/// running about among them, turning back before the walls. At the end it counts the capsules still
/// standing on the ground.
/// </summary>
public static class EngineFrameBench
{
    /// <summary>
    /// The start grid has 6 columns 10 m apart and rows 15 m apart from z = -30, so 24 capsules
    /// fill four rows, up to z = 15. Up to 36 fit: number 36 would start at z = -30 + 6 * 15 = 60,
    /// beyond the wall.
    /// </summary>
    private const int Capsules = 24;

    public sealed class Runner : Component
    {
        /// <summary>
        /// Filled from the "heading" key in the scene text, so the two names must stay the same;
        /// "phase" in Mover works likewise.
        /// </summary>
        public Vector3 heading;
        private Rigidbody? _rb;
        protected override void Start() => _rb = GetComponent<Rigidbody>();
        protected override void Update()
        {
            if (_rb == null) return;
            var p = Transform.Position;
            // An axis flips only while the heading still points outward. Without that test, a
            // capsule at x = 41 would flip again on the next frame, before it got back under 40,
            // and jitter there.
            if ((p.X > 40 && heading.X > 0) || (p.X < -40 && heading.X < 0)) heading.X = -heading.X;
            if ((p.Z > 40 && heading.Z > 0) || (p.Z < -40 && heading.Z < 0)) heading.Z = -heading.Z;
            var v = _rb.Velocity;
            // The vertical speed is carried over so that gravity and contacts keep acting; only
            // the horizontal part is set.
            _rb.Velocity = new Vector3(heading.X * 4, v.Y, heading.Z * 4);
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
            // Computed from the starting point rather than added to the current position, so
            // rounding never makes the box drift.
            Transform.Position = _origin + new Vector3(MathF.Sin(t) * 4, 0, 0);
            Transform.Rotate(new Vector3(0, 90 * Runtime.Time.DeltaTime, 0));
        }
    }

    public static Runtime BuildScene()
    {
        // JSON needs a point as the decimal separator, whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        var objects = new List<string>
        {
            """{ "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [100, 1, 100] } ] }""",
            """{ "name": "WallN", "position": [0, 1, 50.5], "components": [ { "type": "BoxCollider", "size": [102, 3, 1] } ] }""",
            """{ "name": "WallS", "position": [0, 1, -50.5], "components": [ { "type": "BoxCollider", "size": [102, 3, 1] } ] }""",
            """{ "name": "WallE", "position": [50.5, 1, 0], "components": [ { "type": "BoxCollider", "size": [1, 3, 100] } ] }""",
            """{ "name": "WallW", "position": [-50.5, 1, 0], "components": [ { "type": "BoxCollider", "size": [1, 3, 100] } ] }""",
        };
        // The fixed seed gives the same layout on each build, which keeps runs comparable.
        var random = new Random(3);
        for (int i = 0; i < 99; i++)
            objects.Add(string.Create(c, $$"""{ "name": "Static{{i}}", "position": [{{random.Next(-45, 45)}}, 0.5, {{random.Next(-45, 45)}}], "components": [ { "type": "BoxCollider", "size": [{{1 + random.Next(3)}}, 1, {{1 + random.Next(3)}}] } ] }"""));
        for (int i = 0; i < 10; i++)
            objects.Add(string.Create(c, $$"""{ "name": "Mover{{i}}", "position": [{{-40 + i * 9}}, 1, {{(i % 2 == 0 ? -10 : 10)}}], "components": [ { "type": "BoxCollider", "size": [3, 2, 0.5] }, { "type": "Mover", "phase": {{i}} } ] }"""));
        for (int i = 0; i < Capsules; i++)
        {
            // Headings are unit vectors 0.7 rad apart, so each capsule runs at about 4 m/s in its
            // own direction.
            float a = i * 0.7f;
            objects.Add(string.Create(c, $$"""
                { "name": "Runner{{i}}", "position": [{{-30 + (i % 6) * 10}}, 1.2, {{-30 + (i / 6) * 15}}], "components": [
                  { "type": "Rigidbody", "freezeRotation": true, "canSleep": false }, { "type": "CapsuleCollider", "radius": 0.4, "wallFriction": 0 },
                  { "type": "Runner", "heading": [{{MathF.Cos(a):0.###}}, 0, {{MathF.Sin(a):0.###}}] } ] }
                """));
        }
        var scene = new StringBuilder("{ \"objects\": [\n").AppendJoin(",\n", objects).Append("\n] }").ToString();
        var content = ContentLibrary.Empty.AddScene("Bench", scene);
        // This assembly's types are added so that "Runner" and "Mover" in the scene text can be
        // resolved.
        var rt = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false }, Seed = 7, Types = ComponentTypes.With(typeof(EngineFrameBench).Assembly) });
        rt.LoadSceneNow("Bench");
        return rt;
    }

    /// <summary>Capsules standing on the ground inside the walls.</summary>
    public static int Standing(Runtime rt) => rt.FindAll<Runner>().Count(r =>
    {
        // The ground's top is at y = 0 and the walls' inner faces are at 50, so a capsule that
        // fell through or got out fails these bounds.
        var p = r.Transform.Position;
        return p.Y > 0.5f && p.Y < 2f && MathF.Abs(p.X) < 50 && MathF.Abs(p.Z) < 50;
    });

    public static void Run()
    {
        Console.WriteLine("engine-frame: " + Harness.Settings());
        Harness.WarmUp("engine frame", BuildScene, r => r.Frame(1f / 60f), 3000);
        using var rt = BuildScene();
        // These 3000 frames, 50 simulated seconds, pass unsampled so that the start-up drop from y
        // = 1.2 stays out of the figures.
        for (int i = 0; i < 3000; i++) rt.Frame(1f / 60f);
        int before = Standing(rt);
        var sampler = new FrameSampler();
        for (int i = 0; i < 3000; i++) sampler.Sample(() => rt.Frame(1f / 60f));
        sampler.Report($"engine frame, {Capsules} capsules ({rt.Physics.BodyCount} bodies)");
        int after = Standing(rt);
        Console.WriteLine($"  {after} of {Capsules} capsules standing on the ground at the end ({before} when sampling began)");
        if (after != Capsules) throw new InvalidOperationException($"engine-frame: only {after} of {Capsules} capsules stayed on the ground");
    }
}
