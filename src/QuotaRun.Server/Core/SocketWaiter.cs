using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using QuotaRun.Rooms;

namespace QuotaRun.Server.Core;

/// <summary>
/// Blocks the server's one thread until a datagram arrives or a timeout passes. The transport runs in its manual mode
/// (no threads of its own, so the whole service is one thread that a benchmark or an operator can pin to one core), and
/// that mode offers no wait of its own; the wait is a poll on the transport's socket (<see cref="TransportSocket"/>).
/// Without it the server sleeps a millisecond at a time instead.
/// </summary>
internal sealed partial class SocketWaiter
{
    private readonly Socket? _socket;

    public SocketWaiter(LiteNetManager manager)
    {
        _socket = TransportSocket.Of(manager);
    }

    /// <summary>Whether the wait is on the socket (false: it sleeps).</summary>
    public bool WaitsOnSocket => _socket is not null;

    /// <summary>Returns when a datagram is waiting or after <paramref name="timeoutMs"/> (at once when it is 0 or less);
    /// true when one is waiting.</summary>
    public bool Wait(int timeoutMs)
    {
        if (_socket is null)
        {
            if (timeoutMs > 0) Thread.Sleep(1);
            return false;
        }
        try
        {
            return _socket.Poll(Math.Max(0, timeoutMs) * 1000, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Thread.Sleep(1);
            return false;
        }
    }

    /// <summary>Sleeps about <paramref name="ms"/> whatever arrives, so that datagrams gather to be read together; to the
    /// microsecond on Linux, elsewhere only a yield of the thread.</summary>
    public static void Nap(double ms)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Yield();
            return;
        }
        long ns = (long)(ms * 1_000_000);
        var span = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        NanoSleep(ref span, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(ref TimeSpec duration, IntPtr remaining);
}
