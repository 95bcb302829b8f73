/*
 * Checks the procedural animation of runners and props through numbers instead of pictures.
 * Animator state is turned into RunnerSignals, RunnerPoser.Pose turns those into joint angles, and
 * RunnerPoser.Parts turns the angles into matrices for the body and hands. The poser remembers a
 * pose per key, so tests about changes over time reuse one poser and one key, while the others
 * start afresh. PropMotion keeps no such key and is tested from its arguments alone.
 */
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class RunnerPoseTests
{
    /// <summary>
    /// As a time since a jump or fall, infinity means that it has not happened.
    /// </summary>
    private static readonly float Inf = float.PositiveInfinity;

    /// <summary>
    /// Runs one second of frames with unchanged signals, so that any easing from the previous pose
    /// has died away, and returns the last pose.
    /// </summary>
    private static RunnerPose Settle(RunnerPoser poser, object key, RunnerSignals s, float time = 1f)
    {
        RunnerPose pose = default;
        for (int i = 0; i < 60; i++) pose = poser.Pose(key, s, time + i / 60f, 1f / 60f, 7);
        return pose;
    }

    [Theory]
    [InlineData(false, 0.1f, 0f, 1f)]
    [InlineData(false, 1.0f, 1f, 1f)]
    [InlineData(false, 1.9f, 1f, 1f)]
    [InlineData(false, 2.25f, 0.05f, 0.95f)]
    [InlineData(false, 3.0f, 0f, 0f)]
    [InlineData(true, 1.0f, 1f, 1f)]
    [InlineData(true, 3.0f, 0f, 0f)]
    [InlineData(true, float.PositiveInfinity, 0f, 0f)]
    [InlineData(false, float.PositiveInfinity, 0f, 0f)]
    public void A_knocked_over_runner_lies_flat_for_about_two_seconds_then_gets_up_even_if_the_fall_bool_stays_set(bool fallingBool, float since, float min, float max)
    {
        // 0 is upright and 1 is flat. At 2.25 s the runner must be partway up, and by 3 s
        // standing, whether or not the bool is still set.
        float lie = RunnerPoser.LieAmount(new RunnerSignals(true, false, fallingBool, Inf, since));
        Assert.InRange(lie, min, max);
    }

    [Fact]
    public void Running_swings_arms_and_legs_in_opposition_and_leans_forward()
    {
        var poser = new RunnerPoser();
        var key = new object();
        var run = new RunnerSignals(true, true, false, Inf, Inf);
        float maxArm = 0;
        for (int i = 0; i < 90; i++)
        {
            var p = poser.Pose(key, run, i / 60f, 1f / 60f, 3);
            maxArm = MathF.Max(maxArm, MathF.Abs(p.LeftArm));
            // The first half second is skipped because the pose may still be blending in from
            // rest.
            if (i > 30)
            {
                Assert.Equal(-p.LeftArm, p.RightArm, 3);
                // A product that is not positive means that the arm and leg on one side swing in
                // opposite directions; the small margin allows for both being near zero.
                Assert.True(p.LeftArm * p.LeftLeg <= 0.001f);
                Assert.True(p.Lean > 5f);
            }
        }
        Assert.True(maxArm > 35f);

        // The same key is used again, so the runner has to settle out of its running pose instead
        // of starting at rest.
        var idle = Settle(poser, key, new RunnerSignals(true, false, false, Inf, Inf));
        Assert.True(MathF.Abs(idle.LeftArm) < 8f && idle.Lean < 1f);
    }

    [Fact]
    public void A_jump_raises_the_arms_and_stretches_the_body()
    {
        var poser = new RunnerPoser();
        // The key is new and Pose is called once, so the very first pose must already show the
        // jump, 0.3 s after it began.
        var p = poser.Pose(new object(), new RunnerSignals(true, false, false, 0.3f, Inf), 1f, 1f / 60f, 1);
        Assert.True(p.LeftArm < -90f && p.RightArm < -90f);
        Assert.True(p.Stretch > 1.05f);
        // The hands end up above the shoulders and out to the sides.
        var parts = RunnerPoser.Parts(p);
        var left = parts.LeftHand.Translation;
        var right = parts.RightHand.Translation;
        Assert.True(right.Y > RunnerModel.RightShoulder.Y + 0.1f && left.Y > RunnerModel.LeftShoulder.Y + 0.1f);
        Assert.True(right.X > RunnerModel.RightShoulder.X && left.X < RunnerModel.LeftShoulder.X);
    }

    [Fact]
    public void The_fall_bool_alone_flails_the_arms_without_lying_down()
    {
        var p = new RunnerPoser().Pose(new object(), new RunnerSignals(true, false, true, Inf, Inf), 1f, 1f / 60f, 2);
        Assert.Equal(0f, p.LieAngle);
        Assert.True(p.LeftArm < -100f && p.RightArm < -100f);
    }

    [Fact]
    public void A_disabled_animator_freezes_the_last_pose()
    {
        var poser = new RunnerPoser();
        var key = new object();
        var last = Settle(poser, key, new RunnerSignals(true, true, false, Inf, 0.5f));
        Assert.Equal(90f, last.LieAngle, 1);
        // Everything but Enabled would now call for standing idle at a much later time, so an
        // equal pose proves that the stored one was returned.
        var frozen = poser.Pose(key, new RunnerSignals(false, false, false, Inf, Inf), 10f, 1f / 60f, 7);
        Assert.Equal(last, frozen);
    }

    [Fact]
    public void Lying_flat_puts_the_body_on_its_back_at_ground_level()
    {
        var standing = RunnerPoser.Parts(RunnerPose.Rest);
        var lying = RunnerPoser.Parts(RunnerPose.Rest with { LieAngle = 90f });
        // This point is 1 from the origin but must end more than 1.5 behind it, which a plain turn
        // about the origin could not do; the body has to tip over a pivot lower down.
        var head = new System.Numerics.Vector3(0, 1, 0);
        var up = System.Numerics.Vector3.Transform(head, standing.Body);
        var down = System.Numerics.Vector3.Transform(head, lying.Body);
        Assert.True(up.Y > 0.9f);
        // Head toward -z (behind), body lifted off the floor by about its half thickness.
        Assert.True(down.Z < -1.5f);
        Assert.InRange(down.Y, -0.7f, -0.4f);
    }

    [Fact]
    public void Animator_parameters_become_signals_and_an_idle_trigger_ends_a_fall_or_jump()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Content = ContentLibrary.Empty.AddScene("S", """{ "objects": [ { "name": "R", "components": [ { "type": "Animator" } ] } ] }"""),
        });
        host.Load("S");
        var animator = host.Get<Animator>("R");
        animator.SetBool("isRunning", true);
        animator.SetTrigger("isFalling");
        host.RunSeconds(0.5f);
        var s = SceneRenderer.Signals(animator);
        // The fall was set as a trigger, not as a bool, so IsFalling stays false and only
        // SinceFall records it.
        Assert.True(s.Enabled && s.IsRunning && !s.IsFalling);
        // The margin of 0.05 s absorbs the rounding of half a second to whole steps.
        Assert.InRange(s.SinceFall, 0.45f, 0.55f);
        Assert.True(float.IsPositiveInfinity(s.SinceJump));

        animator.SetTrigger("isIdle");
        host.Step();
        Assert.True(float.IsPositiveInfinity(SceneRenderer.Signals(animator).SinceFall));

        animator.Enabled = false;
        Assert.False(SceneRenderer.Signals(animator).Enabled);
    }
}

public class PropMotionTests
{
    [Fact]
    public void Shaking_tiles_jitter_and_cannons_kick_back_then_settle()
    {
        // With no shaking and no shot ever fired, the matrix must be exactly the identity, so a
        // prop at rest is not moved at all.
        Assert.True(PropMotion.Matrix(false, float.PositiveInfinity, 1f, 0).IsIdentity);
        var a = PropMotion.Matrix(true, float.PositiveInfinity, 1.00f, 0).Translation;
        var b = PropMotion.Matrix(true, float.PositiveInfinity, 1.05f, 0).Translation;
        Assert.NotEqual(a, b);
        Assert.True(a.Length() < 0.1f && b.Length() < 0.1f);

        // A time of zero since the shot is the strongest moment of the kick: the barrel jumps back
        // along -z and swells sideways, seen in M11.
        var shot = PropMotion.Matrix(false, 0f, 1f, 0);
        Assert.True(shot.Translation.Z < -0.2f);
        Assert.True(shot.M11 > 1.05f);
        // Measured against RecoilTime, so the check still holds if that constant changes: at 90 %
        // the prop is closer to its place but not yet back.
        var later = PropMotion.Matrix(false, PropMotion.RecoilTime * 0.9f, 1f, 0);
        Assert.True(later.Translation.Z > shot.Translation.Z && later.Translation.Z < 0);
    }
}
