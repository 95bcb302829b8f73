using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server;

/// <summary>The room service's settings: the file <c>roomservice.json</c> (see <see cref="SettingsFile"/>) with these keys,
/// each overridable by <c>QUOTARUN_ROOMS_</c> + the key in upper case.</summary>
public sealed record ServerSettings
{
    /// <summary>The address to listen on (an IPv4 address).</summary>
    public string Address { get; set; } = ServiceDefaults.Address;

    /// <summary>The UDP port; 0 picks a free one.</summary>
    public int Port { get; set; } = ServiceDefaults.Port;

    /// <summary>The application id that clients must present.</summary>
    public string ApplicationId { get; set; } = ServiceDefaults.ApplicationId;

    /// <summary>The application version that clients must present.</summary>
    public string Version { get; set; } = ServiceDefaults.Version;

    /// <summary>The region name this server gives its clients for their logs.</summary>
    public string Region { get; set; } = "local";

    /// <summary>Server ticks per second: motion batches and lobby list updates go out once a tick.</summary>
    public int TickRate { get; set; } = 30;

    /// <summary>Milliseconds of silence after which a client counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>The most connected clients.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>The largest room capacity; a creation asking for more fails, and capacity 0 means this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 32;

    /// <summary>The most rooms one lobby holds.</summary>
    public int MaxRoomsPerLobby { get; set; } = 1000;

    /// <summary>The most rooms in all lobbies together.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>The most lobbies in use at once (a lobby is in use while it holds a room or a member).</summary>
    public int MaxLobbies { get; set; } = 64;

    /// <summary>The most rooms that one connection has created and that still exist (empty rooms waiting out their time to live count).</summary>
    public int MaxRoomsPerClient { get; set; } = 3;

    /// <summary>Room creations one connection may ask for per minute (joins that create count; refused creations do not).</summary>
    public int MaxRoomCreationsPerMinute { get; set; } = 20;

    /// <summary>The longest player and empty-room time to live a room may ask for, in milliseconds.</summary>
    public int MaxTimeToLiveMs { get; set; } = 300_000;

    /// <summary>Messages a client may send per second on average (bursts of a second's worth pass); the excess is dropped
    /// and answered, at most once a second, with <see cref="RoomErrorCode.RateLimited"/>.</summary>
    public int MaxMessagesPerSecond { get; set; } = 200;

    /// <summary>Bytes a client may send per second on average, counted like <see cref="MaxMessagesPerSecond"/>.</summary>
    public int MaxBytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>A client that keeps sending more than this many times its message or byte rate for about two seconds is disconnected.</summary>
    public int DisconnectAtRateMultiple { get; set; } = 4;

    /// <summary>Unreliable messages waiting for the logic at most; past it the oldest are shed.</summary>
    public int InboxCapacity { get; set; } = 16_384;

    /// <summary>Milliseconds an unreliable message may wait for the logic before it is shed as stale.</summary>
    public int InboxMaxAgeMs { get; set; } = 100;

    /// <summary>Bytes of reliable messages waiting for the logic at most; a reliable message past it disconnects its sender
    /// (reliable messages are never shed).</summary>
    public int InboxReliableBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Reliable messages waiting to be sent to one client (or for its acknowledgement) at most; a client that falls
    /// further behind is disconnected.</summary>
    public int MaxQueuedReliablePerClient { get; set; } = 4096;

    /// <summary>The largest message a client may send, in bytes. Like the other size settings below it can only tighten
    /// the shared <see cref="WireLimits"/> that every client reads with; a larger value counts as the shared one.</summary>
    public int MaxMessageBytes { get; set; } = WireLimits.Default.MaxRequestBytes;

    /// <summary>The largest encoded event payload, in bytes.</summary>
    public int MaxEventPayloadBytes { get; set; } = WireLimits.Default.MaxEventPayloadBytes;

    /// <summary>The most bytes a room's properties may take, encoded.</summary>
    public int MaxRoomPropertyBytes { get; set; } = WireLimits.Default.MaxRoomPropertyBytes;

    /// <summary>The most bytes one player's properties may take, encoded.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = WireLimits.Default.MaxPlayerPropertyBytes;

    /// <summary>Events a client may send per second on average; the excess is dropped.</summary>
    public int MaxEventsPerSecond { get; set; } = 120;

    /// <summary>Events a client may send in a burst above its average.</summary>
    public int EventBurst { get; set; } = 240;

    /// <summary>Motion messages a client may send per second on average.</summary>
    public int MaxMotionMessagesPerSecond { get; set; } = 90;

    /// <summary>The most networked objects in one room.</summary>
    public int MaxObjectsPerRoom { get; set; } = 512;

    /// <summary>Whether the server answers a statistics query (<see cref="StatsQuery"/>) sent from this machine, for
    /// monitoring and benchmarks. Queries from other addresses are never answered.</summary>
    public bool StatsQueries { get; set; }

    /// <summary>Where the rooms are listed: empty keeps them in this process's memory (one process serves everything);
    /// <c>redis://HOST:PORT</c> shares one directory in Redis among every process given the same address and
    /// <see cref="DirectoryPrefix"/>, each serving the rooms it created.</summary>
    public string Directory { get; set; } = "";

    /// <summary>Put before every key and channel in Redis, so that several services can share one Redis.</summary>
    public string DirectoryPrefix { get; set; } = "quotarun:";

    /// <summary>Milliseconds that a process's rooms stay listed after it last renewed its lease (it renews every third
    /// of it): a process that dies leaves the lists within this time and a second.</summary>
    public int DirectoryLeaseMs { get; set; } = 10_000;

    /// <summary>The address that clients of other processes are sent to in order to reach this one's rooms (with the port
    /// it listens on). Empty: <see cref="Address"/>, or 127.0.0.1 when that is 0.0.0.0. Set it to the machine's address
    /// when the processes run on several machines.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>The address handed to clients that move to this process.</summary>
    public string EffectivePublicAddress() =>
        PublicAddress.Length > 0 ? PublicAddress : Address == "0.0.0.0" ? ServiceDefaults.Address : Address;

    /// <summary>The lowest level the log writes: Debug, Info, Warning or Error.</summary>
    public string LogLevel { get; set; } = nameof(Server.LogLevel.Info);

    /// <summary><see cref="LogLevel"/> as a level.</summary>
    /// <exception cref="InvalidDataException">It names no level.</exception>
    public LogLevel ParsedLogLevel() =>
        Enum.TryParse<LogLevel>(LogLevel, ignoreCase: true, out var level) && Enum.IsDefined(level)
            ? level
            : throw new InvalidDataException($"LogLevel '{LogLevel}' is not one of Debug, Info, Warning, Error");

    /// <summary>The size limits this server holds: the shared ones, tightened where these settings ask for less.</summary>
    public WireLimits EffectiveLimits()
    {
        var shared = WireLimits.Default;
        return shared with
        {
            MaxRequestBytes = Math.Clamp(MaxMessageBytes, 1, shared.MaxRequestBytes),
            MaxEventPayloadBytes = Math.Clamp(MaxEventPayloadBytes, 1, shared.MaxEventPayloadBytes),
            MaxRoomPropertyBytes = Math.Clamp(MaxRoomPropertyBytes, 1, shared.MaxRoomPropertyBytes),
            MaxPlayerPropertyBytes = Math.Clamp(MaxPlayerPropertyBytes, 1, shared.MaxPlayerPropertyBytes),
        };
    }
}
