/*
 * Drives a headless scene frame by frame and compares two transforms: the eye the camera draws
 * from, and the View object that marks where the rule wants that eye. Each test builds its own
 * Fixture, which loads a runner with optional extra objects, lets the scene run for half a second
 * and exposes the distances to check. The tests then disturb the scene by hand, by moving the
 * runner, destroying a blocker or setting a flag, and step the host to see how the eye answers.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>
/// The lens the main camera draws from: it glides after the camera's rule, pulls in before what stands
/// between it and the runner, waits at the edge while the runner falls into the void, and shakes after
/// a knock-over. The rule itself (camera at the runner plus its offset) is PlayerInputControllerTests'.
/// </summary>
public class CameraFollowTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SceneObject Runner;
        public readonly Camera Camera;
        public readonly Transform View;
        public readonly CameraFollow Follow;

        /// <summary>
        /// Extra objects come as JSON without a leading comma, because the constructor adds the
        /// comma itself when there is something to append. The frame time is fixed at 1/60 s, so
        /// step counts in the tests translate directly into seconds.
        /// </summary>
        public Fixture(string objects = "")
        {
            string runner = RunnerScenes.Placed("PlayerRunner", "Runner", "\"position\": [0, 0, 0]");
            Host = RunnerScenes.Load(objects.Length > 0 ? runner + "," + objects : runner, 1f / 60f);
            Runner = Host.Runtime.Find("Runner")!;
            Camera = Host.Runtime.Find("MainCamera")!.GetComponent<Camera>()!;
            View = Host.Runtime.Find("MainCamera/View")!.Transform;
            Host.RunSeconds(0.5f);
            Follow = Camera.GetComponent<CameraFollow>()!;
        }

        public Vector3 Lens => Camera.EyeTransform.Position;
        /// <summary>
        /// Worked out anew on each read, so it keeps up with a runner that a test has just moved.
        /// </summary>
        public Vector3 Focus => Runner.Transform.Position + new Vector3(0, Follow.focusHeight, 0);
        /// <summary>
        /// Zero means the eye has reached the rule; a blocker, a fall, a shake or an unfinished
        /// glide makes it grow.
        /// </summary>
        public float LensFromRule => Vector3.Distance(Lens, View.Position);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_lens_glides_after_a_jump_of_its_runner_and_settles_on_the_cameras_rule()
    {
        using var f = new Fixture();
        Assert.NotSame(f.View, f.Camera.EyeTransform);
        Assert.True(f.LensFromRule < 0.01f, $"lens {f.Lens}, rule {f.View.Position}");

        f.Runner.Transform.Position += new Vector3(3, 0, 0);
        f.Host.Step();
        // The rule lands exactly on the runner's new place; the view follows over a few frames.
        Assert.Equal(f.Runner.Transform.Position + new Vector3(0, 2, -4), f.Camera.Transform.Position);
        // The jump was 3 units, so a lens that snapped would read about 0 here, and one that has
        // not moved yet reads 3.
        Assert.InRange(f.LensFromRule, 1.5f, 3.01f);

        var previous = f.LensFromRule;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
            // The small allowance lets float noise pass once the lens is nearly there.
            Assert.True(f.LensFromRule < previous + 1e-4f, "the lens closes in frame by frame, without overshoot");
            previous = f.LensFromRule;
        }
        f.Host.RunSeconds(1f);
        Assert.True(f.LensFromRule < 0.01f, $"settled {f.LensFromRule}");
        // A dot product of 0.9999 leaves less than 2 degrees between the two rotations.
        Assert.True(Quaternion.Dot(f.Camera.EyeTransform.Rotation, f.View.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The sight line rises 0.2 per unit of depth, so at z = -2 it is 1.6 high, which is where the
    /// wall is centred. The ball is centred just under the line, well within its radius of 0.7.
    /// </summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        // what stands between the runner's head (0, 1.2, 0) and the rule's eye (0, 2, -4)
        { "a wall", """{ "name": "Blocker", "position": [0, 1.6, -2], "components": [ { "type": "BoxCollider", "size": [3, 3, 0.2] } ] }""" },
        { "a ball", """{ "name": "Blocker", "position": [0, 1.6, -2.2], "components": [ { "type": "SphereCollider", "radius": 0.7 } ] }""" },
        { "another runner", RunnerScenes.Placed("AiRunner", "Blocker", "\"position\": [0, 0, -2]") },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void The_lens_pulls_in_before_what_stands_in_the_way_and_eases_out_once_it_is_gone(string what, string blocker)
    {
        using var f = new Fixture(blocker);
        // With nothing in the way this is the square root of 0.8² + 4², about 4.08.
        float rule = Vector3.Distance(f.View.Position, f.Focus);
        // Measured to the blocker's position, not its surface: about 2.04 for the wall and 2.33
        // for the other runner, whose position is at floor height.
        float toBlocker = Vector3.Distance(f.Host.Runtime.Find("Blocker")!.Transform.Position, f.Focus);
        float lens = Vector3.Distance(f.Lens, f.Focus);
        Assert.True(lens < toBlocker, $"{what}: the lens stands {lens:0.00} from the head, the blocker {toBlocker:0.00}");
        Assert.True(lens >= f.Follow.minDistance - 1e-3f, $"{what}: {lens:0.00} is closer than the least distance");
        // Whatever is in the way, the ray from the head to the lens passes nothing.
        var toLens = f.Lens - f.Focus;
        // Starting 0.6 out keeps a collider around the head itself from counting as a hit; the ray
        // is shortened by the same 0.6 so that it still ends at the lens.
        var start = f.Focus + Vector3.Normalize(toLens) * 0.6f;
        Assert.False(f.Host.Runtime.Physics.Raycast(new Ray(start, toLens), out var hit, toLens.Length() - 0.6f, includeTriggers: false),
            $"{what}: the view passes through {hit.Collider?.Object.Name}");

        f.Host.Runtime.Destroy(f.Host.Runtime.Find("Blocker")!);
        f.Host.Step();
        // One frame after the blocker has gone the lens must still be at least 0.3 short of the
        // rule.
        Assert.True(Vector3.Distance(f.Lens, f.Focus) < rule - 0.3f, $"{what}: the lens eases out, it does not jump back");
        f.Host.RunSeconds(1.5f);
        Assert.Equal(rule, Vector3.Distance(f.Lens, f.Focus), 1);
    }

    [Fact]
    public void The_lens_waits_at_the_edge_while_its_runner_falls_into_the_void_and_comes_back_with_it()
    {
        using var f = new Fixture();
        float lensHeight = f.Lens.Y;
        // Off the floor's edge (the floor ends at x = 20): nothing below but the void.
        f.Runner.Transform.Position = new Vector3(25, 0, 0);
        // The result of the wait is not looked at here, so the next check catches a fall that did
        // not get that deep in 5 seconds.
        f.Host.RunUntil(() => f.Runner.Transform.Position.Y < -15f, 5f);
        Assert.True(f.Runner.Transform.Position.Y < -15f);
        Assert.True(f.Follow.IsHolding);
        Assert.True(f.Lens.Y > lensHeight - f.Follow.fallDrop - 0.5f, $"the lens went down to {f.Lens.Y:0.0}");

        // Back on the course (as a respawn puts it), the lens follows it again.
        f.Runner.Transform.Position = Vector3.Zero;
        // Without this the runner would keep its falling speed after being put back.
        f.Runner.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        f.Host.RunSeconds(1.5f);
        Assert.False(f.Follow.IsHolding);
        Assert.True(f.LensFromRule < 0.05f, $"lens {f.Lens}, rule {f.View.Position}");
    }

    [Fact]
    public void A_drop_to_a_lower_floor_is_followed_down()
    {
        // The lower floor's top is at -4.5 + 0.5 = -4, and it covers x from 25 to 35, clear of the
        // main floor. The fall therefore ends on ground, and the lens must not go on holding.
        using var f = new Fixture("""{ "name": "Lower", "tag": "Ground", "static": true, "position": [30, -4.5, 0], "components": [ { "type": "BoxCollider", "size": [10, 1, 10] } ] }""");
        f.Runner.Transform.Position = new Vector3(30, 0, 0);
        f.Host.RunSeconds(2f);
        Assert.False(f.Follow.IsHolding);
        Assert.InRange(f.Runner.Transform.Position.Y, -4.1f, -3.9f);
        Assert.True(f.LensFromRule < 0.05f, $"lens {f.Lens}, rule {f.View.Position}");
    }

    [Fact]
    public void A_knock_over_shakes_the_lens_briefly_and_the_same_way_every_time()
    {
        // Each call builds a fresh scene, so both recordings start from the same state. The flag
        // is set directly and nothing pushes the runner, which leaves the shake as the only cause
        // of an offset.
        List<Vector3> Shake()
        {
            using var f = new Fixture();
            f.Runner.GetComponent<CollisionDetector>()!.isCollide = true;
            var offsets = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                f.Host.Step();
                offsets.Add(f.Lens - f.View.Position);
            }
            // Fifteen frames are 0.25 s, in which the shake must show; the last ten begin half a
            // second in, when it must have died away.
            Assert.Contains(offsets.Take(15), o => o.Length() > 0.05f);
            Assert.All(offsets.TakeLast(10), o => Assert.True(o.Length() < 1e-3f, $"still shaking: {o}"));
            return offsets;
        }
        // The lists are compared element by element without tolerance, so a shake drawn from an
        // unseeded random source would fail.
        Assert.Equal(Shake(), Shake());
    }
}
