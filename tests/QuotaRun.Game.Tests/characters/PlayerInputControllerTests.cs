/*
 * Exercises the player's controller through simulated stick, keys, buttons and touches, and
 * through direct calls to its static helpers. Fixture loads one runner and runs half a second,
 * after which the controller has found its camera, joystick and jump button, and the runner can
 * stand on the floor. Control starts switched off, so tests that move or jump set canMove first.
 * Input given to the host is then followed by a step, and the checks read the body's velocity, the
 * animator, and two separate transforms: the camera object, which follows the runner, and its View
 * child, which drags turn and whose yaw steers the stick.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class PlayerInputControllerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly SceneObject Runner;
        public readonly PlayerInputController Controller;
        public readonly Rigidbody Body;
        public readonly Animator Animator;
        public readonly Transform Camera;
        public readonly Transform View;

        /// <summary>
        /// A caller's runnerExtra replaces the default as a whole, so it has to state the position
        /// again along with any components.
        /// </summary>
        public Fixture(string runnerExtra = "\"position\": [0, 0, 0]", float frameTime = 1f / 60f, string objects = "")
        {
            string runner = RunnerScenes.Placed("PlayerRunner", "Runner", runnerExtra);
            Host = RunnerScenes.Load(objects.Length > 0 ? runner + "," + objects : runner, frameTime);
            Runner = Host.Runtime.Find("Runner")!;
            Controller = Runner.GetComponent<PlayerInputController>()!;
            Body = Runner.GetComponent<Rigidbody>()!;
            Animator = Runner.GetComponent<Animator>()!;
            Camera = Host.Runtime.Find("MainCamera")!.Transform;
            View = Host.Runtime.Find("MainCamera/View")!.Transform;
            Host.RunSeconds(0.5f); // set up, land, settle
        }

        /// <summary>
        /// Turns the View child rather than the camera object, because the stick is read relative
        /// to the view.
        /// </summary>
        public void SetViewYaw(float yaw) => View.Rotation = MathX.Euler(0, yaw, 0);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each sector includes its lower bound and excludes its upper one, except that 360 counts as
    /// 0. From 45 up to 135 the stick (h, v) becomes (v, -h), so (0.6, 0.8) gives (0.8, -0.6); the
    /// next two sectors give (-h, -v) and (-v, h).
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0.8f)]
    [InlineData(44.99f, 0.6f, 0.8f)]
    [InlineData(45f, 0.8f, -0.6f)]
    [InlineData(134.99f, 0.8f, -0.6f)]
    [InlineData(135f, -0.6f, -0.8f)]
    [InlineData(224.99f, -0.6f, -0.8f)]
    [InlineData(225f, -0.8f, 0.6f)]
    [InlineData(314.99f, -0.8f, 0.6f)]
    [InlineData(315f, 0.6f, 0.8f)]
    [InlineData(360f, 0.6f, 0.8f)]
    public void The_view_yaws_sector_turns_the_stick_by_a_multiple_of_90_degrees(float yaw, float x, float z)
    {
        var d = PlayerInputController.SectorMove(yaw, h: 0.6f, v: 0.8f, out bool inSector);
        Assert.True(inSector);
        Assert.Equal(new Vector3(x, 0, z), d);
    }

    /// <summary>
    /// The stick comes back unturned together with a false flag. NaN ends up here because it fails
    /// every range comparison.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(360.5f)]
    [InlineData(float.NaN)]
    public void Outside_every_sector_the_stick_gives_a_direction_but_no_velocity(float yaw)
    {
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), PlayerInputController.SectorMove(yaw, 0.6f, 0.8f, out bool inSector));
        Assert.False(inSector);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(90f, 5f, 0f)]
    [InlineData(180f, 0f, -5f)]
    [InlineData(270f, -5f, 0f)]
    public void Stick_up_runs_at_5_along_the_views_sector_and_faces_that_way(float yaw, float vx, float vz)
    {
        using var f = new Fixture();
        f.Controller.canMove = true;
        f.SetViewYaw(yaw);
        f.Host.SetJoystick(0, 1);
        f.Host.Step();
        Assert.Equal(vx, f.Body.Velocity.X, 3);
        Assert.Equal(vz, f.Body.Velocity.Z, 3);
        Assert.True(f.Animator.GetBool("isRunning"));
        var forward = f.Runner.Transform.Forward;
        // Allows a little under 1 degree of error, since the facing may still lag slightly after
        // one frame.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(vx, 0, vz))) > 0.9999f, $"forward {forward}");
        Assert.InRange(forward.Y, -1e-4f, 1e-4f);
    }

    [Fact]
    public void Sideways_stick_moves_and_turns_without_running_and_a_released_stick_stops_at_once()
    {
        using var f = new Fixture();
        f.Controller.canMove = true;
        f.Host.SetJoystick(1, 0);
        f.Host.Step();
        Assert.Equal(5f, f.Body.Velocity.X, 3);
        // Only the forward part of the stick counts as running here: the runner moves at full
        // speed with h = 1 and v = 0, yet the bool stays false.
        Assert.False(f.Animator.GetBool("isRunning"));
        Assert.True(f.Runner.Transform.Forward.X > 0.9999f);

        // The upward speed is planted to show that releasing the stick clears x and z but leaves
        // the vertical motion to physics.
        f.Body.Velocity = new Vector3(5, 2f, 0);
        var facing = f.Runner.Transform.Rotation;
        f.Host.SetJoystick(0, 0);
        f.Host.Step();
        Assert.Equal(0f, f.Body.Velocity.X);
        Assert.Equal(0f, f.Body.Velocity.Z);
        Assert.True(f.Body.Velocity.Y > 1f, $"vy {f.Body.Velocity.Y}");
        // A stick at rest gives no direction, so the runner must keep its facing instead of
        // turning to a default one.
        Assert.Equal(facing, f.Runner.Transform.Rotation);
    }

    [Fact]
    public void The_facing_trails_the_move_direction_by_at_most_10_degrees_per_second()
    {
        using var f = new Fixture();
        f.Controller.canMove = true;
        f.Host.SetJoystick(-1, 0); // a half turn from +z
        f.Host.Step();
        float yaw = f.Runner.Transform.EulerAngles.Y;
        // Stick left means yaw 270. After one frame the facing is already there except for one
        // frame's share of 10 degrees per second, 10 / 60 or about 0.167 degrees; the lower limit
        // shows that the gap is real.
        Assert.InRange(MathF.Abs(yaw - 270f), 0.1f, 10f / 60f + 1e-3f);
    }

    [Fact]
    public void Without_canMove_nothing_moves_turns_or_jumps_but_the_camera_follows()
    {
        using var f = new Fixture();
        var facing = f.Runner.Transform.Rotation;
        f.Host.SetJoystick(1, 1);
        // Both ways of jumping are tried, the key here and the button after the step, and neither
        // may set off the animation.
        f.Host.TapKey(Key.Space);
        f.Host.Step();
        f.Host.Click("jumpBtn");
        f.Host.Step();
        Assert.Equal(0f, f.Body.Velocity.X, 3);
        Assert.Equal(facing, f.Runner.Transform.Rotation);
        Assert.Equal(0, f.Animator.TriggerCount("isJumping"));
        f.Runner.Transform.Position = new Vector3(3, 0, 3);
        f.Host.Step();
        // The runner was moved by hand, so the camera follows its position and does not depend on
        // control being granted.
        Assert.Equal(f.Runner.Transform.Position + new Vector3(0, 2, -4), f.Camera.Position);
    }

    [Fact]
    public void Ground_contact_turns_gravity_off_and_leaving_the_ground_turns_it_on()
    {
        using var f = new Fixture("\"position\": [0, 1.5, 0]");
        f.Host.RunSeconds(0.5f); // the fall takes a little over half a second
        Assert.True(f.Controller.canJump);
        Assert.False(f.Body.UseGravity);
        Assert.InRange(f.Runner.Transform.Position.Y, -0.03f, 0.03f);

        f.Controller.canMove = true;
        f.Host.SetJoystick(1, 0);
        // At 5 units per second the 21 units take about 4.2 s, well inside the limit of 6.
        Assert.True(f.Host.RunUntil(() => f.Runner.Transform.Position.X > 21f, 6f)); // off the floor's edge at x = 20
        f.Host.RunSeconds(0.3f);
        Assert.False(f.Controller.canJump);
        Assert.True(f.Body.UseGravity);
        Assert.True(f.Runner.Transform.Position.Y < -0.2f);
    }

    /// <summary>
    /// The jump is gated by canJump, which stays true until the body has actually left the ground.
    /// Two presses in quick succession can therefore both count, while a press in the air does
    /// nothing.
    /// </summary>
    [Fact]
    public void Jumps_need_canMove_and_ground_and_each_press_on_the_ground_adds_the_impulse()
    {
        using var f = new Fixture();
        f.Controller.canMove = true;
        var audio = f.Runner.GetComponent<AudioSource>()!;
        f.Host.Click("jumpBtn");
        Assert.True(f.Body.UseGravity);
        Assert.Equal(1, f.Animator.TriggerCount("isJumping"));
        // Read without a step after the click, so the impulse of about 5 has not yet been worn
        // down by gravity.
        Assert.InRange(f.Body.Velocity.Y, 4.9f, 5.1f);
        Assert.Equal(1, audio.PlayCount);
        f.Host.TapKey(Key.Space); // still touching the ground: a second impulse
        f.Host.Step();
        Assert.Equal(2, f.Animator.TriggerCount("isJumping"));
        // Two impulses of about 5 would make 10; the limit of 8 leaves room for the steps in
        // between and still rules out a single one.
        Assert.True(f.Body.Velocity.Y > 8f, $"vy {f.Body.Velocity.Y}");

        Assert.True(f.Host.RunUntil(() => !f.Controller.canJump, 1f));
        f.Host.Click("jumpBtn");
        Assert.Equal(2, f.Animator.TriggerCount("isJumping"));
        // Landing gives the jump back and turns gravity off again.
        Assert.True(f.Host.RunUntil(() => f.Controller.canJump, 5f));
        Assert.False(f.Body.UseGravity);
    }

    /// <summary>
    /// Near 1 a float moves in steps of about 0.00000012. The literal -1.0000005 is stored as about
    /// -1.00000048 and rounds to -1.000000 in seven digits, so it passes; -1.0000006 is stored as
    /// about -1.0000006, rounds to -1.000001 and fails.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(-1.0000001f, true)]
    [InlineData(-1.0000005f, true)]
    [InlineData(-1.0000006f, false)]
    [InlineData(-0.99999994f, false)] // "-0.9999999"
    [InlineData(-0.9999f, false)]
    [InlineData(-0.99999f, false)]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    public void A_value_passes_the_minus_one_test_when_its_seven_digit_text_is_minus_one(float value, bool passes)
    {
        Assert.Equal(passes, PlayerInputController.IsMinusOne(value));
    }

    /// <summary>
    /// The camera sits 2 up and 4 behind the start facing, or 6 in front of it when inverse. For
    /// facing +z that is (0, 2, -4) or (0, 2, 6). The rows with -1.0000001 rely on the looser test
    /// for minus one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, false, 0f, 2f, -4f)]
    [InlineData(0f, 0f, 1f, true, 0f, 2f, 6f)]
    [InlineData(0f, 0f, -1f, false, 0f, 2f, 4f)]
    [InlineData(0f, 0f, -1.0000001f, true, 0f, 2f, -6f)]
    [InlineData(1f, 0f, 0f, false, -4f, 2f, 0f)]
    [InlineData(1f, 0f, 0f, true, 6f, 2f, 0f)]
    [InlineData(-1f, 0f, 0f, false, 4f, 2f, 0f)]
    [InlineData(-1.0000001f, 0f, 0f, true, -6f, 2f, 0f)]
    public void The_camera_sits_at_the_offset_of_the_start_facing(float px, float py, float pz, bool inverse, float ox, float oy, float oz)
    {
        using var f = new Fixture();
        f.Controller.isInverseCamera = inverse;
        // Holds the facing at the start, a direction and not a place, despite its name.
        f.Controller.playerPos = new Vector3(px, py, pz);
        f.Runner.Transform.Position = new Vector3(2, 0, -3);
        f.Host.Step();
        Assert.Equal(f.Runner.Transform.Position + new Vector3(ox, oy, oz), f.Camera.Position);
    }

    /// <summary>
    /// No axis matches, so no offset is chosen and the camera stays put. The first row misses +1 by
    /// the smallest step a float can take, and the third misses -1 likewise.
    /// </summary>
    [Theory]
    [InlineData(0.99999994f, 0f, 0f)]  // +1 is an exact test
    [InlineData(0f, 0f, -0.9999f)]
    [InlineData(0f, 0f, -0.99999994f)]
    [InlineData(0.7071068f, 0f, 0.7071068f)]
    public void A_start_facing_off_the_axes_never_moves_the_camera(float px, float py, float pz)
    {
        using var f = new Fixture();
        f.Controller.playerPos = new Vector3(px, py, pz);
        var before = f.Camera.Position;
        // Moves the runner so that a camera still following it would give itself away.
        f.Runner.Transform.Position = new Vector3(5, 0, 5);
        f.Host.Step(3);
        Assert.Equal(before, f.Camera.Position);
    }

    /// <summary>
    /// The inverse camera stands in front of the runner, so it is turned by 180 degrees to look
    /// back at it.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, -4f)]
    [InlineData(true, 180f, 0f, 6f)]
    public void Set_up_turns_the_camera_with_the_runner_and_follows_from_the_first_frame(bool inverse, float cameraYaw, float ox, float oz)
    {
        using var f = new Fixture("\"position\": [1, 0, 1], \"components\": [ { \"type\": \"PlayerInputController\", \"isInverseCamera\": " + (inverse ? "true" : "false") + " } ]");
        Assert.Equal(cameraYaw, f.Camera.EulerAngles.Y, 3);
        // Set-up has stored the runner's facing here; its position is (1, 0, 1), which could not
        // give this value.
        Assert.Equal(new Vector3(0, 0, 1), f.Controller.playerPos);
        var p = f.Runner.Transform.Position;
        Assert.Equal(p + new Vector3(ox, 2, oz), f.Camera.Position);
        // The test assigns neither the button nor the joystick, so set-up must have found them in
        // the scene.
        Assert.Same(f.Host.Runtime.Find("jumpBtn")!.GetComponent<Button>(), f.Controller.jumpBtn);
        Assert.NotNull(f.Controller.joystick);
    }

    /// <summary>
    /// Dragging is off by default, so the drag tests that need it start from this fixture.
    /// </summary>
    private static Fixture Dragging() =>
        new("\"position\": [0, 0, 0], \"components\": [ { \"type\": \"PlayerInputController\", \"canRotateCamera\": true } ]");

    /// <summary>
    /// Only the side of the starting x matters: neither the distance nor y changes the speed. Six
    /// frames of 1/60 s at 300 degrees per second make 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(1100f, 500f, 30f)]   // right of where it began
    [InlineData(700f, 500f, -30f)]   // left of it
    [InlineData(900f, 300f, -30f)]   // straight up: same x counts as left
    public void A_drag_over_the_touch_area_orbits_the_view_at_300_degrees_per_second(float x, float y, float expectedTurn)
    {
        using var f = Dragging();
        var runnerPos = f.Runner.Transform.Position;
        float distance = Vector3.Distance(f.View.Position, runnerPos);
        f.Host.Touch(0, new Vector2(900, 500), TouchPhase.Began);
        f.Host.Step();
        for (int i = 0; i < 6; i++) // 0.1 s
        {
            f.Host.Touch(0, new Vector2(x, y), TouchPhase.Moved);
            f.Host.Step();
        }
        // A turn of -30 has to be wrapped first, because the angle read back is 330.
        Assert.Equal(MathX.WrapDegrees(expectedTurn), f.View.EulerAngles.Y, 2);
        // An unchanged distance shows that the view circles the runner instead of turning on the
        // spot.
        Assert.Equal(distance, Vector3.Distance(f.View.Position, runnerPos), 3);
        // One line is logged for each frame with a moved touch; the frame in which the touch began
        // adds none.
        Assert.Equal(6, f.Host.LogLines.Count(l => l == "TouchArea"));
        Assert.Equal(new Vector3(900, 500, 0), f.Controller.FirstPoint);
        Assert.Equal(new Vector3(x, y, 0), f.Controller.SecondPoint);

        // A finger that rests turns nothing.
        float held = f.View.EulerAngles.Y;
        f.Host.Step(5);
        Assert.Equal(held, f.View.EulerAngles.Y);
    }

    /// <summary>
    /// The first finger is moved while the second rests, then the roles are swapped. Only the
    /// second half may turn the view, by the same 30 degrees in six frames as a single finger
    /// would.
    /// </summary>
    [Fact]
    public void With_two_fingers_only_the_second_one_turns_the_view()
    {
        using var f = Dragging();
        f.Host.Touch(0, new Vector2(900, 500), TouchPhase.Began);
        f.Host.Touch(1, new Vector2(1200, 500), TouchPhase.Began);
        f.Host.Step();
        for (int i = 0; i < 6; i++)
        {
            f.Host.Touch(0, new Vector2(1000 + i * 10, 500), TouchPhase.Moved);
            f.Host.Touch(1, new Vector2(1200, 500), TouchPhase.Stationary);
            f.Host.Step();
        }
        Assert.Equal(0f, f.View.EulerAngles.Y, 3);
        // The second finger has its own pair of points, so its start is not overwritten by the
        // first finger's movement.
        Assert.Equal(new Vector3(1200, 500, 0), f.Controller.FirstPoint2);
        for (int i = 0; i < 6; i++)
        {
            f.Host.Touch(0, new Vector2(1000, 500), TouchPhase.Stationary);
            f.Host.Touch(1, new Vector2(1300, 500), TouchPhase.Moved);
            f.Host.Step();
        }
        Assert.Equal(30f, f.View.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(1300, 500, 0), f.Controller.SecondPoint2);
    }

    [Fact]
    public void Dragging_past_45_degrees_makes_stick_up_run_along_x()
    {
        using var f = Dragging();
        f.Controller.canMove = true;
        f.Host.Touch(0, new Vector2(900, 500), TouchPhase.Began);
        f.Host.Step();
        // Each frame turns 5 degrees although the finger stays at x = 1000, because it is still
        // right of its start and reported as moved. Fifty degrees puts the yaw in the sector from
        // 45 to 135.
        for (int i = 0; i < 10; i++) // 50 degrees
        {
            f.Host.Touch(0, new Vector2(1000, 500), TouchPhase.Moved);
            f.Host.Step();
        }
        f.Host.SetJoystick(0, 1);
        f.Host.Step();
        Assert.Equal(5f, f.Body.Velocity.X, 3);
        Assert.Equal(0f, f.Body.Velocity.Z, 3);
    }

    /// <summary>
    /// Each row breaks one of the two conditions and keeps the other, so either alone must be
    /// enough to block the turn.
    /// </summary>
    [Theory]
    [InlineData(false, "TouchArea")] // dragging is off by default
    [InlineData(true, "Untagged")]   // the ray hits no touch area
    public void A_drag_without_permission_or_off_the_touch_area_turns_nothing(bool canRotate, string touchAreaTag)
    {
        using var f = new Fixture();
        f.Controller.canRotateCamera = canRotate;
        f.Host.Runtime.Find("TouchArea")!.Tag = touchAreaTag;
        f.Host.Touch(0, new Vector2(900, 500), TouchPhase.Began);
        f.Host.Step();
        for (int i = 0; i < 6; i++)
        {
            f.Host.Touch(0, new Vector2(1100, 500), TouchPhase.Moved);
            f.Host.Step();
        }
        Assert.Equal(0f, f.View.EulerAngles.Y, 3);
        // The log line is written only when a drag is accepted, so its absence shows that the
        // touch was turned away before the view was touched.
        Assert.DoesNotContain("TouchArea", f.Host.LogLines);
    }

    [Fact]
    public void The_ragdoll_switch_swaps_the_runner_for_its_limbs_and_back()
    {
        // The limb starts as it is while the runner is animated, with a kinematic body and a
        // disabled collider, so that both changes can be seen.
        const string limb = "\"position\": [0, 0, 0], \"children\": [ { \"name\": \"Limb\", \"position\": [0, 1, 0], \"components\": [ { \"type\": \"Rigidbody\", \"isKinematic\": true }, { \"type\": \"BoxCollider\", \"size\": [0.2, 0.2, 0.2], \"enabled\": false } ] } ]";
        using var f = new Fixture(limb);
        var capsule = f.Runner.GetComponent<CapsuleCollider>()!;
        var limbBody = f.Host.Runtime.Find("Runner/Limb")!.GetComponent<Rigidbody>()!;
        var limbCollider = f.Host.Runtime.Find("Runner/Limb")!.GetComponent<BoxCollider>()!;

        f.Controller.toggleRagdoll(true);
        Assert.False(f.Animator.Enabled);
        Assert.False(capsule.Enabled);
        Assert.False(f.Body.UseGravity);
        Assert.False(f.Controller.canMove);
        // The limbs' bodies are switched between kinematic and free, but the runner's own must
        // stay free in both states.
        Assert.False(f.Body.IsKinematic);
        Assert.False(limbBody.IsKinematic);
        Assert.True(limbCollider.Enabled);

        f.Controller.toggleRagdoll(false);
        Assert.True(f.Animator.Enabled);
        Assert.True(capsule.Enabled);
        // The fixture left control off, so it is the switch back that grants it.
        Assert.True(f.Controller.canMove);
        Assert.False(f.Body.IsKinematic); // the runner stays movable
        Assert.True(limbBody.IsKinematic);
        Assert.False(limbCollider.Enabled);
        // Running again at full speed proves that the runner is usable after the round trip,
        // beyond the flags checked above.
        f.Host.SetJoystick(0, 1);
        f.Host.Step();
        Assert.Equal(5f, f.Body.Velocity.Z, 3);
    }
}
