/*
 * Runs the built server program as a child process and judges it by exit code and output, and
 * checks how LocalRoomService chooses between hosting and joining. RunServerProgram starts the
 * child and keeps servicing the fixture or client given to it, because the child may be talking to
 * a server in this process. Pump does the waiting for a client that belongs to no fixture.
 */
using System.Diagnostics;
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

/// <summary>A second process (the built server program in its probe modes) against a server hosted in this process.</summary>
public sealed class ProcessTests
{
    private static string ServerAssembly => Path.Combine(AppContext.BaseDirectory, "QuotaRun.Server.Host.dll");

    [Fact]
    public void The_probe_checks_a_healthy_idle_server_with_a_room_of_its_own_that_no_search_sees()
    {
        using var f = new ServerFixture();
        // The watcher sits in the main lobby before the probe starts, so a listing of the probe's
        // room at any moment would be recorded.
        var watcher = f.Connect();
        var listed = new List<string>();
        watcher.RoomListUpdated += rooms => listed.AddRange(rooms.Select(r => r.Name));
        watcher.JoinLobby(ServerFixture.MainLobby);
        f.Until(() => watcher.InLobby);

        var (exit, output) = RunServerProgram($"--probe --port {f.Server.Port}", f);
        Assert.True(exit == 0, output);
        Assert.Contains("probe: ok", output);
        Assert.Contains(f.Log, line => line.Contains("room probe-") && line.Contains("created"));
        // Waiting for the room to close lets the check below cover its whole life, from creation
        // to removal.
        f.Until(() => f.Server.Stats.Rooms == 0, "the probe's room to close");
        Assert.Empty(listed);
    }

    [Fact]
    public void The_probe_of_a_server_that_does_not_answer_fails_and_says_where()
    {
        // a socket that holds the port and never answers: no other server of the test run can take the port meanwhile
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Port 0 made the system choose a free port, which is read back here for the command line.
        int port = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        // There is no server to service, so no fixture is passed.
        var (exit, output) = RunServerProgram($"--probe --port {port}", null);
        Assert.NotEqual(0, exit);
        Assert.Contains("probe: failed while connecting", output);
    }

    /// <summary>
    /// Columns are the arguments, the content of roomservice.json or null for no file, the exit
    /// code and a text the output must contain. The rows expect 64 for bad arguments, 66 for a
    /// missing settings file, 69 for an unreachable directory and 78 for bad values. An unknown key
    /// is only mentioned, and the run still ends with 0.
    /// </summary>
    public static TheoryData<string, string?, int, string> BadStarts => new()
    {
        { "--settings {dir}/missing.json", null, 66, "'{dir}/missing.json' does not exist" },
        { "--port abc", null, 64, "--port: 'abc' is not a port number" },
        { "--port 70000", null, 64, "--port: '70000' is not a port number" },
        { "--port", null, 64, "--port needs a value" },
        { "--bogus", null, 64, "unknown argument '--bogus'" },
        { "--directory", null, 64, "--directory needs a value" },
        { "--directory http://127.0.0.1:6379", null, 78, "'http://127.0.0.1:6379' is not a Redis address" },
        // a port where nothing listens: the program says so and stops, rather than serving rooms no other process sees
        { "--directory redis://127.0.0.1:1", null, 69, "cannot reach the room directory at redis://127.0.0.1:1" },
        { "--settings {dir}/roomservice.json", """{ "Port": "high" }""", 78, "settings file roomservice.json, key 'Port': 'high' is not a whole number" },
        { "--settings {dir}/roomservice.json", """{ "LogLevel": "loud" }""", 78, "LogLevel 'loud' is not one of" },
        { "--settings {dir}/roomservice.json --probe --port {port}", """{ "Prot": 1, "TickRate": 30, "UserId": "shared with the game" }""", 0, "the key 'Prot', which no setting has" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void The_program_says_what_is_wrong_with_its_arguments_and_settings(string arguments, string? file, int exitCode, string message)
    {
        using var f = new ServerFixture();
        string dir = Directory.CreateTempSubdirectory("roomservice-").FullName;
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(dir, "roomservice.json"), file);
            // The folder and the port exist only at run time, so the rows carry placeholders, in
            // the arguments as well as in the expected messages.
            string Fill(string text) => text.Replace("{dir}", dir).Replace("{port}", f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The fixture is serviced throughout because the last row really probes its server.
            var (exit, output) = RunServerProgram(Fill(arguments), f);
            Assert.True(exit == exitCode, output);
            Assert.Contains(Fill(message), output);
            // In the last row the unknown key 'Prot' must be named, while 'UserId' from the same
            // file must not appear at all.
            Assert.DoesNotContain("UserId", output);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder stays behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_finds_the_first_copys_server_instead_of_hosting_its_own()
    {
        // Port 0 leaves the choice of port to the host, and HostedServer tells which one it got.
        // This instance must outlive the others: using disposes in reverse order, so it goes last.
        using var first = LocalRoomService.StartOrJoin(new ServerSettings { Port = 0 });
        Assert.True(first.IsHosting);
        int port = first.HostedServer!.Port;

        using var again = LocalRoomService.StartOrJoin(new ServerSettings { Port = port });
        Assert.False(again.IsHosting);
        Assert.Equal(port, again.ClientSettings.Port);

        using var client = new RoomClient(first.ClientSettings);
        var lobby = new LobbyDescriptor("MainLobby", LobbyKind.SqlFilter);
        client.Connect();
        Pump(client, () => client.IsConnectedAndReady);
        client.CreateRoom("room_1", ServerFixture.GameOptions(2), lobby);
        Pump(client, () => client.InRoom);

        // The client is passed along so that it is serviced while the child runs and its
        // connection is not left idle.
        var (exit, output) = RunServerProgram($"--local --port {port}", null, client);
        Assert.True(exit == 0, output);
        Assert.Contains("local: a server already runs", output);
        Assert.Contains("probe: ok", output);
    }

    [Fact]
    public void Remote_addresses_are_never_hosted()
    {
        // This address comes from a range reserved for documentation, so it belongs to no real
        // machine.
        Assert.False(LocalRoomService.IsThisMachine("192.0.2.10"));
        Assert.True(LocalRoomService.IsThisMachine("127.0.0.1"));
        Assert.True(LocalRoomService.IsThisMachine("localhost"));
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error. A program still
    /// running after 30 s is killed and reported as -1, which matches none of the codes expected
    /// above.
    /// </summary>
    private static (int Exit, string Output) RunServerProgram(string arguments, ServerFixture? fixture, RoomClient? client = null)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{ServerAssembly}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // the settings under test come from the arguments and the file alone: a developer's own QUOTARUN_ROOMS_PORT
        // (or any other override in this shell) would shadow a bad value in the file
        foreach (string key in start.Environment.Keys.Where(k => k.StartsWith("QUOTARUN_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        using var process = Process.Start(start)!;
        // Both streams are read from the start; a child that filled an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // Polls instead of blocking in WaitForExit, since the fixture and the client have to be
        // serviced while the child waits for answers.
        while (!process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            fixture?.ServiceAll();
            client?.Service();
            Thread.Sleep(2);
        }
        if (!process.HasExited)
        {
            process.Kill();
            return (-1, "timed out: " + stdout.Result + stderr.Result);
        }
        // Gives the fixture time to handle what the program sent shortly before it ended.
        fixture?.Pump(TimeSpan.FromMilliseconds(50));
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The assertion inside the loop turns a condition that never comes true into a failed test
    /// after 10 s instead of a hang.
    /// </summary>
    private static void Pump(RoomClient client, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            client.Service();
            Thread.Sleep(1);
        }
    }
}
