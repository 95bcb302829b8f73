/*
 * Runs the whole game through ProgramRun.Run with chosen arguments and environment, and judges it
 * by exit code, output, errors and the files it leaves. Each test that lets the game write its
 * data points XDG_DATA_HOME at a temporary folder and deletes that folder in a finally block, so
 * runs share no settings, log or analytics. Room service tests also control the UDP port: HeldPort
 * occupies one to show that nothing uses it, while FreeUdpPort yields one for a service to host on
 * or to find closed. Helpers copy the game's content and change one text in it, to shorten a match
 * or spoil a course.
 */
namespace QuotaRun.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Limit for a single run. The match between two copies sets a longer one, because it waits for
    /// players and plays in real time.
    /// </summary>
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
            Assert.DoesNotContain(" ERROR ", result.Output);
            // ReadAllLines throws when the file is missing, so this also proves that the log was
            // written below the data folder.
            Assert.All(File.ReadAllLines(Path.Combine(data, "quotarun", "quotarun.log")), line => Assert.Matches(ProgramRun.LogLine, line));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_autopilot_plays_an_offline_match_from_the_menu_to_the_payout_and_reports_it()
    {
        string data = ProgramRun.TempFolder("autopilot");
        // Bound before the game starts and released only when the method ends, so the port stays
        // occupied for the whole run.
        using var roomPort = new HeldPort();
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--autopilot", "--play", "offline", "--level", "3", "--seed", "4" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["QUOTARUN_ANALYTICS"] = null, ["DISPLAY"] = null, ["QUOTARUN_ROOMS_PORT"] = roomPort.Text }, Timeout);
            // An offline match needs no room service: nothing was hosted on the port nor sent to it.
            Assert.Equal(0, roomPort.Received);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // An autopilot's standard output is exactly one line for the round and one for the
            // result. Any additional message printed there breaks this test and whatever reads the
            // report.
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^round 1: Level3 ""Jump Master"" (won|eliminated) after \d+\.\d s, \d+ jumps$", lines[0]);
            var last = System.Text.RegularExpressions.Regex.Match(lines[1], @"^result: (won|lost) coins: (\d+)$");
            Assert.True(last.Success, lines[1]);
            // The payout must agree with the outcome in the same line: 50 coins for a win, 10 for
            // a loss.
            Assert.Equal(last.Groups[1].Value == "won" ? "50" : "10", last.Groups[2].Value);
            var reports = File.ReadAllLines(Path.Combine(data, "quotarun", "analytics.jsonl"));
            // One start and one finish, in that order. The patterns below leave out the beginning
            // of each line, which may differ from run to run.
            Assert.Equal(2, reports.Length);
            Assert.Contains("\"game_started\",\"level\":\"Level3\"", reports[0]);
            Assert.Contains("\"game_finished\",\"level\":\"Level3\",\"completed\":true,\"score\":10", reports[1]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_in_the_window_opens_the_room_service_hosting_one_where_none_serves_and_a_named_server_is_the_only_one_used(bool named)
    {
        string data = ProgramRun.TempFolder("rooms");
        // Port 0 lets the system pick a free port, so server.Port has meaning only after Start.
        // The server runs in both cases, but only the named case tells the game about it.
        using var server = new QuotaRun.Server.RoomServer(new QuotaRun.Server.ServerSettings { Port = 0 });
        server.Start();
        try
        {
            // A server named on the command line is wanted even without the window; otherwise the window's menu opens it.
            var args = new List<string> { "--seconds", "3", "--scene", "Main" };
            // The two cases differ in more than the address: the named one runs headless, the
            // other in a window.
            if (named) args.AddRange(["--headless", "--server", $"127.0.0.1:{server.Port}"]);
            var result = ProgramRun.Run(args, window: !named, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            if (named)
            {
                Assert.Contains($"room service: connecting to 127.0.0.1:{server.Port}", result.Output);
                // Reaching the named server is not enough. The game must not host a service of its
                // own beside it.
                Assert.DoesNotContain("room service: hosting", result.Output);
            }
            else
            {
                Assert.Matches(@"room service: hosting on 127\.0\.0\.1:\d+", result.Output);
            }
            // Either way the menu reached a room service and its lobby.
            Assert.Contains("Joined Lobby", result.Output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_headless_run_plays_offline_and_opens_no_room_service()
    {
        string data = ProgramRun.TempFolder("offline");
        using var roomPort = new HeldPort();
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--fast", "--seconds", "3", "--scene", "Main" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null, ["QUOTARUN_ROOMS_PORT"] = roomPort.Text }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            // Checks both what the game says and what it does: no message about a room service,
            // and no byte on the port it was told to use.
            Assert.DoesNotContain("room service", result.Output);
            Assert.Equal(0, roomPort.Received);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so {closed} holds the place of a port that is chosen
    /// when the test runs. The top-level domain .invalid is reserved and never resolves, which
    /// makes the second case independent of the network.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{closed}", "the server did not answer")]
    [InlineData("rooms.quotarun.invalid:47800", "the host name does not resolve")]
    public void An_online_autopilot_that_cannot_reach_its_server_ends_with_the_reason(string server, string reason)
    {
        string data = ProgramRun.TempFolder("unreachable");
        // Replaces the parameter itself, since the expected message further down has to contain
        // the final address. The second case has no placeholder and stays as it is.
        server = server.Replace("{closed}", ProgramRun.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--autopilot", "--play", "online", "--server", server }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null }, Timeout);
            Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Only the last line is checked, as the result closes the report and other lines may
            // come before it.
            Assert.StartsWith($"result: error cannot reach the room service at {server}: {reason}", lines[^1]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Two_copies_started_together_find_each_other_and_play_an_online_round_against_ai_runners_to_the_payout()
    {
        string[] data = [ProgramRun.TempFolder("copy-a"), ProgramRun.TempFolder("copy-b")];
        string content = OneRoundContent();
        // Both copies get the same port, which is how they find each other. Picking a free one
        // keeps them away from a service that is already running on the machine.
        string port = ProgramRun.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The room of eight waits 10 s for players, then six AI runners take the seats the two copies leave.
            foreach (var folder in data)
            {
                // The game has not run yet, so its folder has to be created before the settings
                // can be put there.
                Directory.CreateDirectory(Path.Combine(folder, "quotarun"));
                File.WriteAllText(Path.Combine(folder, "quotarun", "config.json"), """{ "roomFillSeconds": 10 }""");
            }
            // ToArray starts both tasks at once. Without it the query would start the second copy
            // only after the first had been waited for, and the two would never meet.
            var copies = data.Select(folder => Task.Run(() => ProgramRun.Run(new[] { "--headless", "--autopilot", "--play", "online" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = folder, ["QUOTARUN_ROOMS_PORT"] = port, ["QUOTARUN_CONTENT"] = content, ["DISPLAY"] = null },
                TimeSpan.FromMinutes(4)))).ToArray();
            // GetResult blocks until a copy has ended and rethrows the original exception of a
            // failed run, not wrapped in an AggregateException.
            var results = copies.Select(c => c.GetAwaiter().GetResult()).ToArray();
            var lasts = new List<string>();
            foreach (var result in results)
            {
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
                var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.Equal(2, lines.Length);
                Assert.Matches(@"^round 1: Level1 ""Ball Chute"" (won|eliminated) after \d+\.\d s, \d+ jumps$", lines[0]);
                // Ties the outcome to its payout within one pattern, so a win with 10 coins does
                // not match.
                Assert.Matches(@"^result: (won coins: 50|lost coins: 10)$", lines[1]);
                lasts.Add(lines[1]);
            }
            // One round with a final's single winner: at most one of the copies (an AI runner may win it).
            Assert.True(lasts.Count(l => l.StartsWith("result: won", StringComparison.Ordinal)) <= 1, string.Join("\n", lasts));
            // One copy hosted the room service, the other joined it, and both played in one room.
            // Every line of the log has its time in UTC and its level before the game's own text.
            var logs = data.Select(folder => File.ReadAllLines(Path.Combine(folder, "quotarun", "quotarun.log"))).ToArray();
            // The form of the lines is checked while they are still whole. The next step cuts them
            // down to the message, which the StartsWith searches below depend on.
            Assert.All(logs.SelectMany(log => log), line => Assert.Matches(ProgramRun.LogLine, line));
            logs = logs.Select(log => log.Select(ProgramRun.Message).ToArray()).ToArray();
            // Either copy may come first and become the host. Sorting the two messages puts
            // "hosting" before "joining" whichever folder they came from.
            Assert.Equal([$"room service: hosting on 127.0.0.1:{port}", $"room service: joining 127.0.0.1:{port}"],
                logs.Select(log => log.First(l => l.StartsWith("room service:", StringComparison.Ordinal))).Order());
            // Assert.Single demands exactly one joined room in each log, so a copy that changed
            // rooms fails here. Comparing the whole lines then shows that both name the same room.
            var rooms = logs.Select(log => Assert.Single(log, l => l.StartsWith("Joined Room Successfully: ", StringComparison.Ordinal))).ToArray();
            Assert.Equal(rooms[0], rooms[1]);
        }
        finally
        {
            foreach (var folder in data) Directory.Delete(folder, true);
            Directory.Delete(content, true);
        }
    }

    /// <summary>A copy of the game's content whose online match has one round, so that a match in real time ends soon.</summary>
    private static string OneRoundContent() =>
        ContentWith(ProgramRun.TempFolder("content"), Path.Combine("scenes", "MapSelector.json"), "\"levelsCount\": 3,", "\"levelsCount\": 1,");

    /// <summary>A copy of the game's content in <paramref name="folder"/> with one text of one file replaced (the text must be there).</summary>
    private static string ContentWith(string folder, string file, string text, string replacement)
    {
        // Copies the whole tree and keeps the relative paths. File.Copy refuses to overwrite, so
        // the folder must not already hold these files.
        foreach (string source in Directory.EnumerateFiles(ProgramRun.GameContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(ProgramRun.GameContent, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        string edited = Path.Combine(folder, file);
        string content = File.ReadAllText(edited);
        // Without this check a change in the content's wording would make the replacement do
        // nothing, and the tests would run on unchanged content.
        Assert.Contains(text, content);
        File.WriteAllText(edited, content.Replace(text, replacement, StringComparison.Ordinal));
        return folder;
    }

    /// <summary>
    /// Reporting is on when the variable has no value, and "0" switches it off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    public void The_game_reports_to_analytics_in_its_data_folder_unless_switched_off(string? setting, bool reported)
    {
        string data = ProgramRun.TempFolder("analytics");
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--fast", "--seconds", "1", "--scene", "MapSelectorOffline" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["QUOTARUN_ANALYTICS"] = setting, ["DISPLAY"] = null }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            string file = Path.Combine(data, "quotarun", "analytics.jsonl");
            // Switched off means that the file does not exist at all, not that it is empty.
            Assert.Equal(reported, File.Exists(file));
            if (reported) Assert.Contains("\"game_started\",\"level\":\"Level1\"", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The two exit codes keep two faults apart: 1 for a proper scene name that the content lacks,
    /// 2 for an argument that cannot be a scene name, such as one with path parts.
    /// </summary>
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

    /// <summary>The game's content with the first course's judge given a kind of course that does not exist.</summary>
    private static string SpoiltContent(string folder) =>
        ContentWith(Path.Combine(folder, "content"), Path.Combine("scenes", "Level1.json"),
            "\"gameType\": \"Race\", \"maxPlayers\"", "\"gameType\": \"Sprint\", \"maxPlayers\"");

    /// <summary>
    /// The same broken course is reached in two ways: the autopilot asks for level 1 directly,
    /// while the plain run starts in MapSelectorOffline and goes on to Level1 from there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_run_that_meets_a_course_it_cannot_load_ends_with_exit_1_naming_the_file_the_object_and_the_field(bool autopilot)
    {
        string data = ProgramRun.TempFolder("spoilt");
        try
        {
            string[] args = autopilot ? ["--headless", "--autopilot", "--play", "offline", "--level", "1"] : ["--headless", "--fast", "--scene", "MapSelectorOffline"];
            // The spoilt content is created inside the data folder, so deleting that one folder
            // removes both.
            var result = ProgramRun.Run(args, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null, ["QUOTARUN_CONTENT"] = SpoiltContent(data) }, Timeout);
            Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            // The text is the same in both cases, and only its prefix and stream differ: the
            // autopilot reports it as the last line of its output, the plain run among the errors.
            const string fault = "cannot load scene 'Level1': content/scenes/Level1.json, object 'JudgeOffline', field 'EndGameOffline.gameType': 'Sprint' is not one of Race, LastStanding";
            if (autopilot) Assert.Equal("result: error " + fault, result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
            else Assert.Contains("QuotaRun stops: " + fault, result.Errors);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Each case holds a display, an OpenGL version to impose and the reason expected in the
    /// message. The cases are built at run time because an unused display has to be looked up and
    /// the last case applies only where the tests start Xvfb.
    /// </summary>
    public static TheoryData<string?, string?, string> NoWindow()
    {
        var cases = new TheoryData<string?, string?, string> { { null, null, "DISPLAY is not set" } };
        string unused = VirtualDisplay.UnusedDisplay();
        cases.Add(unused, null, $"DISPLAY={unused} does not answer");
        // A software display that offers only an old OpenGL: Xvfb's, where the tests start one.
        if (ProgramRun.NeedsXvfb) cases.Add("xvfb", "2.1", "offers no OpenGL 3.3");
        return cases;
    }

    [Theory]
    [MemberData(nameof(NoWindow))]
    public void Where_no_window_can_open_the_game_says_why_and_ends_with_exit_1_instead_of_crashing(string? display, string? glVersion, string reason)
    {
        var environment = new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.ShowcaseContent, ["WAYLAND_DISPLAY"] = null };
        // "xvfb" is a marker for this test and not a display name. In that case DISPLAY stays out
        // of the dictionary, and window: true below has ProgramRun supply the display.
        if (display != "xvfb") environment["DISPLAY"] = display;
        if (glVersion != null) environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
        var result = ProgramRun.Run(new[] { "--scene", "Main", "--seconds", "1" }, window: display == "xvfb", environment, Timeout);
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains(reason, result.Errors);
        // Whatever the reason, the message must also point to the way of running without a window.
        Assert.Contains("--headless", result.Errors);
    }

    /// <summary>A UDP port on 127.0.0.1 held by the test: a game told to use it for the room service can neither host there nor send to it unnoticed.</summary>
    private sealed class HeldPort : IDisposable
    {
        /// <summary>
        /// Port 0 on the loopback address makes the system assign a free port, which stays bound
        /// until Dispose.
        /// </summary>
        private readonly System.Net.Sockets.UdpClient _socket = new(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));

        /// <summary>
        /// Reads the port actually assigned, as text ready for an environment variable. The
        /// invariant culture keeps its form independent of the machine's language.
        /// </summary>
        public string Text => ((System.Net.IPEndPoint)_socket.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Bytes that arrived so far.</summary>
        public int Received => _socket.Available;

        /// <summary>
        /// Closes the socket and frees the port. Received can't be read after that, so tests check
        /// it while the holder is still in scope.
        /// </summary>
        public void Dispose() => _socket.Dispose();
    }
}
