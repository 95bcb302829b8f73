/*
 * Pins down the desktop program's command line: the defaults, how each option is read, which
 * combinations are refused and which runs open the room service. Nearly all tests pass an argument
 * array to DesktopOptions.Parse and read the result, so no window, scene or socket is needed.
 * ServiceAddress.TryParse and DesktopOptions.IsSceneName are also tested directly, as the rules
 * behind the --server and --scene values. A refused command line shows as an ArgumentException
 * with a message, a refused address or scene name as false.
 */
using QuotaRun.Desktop;
using QuotaRun.Game;
using QuotaRun.Online;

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
        // Options with and without values are mixed, so a flag that swallowed its neighbour would
        // show up here.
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

        // The frame count is optional: without a number after it the bench takes 400 frames, with
        // one it takes that many.
        Assert.Equal(400, DesktopOptions.Parse(new[] { "--bench-fps" }).BenchFrames);
        var bench = DesktopOptions.Parse(new[] { "--bench-fps", "250", "--scene", "Level1" });
        Assert.True(bench.BenchFps);
        Assert.Equal(250, bench.BenchFrames);
        Assert.Equal("Level1", bench.Scene);
        // The bench repeats itself unless told otherwise; play keeps its chance.
        Assert.Equal(1, bench.EffectiveSeed);
        // The bench count is left out here, so the parser must see that "--seed" is the next
        // option and not a count. A given seed replaces the bench's default of 1.
        Assert.Equal(9, DesktopOptions.Parse(new[] { "--bench-fps", "--seed", "9" }).EffectiveSeed);
        // Outside the bench no seed is made up, and null tells the caller that none was set.
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).EffectiveSeed);

        // The configuration's keys pass on to it as they were written, in any case.
        Assert.Equal(["--roomFillSeconds", "45", "--analytics", "0"], DesktopOptions.Parse(["--roomfillseconds", "45", "--headless", "--analytics", "0"]).ConfigArgs);
    }

    [Fact]
    public void The_autopilot_options_are_read()
    {
        // The seed is negative on purpose: a value may start with a dash here, although
        // "--headless" is refused as the value of --scene.
        var o = DesktopOptions.Parse(new[] { "--headless", "--autopilot", "--play", "offline", "--level", "3", "--seed", "-42" });
        Assert.True(o.Headless && o.Autopilot);
        Assert.Equal("offline", o.Play);
        Assert.Equal(3, o.Level);
        Assert.Equal(-42, o.Seed);

        // Options left out stay null, so a caller can tell "not given" from a real value such as
        // seed 0.
        var plain = DesktopOptions.Parse(new[] { "--headless", "--autopilot", "--play", "offline" });
        Assert.Null(plain.Level);
        Assert.Null(plain.Seed);
        Assert.Equal(7, DesktopOptions.Parse(new[] { "--seed", "7" }).Seed);

        var online = DesktopOptions.Parse(new[] { "--headless", "--autopilot", "--play", "online", "--server", "rooms.example:48000" });
        Assert.Equal("online", online.Play);
        Assert.Equal(new ServiceAddress("rooms.example", 48000), online.Server);
        Assert.Null(plain.Server);
    }

    /// <summary>
    /// A plain window run opens the service, and so does headless online play or a headless run
    /// that names a server. Runs that are fast, offline, for screenshots or for the bench must stay
    /// off the network.
    /// </summary>
    [Theory]
    // options, whether the run opens the room service (and its sockets)
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--scene", "Level1" }, true)]
    [InlineData(new[] { "--headless", "--autopilot", "--play", "online" }, true)]
    [InlineData(new[] { "--headless", "--seconds", "3", "--server", "127.0.0.1:47800" }, true)]
    [InlineData(new[] { "--headless", "--fast", "--seconds", "3" }, false)]
    [InlineData(new[] { "--headless", "--autopilot", "--play", "offline" }, false)]
    [InlineData(new[] { "--screenshot", "out" }, false)]
    [InlineData(new[] { "--bench-fps" }, false)]
    public void Only_online_play_opens_the_room_service(string[] args, bool opens) => Assert.Equal(opens, DesktopOptions.Parse(args).OpensRoomService);

    /// <summary>
    /// The last case shows that the bare word also counts after another option, not only as the
    /// first argument.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    [InlineData("--headless", "help")]
    public void Help_is_asked_for_with_or_without_dashes(params string[] args) => Assert.True(DesktopOptions.Parse(args).Help);

    /// <summary>
    /// Ports run from 1 to 65535 in plain digits, so 0, 65536 and "+80" fail. An IPv6 host needs
    /// brackets, since in "::1:47800" the port could not be told from the address; the brackets are
    /// dropped from the parsed host. A null host in a row means the text must be refused, and its
    /// port is then not compared.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:47800", "127.0.0.1", 47800)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("rooms.example:48000", "rooms.example", 48000)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":47800", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    [InlineData("::1:47800", null, 0)]
    [InlineData("a b:47800", null, 0)]
    [InlineData("user@host:47800", null, 0)]
    public void A_server_is_a_host_and_a_port(string text, string? host, int port)
    {
        bool ok = ServiceAddress.TryParse(text, out var address);
        Assert.Equal(host != null, ok);
        if (ok) Assert.Equal(new ServiceAddress(host!, port), address);
    }

    /// <summary>
    /// The rows cover missing values, malformed or out-of-range values, unknown names and options
    /// that do not go together. Some are well formed on their own: "10x10" is still refused as a
    /// size, and so is a bench of 3 frames. Levels 0 and 4 are refused, and a level is also refused
    /// with online play or without the autopilot. 99999999999 does not fit in an int. "--roomFill"
    /// shows that the start of a configuration key is not taken for the key.
    /// </summary>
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
    [InlineData("--autopilot", "--play", "offline")]
    [InlineData("--headless", "--autopilot")]
    [InlineData("--headless", "--autopilot", "--play", "onl1ne")]
    [InlineData("--headless", "--autopilot", "--play", "online", "--level", "2")]
    [InlineData("--server", "nowhere")]
    [InlineData("--server", "host:0")]
    [InlineData("--screenshot", "out", "--server", "127.0.0.1:47800")]
    [InlineData("--headless", "--autopilot", "--play", "offline", "--server", "127.0.0.1:47800")]
    [InlineData("--headless", "--autopilot", "--play", "offline", "--level", "4")]
    [InlineData("--headless", "--autopilot", "--play", "offline", "--level", "0")]
    [InlineData("--headless", "--autopilot", "--play", "offline", "--scene", "Level2")]
    [InlineData("--headless", "--play", "offline")]
    [InlineData("--headless", "--level", "2")]
    [InlineData("--seed", "lucky")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--roomFillSeconds")]
    [InlineData("--roomFill", "45")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Separators and ".." are refused, so a scene name cannot lead to another folder.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("Level_2-b", true)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    public void Scene_names_are_plain_file_names(string name, bool ok) => Assert.Equal(ok, DesktopOptions.IsSceneName(name));
}
