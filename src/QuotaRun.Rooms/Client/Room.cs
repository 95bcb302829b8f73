using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

/// <summary>The room this client is in. Reads are local; the setters and <see cref="SetProperties"/> send to the server.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    private readonly SortedDictionary<int, Player> _players = new();
    internal readonly Dictionary<string, object?> MutableProperties;
    private bool _isOpen;
    private bool _isVisible;

    internal Room(RoomClient client, RoomSnapshot snapshot)
    {
        _client = client;
        Name = snapshot.Name;
        Lobby = snapshot.Lobby;
        MaxPlayers = snapshot.MaxPlayers;
        _isOpen = snapshot.IsOpen;
        _isVisible = snapshot.IsVisible;
        PlayerTimeToLive = snapshot.PlayerTimeToLive;
        EmptyRoomTimeToLive = snapshot.EmptyRoomTimeToLive;
        BroadcastPropertiesToAll = snapshot.BroadcastPropertiesToAll;
        PublishUserIds = snapshot.PublishUserIds;
        LobbyProperties = snapshot.LobbyProperties;
        HostActorNumber = snapshot.HostActor;
        MutableProperties = new Dictionary<string, object?>(snapshot.Properties, StringComparer.Ordinal);
        foreach (var p in snapshot.Players)
        {
            AddPlayer(p, p.ActorNumber == snapshot.LocalActor);
        }
    }

    /// <summary>The room's unique name.</summary>
    public string Name { get; }

    /// <summary>The lobby the room belongs to.</summary>
    public LobbyDescriptor Lobby { get; }

    /// <summary>The room's capacity.</summary>
    public byte MaxPlayers { get; }

    /// <summary>The number of active players (inactive ones are not counted).</summary>
    public int PlayerCount => _players.Values.Count(p => !p.IsInactive);

    /// <summary>Whether players may join. Setting it applies here at once and is sent to the server.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            _client.SendRoomFlags(value ? RoomSwitches.SetsOpen | RoomSwitches.Open : RoomSwitches.SetsOpen);
        }
    }

    /// <summary>Whether the room is listed in its lobby. Setting it applies here at once and is sent to the server.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            _isVisible = value;
            _client.SendRoomFlags(value ? RoomSwitches.SetsVisible | RoomSwitches.Visible : RoomSwitches.SetsVisible);
        }
    }

    /// <summary>Milliseconds a player who leaves inactive is kept; 0 removes a leaving player at once.</summary>
    public int PlayerTimeToLive { get; }

    /// <summary>Milliseconds the room outlives its last active player; 0 closes it at once.</summary>
    public int EmptyRoomTimeToLive { get; }

    /// <summary>Whether property changes come back to their sender through the server.</summary>
    public bool BroadcastPropertiesToAll { get; }

    /// <summary>Whether players see each other's user ids.</summary>
    public bool PublishUserIds { get; }

    /// <summary>The property names that the lobby lists.</summary>
    public IReadOnlyList<string> LobbyProperties { get; }

    /// <summary>The room's properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;

    /// <summary>The players, active and inactive, by actor number.</summary>
    public IReadOnlyDictionary<int, Player> Players => _players;

    /// <summary>The room host's actor number.</summary>
    public int HostActorNumber { get; internal set; }

    /// <summary>The room host, when it is known.</summary>
    public Player? Host => _players.GetValueOrDefault(HostActorNumber);

    /// <summary>The player with that actor number, or null.</summary>
    public Player? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    /// <summary>The active player with the next higher actor number after <paramref name="player"/>, wrapping round to the lowest;
    /// null when the room has no active player.</summary>
    public Player? NextPlayerAfter(Player player) => NextPlayerAfter(player.ActorNumber);

    /// <inheritdoc cref="NextPlayerAfter(Player)"/>
    public Player? NextPlayerAfter(int actorNumber)
    {
        Player? lowest = null;
        foreach (var p in _players.Values)
        {
            if (p.IsInactive) continue;
            lowest ??= p;
            if (p.ActorNumber > actorNumber) return p;
        }
        return lowest;
    }

    /// <summary>Sets room properties (a null value removes the key); returns false when the client is not in this room.</summary>
    public bool SetProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetRoomProperties(changes);

    internal Player AddPlayer(PlayerRecord record, bool isLocal)
    {
        var player = new Player(this, record.ActorNumber, record.UserId, isLocal, record.IsInactive, record.Properties);
        _players[record.ActorNumber] = player;
        return player;
    }

    internal void RemovePlayer(int actorNumber) => _players.Remove(actorNumber);

    internal void ApplyFlags(RoomSwitches flags)
    {
        if (flags.HasFlag(RoomSwitches.SetsOpen)) _isOpen = flags.HasFlag(RoomSwitches.Open);
        if (flags.HasFlag(RoomSwitches.SetsVisible)) _isVisible = flags.HasFlag(RoomSwitches.Visible);
    }

    internal static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }
}
