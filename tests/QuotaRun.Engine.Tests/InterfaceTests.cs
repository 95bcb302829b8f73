/*
 * Checks the user interface and the input behind it without a window: layout, clicks, draw order,
 * joystick, keys and touches. The layout, click and joystick tests share one small menu scene,
 * while the others build a scene for their own case. Input given to the host takes effect through
 * its frame steps, so the key and touch tests step one frame at a time and look at the state after
 * each.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class InterfaceTests
{
    /// <summary>
    /// The panel and the caption stretch over their parents, as their anchors span 0 to 1 with no
    /// extra size. Vertical anchors count from the top, so 1 is the bottom edge and negative
    /// positions move up.
    /// </summary>
    private const string Menu = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Panel", "components": [
                { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                { "type": "Image", "color": "#202040" } ],
              "children": [
                { "name": "PlayBtn", "components": [
                    { "type": "UiRect", "anchor": [0.5, 1], "pivot": [0.5, 1], "position": [0, -40], "size": [400, 120] },
                    { "type": "Image", "color": "#ff5090", "roundness": 0.5 },
                    { "type": "Button" } ],
                  "children": [ { "name": "Caption", "components": [
                    { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                    { "type": "Text", "text": "Play", "fontSize": 64 } ] } ] },
                { "name": "Stick", "components": [
                    { "type": "UiRect", "anchor": [0, 1], "pivot": [0, 1], "position": [60, -60], "size": [300, 300] },
                    { "type": "Joystick" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The caller must dispose the host.
    /// </summary>
    private static HeadlessHost MenuHost()
    {
        var host = TestScenes.Host(ContentLibrary.Empty.AddScene("Menu", Menu));
        host.Load("Menu");
        return host;
    }

    [Fact]
    public void Layout_scales_the_reference_canvas_and_follows_anchors()
    {
        using var host = MenuHost();
        // On a 1920x1080 canvas the anchor is at (960, 1080) and the offset lifts it to (960,
        // 1040). With the pivot at the bottom centre, the 400x120 box starts at 960 - 200 = 760
        // and 1040 - 120 = 920.
        var btn = host.Get<UiRect>("PlayBtn");
        // Anchored to the bottom centre, pivot bottom centre, 40 reference pixels up.
        Assert.Equal(new UiBox(760, 920, 400, 120), UiLayout.ReferenceRect(btn, new Vector2(1920, 1080)));
        // Half the reference size in both directions, so each number of the box halves.
        Assert.Equal(new UiBox(380, 460, 200, 60), UiLayout.ScreenRect(btn, new Vector2(960, 540)));
        // A wider window: the canvas is wider in reference units, the button stays centred.
        var wide = UiLayout.ScreenRect(btn, new Vector2(2560, 1080));
        Assert.Equal(1280f, wide.Center.X, 3);
    }

    [Fact]
    public void A_click_lands_on_the_button_even_through_its_caption_and_not_when_it_is_disabled()
    {
        using var host = MenuHost();
        int clicks = 0;
        var button = host.Get<Button>("PlayBtn");
        button.onClick.AddListener(() => clicks++);
        // This point is the middle of the button, where the caption lies on top; the search must
        // still give the button. The next point has only the panel under it.
        Assert.Same(button, UiLayout.ButtonAt(host.Runtime, new Vector2(960, 980)));
        Assert.Null(UiLayout.ButtonAt(host.Runtime, new Vector2(960, 500)));

        Assert.Equal("Play", host.Label("Caption"));
        Assert.True(host.Click("PlayBtn"));
        button.interactable = false;
        // A refused click returns false and must not reach the listener, so the count below stays
        // at 1 after three attempts.
        Assert.False(host.Click("PlayBtn"));
        host.Runtime.Find("PlayBtn")!.SetActive(false);
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
        // Only the click that landed sounds; a button without a click sound is silent.
        Assert.Equal(new[] { "click" }, EffectFeed.Of(host.Runtime).Pending.Select(e => e.Sound));
        // Emptied so that the check at the end sees only what the next click adds.
        EffectFeed.Of(host.Runtime).Clear();
        button.clickSound = null;
        // The button was both hidden and disabled above, and each alone would refuse the click.
        button.Object.SetActive(true);
        button.interactable = true;
        host.Step();
        Assert.True(button.Click());
        Assert.Empty(EffectFeed.Of(host.Runtime).Pending);
    }

    [Fact]
    public void A_canvas_inside_another_draws_in_its_own_turn_over_the_outer_one()
    {
        var json = """
            { "objects": [ { "name": "Hud", "components": [ { "type": "Canvas", "sortOrder": 0 } ], "children": [
                { "name": "Panel", "components": [ { "type": "Canvas", "sortOrder": 5 }, { "type": "UiRect" } ], "children": [
                    { "name": "Shade", "components": [ { "type": "UiRect" } ] } ] },
                { "name": "Quota", "components": [ { "type": "UiRect" } ] } ] } ] }
            """;
        using var host = TestScenes.Host(ContentLibrary.Empty.AddScene("Hud", json));
        host.Load("Hud");
        // Hud has no rectangle and so is not listed. Panel leaves the outer canvas's order
        // together with its child Shade and comes after Quota, although Quota is the later
        // sibling.
        var order = UiLayout.Canvases(host.Runtime).SelectMany(UiLayout.DrawOrder).Select(r => r.Object.Name);
        Assert.Equal(new[] { "Quota", "Panel", "Shade" }, order);
    }

    [Fact]
    public void The_joystick_reports_the_drag_or_else_the_input_axes_with_a_dead_zone()
    {
        using var host = MenuHost();
        var stick = host.Get<Joystick>("Stick");
        // The length of (0.05, 0.1) is about 0.11, which falls in the dead zone and reads as
        // exactly zero.
        host.SetJoystick(0.05f, 0.1f);
        Assert.Equal(Vector2.Zero, stick.Axes);
        host.SetJoystick(1, 1);
        // The corner (1, 1) has length 1.41 and is cut to 1, so diagonals are no stronger than
        // straight pushes.
        Assert.Equal(1f, stick.Axes.Length(), 4);
        stick.SetDrag(new Vector2(0, -55)); // half way up
        // The axes still stand at (1, 1), so a horizontal zero shows that the drag takes their
        // place instead of adding to them. Screen y runs down, hence the negative drag gives a
        // positive vertical value.
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0.5f, stick.Vertical, 3);
        // A null drag means the stick is let go, and the input axes count again.
        stick.SetDrag(null);
        Assert.Equal(1f, stick.Axes.Length(), 4);
    }

    [Fact]
    public void Key_presses_and_releases_last_one_frame_and_taps_report_both()
    {
        using var host = TestScenes.EmptyScene();
        var input = host.Runtime.Input;
        host.HoldKey(Key.W);
        host.Step();
        Assert.True(input.GetKeyDown(Key.W) && input.GetKey(Key.W));
        host.Step();
        // The key is still held, but the press itself belongs to the previous frame alone.
        Assert.False(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        host.ReleaseKey(Key.W);
        host.Step();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetKey(Key.W));
        host.TapKey(Key.Space);
        host.Step();
        // A tap puts press and release into the same frame, so code that looks at either one sees
        // it.
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKeyUp(Key.Space));
        host.Step();
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_touch_that_began_or_moved_reads_stationary_until_it_ends()
    {
        using var host = TestScenes.EmptyScene();
        host.Touch(0, new Vector2(10, 10), TouchPhase.Began);
        host.Step();
        Assert.Equal(TouchPhase.Began, host.Runtime.Input.GetTouch(0).Phase);
        // No new touch report comes before this step, so the finger counts as resting.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, host.Runtime.Input.GetTouch(0).Phase);
        host.Touch(0, new Vector2(20, 10), TouchPhase.Ended);
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.Runtime.Input.GetTouch(0).Phase);
        // The ended touch stays readable for one frame and is then removed from the count.
        host.Step();
        Assert.Equal(0, host.Runtime.Input.TouchCount);
    }
}
