using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>How the autopilot foresees what knocks runners over, checked against what the simulation then does.</summary>
public class HazardWatchTests
{
    /// <summary>Steps until the runner's capsule, standing at <paramref name="spot"/>, meets a piece tagged "Obstacle"; the seconds that took.</summary>
    private static float TimeToTouch(HeadlessHost host, Vector3 spot, float limit)
    {
        float start = host.Time;
        var watched = host.Runtime.FindAll<Collider>().Where(c => c.Object.Tag == "Obstacle").ToList();
        bool met = host.RunUntil(() => watched.Any(c =>
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) return false;
            var (min, max) = c.WorldBounds();
            if (max.Y < spot.Y || min.Y > spot.Y + HazardWatch.RunnerHeight) return false;
            // The true distance on the ground plane: of the box's own outline for a turned arm.
            var local = c.Transform.InverseTransformPoint(spot) - c.center;
            var half = ((BoxCollider)c).size / 2;
            float dx = MathF.Max(0, MathF.Abs(local.X) - half.X), dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z);
            return MathF.Sqrt(dx * dx + dz * dz) < HazardWatch.Reach;
        }), limit);
        Assert.True(met, "nothing came");
        return host.Time - start;
    }

    public static TheoryData<string, Vector3> Approaches => new()
    {
        // what comes, and where a runner stands waiting for it
        { """{ "name": "S", "template": "Sweeper", "rotation": [0, 20, 0], "components": [ { "type": "Rotation", "speed": 90 } ] }""", new Vector3(3.5f, 0, -2f) },
        { """{ "name": "S", "template": "Sweeper", "rotation": [0, 20, 0], "components": [ { "type": "Rotation", "speed": 90 } ] }""", new Vector3(-1.5f, 0, 1.2f) },
        { """{ "name": "S", "template": "Sweeper", "rotation": [0, -70, 0], "components": [ { "type": "Rotation", "speed": -120 } ] }""", new Vector3(-4f, 0, -1f) },
        { """{ "name": "L", "template": "FlashLauncher", "position": [0, 0.55, 18], "components": [ { "type": "FlashRespawn", "flash": "FlashBar" } ] }""", new Vector3(1f, 0, 13f) },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void It_foresees_when_a_turning_arm_or_a_sliding_flash_reaches_a_runner_that_stands_still(string obstacle, Vector3 spot)
    {
        using var host = RunnerScenes.Load(obstacle, frameTime: 1f / 60f, controls: false);
        var watch = new HazardWatch(host.Runtime);
        host.Runtime.AddFramePump(() => watch.Update(null));
        host.RunSeconds(0.3f);
        float foreseen = watch.FirstTouch(spot, Vector2.Zero, null, 0f, 3f, 0.01f, out var piece);
        Assert.NotNull(piece);
        float actual = TimeToTouch(host, spot, 4f);
        Assert.True(MathF.Abs(foreseen - actual) < 0.06f, $"foreseen in {foreseen:0.00} s, came in {actual:0.00} s");
    }

    [Fact]
    public void A_runner_walking_out_of_the_arms_way_or_jumping_it_is_foreseen_clear()
    {
        using var host = RunnerScenes.Load("""{ "name": "S", "template": "Sweeper", "components": [ { "type": "Rotation", "speed": 90 } ] }""", frameTime: 1f / 60f, controls: false);
        var watch = new HazardWatch(host.Runtime);
        host.Runtime.AddFramePump(() => watch.Update(null));
        host.RunSeconds(0.3f);
        // The right arm, 27 degrees round, turns toward -z: it meets a runner standing 4.3 m out at
        // 69 degrees, not one walking on out of its reach.
        var spot = new Vector3(1.5f, 0, -4f);
        float standing = watch.FirstTouch(spot, Vector2.Zero, null, 0f, 1f, 0.01f, out _);
        Assert.InRange(standing, 0.25f, 0.5f);
        Assert.True(float.IsPositiveInfinity(watch.FirstTouch(spot, new Vector2(0, -5), null, 0f, 1f, 0.01f, out _)));
        // Jumped at the right moment the knee-high arm passes under the feet.
        var arc = new JumpArc(5f, 1f, 9.81f);
        float pressAt = standing - 0.25f;
        host.RunSeconds(pressAt);
        Assert.True(float.IsPositiveInfinity(watch.FirstTouch(spot, Vector2.Zero, arc, 0f, 0.8f, 0.01f, out _)));
        Assert.False(float.IsPositiveInfinity(watch.FirstTouch(spot, Vector2.Zero, null, 0f, 0.8f, 0.01f, out _)));
    }

    [Fact]
    public void What_the_camera_cannot_see_is_not_foreseen_a_flash_in_its_housing_until_it_comes_out()
    {
        // The camera looks up a lane toward a flash launcher standing in a solid housing 4 m deep.
        string objects = string.Join(",",
            """{ "name": "Housing", "static": true, "position": [0, 0.8, 16], "components": [ { "type": "BoxCollider", "size": [6, 1.6, 4] } ] }""",
            """{ "name": "L", "template": "FlashLauncher", "position": [0, 0.55, 17.7], "components": [ { "type": "FlashRespawn", "flash": "FlashBar" } ] }""",
            """{ "name": "Eye", "tag": "MainCamera", "position": [0, 2, 2], "components": [ { "type": "Camera" } ] }""");
        using var host = RunnerScenes.Load(objects, frameTime: 1f / 60f, controls: false);
        var watch = new HazardWatch(host.Runtime);
        var spot = new Vector3(0, 0, 12.5f);
        host.Runtime.AddFramePump(() => watch.Update(new Vector3(0, 0, 4)));
        var flashes = () => host.Runtime.FindAll<DestroyFlash>();
        Assert.True(host.RunUntil(() => flashes().Count > 0, 1f));
        // Inside the housing the flash is out of sight.
        host.Step();
        Assert.True(flashes().Single().Transform.Position.Z > 14.3f);
        Assert.True(float.IsPositiveInfinity(watch.FirstTouch(spot, Vector2.Zero, null, 0f, 1f, 0.01f, out _)));
        // Out of its mouth at z = 14 it is seen coming.
        Assert.True(host.RunUntil(() => flashes().Single().Transform.Position.Z < 13.7f, 1f));
        Assert.InRange(watch.FirstTouch(spot, Vector2.Zero, null, 0f, 1f, 0.01f, out _), 0f, 0.2f);
    }

    [Fact]
    public void The_jump_arc_is_the_path_the_runners_feet_take()
    {
        using var host = RunnerScenes.Load(RunnerScenes.Placed("PlayerRunner", "Player", "\"position\": [0, 0, 0]"), frameTime: 1f / 60f);
        var player = host.Get<PlayerInputController>("Player");
        player.canMove = true;
        host.RunSeconds(0.5f);
        var body = player.GetComponent<Rigidbody>()!;
        var arc = new JumpArc(5f / body.Mass, body.Drag, -host.Runtime.Physics.Gravity.Y);
        float ground = player.Transform.Position.Y, start = host.Time, peak = 0, landed = float.NaN;
        player.jump();
        host.RunUntil(() =>
        {
            float t = host.Time - start, h = player.Transform.Position.Y - ground;
            peak = MathF.Max(peak, h);
            if (t > 0.1f && t < arc.Landing - 0.1f) Assert.True(MathF.Abs(h - arc.Height(t)) < 0.08f, $"at {t:0.00} s the feet are {h:0.00} m up, the arc says {arc.Height(t):0.00}");
            if (t > 0.2f && player.canJump && float.IsNaN(landed)) landed = t;
            return !float.IsNaN(landed);
        }, 2f);
        Assert.Equal(arc.Peak, peak, 0.06f);
        Assert.Equal(arc.Landing, landed, 0.08f);
    }
}
