/*
 * Tests the two timed launchers, CannonRespawn and FlashRespawn, and the flash's own movement and
 * removal. Cannons and launchers are built in code in an empty scene, while balls and flashes come
 * from the real content templates and are found again by template name. Timing tests step frame by
 * frame and allow one frame of lateness, since a wait can only end on a frame. BuildCannon returns
 * the head's animator as well, because its isShooting trigger count records shots independently of
 * the balls.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class LauncherTests
{
    private const string BallTemplate = "CannonBall";
    private const string FlashTemplate = "Flash";

    /// <summary>A cannon at (0, 2, 0) turned to face +x, with a head that has an animator.</summary>
    private static (CannonRespawn Cannon, Animator Head) BuildCannon(HeadlessHost host)
    {
        // The quarter turn about y matters: with the cannon's forward along +x, a ball pushed
        // along world z would fail the velocity checks.
        var cannon = host.Spawn("Cannon", new Vector3(0, 2, 0), MathX.Euler(0, 90, 0));
        var head = host.Spawn("Head", new Vector3(0, 2, -1), parent: cannon);
        var animator = head.AddComponent<Animator>();
        var c = cannon.AddComponent<CannonRespawn>();
        c.cannonBall = new Template(BallTemplate);
        c.cannonHead = head;
        return (c, animator);
    }

    [Fact]
    public void A_default_cannon_fires_every_2_seconds_from_2_seconds_on_and_triggers_the_head_each_time()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var (_, head) = BuildCannon(host);
        // The first step lets the cannon begin its wait, so the times below are measured from its
        // first run and not from the loading of the scene.
        host.Step();
        float started = host.Time;

        var shots = new List<float>();
        // Seven seconds take in the shots at 2, 4 and 6 and end before the one at 8.
        while (host.Time - started < 7f)
        {
            int before = host.Named(BallTemplate).Count;
            host.Step();
            if (host.Named(BallTemplate).Count > before) shots.Add(host.Time - started);
            // Checked on each frame, so the ball and the trigger must come in the same frame. It
            // also relies on no ball being removed during the run.
            Assert.Equal(host.Named(BallTemplate).Count, head.TriggerCount("isShooting"));
        }
        Assert.Equal(3, shots.Count);
        // Shot i is due 2 × (i + 1) seconds after the first run. The slack stays at one frame for
        // the third shot too, so lateness must not add up from shot to shot.
        for (int i = 0; i < shots.Count; i++)
            Assert.InRange(shots[i], 2f * (i + 1) - 1e-3f, 2f * (i + 1) + host.FrameTime + 1e-3f);
    }

    [Fact]
    public void A_ball_leaves_from_the_cannon_along_its_forward_with_one_step_of_the_launch_force()
    {
        using var host = ObstacleHost.Empty(1f / 50f);
        var (cannon, _) = BuildCannon(host);
        Assert.True(host.RunUntil(() => host.Named(BallTemplate).Count == 1, 3f));
        var ball = host.Named(BallTemplate)[0];
        Assert.Equal(new Vector3(0, 2, 0), ball.Transform.Position);
        // The ball keeps an identity rotation although the cannon is turned; the cannon's
        // direction reaches it only through the force.
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);

        host.Step(); // the physics step that spends the force
        var body = ball.GetComponent<Rigidbody>()!;
        // A force acting for one physics step changes speed by force × step ÷ mass. The force here
        // is shootSpeed × 50, and it all lies along x because the cannon faces that way.
        float expected = cannon.shootSpeed * 50f * GameTime.FixedStep / body.Mass;
        Assert.Equal(expected, body.Velocity.X, 0.05f);
        Assert.Equal(0f, body.Velocity.Z, 1e-3f);

        // Free flight: no further push.
        host.RunSeconds(0.2f);
        Assert.Equal(expected, body.Velocity.X, 0.05f);
    }

    [Fact]
    public void The_interval_is_read_anew_before_each_wait()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var (cannon, head) = BuildCannon(host);
        host.Step();
        float started = host.Time;
        host.RunSeconds(1f);
        cannon.shootTimer = 1; // the wait under way keeps its 2 seconds

        Assert.True(host.RunUntil(() => head.TriggerCount("isShooting") == 1, 2f));
        Assert.InRange(host.Time - started, 2f - 1e-3f, 2f + host.FrameTime + 1e-3f);
        Assert.True(host.RunUntil(() => head.TriggerCount("isShooting") == 2, 2f));
        // The second wait is the first to read the new value, so the second shot is due at 2 + 1 =
        // 3 seconds.
        Assert.InRange(host.Time - started, 3f - 1e-3f, 3f + host.FrameTime + 1e-3f);
    }

    [Fact]
    public void A_cannon_without_a_head_still_fires_and_one_without_a_ball_still_animates()
    {
        using var host = ObstacleHost.Empty();
        var (headless, _) = BuildCannon(host);
        headless.cannonHead = null;
        var (ballless, head) = BuildCannon(host);
        ballless.cannonBall = null;

        // Just past the first shot at 2 seconds and well before the second. The one ball must come
        // from the headless cannon and the one trigger from the cannon without a ball.
        host.RunSeconds(2.1f);
        Assert.Single(host.Named(BallTemplate));
        Assert.Equal(1, head.TriggerCount("isShooting"));
    }

    [Fact]
    public void A_flash_launcher_creates_a_flash_at_once_and_then_every_2_seconds()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var launcher = host.Spawn("Launcher", new Vector3(3, 1, 100), MathX.Euler(0, 45, 0));
        launcher.AddComponent<FlashRespawn>().flash = new Template(FlashTemplate);

        host.Step();
        var first = Assert.Single(host.Named(FlashTemplate));
        // The launcher is turned 45 degrees, but the flash must not take over that rotation.
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
        Assert.Equal(new Vector3(3, 1, 100), first.Transform.Position);

        // New flashes are recognised by object and not by a rising count, so a removal could not
        // hide a creation.
        var seen = new HashSet<SceneObject> { first };
        var created = new List<float> { host.Time };
        while (host.Time < 6.5f)
        {
            host.Step();
            foreach (var flash in host.Named(FlashTemplate))
                if (seen.Add(flash)) created.Add(host.Time);
        }
        // One flash at once, then those at 2, 4 and 6 seconds; the loop ends before the next at 8.
        Assert.Equal(4, created.Count);
        for (int i = 1; i < created.Count; i++)
            Assert.InRange(created[i] - created[0], 2f * i - 1e-3f, 2f * i + host.FrameTime + 1e-3f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_flash_from_z_40_slides_toward_minus_z_and_is_gone_on_the_first_frame_below_12(int fps)
    {
        using var host = ObstacleHost.Empty(1f / fps);
        var flash = host.Runtime.Instantiate(FlashTemplate, new Vector3(0, 1, 40), Quaternion.Identity);
        float created = host.Time;
        float lastZ = 40f;
        while (!flash.IsDestroyed)
        {
            host.Step();
            // Also ends the loop if the flash is never removed, which would otherwise run for
            // ever.
            Assert.True(host.Time - created < 3.5f, "the flash outlived its course");
            if (flash.IsDestroyed) break;
            float z = flash.Transform.Position.Z;
            Assert.Equal(lastZ - 10f * host.FrameTime, z, 1e-3f);
            // A flash that still exists must not be below 12, so the move and the removal have to
            // happen in the same frame.
            Assert.True(z >= 12f);
            lastZ = z;
        }
        // It went below 12 on the frame that removed it: within a frame of 2.8 seconds.
        Assert.True(lastZ - 10f * host.FrameTime < 12f);
        // The course is 40 − 12 = 28 units at 10 per second. At 30 fps that is 84 frames of a
        // third of a unit, ending right on 12, so rounding decides between frame 84 and 85; the
        // limits admit both.
        Assert.InRange(host.Time - created, 2.8f - 1e-3f, 2.8f + host.FrameTime + 1e-3f);
    }

    [Fact]
    public void A_flash_created_below_z_12_is_gone_on_its_first_frame()
    {
        using var host = ObstacleHost.Empty();
        var flash = host.Runtime.Instantiate(FlashTemplate, new Vector3(0, 1, 10), Quaternion.Identity);
        host.Step();
        Assert.True(flash.IsDestroyed);
        host.Step();
        Assert.Empty(host.Named(FlashTemplate));
    }
}
