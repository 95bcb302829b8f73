/*
 * Checks how raw mouse, keyboard and gamepad state becomes engine input. The mouse tests feed one
 * PointerSample per frame to a tracker that remembers the previous frame, so the order of samples
 * decides each expected phase. The axis tests call stateless mapping functions with single values.
 * The key test drives a headless host, where each Apply must be followed by a Step before the
 * engine's key queries are read.
 */
using System.Numerics;
using QuotaRun.Desktop.Input;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class InputMappingTests
{
    /// <summary>
    /// The flags are Down, Pressed and Released, in that order. The frame of a press has Down set
    /// as well, while the frame of a release already has it cleared.
    /// </summary>
    private static PointerSample Up(float x = 0, float y = 0) => new(new Vector2(x, y), false, false, false);
    private static PointerSample Press(float x, float y) => new(new Vector2(x, y), true, true, false);
    private static PointerSample Hold(float x, float y) => new(new Vector2(x, y), true, false, false);
    private static PointerSample Release(float x, float y) => new(new Vector2(x, y), false, false, true);

    [Fact]
    public void The_mouse_is_touch_zero_through_every_phase()
    {
        var tracker = new MouseTouchTracker();
        // Select is lazy and the tracker keeps state, so ToList feeds each sample exactly once and
        // in order before anything is asserted.
        var phases = new[] { Up(), Press(10, 10), Hold(10, 10), Hold(30, 12), Hold(30, 12), Release(31, 12), Up() }
            .Select(s => tracker.Next(s)).ToList();
        Assert.Null(phases[0]);
        Assert.Equal(new Touch(0, new Vector2(10, 10), TouchPhase.Began), phases[1]);
        Assert.Equal(TouchPhase.Stationary, phases[2]!.Value.Phase);
        Assert.Equal(new Touch(0, new Vector2(30, 12), TouchPhase.Moved), phases[3]);
        // Movement is judged against the previous sample, not the press: (30, 12) is far from (10,
        // 10) but unchanged since the last frame.
        Assert.Equal(TouchPhase.Stationary, phases[4]!.Value.Phase);
        Assert.Equal(new Touch(0, new Vector2(31, 12), TouchPhase.Ended), phases[5]);
        Assert.Null(phases[6]);
    }

    [Fact]
    public void A_click_within_one_frame_still_begins_and_ends()
    {
        var tracker = new MouseTouchTracker();
        // Next returns at most one touch, so a press and release in one sample must be spread over
        // two calls, with the end held back for the second.
        var quick = new PointerSample(new Vector2(5, 5), Down: false, Pressed: true, Released: true);
        Assert.Equal(TouchPhase.Began, tracker.Next(quick)!.Value.Phase);
        Assert.Equal(TouchPhase.Ended, tracker.Next(Up(5, 5))!.Value.Phase);
        Assert.Null(tracker.Next(Up(5, 5)));
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal stays (1, 1) here, longer than 1; limiting the
    /// length is left to Combine.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 0f, 1f)]
    [InlineData(false, true, false, false, 0f, -1f)]
    [InlineData(false, false, true, false, -1f, 0f)]
    [InlineData(false, false, false, true, 1f, 0f)]
    [InlineData(true, false, false, true, 1f, 1f)]
    [InlineData(true, true, true, true, 0f, 0f)]
    public void Movement_keys_give_axes_with_up_forward(bool up, bool down, bool left, bool right, float x, float y) =>
        Assert.Equal(new Vector2(x, y), AxisMapper.FromKeys(new MoveKeys(up, down, left, right)));

    [Fact]
    public void The_stick_has_a_dead_zone_flips_y_and_reaches_full_deflection()
    {
        Assert.Equal(Vector2.Zero, AxisMapper.FromStick(0.1f, -0.1f));
        Assert.Equal(Vector2.Zero, AxisMapper.FromStick(float.NaN, 0));
        var forward = AxisMapper.FromStick(0, -1f);
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(1f, forward.Y, 4);
        // Deflection is rescaled beyond the dead zone: 0.6 giving 0.5 fits a zone of 0.2, as (0.6
        // - 0.2) / (1 - 0.2) = 0.5.
        var half = AxisMapper.FromStick(0.6f, 0);
        Assert.Equal(0.5f, half.X, 4);
        // Diagonal keys plus a stick never leave the unit circle.
        var combined = AxisMapper.Combine(new Vector2(1, 1), new Vector2(1, 0));
        Assert.Equal(1f, combined.Length(), 4);
        // Only vectors that are too long are shortened; a gentle 0.3 must not be stretched to full
        // speed.
        Assert.Equal(new Vector2(0.3f, 0), AxisMapper.Combine(Vector2.Zero, new Vector2(0.3f, 0)));
    }

    [Fact]
    public void Held_keys_stay_down_until_released_and_quick_taps_are_not_lost()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Content = ContentLibrary.Empty.AddScene("Empty", "{\"objects\": []}") });
        host.Load("Empty");
        var input = host.Runtime.Input;
        var feed = new KeyFeed();
        var none = new HashSet<Key>();

        // The second set, for keys pressed this frame, is empty: appearing in the held set is
        // enough to count as going down.
        feed.Apply(input, new HashSet<Key> { Key.Space }, none);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));

        feed.Apply(input, new HashSet<Key> { Key.Space }, none);
        host.Step();
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyDown(Key.Space));

        feed.Apply(input, none, none);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));

        // W never enters the held set, so the tap must yield both its down and its up edge in a
        // single step.
        feed.Apply(input, none, new HashSet<Key> { Key.W });
        host.Step();
        Assert.True(input.GetKeyDown(Key.W) && input.GetKeyUp(Key.W));
    }
}
