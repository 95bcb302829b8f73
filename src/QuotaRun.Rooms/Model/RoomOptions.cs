namespace QuotaRun.Rooms;

/// <summary>The options of a room, fixed when it is created (open and visible can change later).</summary>
public sealed record RoomOptions
{
    /// <summary>Whether the room appears in its lobby's room list and can be found by a random join.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Whether players may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>The most players the room holds; 0 means the server's own limit.</summary>
    public byte MaxPlayers { get; init; }

    /// <summary>The room's initial properties.</summary>
    public IReadOnlyDictionary<string, object?>? Properties { get; init; }

    /// <summary>Names of room properties that the lobby lists and that a search filter can test.</summary>
    public IReadOnlyList<string>? LobbyProperties { get; init; }

    /// <summary>When true, property changes are reported to every client, the sender included, once the server has applied them.
    /// When false, the sender applies its change at once and only the others hear of it from the server.</summary>
    public bool BroadcastPropertiesToAll { get; init; }

    /// <summary>Milliseconds a player who leaves with the become-inactive flag stays in the room as inactive; 0 removes them at once.</summary>
    public int PlayerTimeToLive { get; init; }

    /// <summary>Milliseconds the room outlives its last active player; 0 closes it at once.</summary>
    public int EmptyRoomTimeToLive { get; init; }

    /// <summary>Whether every player can see the others' user ids.</summary>
    public bool PublishUserIds { get; init; }

    /// <summary>Names of room properties that only the room host may set; the server refuses a change of them from anyone else.</summary>
    public IReadOnlyList<string>? HostOnlyProperties { get; init; }
}
