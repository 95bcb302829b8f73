using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Desktop.Tests;

/// <summary>Input reaching the real window from the display, on an X server of the test's own.</summary>
[Collection("window")]
public class WindowInputTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>Where a button of a content scene is on a 1280x720 window.</summary>
    private static Vector2 ButtonCenter(string scene, string path)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(ProgramRun.GameContent), Types = GameAssembly.ComponentTypes, FailOnEngineErrors = false });
        host.Load(scene);
        var rect = host.Runtime.Find(path)!.GetComponent<UiRect>()!;
        return UiLayout.ScreenRect(rect, new Vector2(1280, 720)).Center;
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_between_two_frames_clicks_the_button_under_it()
    {
        var sound = ButtonCenter("Main", "Canvas/SoundBtn");
        string data = ProgramRun.TempFolder("tap");
        try
        {
            using var display = VirtualDisplay.Start();
            using var game = ProgramRun.Start(new[] { "--scene", "Main", "--seconds", "4" },
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XDG_DATA_HOME"] = data, ["QUOTARUN_CONTENT"] = ProgramRun.GameContent });
            // The window is up and its frames run once it has said how it sounds.
            Assert.True(game.WaitForLine(l => ProgramRun.Message(l).StartsWith("sound:", StringComparison.Ordinal), Timeout), game.Output + "\n" + game.Errors);

            // The sound button: the menu turned the sound on at its start; the tap turns it off.
            display.Tap((int)sound.X, (int)sound.Y);

            var result = game.Finish(Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var settings = new FileSettingsStore(Path.Combine(data, "quotarun", "settings.json"));
            Assert.Equal(0, settings.GetInt("music", -1));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
