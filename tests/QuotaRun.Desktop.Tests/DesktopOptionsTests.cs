using QuotaRun.Desktop;

namespace QuotaRun.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_open_the_main_scene_in_a_window()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal("Main", o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.ScreenshotFolder);
        Assert.False(o.BenchFps);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(AntiAliasing.Fxaa, o.AntiAliasing);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(new[] { "--scene", "Level2", "--headless", "--fast", "--seconds", "2.5", "--size", "800x600" });
        Assert.Equal("Level2", o.Scene);
        Assert.True(o.Headless && o.Fast);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal((800, 600), (o.Width, o.Height));

        Assert.Equal(AntiAliasing.Msaa, DesktopOptions.Parse(new[] { "--aa", "msaa" }).AntiAliasing);
        Assert.Equal(AntiAliasing.Off, DesktopOptions.Parse(new[] { "--aa", "off" }).AntiAliasing);

        var shots = DesktopOptions.Parse(new[] { "--screenshot", "out dir", "--screenshot-seconds", "1" });
        Assert.Equal("out dir", shots.ScreenshotFolder);
        Assert.Equal(1f, shots.ScreenshotSeconds);

        Assert.Equal(400, DesktopOptions.Parse(new[] { "--bench-fps" }).BenchFrames);
        var bench = DesktopOptions.Parse(new[] { "--bench-fps", "250", "--scene", "Level1" });
        Assert.True(bench.BenchFps);
        Assert.Equal(250, bench.BenchFrames);
        Assert.Equal("Level1", bench.Scene);
    }

    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--scene", "../etc/passwd")]
    [InlineData("--scene", "Level 1")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--size", "huge")]
    [InlineData("--size", "10x10")]
    [InlineData("--bench-fps", "3")]
    [InlineData("--headless", "--screenshot", "out")]
    [InlineData("--screenshot", "out", "--bench-fps")]
    [InlineData("--aa", "blurry")]
    [InlineData("--autopilott")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("Main", true)]
    [InlineData("Level_2-b", true)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    public void Scene_names_are_plain_file_names(string name, bool ok) => Assert.Equal(ok, DesktopOptions.IsSceneName(name));
}
