using System.Net.Sockets;
using System.Runtime.InteropServices;
using QuotaRun.Server.Core;

namespace QuotaRun.Bench.Rooms;

/// <summary>
/// Finds which of many clients' sockets have something to read, so that a worker thread serving a few hundred clients
/// serves only those instead of spinning over them all; and naps between looks, to the microsecond. A look is a poll with
/// no wait, which leaves nothing registered on the sockets: a socket that a thread waits on, or that an epoll set
/// watches, makes every datagram sent to it run a wake-up or a callback, and on one machine the sender pays for that
/// (several percent of the server's time under load, which clients elsewhere would not cost it). A spinning harness would
/// compete with the server for the machine and add its own lag.
/// </summary>
internal sealed partial class SocketPoller
{
    private const short PollIn = 0x001;

    private readonly PollFd[] _fds;
    private readonly int[] _tokens;
    private int _count;

    public SocketPoller(int capacity)
    {
        _fds = new PollFd[Math.Max(1, capacity)];
        _tokens = new int[_fds.Length];
    }

    /// <summary>Watches a socket for arrivals; <paramref name="token"/> comes back from <see cref="Look"/> when it has some.</summary>
    public void Add(Socket socket, int token)
    {
        if (_count == _fds.Length) throw new InvalidOperationException($"the poller holds its {_fds.Length} sockets");
        _fds[_count] = new PollFd { Fd = (int)socket.Handle, Events = PollIn };
        _tokens[_count++] = token;
    }

    /// <summary>Puts the tokens of the sockets that have something to read in <paramref name="ready"/>, without waiting.</summary>
    public void Look(List<int> ready)
    {
        ready.Clear();
        int n = Poll(_fds, (nuint)_count, 0);
        if (n < 0) throw new InvalidOperationException($"poll failed: error {Marshal.GetLastPInvokeError()}");
        for (int i = 0; i < _count && ready.Count < n; i++)
        {
            if ((_fds[i].Returned & PollIn) != 0) ready.Add(_tokens[i]);
        }
    }

    /// <summary>Sleeps the calling thread for <paramref name="span"/>, to the microsecond (as the kernel's timers allow).</summary>
    public static void Nap(TimeSpan span) => SocketWaiter.Nap(Math.Max(0, span.TotalMilliseconds));

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll([In, Out] PollFd[] fds, nuint count, int timeoutMs);
}
