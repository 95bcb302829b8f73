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
