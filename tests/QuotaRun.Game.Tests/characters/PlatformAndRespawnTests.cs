/*
 * Checks what platforms, respawn volumes and bumpers do to the bodies that touch them, with each
 * scene written as JSON and run headless. The platform tests follow the parent of a body's
 * transform, since riding along means being a child of the platform. The other tests let bodies
 * fall, into a pit's trigger or onto the floor, and read position, velocity and animator state
 * once the contact has taken effect.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class PlatformAndRespawnTests
{
    /// <summary>
    /// Centred at 0.25 and 0.5 high, so its top is at y = 0.5, the height at which a runner comes
    /// to rest.
    /// </summary>
    private const string Platform = """{ "name": "Platform", "tag": "Ground", "position": [0, 0.25, 0], "components": [ { "type": "BoxCollider", "size": [4, 0.5, 4] }, { "type": "Attacher" } ] }""";

    [Fact]
    public void A_runner_that_lands_on_a_platform_rides_along_and_is_let_go_when_it_jumps_off()
    {
        // Loaded without the floor, so the platform is the only thing that can stop the fall.
        using var host = RunnerScenes.Load(RunnerScenes.Placed("PlayerRunner", "Runner", "\"position\": [0, 1.5, 0]") + "," + Platform, floor: false);
        var runner = host.Runtime.Find("Runner")!;
        var platform = host.Runtime.Find("Platform")!.Transform;
        host.RunSeconds(1f);
        Assert.Same(platform, runner.Transform.Parent);
        Assert.InRange(runner.Transform.Position.Y, 0.47f, 0.53f);

        // Fifty moves of 0.02 add up to 1 unit, which a carried runner must share without any
        // input of its own.
        for (int i = 0; i < 50; i++) { platform.Position += new Vector3(0.02f, 0, 0); host.Step(); }
        Assert.InRange(runner.Transform.Position.X, 0.9f, 1.1f);

        var controller = runner.GetComponent<PlayerInputController>()!;
        // The jump is refused while this is false.
        controller.canMove = true;
        controller.jump();
        var before = runner.Transform.Position;
        Assert.True(host.RunUntil(() => runner.Transform.Parent == null, 1f));
        // The platform has moved to x = 1, so a runner that kept its local instead of its world
        // position on release would snap back about 1 unit.
        Assert.True(Vector3.Distance(before, runner.Transform.Position) < 0.5f); // let go where it is
    }

    [Fact]
    public void Only_runners_are_carried_but_anything_leaving_the_platform_is_unparented()
    {
        // The ball's world position is (5 - 4, 5 - 3.5, 5 - 5) = (1, 1.5, 0), above the platform,
        // although its parent is elsewhere. This shows that leaving clears a parent the platform
        // never set.
        const string objects =
            """{ "name": "Crate", "position": [0, 1.5, 0], "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider", "size": [0.5, 0.5, 0.5] } ] },""" +
            """{ "name": "Holder", "position": [5, 5, 5], "children": [ { "name": "Ball", "position": [-4, -3.5, -5], "components": [ { "type": "Rigidbody" }, { "type": "SphereCollider", "radius": 0.3 } ] } ] }""";
        using var host = RunnerScenes.Load(Platform + "," + objects, floor: false);
        var crate = host.Runtime.Find("Crate")!;
        var ball = host.Runtime.Find("Holder/Ball")!;
        host.RunSeconds(1f);
        Assert.Null(crate.Transform.Parent);
        Assert.NotNull(ball.Transform.Parent); // resting on the platform, still its holder's child
        // Thrown upwards to end the contact; resting there had left the parent alone.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 6, 0);
        host.RunSeconds(0.3f);
        Assert.Null(ball.Transform.Parent);
    }

    [Fact]
    public void A_respawn_volume_puts_a_runner_back_at_rest_and_idle_and_ignores_other_bodies()
    {
        // The pit fills y from -12 to -8 below the floor. Runner and crate both start at x = 30,
        // beyond the floor's edge, and so fall into it.
        const string objects =
            """{ "name": "Checkpoint", "position": [5, 0, -5] },""" +
            """{ "name": "Pit", "position": [0, -10, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [100, 4, 100] }, { "type": "PlayerRespawner", "respawnPos": "Checkpoint" } ] },""" +
            """{ "name": "Crate", "position": [30, 0, 0], "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" } ] }""";
        string runner = RunnerScenes.Placed("PlayerRunner", "Runner", "\"position\": [30, 0, 3], \"rotation\": [0, 90, 0]");
        using var host = RunnerScenes.Load(runner + "," + objects);
        var r = host.Runtime.Find("Runner")!;
        var animator = r.GetComponent<Animator>()!;
        // Set by hand so that the reset by the respawn can be seen.
        animator.SetBool("isRunning", true);
        var facing = r.Transform.Rotation;

        // The jump from x = 30 to the checkpoint at x = 5 marks the respawn; nothing else in the
        // scene moves the runner that far.
        Assert.True(host.RunUntil(() => r.Transform.Position.X < 10f, 5f));
        Assert.InRange(Vector3.Distance(r.Transform.Position, new Vector3(5, 0, -5)), 0f, 0.1f);
        Assert.True(r.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
        Assert.False(animator.GetBool("isRunning"));
        Assert.Equal(1, animator.TriggerCount("isIdle"));
        // The place comes from the checkpoint but the rotation does not: the runner keeps its 90
        // degree turn.
        Assert.Equal(facing, r.Transform.Rotation);

        host.RunSeconds(1f);
        Assert.True(host.Runtime.Find("Crate")!.Transform.Position.Y < -9f); // fell through, left alone
    }

    [Fact]
    public void A_body_with_PlayerHit_is_pushed_along_its_right_when_a_contact_begins()
    {
        // Starts above the floor, so landing is the contact that triggers the push. Frozen
        // rotation keeps its right pointing along the same world axis during the landing.
        const string objects = """{ "name": "Bumper", "position": [0, 1, 0], "rotation": [0, 90, 0], "components": [ { "type": "Rigidbody", "mass": 100, "freezeRotation": true }, { "type": "BoxCollider" }, { "type": "PlayerHit" } ] }""";
        using var host = RunnerScenes.Load(objects, controls: false);
        var body = host.Get<Rigidbody>("Bumper");
        // Falling alone changes only the vertical speed, so the wait is for motion along z.
        Assert.True(host.RunUntil(() => body.Velocity.LengthSquared() > 0 && MathF.Abs(body.Velocity.Z) > 0.1f, 2f));
        // Right of a body turned 90 degrees is world -z; 2000 x 0.02 / 100 = 0.4 in one step.
        Assert.InRange(body.Velocity.Z, -0.42f, -0.3f);
        Assert.InRange(MathF.Abs(body.Velocity.X), 0f, 0.01f);
    }
}
