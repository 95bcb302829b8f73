namespace QuotaRun.Desktop.Tests;

public class HeadlessRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_headless_game_runs_its_frames_and_keeps_settings_and_log_in_the_data_folder()
    {
        string data = ProgramRun.TempFolder("headless");
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--fast", "--seconds", "3", "--scene", "Level1" }, window: false,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            Assert.DoesNotContain("error:", result.Output);
            Assert.True(File.Exists(Path.Combine(data, "quotarun", "quotarun.log")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(1, "NoSuchScene", "'NoSuchScene' is not in the content")]
    [InlineData(2, "../../etc", "is not a scene name")]
    public void A_start_that_cannot_work_says_why(int exitCode, string scene, string message)
    {
        string data = ProgramRun.TempFolder("bad");
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--scene", scene }, window: false,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["XDG_DATA_HOME"] = data }, Timeout);
            Assert.Equal(exitCode, result.ExitCode);
            Assert.Contains(message, result.Errors);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_refuses_to_start_instead_of_crashing()
    {
        var result = ProgramRun.Run(new[] { "--scene", "Main" }, window: false,
            new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Timeout);
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("xvfb-run", result.Errors);
    }
}
