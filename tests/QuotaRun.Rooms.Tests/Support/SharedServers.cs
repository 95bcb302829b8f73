using System.Collections.Concurrent;
using QuotaRun.Hosting;
using QuotaRun.Server;
using QuotaRun.Server.Directory;

namespace QuotaRun.Rooms.Tests.Support;

/// <summary>
/// Several room servers in this test process, each on its own port with its own connection to the run's Redis, sharing
/// one room directory under a prefix of their own; clients of any of them are stepped together (<see cref="Clients"/>).
/// </summary>
public sealed class SharedServers : IDisposable
{
    private readonly List<RoomServer> _servers = new();

    public SharedServers(int count, Func<ServerSettings, ServerSettings>? adjust = null, RedisServer? redis = null)
    {
        Redis = redis ?? RedisServer.Shared;
        Prefix = RedisServer.NewPrefix();
        for (int i = 0; i < count; i++) Add(adjust);
        Clients = new ServerFixture(_servers[0], Log);
    }

    public RedisServer Redis { get; }

    public string Prefix { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public IReadOnlyList<RoomServer> Servers => _servers;

    /// <summary>Clients of every server; its own server is the first.</summary>
    public ServerFixture Clients { get; }

    public ServerSettings Settings(Func<ServerSettings, ServerSettings>? adjust = null)
    {
        var settings = new ServerSettings
        {
            Port = 0, TickRate = 60, LogLevel = "Debug", Directory = Redis.Address, DirectoryPrefix = Prefix,
        };
        return adjust?.Invoke(settings) ?? settings;
    }

    /// <summary>Starts one more server in the directory.</summary>
    public RoomServer Add(Func<ServerSettings, ServerSettings>? adjust = null)
    {
        var settings = Settings(adjust);
        int index = _servers.Count;
        var log = new ServerLog(Logs.Lines(line => Log.Enqueue($"[{index}] {line}")), LogLevel.Debug);
        var directory = Connect(settings, log);
        var server = new RoomServer(settings, Logs.Lines(line => Log.Enqueue($"[{index}] {line}")), shared: directory);
        server.Start();
        _servers.Add(server);
        return server;
    }

    public static RedisDirectory Connect(ServerSettings settings, ServerLog? log = null) =>
        RedisDirectory.ConnectAsync(settings.Directory, settings.DirectoryPrefix, TimeSpan.FromMilliseconds(settings.DirectoryLeaseMs), log).GetAwaiter().GetResult();

    public void Dispose()
    {
        Clients.Dispose();
        foreach (var server in _servers) server.Dispose();
    }
}
