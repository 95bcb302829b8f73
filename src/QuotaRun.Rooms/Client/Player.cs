namespace QuotaRun.Rooms;

/// <summary>A player of the current room, as this client knows it.</summary>
public sealed class Player
{
    private readonly Room _room;
    internal readonly Dictionary<string, object?> MutableProperties;

    internal Player(Room room, int actorNumber, string userId, bool isLocal, bool isInactive, IReadOnlyDictionary<string, object?> properties)
    {
        _room = room;
        ActorNumber = actorNumber;
        UserId = userId;
        IsLocal = isLocal;
        IsInactive = isInactive;
        MutableProperties = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
    }

    /// <summary>The player's number in the room: 1 for the first player, then one higher for every player who ever joined.</summary>
    public int ActorNumber { get; }

    /// <summary>The player's user id; empty for other players unless the room publishes user ids.</summary>
    public string UserId { get; }

    /// <summary>Whether this is the player of this client.</summary>
    public bool IsLocal { get; }

    /// <summary>Whether the player left with the become-inactive flag and is kept for the room's player time to live.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Whether the player is the room host now.</summary>
    public bool IsHost => _room.HostActorNumber == ActorNumber;

    /// <summary>The player's properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber}{(IsLocal ? " (local)" : "")}";
}
