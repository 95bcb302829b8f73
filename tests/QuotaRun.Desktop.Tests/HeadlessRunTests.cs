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

    [Fact]
    public void The_autopilot_plays_an_offline_match_from_the_menu_to_the_payout_and_reports_it()
    {
        string data = ProgramRun.TempFolder("autopilot");
        try
        {
            var result = ProgramRun.Run(new[] { "--headless", "--autopilot", "--play", "offline", "--level", "3", "--seed", "4" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["QUOTARUN_ANALYTICS"] = null, ["DISPLAY"] = null }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^round 1: Level3 ""Jump Master"" (won|eliminated) after \d+\.\d s, \d+ jumps$", lines[0]);
            var last = System.Text.RegularExpressions.Regex.Match(lines[1], @"^result: (won|lost) coins: (\d+)$");
            Assert.True(last.Success, lines[1]);
            Assert.Equal(last.Groups[1].Value == "won" ? "50" : "10", last.Groups[2].Value);
            var reports = File.ReadAllLines(Path.Combine(data, "quotarun", "analytics.jsonl"));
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
    public void A_run_that_plays_opens_the_room_service_hosting_one_where_none_serves_or_only_connecting_to_the_server_named(bool named)
    {
        string data = ProgramRun.TempFolder("rooms");
        using var server = new QuotaRun.Server.RoomServer(new QuotaRun.Server.ServerSettings { Port = 0 });
        server.Start();
        try
        {
            var args = new List<string> { "--headless", "--seconds", "3", "--scene", "Main" };
            if (named) args.AddRange(["--server", $"127.0.0.1:{server.Port}"]);
            var result = ProgramRun.Run(args, window: false, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null }, Timeout);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            if (named)
            {
                Assert.Contains($"room service: connecting to 127.0.0.1:{server.Port}", result.Output);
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
    public void Two_copies_started_together_find_each_other_and_play_an_online_round_against_ai_runners_to_the_payout()
    {
        string[] data = [ProgramRun.TempFolder("copy-a"), ProgramRun.TempFolder("copy-b")];
        string content = OneRoundContent();
        string port = ProgramRun.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The room of eight waits 10 s for players, then six AI runners take the seats the two copies leave.
            foreach (var folder in data)
            {
                Directory.CreateDirectory(Path.Combine(folder, "quotarun"));
                File.WriteAllText(Path.Combine(folder, "quotarun", "config.json"), """{ "roomFillSeconds": 10 }""");
            }
            var copies = data.Select(folder => Task.Run(() => ProgramRun.Run(new[] { "--headless", "--autopilot", "--play", "online" }, window: false,
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = folder, ["QUOTARUN_ROOMS_PORT"] = port, ["QUOTARUN_CONTENT"] = content, ["DISPLAY"] = null },
                TimeSpan.FromMinutes(4)))).ToArray();
            var results = copies.Select(c => c.GetAwaiter().GetResult()).ToArray();
            var lasts = new List<string>();
            foreach (var result in results)
            {
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
                var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.Equal(2, lines.Length);
                Assert.Matches(@"^round 1: Level1 ""Ball Chute"" (won|eliminated) after \d+\.\d s, \d+ jumps$", lines[0]);
                Assert.Matches(@"^result: (won coins: 50|lost coins: 10)$", lines[1]);
                lasts.Add(lines[1]);
            }
            // One round with a final's single winner: at most one of the copies (an AI runner may win it).
            Assert.True(lasts.Count(l => l.StartsWith("result: won", StringComparison.Ordinal)) <= 1, string.Join("\n", lasts));
            // One copy hosted the room service, the other joined it, and both played in one room.
            var logs = data.Select(folder => File.ReadAllLines(Path.Combine(folder, "quotarun", "quotarun.log"))).ToArray();
            Assert.Equal([$"room service: hosting on 127.0.0.1:{port}", $"room service: joining 127.0.0.1:{port}"],
                logs.Select(log => log.First(l => l.StartsWith("room service:", StringComparison.Ordinal))).Order());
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
    private static string OneRoundContent()
    {
        string folder = ProgramRun.TempFolder("content");
        foreach (string file in Directory.EnumerateFiles(ProgramRun.GameContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder, Path.GetRelativePath(ProgramRun.GameContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string selector = Path.Combine(folder, "scenes", "MapSelector.json");
        string text = File.ReadAllText(selector);
        Assert.Contains("\"levelsCount\": 3,", text);
        File.WriteAllText(selector, text.Replace("\"levelsCount\": 3,", "\"levelsCount\": 1,", StringComparison.Ordinal));
        return folder;
    }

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
            Assert.Equal(reported, File.Exists(file));
            if (reported) Assert.Contains("\"game_started\",\"level\":\"Level1\"", File.ReadAllText(file));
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
