namespace QuotaRun.Desktop;

public enum AntiAliasing { Msaa, Fxaa, Off }

/// <summary>How the program runs, from its command line.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "Main";

    /// <summary>The scene the game opens on.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Run without a window or sound device.</summary>
    public bool Headless { get; init; }

    /// <summary>Headless only: run frames back to back instead of at real-time pace.</summary>
    public bool Fast { get; init; }

    /// <summary>Stop after this many seconds of game time (null: run until closed).</summary>
    public float? Seconds { get; init; }

    /// <summary>Show every scene for a while and save one picture of each into this folder, then exit.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Game time each scene is shown before its picture is taken.</summary>
    public float ScreenshotSeconds { get; init; } = 2f;

    /// <summary>Measure frames per second of the start scene and print the median, then exit.</summary>
    public bool BenchFps { get; init; }

    public int BenchFrames { get; init; } = 400;

    /// <summary>Window size at start-up.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public bool Help { get; init; }

    /// <summary>How edges are smoothed: multisampling, a post pass (cheaper on software renderers), or not at all.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Fxaa;

    public static string Usage =>
        """
        usage: QuotaRun.Desktop [options]
          --scene NAME          open on this scene (default Main)
          --headless            run without a window or sound
          --fast                headless: run as fast as possible instead of in real time
          --seconds S           stop after S seconds of game time
          --screenshot DIR      save DIR/<Scene>.png of every scene after about 2 s each, then exit
          --screenshot-seconds S  game time shown before each picture (default 2)
          --bench-fps [FRAMES]  print the median frames per second of the start scene
          --size WxH            window size (default 1280x720)
          --aa MODE             edge smoothing: fxaa (default), msaa or off
          --help                this text
        """;

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            float PositiveSeconds()
            {
                string v = Value();
                if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || !(s > 0) || float.IsInfinity(s))
                    throw new ArgumentException($"{arg}: '{v}' is not a positive number of seconds");
                return s;
            }
            switch (arg)
            {
                case "--scene":
                    string scene = Value();
                    if (!IsSceneName(scene)) throw new ArgumentException($"--scene: '{scene}' is not a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--fast": o = o with { Fast = true }; break;
                case "--seconds": o = o with { Seconds = PositiveSeconds() }; break;
                case "--screenshot": o = o with { ScreenshotFolder = Value() }; break;
                case "--screenshot-seconds": o = o with { ScreenshotSeconds = PositiveSeconds() }; break;
                case "--bench-fps":
                    o = o with { BenchFps = true };
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], out int frames))
                    {
                        if (frames < 10) throw new ArgumentException("--bench-fps: measure at least 10 frames");
                        o = o with { BenchFrames = frames };
                        i++;
                    }
                    break;
                case "--aa":
                    string aa = Value();
                    o = o with
                    {
                        AntiAliasing = aa switch
                        {
                            "msaa" => AntiAliasing.Msaa,
                            "fxaa" => AntiAliasing.Fxaa,
                            "off" => AntiAliasing.Off,
                            _ => throw new ArgumentException($"--aa: '{aa}' is not one of msaa, fxaa, off"),
                        },
                    };
                    break;
                case "--size":
                    string size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size: '{size}' is not a window size like 1280x720");
                    o = o with { Width = w, Height = h };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (o.Headless && (o.ScreenshotFolder != null || o.BenchFps))
            throw new ArgumentException("--screenshot and --bench-fps need the window; leave out --headless");
        if (o.ScreenshotFolder != null && o.BenchFps)
            throw new ArgumentException("choose one of --screenshot and --bench-fps");
        return o;
    }

    /// <summary>Scene names become file names (content and screenshots), so only plain names pass.</summary>
    public static bool IsSceneName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
