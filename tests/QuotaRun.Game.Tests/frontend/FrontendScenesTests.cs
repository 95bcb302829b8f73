/*
 * Loads the real menu and result scenes and checks what a player would see: elements inside the
 * screen, buttons with something to show, and the right course titles. Positions are computed at
 * the canvas's reference size, so no window is needed.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class FrontendScenesTests
{
    [Theory]
    [InlineData("Main")]
    [InlineData("GameResult")]
    public void Every_element_lies_on_screen_and_every_button_shows_what_it_does(string scene)
    {
        using var host = FrontendHost.Create();
        host.Load(scene);
        host.Step();
        var screen = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

        // Fails on no canvas as well as on several, so the loop below covers the whole interface.
        var canvas = Assert.Single(host.Runtime.FindAll<Canvas>());
        foreach (var rect in UiLayout.DrawOrder(canvas))
        {
            var box = UiLayout.ReferenceRect(rect, screen);
            // The edges count as inside, so an element that fills the screen exactly passes.
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= screen.X && box.Y + box.Height <= screen.Y,
                $"{rect.Object.Path} at {box} leaves the screen");
        }
        foreach (var button in host.Runtime.FindAll<Button>())
        {
            var image = button.GetComponent<Image>();
            Assert.True(image != null, $"{button.Object.Path} has no image to draw with");
            // Either a sprite or a non-empty caption is enough; an empty Text does not count.
            Assert.True(image!.sprite != null || button.GetComponentInChildren<Text>() is { text.Length: > 0 },
                $"{button.Object.Path} shows neither a picture nor a caption");
        }
        Assert.NotNull(host.Runtime.MainCamera);
    }

    [Fact]
    public void The_level_buttons_name_their_courses()
    {
        using var host = FrontendHost.Create();
        host.Load("Main");
        var menu = host.Find<MainUiController>()!;
        // The order matters: each button is matched with the title at the same place in the list.
        Assert.Equal(new[] { "Ball Chute", "Ball Run", "Jump Master" },
            new[] { menu.playBtnOffline1, menu.playBtnOffline2, menu.playBtnOffline3 }.Select(b => b!.GetComponentInChildren<Text>()!.text));
    }
}
