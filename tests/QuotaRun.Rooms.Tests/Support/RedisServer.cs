using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuotaRun.Rooms.Tests.Support;

/// <summary>
/// A real <c>redis-server</c> of the test run's own, on a free loopback port, with nothing kept on disk. It runs under a
/// small shell watchdog that stops it when this test process goes away by any road (a crash, a kill), so none is ever
/// left behind; <see cref="Dispose"/> stops it at once. <see cref="Shared"/> is one for the whole run; tests keep apart by
/// a key prefix of their own.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private static readonly Lazy<RedisServer> SharedServer = new(() =>
    {
        var server = new RedisServer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    });

    private Process _watchdog = null!;
    private int _redisPid;

    /// <summary>The run's one Redis.</summary>
    public static RedisServer Shared => SharedServer.Value;

    /// <summary>Starts a Redis of its own (on <paramref name="port"/>, or a free one).</summary>
    public RedisServer(int? port = null)
    {
        string binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server is not installed: the Debian package redis-server has it (.ci/run installs it)");
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Port = port ?? FreePort();
            _watchdog = Start(binary, Port);
            try
            {
                WaitReady(TimeSpan.FromSeconds(10));
                return;
            }
            catch (TimeoutException e)
            {
                last = e;
                Dispose();
            }
        }
        throw new InvalidOperationException($"redis-server did not start: {last?.Message}");
    }

    public int Port { get; private set; }

    /// <summary>The address the room service's settings take.</summary>
    public string Address => string.Create(CultureInfo.InvariantCulture, $"redis://127.0.0.1:{Port}");

    /// <summary>A key prefix no other test uses.</summary>
    public static string NewPrefix() => "test-" + Guid.NewGuid().ToString("N")[..10] + ":";

    private static Process Start(string binary, int port)
    {
        int parent = Environment.ProcessId;
        // redis runs as the watchdog's child; the watchdog prints its id, then waits for this process or redis to go
        string script = $$"""
            {{binary}} --port {{port}} --bind 127.0.0.1 --save '' --appendonly no --daemonize no --loglevel warning >/dev/null 2>&1 &
            r=$!
            echo $r
            trap 'kill $r 2>/dev/null; exit 0' TERM INT HUP
            while kill -0 {{parent}} 2>/dev/null && kill -0 $r 2>/dev/null; do sleep 0.3; done
            kill $r 2>/dev/null
            """;
        var start = new ProcessStartInfo("bash", ["-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    private void WaitReady(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        if (!int.TryParse(_watchdog.StandardOutput.ReadLine(), CultureInfo.InvariantCulture, out _redisPid)) throw new TimeoutException("the watchdog said no process id");
        while (clock.Elapsed < limit)
        {
            // a redis-server that could not take the port has gone: the PONG would be another's, on a port it holds
            if (!IsRunning()) throw new TimeoutException($"redis-server left at once (port {Port} taken?)");
            if (Ping()) return;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no answer on port {Port} within {limit.TotalSeconds:0} s");
    }

    private bool IsRunning()
    {
        try
        {
            using var redis = Process.GetProcessById(_redisPid);
            return !redis.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Whether Redis answers a PING now.</summary>
    public bool Ping()
    {
        try
        {
            using var socket = new TcpClient();
            socket.Connect(IPAddress.Loopback, Port);
            var stream = socket.GetStream();
            stream.ReadTimeout = 1000;
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            int read = stream.Read(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Stops Redis and its watchdog; safe to call more than once.</summary>
    public void Dispose()
    {
        if (_redisPid > 0)
        {
            try
            {
                using var redis = Process.GetProcessById(_redisPid);
                redis.Kill();
                redis.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // already gone
            }
            _redisPid = 0;
        }
        try
        {
            if (!_watchdog.HasExited) _watchdog.Kill(entireProcessTree: true);
            _watchdog.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _watchdog.Dispose();
    }
}
