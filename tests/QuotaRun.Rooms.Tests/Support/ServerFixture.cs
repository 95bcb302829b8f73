using System.Collections.Concurrent;
using System.Diagnostics;
using QuotaRun.Hosting;
using QuotaRun.Rooms;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a free port, and clients stepped by hand until a condition holds.</summary>
public sealed class ServerFixture : IDisposable
{
    public static readonly LobbyDescriptor MainLobby = new("MainLobby", LobbyKind.SqlFilter);
    /// <summary>How long a wait lasts before the test fails: long enough for a machine that runs many tests at once.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<RoomClient> _clients = new();

    public ServerFixture(Func<ServerSettings, ServerSettings>? adjust = null, TimeProvider? time = null, Random? random = null)
    {
        var settings = new ServerSettings { Port = 0, TickRate = 60, LogLevel = "Debug" };
        Server = new RoomServer(adjust?.Invoke(settings) ?? settings, Logs.Lines(line => Log.Enqueue(line), time: time), time: time, random: random);
        Server.Start();
    }

    /// <summary>A fixture around a server started elsewhere, which it stops at the end.</summary>
    public ServerFixture(RoomServer started, ConcurrentQueue<string> log)
    {
        Server = started;
        Log = log;
    }

    public RoomServer Server { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>A client of another server, stepped with this fixture's clients.</summary>
    public RoomClient ConnectTo(RoomServer server, Action<ClientSettings>? adjust = null) => Connect(s =>
    {
        s.Port = server.Port;
        adjust?.Invoke(s);
    });

    /// <summary>Clients that <see cref="ServiceAll"/> leaves alone, as a client whose game has stopped reading would be.</summary>
    public HashSet<RoomClient> Asleep { get; } = new();

    public ClientSettings ClientSettings(Action<ClientSettings>? adjust = null)
    {
        var settings = new ClientSettings { Port = Server.Port, DisconnectTimeoutMs = 3000 };
        adjust?.Invoke(settings);
        return settings;
    }

    /// <summary>A client that has connected and is ready; <paramref name="time"/> and <paramref name="transportTime"/> are its clocks.</summary>
    public RoomClient Connect(Action<ClientSettings>? adjust = null, TimeProvider? time = null, TimeProvider? transportTime = null)
    {
        var client = NewClient(adjust, time, transportTime);
        Assert.True(client.Connect());
        Until(() => client.IsConnectedAndReady);
        return client;
    }

    public RoomClient NewClient(Action<ClientSettings>? adjust = null, TimeProvider? time = null, TimeProvider? transportTime = null)
    {
        var client = new RoomClient(ClientSettings(adjust), time, transportTime);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client in a new room of <see cref="MainLobby"/> with the game's options.</summary>
    public RoomClient CreateRoom(string name, byte maxPlayers = 4, Action<ClientSettings>? adjust = null, RoomOptions? options = null)
    {
        var client = Connect(adjust);
        Assert.True(client.CreateRoom(name, options ?? GameOptions(maxPlayers), MainLobby));
        Until(() => client.InRoom);
        return client;
    }

    /// <summary>A client that joined the room <paramref name="name"/>, once every client in the room has seen it enter.</summary>
    public RoomClient JoinRoom(string name, params RoomClient[] already)
    {
        var client = Connect();
        Assert.True(client.JoinRoom(name));
        Until(() => client.InRoom && already.All(c => c.CurrentRoom!.GetPlayer(client.LocalActorNumber) is not null));
        return client;
    }

    public static RoomOptions GameOptions(byte maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 },
        LobbyProperties = ["C0", "C1"],
        BroadcastPropertiesToAll = true,
        PublishUserIds = true,
    };

    /// <summary>Services every client until <paramref name="condition"/> holds; fails the test after a bounded wait.</summary>
    public void Until(Func<bool> condition, string? what = null) => Until(condition, () => what ?? "the condition");

    /// <summary>As <see cref="Until(Func{bool}, string?)"/>, with what the test waited for told as it stands at the time-out.</summary>
    public void Until(Func<bool> condition, Func<string> what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"timed out waiting for {what()}; the servers' last lines:\n{string.Join("\n", Log.TakeLast(40))}");
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while, for checks that something does not happen (paired with a later marker).</summary>
    public void Pump(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    public void ServiceAll()
    {
        foreach (var c in _clients)
        {
            if (!Asleep.Contains(c)) c.Service();
        }
    }

    /// <summary>Closes every client's connection; the server goes on.</summary>
    public void DisconnectAll()
    {
        foreach (var c in _clients) c.Disconnect();
        foreach (var c in _clients) c.Dispose();
        _clients.Clear();
    }

    public void Dispose()
    {
        DisconnectAll();
        Server.Dispose();
    }
}

/// <summary>The system clock plus an offset a test moves forward, so timeouts pass without waiting for them.</summary>
public sealed class JumpableTime : TimeProvider
{
    private long _offset;

    public void Jump(TimeSpan span) => Interlocked.Add(ref _offset, (long)(span.TotalSeconds * TimestampFrequency));

    public override long GetTimestamp() => System.GetTimestamp() + Interlocked.Read(ref _offset);

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromSeconds(Interlocked.Read(ref _offset) / (double)TimestampFrequency);
}

/// <summary>Timestamps that stand still until a test moves them on.</summary>
public sealed class SteppedTime : TimeProvider
{
    private long _ticks = TimeSpan.FromHours(1).Ticks;

    public void Advance(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
}
