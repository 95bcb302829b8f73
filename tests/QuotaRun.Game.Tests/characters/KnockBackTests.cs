/*
 * Knocks runners over in small headless scenes and checks the push, the time on the ground and the
 * recovery. Scene loads a runner from a template with components given by the test and lets it
 * settle; Hit then switches a trigger volume on around it for one step. Other tests use solid
 * bodies instead, slid in through their transforms or rolled in by wind, because a contact and a
 * trigger are told apart by the animator's falling bool. Scenes that use Hit must contain the
 * object named Hammer, which ObstacleVolume supplies.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class KnockBackTests
{
    /// <summary>A trigger volume tagged "Obstacle", inactive until a test switches it on.</summary>
    private static string ObstacleVolume(float x, float size = 1f, float y = 0.9f) =>
        "{ \"name\": \"Hammer\", \"tag\": \"Obstacle\", \"active\": false, \"position\": [" + x + ", " + y + ", 0], \"components\": [ { \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": [" + size + ", 2, 2] } ] }";

    /// <summary>
    /// Spans z from 8 to 12, so a runner at the origin stands outside it and only the zone's active
    /// state matters.
    /// </summary>
    private const string WindZone = """{ "name": "Gust", "position": [0, 1, 10], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [4, 2, 4] }, { "type": "Wind" } ] }""";

    /// <summary>
    /// The comma before the objects is written unconditionally, so callers must pass at least one
    /// object. The half second lets the runner be set up and land before a test takes its first
    /// readings.
    /// </summary>
    private static HeadlessHost Scene(string runnerTemplate, string runnerComponents, string objects)
    {
        string runner = RunnerScenes.Placed(runnerTemplate, "Runner", "\"position\": [0, 0, 0], \"components\": [ " + runnerComponents + " ]");
        var host = RunnerScenes.Load(runner + "," + objects);
        host.RunSeconds(0.5f);
        return host;
    }

    /// <summary>Puts the runner back at the origin and switches the obstacle volume on around it for one step.</summary>
    private static void Hit(HeadlessHost host)
    {
        var runner = host.Runtime.Find("Runner")!;
        runner.Transform.Position = Vector3.Zero;
        runner.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // The volume is inactive between hits, so the search has to take in inactive objects.
        var hammer = host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Hammer");
        // One step is enough for the trigger to be entered, and switching the volume off
        // afterwards lets the next call begin a new entry.
        hammer.SetActive(true);
        host.Step();
        hammer.SetActive(false);
    }

    /// <summary>
    /// The push grows with distance: 3 units away at force 15 gives 45, 1 unit gives 15. For
    /// distance 3 the volume is 7.5 wide and reaches from -0.75 to 6.75, so it still holds the
    /// runner at 0. Its height of 0 keeps the offset purely sideways, and zero drag keeps the speed
    /// from fading before it is read.
    /// </summary>
    [Theory]
    [InlineData(3f, 15f, 45f)]
    [InlineData(1f, 15f, 15f)]
    [InlineData(2f, 4f, 8f)]
    [InlineData(3f, 0f, 0f)]
    public void The_impulse_is_the_offset_from_the_obstacle_times_the_force(float distance, float force, float expected)
    {
        // A volume wide enough to hold the runner, centred beside it; the runner floats, so nothing else pushes.
        using var host = Scene("PlayerRunner", "{ \"type\": \"CollisionDetector\", \"force\": " + force + " }, { \"type\": \"Rigidbody\", \"drag\": 0 }",
            ObstacleVolume(distance, 2 * distance + 1.5f, y: 0f));
        var body = host.Get<Rigidbody>("Runner");
        Hit(host);
        Assert.Equal(expected, body.Velocity.Length(), 1);
        if (expected > 0) Assert.True(body.Velocity.X < 0); // away from the obstacle
    }

    [Fact]
    public void A_player_knocked_over_lies_still_for_2_seconds_and_ignores_further_hits()
    {
        using var host = Scene("PlayerRunner", "{ \"type\": \"PlayerInputController\", \"canMove\": true }", ObstacleVolume(1f, 4f));
        var controller = host.Get<PlayerInputController>("Runner");
        var detector = host.Get<CollisionDetector>("Runner");
        var animator = host.Get<Animator>("Runner");
        var audio = host.Get<AudioSource>("Runner");
        // Taken as a baseline, so that sounds played while the scene settled do not disturb the
        // counts below.
        int plays = audio.PlayCount;

        Hit(host);
        // Read after the step that made the hit, so the time on the ground is counted from there.
        float hitAt = host.Time;
        Assert.True(detector.isCollide);
        Assert.False(controller.canMove);
        Assert.True(animator.GetBool("isFalling"));
        Assert.Equal(1, animator.TriggerCount("isFalling"));
        Assert.Equal(plays + 1, audio.PlayCount);

        host.RunSeconds(1f);
        Hit(host); // a second hit while down: nothing
        Assert.Equal(1, animator.TriggerCount("isFalling"));
        Assert.Equal(plays + 1, audio.PlayCount);

        Assert.True(host.RunUntil(() => controller.canMove, 2f));
        // Also shows that the second hit, about a second in, did not restart the count; recovery
        // would then come at about 3 seconds.
        Assert.InRange(host.Time - hitAt, 1.98f, 2.02f);
        Assert.False(detector.isCollide);
        Assert.True(animator.GetBool("isFalling")); // never set back

        Hit(host); // up again: the next hit counts
        Assert.Equal(2, animator.TriggerCount("isFalling"));
        Assert.False(controller.canMove);
    }

    /// <summary>
    /// With force 0 the hit switches the zone off, and with force 15 it leaves it on; recovery
    /// switches it on in both cases.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(15f, true)]
    public void The_wind_zone_is_off_while_a_player_with_force_0_lies_down_and_on_after_every_recovery(float force, bool activeWhileDown)
    {
        using var host = Scene("PlayerRunner", "{ \"type\": \"CollisionDetector\", \"force\": " + force + ", \"wind\": \"Gust\" }", ObstacleVolume(1f, 4f) + "," + WindZone);
        var gust = host.Runtime.Find("Gust")!;
        Hit(host);
        Assert.Equal(activeWhileDown, gust.ActiveSelf);
        // Switched off by hand so that the check at the end can only pass if the recovery itself
        // turns the zone on, even where the hit had left it active.
        gust.SetActive(false);
        host.RunSeconds(2f);
        Assert.True(gust.ActiveSelf);
    }

    /// <summary>
    /// Both boxes are solid rather than triggers and differ in their tag and side, so the tag
    /// decides whether the runner goes down.
    /// </summary>
    [Fact]
    public void A_contact_with_an_obstacle_knocks_over_without_the_falling_bool_and_other_tags_do_nothing()
    {
        // A crate slid into the runner through its transform (a kinematic push).
        const string crates =
            """{ "name": "Crate", "tag": "Untagged", "position": [-3, 0.9, 0], "components": [ { "type": "BoxCollider", "size": [1, 1.8, 1] } ] },""" +
            """{ "name": "Ram", "tag": "Obstacle", "position": [3, 0.9, 0], "components": [ { "type": "BoxCollider", "size": [1, 1.8, 1] } ] }""";
        using var host = Scene("PlayerRunner", "{ \"type\": \"PlayerInputController\", \"canMove\": true }", crates);
        var controller = host.Get<PlayerInputController>("Runner");
        var animator = host.Get<Animator>("Runner");
        var crate = host.Runtime.Find("Crate")!.Transform;
        var ram = host.Runtime.Find("Ram")!.Transform;

        for (int i = 0; i < 40 && crate.Position.X < -0.5f; i++) { crate.Position += new Vector3(0.05f, 0, 0); host.Step(); }
        // A few more steps give a late reaction time to show before the checks.
        host.Step(5);
        Assert.True(controller.canMove);
        Assert.Equal(0, animator.TriggerCount("isFalling"));

        // Takes the crate out of the way, leaving the ram as the one box near the runner.
        crate.Position = new Vector3(-10, 0.9f, 0);
        // Moves 0.05 per step and stops at the step in which the runner loses control; 60 steps
        // would bring the ram from x = 3 to x = 0.
        for (int i = 0; i < 60 && controller.canMove; i++) { ram.Position -= new Vector3(0.05f, 0, 0); host.Step(); }
        Assert.False(controller.canMove);
        Assert.Equal(1, animator.TriggerCount("isFalling"));
        // Here lies the difference from a trigger volume, which sets this bool as well as the
        // trigger.
        Assert.False(animator.GetBool("isFalling"));
        Assert.True(host.Get<Rigidbody>("Runner").Velocity.X < -5f); // pushed away from the ram
    }

    [Fact]
    public void An_AI_runner_loses_its_agent_for_2_seconds_and_then_heads_for_its_target_again()
    {
        // Ends in a comma because the obstacle volume is appended straight after it.
        const string objects = """{ "name": "Goal", "position": [0, 0, 15] },""";
        using var host = Scene("AiRunner", "{ \"type\": \"AiMovement\", \"target\": \"Goal\" }", objects + ObstacleVolume(1f, 4f));
        var agent = host.Get<NavMeshAgent>("Runner");
        var ai = host.Get<AiMovement>("Runner");
        Assert.False(ai.canMove); // knocked over before the start
        Hit(host);
        Assert.False(agent.Enabled);
        // Together with the next run this brackets the recovery: still off at 1.9 s, on again by
        // 2.05 s.
        host.RunSeconds(1.9f);
        Assert.False(agent.Enabled);
        host.RunSeconds(0.15f);
        Assert.True(agent.Enabled);
        Assert.True(agent.hasPath);
        // The destination has to be the target's position again, not merely some path.
        Assert.Equal(new Vector3(0, 0, 15), agent.destination);
    }

    /// <summary>
    /// The same ball must fell both kinds of runner, so neither controller may be needed for the
    /// detection.
    /// </summary>
    [Theory]
    [InlineData("PlayerRunner", "{ \"type\": \"PlayerInputController\", \"canMove\": true }")]
    [InlineData("AiRunner", "{ \"type\": \"AiMovement\", \"target\": \"Goal\" }")]
    public void A_big_ball_that_the_ball_wind_drives_into_a_runner_knocks_it_over(string template, string controller)
    {
        // The wind, which finds balls by their own tag, rolls the ball at the runner along -z.
        const string objects =
            """{ "name": "Goal", "position": [0, 0, 15] },""" +
            """{ "name": "BallWind", "position": [0, 2, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [6, 4, 30] }, { "type": "ObstacleWind", "force": 1500 } ] }""";
        using var host = Scene(template, controller, objects);
        var detector = host.Get<CollisionDetector>("Runner");
        var runner = host.Runtime.Find("Runner")!;
        // Created only after the scene has settled, so the wind has not driven it beforehand. At z
        // = 8 it lies inside the wind's box, which reaches from z = -15 to 15.
        var ball = host.Runtime.Instantiate("BigBall", new Vector3(0, 1.5f, 8), Quaternion.Identity);

        Assert.True(host.RunUntil(() => detector.isCollide, 5f), $"the ball passed at {ball.Transform.Position}, the runner at {runner.Transform.Position}");
        Assert.Equal(1, host.Get<Animator>("Runner").TriggerCount("isFalling"));
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z < -1f, "the wind did not drive the ball");
        // Two more steps let the push show in the runner's velocity.
        host.Step(2);
        Assert.True(host.Get<Rigidbody>("Runner").Velocity.Z < -1f, "the runner was not pushed away from the ball");
    }
}
