using System.Diagnostics;
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

/// <summary>A second process (the built server program in its probe modes) against a server hosted in this process.</summary>
public sealed class ProcessTests
{
    private static string ServerAssembly => Path.Combine(AppContext.BaseDirectory, "QuotaRun.Server.dll");

    [Fact]
    public void A_second_process_joins_a_room_on_a_server_hosted_in_process()
    {
        using var f = new ServerFixture();
        var host = f.CreateRoom("shared", maxPlayers: 2);
        Player? visitor = null;
        host.PlayerEntered += p => visitor = p;

        var (exit, output) = RunServerProgram($"--probe --port {f.Server.Port}", f);
        Assert.True(exit == 0, output);
        Assert.Contains("probe: joined shared as actor 2", output);
        Assert.NotNull(visitor);
    }

    [Fact]
    public void A_second_copy_finds_the_first_copys_server_instead_of_hosting_its_own()
    {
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

        var (exit, output) = RunServerProgram($"--local --port {port}", null, client);
        Assert.True(exit == 0, output);
        Assert.Contains("local: joining", output);
        Assert.Contains("probe: joined room_1", output);
    }

    [Fact]
    public void Remote_addresses_are_never_hosted()
    {
        Assert.False(LocalRoomService.IsThisMachine("192.0.2.10"));
        Assert.True(LocalRoomService.IsThisMachine("127.0.0.1"));
        Assert.True(LocalRoomService.IsThisMachine("localhost"));
    }

    private static (int Exit, string Output) RunServerProgram(string arguments, ServerFixture? fixture, RoomClient? client = null)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{ServerAssembly}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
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
        fixture?.Pump(TimeSpan.FromMilliseconds(50));
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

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
