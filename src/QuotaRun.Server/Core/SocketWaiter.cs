using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace QuotaRun.Server.Core;

/// <summary>
/// Blocks the server's one thread until a datagram arrives or a timeout passes. The transport runs in its manual mode
/// (no threads of its own, so the whole service is one thread that a benchmark or an operator can pin to one core), and
/// that mode offers no wait of its own; the wait is a poll on the transport's socket, which the transport does not
/// expose, so it is found by its field. Without it the server sleeps a millisecond at a time instead.
/// </summary>
internal sealed class SocketWaiter
{
    private const string SocketField = "_udpSocketv4";

    private readonly Socket? _socket;

    public SocketWaiter(LiteNetManager manager)
    {
        _socket = typeof(LiteNetManager).GetField(SocketField, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(manager) as Socket;
    }

    /// <summary>Whether the wait is on the socket (false: it sleeps).</summary>
    public bool WaitsOnSocket => _socket is not null;

    /// <summary>Returns when a datagram is waiting or after <paramref name="timeoutMs"/>.</summary>
    public void Wait(int timeoutMs)
    {
        if (timeoutMs <= 0) return;
        if (_socket is null)
        {
            Thread.Sleep(1);
            return;
        }
        try
        {
            _socket.Poll(timeoutMs * 1000, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Thread.Sleep(1);
        }
    }
}
