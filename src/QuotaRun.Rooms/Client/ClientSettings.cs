namespace QuotaRun.Rooms;

/// <summary>Where and how a <see cref="RoomClient"/> connects. Load it with <see cref="SettingsFile.Load{T}"/> or build it in code.</summary>
public sealed record ClientSettings
{
    /// <summary>The server's IP address or host name.</summary>
    public string Address { get; set; } = ServiceDefaults.Address;

    /// <summary>The server's UDP port.</summary>
    public int Port { get; set; } = ServiceDefaults.Port;

    /// <summary>The application id; the server refuses any other.</summary>
    public string ApplicationId { get; set; } = ServiceDefaults.ApplicationId;

    /// <summary>The application version; the server refuses any other.</summary>
    public string Version { get; set; } = ServiceDefaults.Version;

    /// <summary>This user's id, shown to the room's other players when it publishes user ids; empty picks a random one.</summary>
    public string UserId { get; set; } = "";

    /// <summary>Milliseconds without a packet from the server after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How many times a second this client sends the motion of the objects it owns.</summary>
    public int MotionSendRate { get; set; } = 20;

    /// <summary>How far behind the newest sample the smoothed pose of another client's object is shown, in milliseconds.</summary>
    public int InterpolationDelayMs { get; set; } = 100;

    /// <summary>When true, the transport runs no thread of its own: packets are read and sent only inside
    /// <see cref="RoomClient.Service"/> and the operations. Meant for running many clients in one process;
    /// the game keeps the default, so that the connection stays alive through long frames.</summary>
    public bool ManualTransport { get; set; }
}
