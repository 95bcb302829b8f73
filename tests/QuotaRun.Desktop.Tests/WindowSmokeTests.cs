using QuotaRun.Engine;
using Raylib_cs;

namespace QuotaRun.Desktop.Tests;

/// <summary>
/// Starts the real program in a real window (under Xvfb where there is no display), takes the
/// screenshots of every scene and checks that each is a picture rather than an empty or flat screen.
/// </summary>
[Collection("window")]
public class WindowSmokeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <param name="errorFree">Also require a run without engine errors (content this project controls).</param>
    private static void AssertRealPictures(string contentFolder, bool errorFree)
    {
        var scenes = new ContentLibrary(contentFolder).SceneNames().ToList();
        Assert.NotEmpty(scenes);
        string data = ProgramRun.TempFolder("data");
        string shots = ProgramRun.TempFolder("shots");
        try
        {
            var result = ProgramRun.Run(new[] { "--screenshot", shots }, window: true,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = contentFolder, ["XDG_DATA_HOME"] = data }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            if (errorFree) Assert.DoesNotContain(" ERROR ", result.Output);
            // Pictures show the scenes as they are: no room service, no other players.
            Assert.DoesNotContain("room service", result.Output);
            foreach (var scene in scenes)
            {
                string png = Path.Combine(shots, scene + ".png");
                Assert.True(File.Exists(png), $"no screenshot of {scene}\n{result.Output}\n{result.Errors}");
                var (width, height, distinct, commonest) = Inspect(png);
                Assert.Equal((1280, 720), (width, height));
                Assert.True(distinct > 100, $"{scene}: only {distinct} colours");
                Assert.True(commonest < 0.85, $"{scene}: {commonest:P0} of the picture is one colour");
            }
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(shots, true);
        }
    }

    /// <summary>Size, number of distinct colours and the share of the commonest one.</summary>
    private static unsafe (int Width, int Height, int Distinct, double Commonest) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, $"{png} is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var counts = new Dictionary<int, int>();
                int n = image.Width * image.Height;
                for (int i = 0; i < n; i++)
                {
                    var c = colors[i];
                    int key = c.R << 16 | c.G << 8 | c.B;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
                return (image.Width, image.Height, counts.Count, counts.Values.Max() / (double)n);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Every_showcase_scene_makes_a_real_picture() => AssertRealPictures(ProgramRun.ShowcaseContent, errorFree: true);

    [Fact]
    public void Every_game_scene_makes_a_real_picture()
    {
        // Until the game's own scenes exist there is nothing of the game's to picture.
        if (!new ContentLibrary(ProgramRun.GameContent).SceneNames().Any()) return;
        AssertRealPictures(ProgramRun.GameContent, errorFree: false);
    }

    [Fact]
    public void Without_a_sound_device_one_line_says_the_game_runs_silent()
    {
        // An ALSA set-up with no device at all, and no sound server to fall back on.
        string home = ProgramRun.TempFolder("silent");
        try
        {
            string config = Path.Combine(home, "alsa.conf");
            File.WriteAllText(config, "");
            var result = ProgramRun.Run(new[] { "--scene", "Main", "--seconds", "1" }, window: true,
                new Dictionary<string, string?>
                {
                    ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["HOME"] = home,
                    ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-pulse"),
                }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var said = (result.Output + "\n" + result.Errors).Split('\n').Select(ProgramRun.Message).Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO") || l.Contains("ALSA")).ToList();
            Assert.Equal(["sound: no device, the game runs silent"], said);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void The_game_plays_its_sounds_through_a_real_device()
    {
        // A silent ALSA device: the device opens, every clip is synthesised and loaded, and the menu
        // scene streams its music while its runners play their jump sounds.
        string home = ProgramRun.TempFolder("home");
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var result = ProgramRun.Run(new[] { "--scene", "Main", "--seconds", "4" }, window: true,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["HOME"] = home }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            Assert.DoesNotContain(" ERROR ", result.Output);
            Assert.Contains($"sound: {new ContentLibrary(ProgramRun.ShowcaseContent).AudioClips.Count} clips on the device", result.Output);
            var played = System.Text.RegularExpressions.Regex.Match(result.Output, @"sound: the device played (\d+) clips");
            Assert.True(played.Success && int.Parse(played.Groups[1].Value) >= 2, result.Output);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
