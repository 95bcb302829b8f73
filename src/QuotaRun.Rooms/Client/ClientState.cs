namespace QuotaRun.Rooms;

/// <summary>Where a <see cref="RoomClient"/> stands with the server.</summary>
public enum ClientState
{
    /// <summary>Not connected.</summary>
    Disconnected,

    /// <summary>Connecting, or connected and waiting for the server's welcome.</summary>
    Connecting,

    /// <summary>Connected, in no room (and perhaps in a lobby).</summary>
    OnMaster,

    /// <summary>A join or creation is under way.</summary>
    Joining,

    /// <summary>In a room.</summary>
    InRoom,

    /// <summary>Leaving a room.</summary>
    Leaving,
}
