namespace QuotaRun.Desktop;

public enum AntiAliasing { Msaa, Fxaa, Off }

/// <summary>How the program runs, from its command line.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = QuotaRun.Game.SceneNames.Main;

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

    /// <summary>Measure frames per second of the start scene (in a level, of the race) and print the median, then exit.</summary>
    public bool BenchFps { get; init; }

    public int BenchFrames { get; init; } = 400;

    /// <summary>Window size at start-up.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public bool Help { get; init; }

    /// <summary>How edges are smoothed: multisampling, a post pass (cheaper on software renderers), or not at all.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Fxaa;

    /// <summary>Headless only: the autopilot plays a whole match, from the main menu to the payout, then the program exits.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The kind of match the autopilot plays: "offline" or "online".</summary>
    public string? Play { get; init; }

    /// <summary>Offline: the course (1, 2 or 3) the autopilot starts the match at; null: the menu's Play button.</summary>
    public int? Level { get; init; }

    /// <summary>The room service to connect to; null hosts one in this copy of the game or joins the copy on this machine that does.</summary>
    public QuotaRun.Online.ServiceAddress? Server { get; init; }

    /// <summary>
    /// Whether this run opens the room service (and so its sockets): play in the window, where the menu offers online
    /// play; the online autopilot; and any run given <see cref="Server"/>. Headless runs and the offline autopilot play
    /// offline only, and pictures of the scenes and the measurement play nothing, so they open none.
    /// </summary>
    public bool OpensRoomService => Server != null || (Headless ? Autopilot && Play == "online" : ScreenshotFolder == null && !BenchFps);

    /// <summary>Seeds the game's random numbers, so a run can be repeated.</summary>
    public int? Seed { get; init; }

    /// <summary>The seed the run uses: the one given, or for the frame-rate bench a fixed one, so its runs compare.</summary>
    public int? EffectiveSeed => Seed ?? (BenchFps ? 1 : null);

    /// <summary>The options that set the game's configuration (<see cref="QuotaRun.Game.GameConfig.Keys"/>), as given: they
    /// override config.json and the environment.</summary>
    public IReadOnlyList<string> ConfigArgs { get; init; } = [];

    public static string Usage =>
        """
        usage: QuotaRun.Desktop [options]
          --scene NAME          open on this scene (default Main)
          --headless            run without a window or sound
          --fast                headless: run as fast as possible instead of in real time
          --seconds S           stop after S seconds of game time
          --screenshot DIR      save DIR/<Scene>.png of every scene after about 2 s each, then exit
          --screenshot-seconds S  game time shown before each picture (default 2)
          --bench-fps [FRAMES]  print the median frames per second of the start scene (default 400
                                frames); in a level, of the race after "Let's Go" with the
                                autopilot playing, and what was sampled; at the --size given
          --size WxH            window size (default 1280x720)
          --aa MODE             edge smoothing: fxaa (default), msaa or off
          --autopilot --play offline [--level 1|2|3]
                                headless: play a whole offline match from the menu to the payout
                                as fast as possible, print a line per round and the result, exit
          --autopilot --play online
                                headless: the same online, in real time, against the players who
                                search a room at the same time (a room of 2: start two copies)
          --server HOST:PORT    play online on that room service instead of hosting or joining
                                one on this machine
          --seed N              seed the game's random numbers
          --roomFillSeconds S, --analytics true|false, --cipherPassPhrase TEXT
                                the game's configuration, over config.json and QUOTARUN_* variables
          --help, -h, help      this text (through dotnet run: "dotnet run ... -- --help" or "dotnet run ... help")

        exit codes: 0 done; 1 the game could not run (no window possible, bad level data,
        the room service not reached by the online autopilot, a match that did not end);
        2 a bad command line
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
                // "dotnet run" answers --help and -h itself unless they follow "--"; the word "help" always reaches the program.
                case "--help" or "-h" or "help": o = o with { Help = true }; break;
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
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--play":
                    string play = Value();
                    if (play is not ("offline" or "online")) throw new ArgumentException($"--play: '{play}' is not a match the autopilot plays (offline, online)");
                    o = o with { Play = play };
                    break;
                case "--level":
                    string level = Value();
                    if (level is not ("1" or "2" or "3")) throw new ArgumentException($"--level: '{level}' is not one of 1, 2, 3");
                    o = o with { Level = level[0] - '0' };
                    break;
                case "--server":
                    string server = Value();
                    if (!QuotaRun.Online.ServiceAddress.TryParse(server, out var address))
                        throw new ArgumentException($"--server: '{server}' is not HOST:PORT (a port from 1 to 65535)");
                    o = o with { Server = address };
                    break;
                case "--seed":
                    string seed = Value();
                    if (!int.TryParse(seed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                        throw new ArgumentException($"--seed: '{seed}' is not a whole number");
                    o = o with { Seed = n };
                    break;
                case "--size":
                    string size = Value();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size: '{size}' is not a window size like 1280x720");
                    o = o with { Width = w, Height = h };
                    break;
                case var key when ConfigKey(key) is { } name:
                    o = o with { ConfigArgs = [.. o.ConfigArgs, "--" + name, Value()] };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (o.Headless && (o.ScreenshotFolder != null || o.BenchFps))
            throw new ArgumentException("--screenshot and --bench-fps need the window; leave out --headless");
        if (o.ScreenshotFolder != null && o.BenchFps)
            throw new ArgumentException("choose one of --screenshot and --bench-fps");
        if (o.Autopilot && (!o.Headless || o.Play == null))
            throw new ArgumentException("the autopilot plays headless: --headless --autopilot --play offline|online");
        if (o.Level != null && o.Play == "online")
            throw new ArgumentException("--level is for an offline match; online, the room host announces the rounds");
        if (o.Server != null && (o.ScreenshotFolder != null || o.BenchFps))
            throw new ArgumentException("--server is for playing; leave it out of --screenshot and --bench-fps");
        if (o.Server != null && o.Play == "offline")
            throw new ArgumentException("--server is for online play; leave it out of --play offline");
        if (!o.Autopilot && (o.Play != null || o.Level != null))
            throw new ArgumentException("--play and --level are for the autopilot: add --autopilot");
        if (o.Autopilot && o.Scene != DefaultScene)
            throw new ArgumentException("the autopilot starts at the main menu; leave out --scene");
        return o;
    }

    /// <summary>The configuration key an option names (any case), or null.</summary>
    private static string? ConfigKey(string arg) =>
        arg.StartsWith("--", StringComparison.Ordinal) ? QuotaRun.Game.GameConfig.Keys.FirstOrDefault(k => string.Equals(k, arg[2..], StringComparison.OrdinalIgnoreCase)) : null;

    /// <summary>Scene names become file names (content and screenshots), so only plain names pass.</summary>
    public static bool IsSceneName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
