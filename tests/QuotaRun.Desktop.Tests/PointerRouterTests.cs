/*
 * Plays sequences of pointer samples through PointerRouter against a small canvas and checks what
 * its buttons and joystick do. The router remembers what was pressed between updates, so each test
 * sends its frames in order through one router. The click tests for lost presses put LostClicks in
 * front of it, which combines raylib's view of the button with the release count reported by the
 * display and hands the router an adjusted sample.
 */
using System.Numerics;
using QuotaRun.Desktop.Input;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class PointerRouterTests
{
    // At 1920x1080 the reference pixels are screen pixels.
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Play", "components": [ { "type": "UiRect", "position": [-400, 0], "size": [300, 120] }, { "type": "Image" }, { "type": "Button" } ],
            "children": [ { "name": "PlayIcon", "components": [ { "type": "UiRect", "size": [60, 60] }, { "type": "Image" } ] } ] },
          { "name": "Locked", "components": [ { "type": "UiRect", "position": [0, 0], "size": [300, 120] }, { "type": "Image" }, { "type": "Button", "interactable": false } ] },
          { "name": "Joystick", "components": [ { "type": "UiRect", "position": [400, 0], "size": [300, 300] }, { "type": "Joystick", "handleRange": 100 } ] }
        ] } ] }
        """;

    /// <summary>
    /// Positions in the scene are offsets from the middle of the screen, (960, 540), so Play at
    /// -400 has its centre at x = 560 and the joystick at +400 at x = 1360.
    /// </summary>
    private static readonly Vector2 PlayCenter = new(560, 540), LockedCenter = new(960, 540), StickCenter = new(1360, 540);

    /// <summary>
    /// The caller owns the returned host and must dispose it. The screen size set here matches the
    /// reference size, and a test may change it afterwards.
    /// </summary>
    private static (HeadlessHost Host, PointerRouter Router, List<string> Clicks) Setup()
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = ContentLibrary.Empty.AddScene("Ui", Scene) });
        host.Load("Ui");
        host.Runtime.ScreenSize = new Vector2(1920, 1080);
        var clicks = new List<string>();
        foreach (var name in new[] { "Play", "Locked" })
        {
            string n = name;
            // The locked button gets a listener too, so a click that wrongly reaches it shows up
            // in the list.
            host.Get<Button>(name).onClick.AddListener(() => clicks.Add(n));
        }
        return (host, new PointerRouter(), clicks);
    }

    private static PointerSample At(Vector2 p, bool down, bool pressed = false, bool released = false) => new(p, down, pressed, released);

    [Fact]
    public void Pressing_and_releasing_over_the_same_button_clicks_it_once()
    {
        var (host, router, clicks) = Setup();
        using var _ = host;
        var play = host.Get<Button>("Play");

        router.Update(host.Runtime, At(PlayCenter, false));
        Assert.True(play.IsHovered);
        Assert.False(play.IsPressed);

        // Pressing on the button's icon presses the button.
        router.Update(host.Runtime, At(PlayCenter + new Vector2(5, 5), true, pressed: true));
        // The icon is 60 wide and high about the same centre, so an offset of (5, 5) lies on it,
        // and the press has to pass from the child to its button.
        Assert.True(play.IsPressed);
        router.Update(host.Runtime, At(PlayCenter + new Vector2(20, 0), true));
        Assert.Empty(clicks);
        // The click comes with the release, not the press, and a small movement in between does
        // not cancel it while the pointer stays on the button.
        router.Update(host.Runtime, At(PlayCenter + new Vector2(20, 0), false, released: true));
        Assert.Equal(new[] { "Play" }, clicks);
        Assert.False(play.IsPressed);
    }

    [Fact]
    public void Releasing_elsewhere_cancels_and_a_disabled_button_neither_lights_up_nor_clicks()
    {
        var (host, router, clicks) = Setup();
        using var _ = host;
        var play = host.Get<Button>("Play");
        var locked = host.Get<Button>("Locked");

        router.Update(host.Runtime, At(PlayCenter, true, pressed: true));
        router.Update(host.Runtime, At(LockedCenter, true));
        // Dragged off: it no longer shows pressed, and nothing else lights up meanwhile.
        Assert.False(play.IsPressed);
        Assert.False(locked.IsHovered);
        router.Update(host.Runtime, At(LockedCenter, false, released: true));
        Assert.Empty(clicks);

        // The earlier press has ended by now, so this shows that the locked button stays dark
        // because it is disabled, not because another button holds the pointer.
        router.Update(host.Runtime, At(LockedCenter, false));
        Assert.False(locked.IsHovered);
        // Press and release in one sample take the shortest route to a click; the disabled button
        // must refuse that as well, and leave nothing held.
        router.Update(host.Runtime, new PointerSample(LockedCenter, false, true, true));
        Assert.Empty(clicks);
        Assert.Null(router.Pressed);
    }

    [Fact]
    public void Dragging_the_joystick_sets_its_axes_until_release()
    {
        var (host, router, _) = Setup();
        using var __ = host;
        var stick = host.Get<Joystick>("Joystick");

        router.Update(host.Runtime, At(StickCenter, true, pressed: true));
        Assert.True(stick.IsDragged);
        // Screen y grows downwards, so dragging up by 100, the full handleRange, must give
        // Vertical +1.
        router.Update(host.Runtime, At(StickCenter + new Vector2(0, -100), true));
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(1f, stick.Vertical, 3);
        router.Update(host.Runtime, At(StickCenter + new Vector2(50, 0), true));
        // The axis is the drag divided by the handle range: 50 / 100 = 0.5.
        Assert.Equal(0.5f, stick.Horizontal, 3);

        router.Update(host.Runtime, At(StickCenter + new Vector2(50, 0), false, released: true));
        Assert.False(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void A_smaller_window_scales_the_drag_back_to_reference_pixels()
    {
        var (host, router, _) = Setup();
        using var __ = host;
        host.Runtime.ScreenSize = new Vector2(960, 540);
        var stick = host.Get<Joystick>("Joystick");
        // Half the window size halves the canvas, so the stick sits at (680, 270), and the 25
        // screen pixels dragged below count as 50 reference pixels: -50 / 100 = -0.5.
        var center = StickCenter / 2;
        router.Update(host.Runtime, At(center, true, pressed: true));
        router.Update(host.Runtime, At(center + new Vector2(-25, 0), true));
        Assert.Equal(-0.5f, stick.Horizontal, 3);
    }
}

/// <summary>
/// Each row gets a fresh LostClicks and router, because both carry state from frame to frame. Rows
/// end in idle "u" frames because a recovered click may need later frames to play out, and two lost
/// taps are spread over several. In "u+1 u! u" the pointer leaves right after the report, and no
/// click may follow.
/// </summary>
public class LostClickTests
{
    private static readonly Vector2 Inside = new(560, 540);

    /// <summary>
    /// Frames as raylib saw the left button and as the display reported it: "u" up, "p" pressed (and down), "d" held,
    /// "r" released, "c" pressed and released within the frame; "+N" the display's releases reported in that frame;
    /// "!" the pointer outside the window.
    /// </summary>
    [Theory]
    [InlineData("u u+1 u", 1)]            // a tap between two frames: raylib saw nothing
    [InlineData("u+1 u u", 1)]
    [InlineData("u+2 u u u", 2)]          // two taps between frames: one each frame
    [InlineData("p d r+1 u", 1)]          // a held click, both views agree
    [InlineData("p d+1 r u", 1)]          // the display's release is read a frame before raylib's
    [InlineData("p r u+1 u", 1)]          // ... or a frame after it
    [InlineData("c+1 u u", 1)]            // raylib caught a short click itself
    [InlineData("p d+1 d r+1 u u", 2)]    // released and pressed again within a frame while raylib held the button
    [InlineData("u!+1 u! u", 0)]          // a click in another window
    [InlineData("u+1 u! u", 0)]
    public void A_click_that_falls_between_two_frames_still_clicks_once(string frames, int clicks)
    {
        var content = ContentLibrary.Empty.AddScene("Ui", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Play", "components": [ { "type": "UiRect", "position": [-400, 0], "size": [300, 120] }, { "type": "Image" }, { "type": "Button" } ] } ] } ] }
            """);
        using var host = new HeadlessHost(new HeadlessOptions { Content = content });
        host.Load("Ui");
        host.Runtime.ScreenSize = new Vector2(1920, 1080);
        int clicked = 0;
        host.Get<Button>("Play").onClick.AddListener(() => clicked++);
        var lost = new LostClicks();
        var router = new PointerRouter();

        foreach (string frame in frames.Split(' '))
        {
            char state = frame[0];
            bool inside = !frame.Contains('!');
            // One digit after the plus sign is read, so a frame can report at most nine releases;
            // without a plus sign it reports none.
            int releases = frame.Contains('+') ? frame[(frame.IndexOf('+') + 1)..][0] - '0' : 0;
            // State "u" matches none of the patterns and leaves all three flags false. The outside
            // position is off the button as well as off the window.
            var seen = new PointerSample(inside ? Inside : new Vector2(-50, -50), Down: state is 'p' or 'd', Pressed: state is 'p' or 'c', Released: state is 'r' or 'c');
            // Next runs in every frame, even without a reported release, since it has to compare
            // the two views over time.
            router.Update(host.Runtime, lost.Next(seen, releases, inside));
        }
        Assert.Equal(clicks, clicked);
    }
}
