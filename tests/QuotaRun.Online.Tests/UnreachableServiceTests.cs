using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Game.Tests;

namespace QuotaRun.Online.Tests;

/// <summary>A room service named by address that cannot be reached, as the main menu and the log tell it.</summary>
public sealed class UnreachableServiceTests
{
    /// <summary>How soon the player must hear of it.</summary>
    private static readonly TimeSpan Promptly = TimeSpan.FromSeconds(10);

    public static TheoryData<string, string> Unreachable() => new()
    {
        // A port where nothing answers: taken and closed again just before.
        { "127.0.0.1:" + ClosedUdpPort(), "the server did not answer" },
        // A name that resolves nowhere (the .invalid domain is reserved for that).
        { "rooms.quotarun.invalid:47800", "the host name does not resolve" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_server_is_named_with_the_reason_on_the_menu_and_in_the_log_within_10_s(string server, string reason)
    {
        Assert.True(ServiceAddress.TryParse(server, out var address));
        var lines = new List<string>();
        RoomServiceConnection? connection = null;
        using var host = FrontendHost.Create();
        host.Runtime.Log.MessageWritten += lines.Add;
        try
        {
            connection = RoomServiceConnection.Open(host.Runtime, host.Runtime.Log, server: address);
            host.Load("Main");
            var clock = Stopwatch.StartNew();
            while (host.Runtime.Find("OnlineStatusText") == null && clock.Elapsed < Promptly)
            {
                host.Step();
                Thread.Sleep(1);
            }

            string expected = $"cannot reach the room service at {server}: {reason}";
            Assert.StartsWith("C" + expected[1..], host.Label("OnlineStatusText"));
            Assert.Contains(lines, l => l.StartsWith("room service: " + expected, StringComparison.Ordinal));
            Assert.StartsWith(expected, host.Runtime.Multiplayer()!.ConnectionProblem);
            Assert.False(host.Get<Button>("PlayBtn").interactable);
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private static int ClosedUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
