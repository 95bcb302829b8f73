using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace QuotaRun.Bench.Rooms;

/// <summary>
/// Finds which of many clients' sockets have something to read (Linux epoll), so that a worker thread serving a few hundred
/// clients serves only those instead of spinning over them all; and naps between looks, to the microsecond. A worker
/// naps rather than blocking on the sockets: a thread blocked on a socket is woken by every datagram sent to it, and on
/// one machine the sender pays for that wake (about a tenth of the server's time under load, which clients elsewhere
/// would not cost it). A spinning harness would compete with the server for the machine and add its own lag.
/// </summary>
internal sealed partial class SocketPoller : IDisposable
{
    private const int EpollIn = 0x001;
    private const int EpollCtlAdd = 1;

    private readonly int _epoll;
    private readonly EpollEvent[] _events;

    public SocketPoller(int capacity)
    {
        _epoll = EpollCreate1(0);
        if (_epoll < 0) throw new InvalidOperationException($"epoll_create1 failed: error {Marshal.GetLastPInvokeError()}");
        _events = new EpollEvent[Math.Max(1, capacity)];
    }

    /// <summary>Watches a socket for arrivals; <paramref name="token"/> comes back from <see cref="Wait"/> when it has some.</summary>
    public void Add(Socket socket, int token)
    {
        var e = new EpollEvent { Events = EpollIn, Data = (ulong)token };
        if (EpollCtl(_epoll, EpollCtlAdd, (int)socket.Handle, ref e) != 0)
        {
            throw new InvalidOperationException($"epoll_ctl failed: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Puts the tokens of the sockets that have something to read in <paramref name="ready"/>, without waiting.</summary>
    public void Look(List<int> ready)
    {
        ready.Clear();
        var none = default(TimeSpec);
        int n = EpollPwait2(_epoll, _events, _events.Length, ref none, IntPtr.Zero);
        for (int i = 0; i < n; i++) ready.Add((int)_events[i].Data);
    }

    /// <summary>Sleeps the calling thread for <paramref name="span"/>, to the microsecond (as the kernel's timers allow).</summary>
    public static void Nap(TimeSpan span)
    {
        long ns = Math.Max(0, span.Ticks) * 100;
        var spec = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        NanoSleep(ref spec, IntPtr.Zero);
    }

    public void Dispose() => _ = Close(_epoll);

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epoll, int op, int fd, ref EpollEvent e);

    [LibraryImport("libc", EntryPoint = "epoll_pwait2", SetLastError = true)]
    private static partial int EpollPwait2(int epoll, [Out] EpollEvent[] events, int maxEvents, ref TimeSpec timeout, IntPtr signalMask);

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(ref TimeSpec duration, IntPtr remaining);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
