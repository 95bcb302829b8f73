using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Directory;

/// <summary>A player of a room on the server.</summary>
public sealed class ActorRecord(int number, string userId)
{
    public int Number { get; } = number;
    public string UserId { get; } = userId;
    public bool IsInactive { get; set; }
    public long RemoveAtMs { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The connection this actor is played from; opaque to the directory.</summary>
    public object? Session { get; set; }
}

/// <summary>A networked object on the server, with its newest motion sample.</summary>
public sealed class ServerObject(ObjectRecord spawn)
{
    public ObjectRecord Spawn { get; } = spawn;
    public MotionRecord? LastMotion { get; set; }
    public bool MotionPending { get; set; }

    /// <summary>The sample the last tick sent.</summary>
    public MotionRecord? LastSent { get; set; }

    /// <summary>The creation record with the newest pose, for clients that join later.</summary>
    public ObjectRecord Current => LastMotion is { } m ? Spawn with { Position = m.Position, Rotation = m.Rotation } : Spawn;
}

/// <summary>A room: its options, state, players and objects.</summary>
public sealed class RoomRecord(string name, LobbyDescriptor lobby, RoomOptions options, byte maxPlayers, long order)
{
    public string Name { get; } = name;
    public LobbyDescriptor Lobby { get; } = lobby;
    public byte MaxPlayers { get; } = maxPlayers;
    public long CreationOrder { get; } = order;
    public bool IsOpen { get; set; } = options.IsOpen;
    public bool IsVisible { get; set; } = options.IsVisible;
    public int PlayerTimeToLive { get; } = Math.Max(0, options.PlayerTimeToLive);
    public int EmptyRoomTimeToLive { get; } = Math.Max(0, options.EmptyRoomTimeToLive);
    public bool BroadcastPropertiesToAll { get; } = options.BroadcastPropertiesToAll;
    public bool PublishUserIds { get; } = options.PublishUserIds;
    public IReadOnlyList<string> LobbyPropertyNames { get; } = options.LobbyProperties?.ToArray() ?? [];

    /// <summary>Room properties that only the host may change.</summary>
    public IReadOnlyList<string> HostOnlyPropertyNames { get; } = options.HostOnlyProperties?.ToArray() ?? [];
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ExpectedUsers { get; } = new(StringComparer.Ordinal);
    /// <summary>The actors by number; change it through <see cref="AddActor"/> and <see cref="RemoveActor"/>, which keep
    /// <see cref="ActorsInOrder"/>.</summary>
    public SortedDictionary<int, ActorRecord> Actors { get; } = new();

    /// <summary>The actors in number order, as an array: the room's sends walk it many times a second, and a walk of the
    /// sorted dictionary allocates.</summary>
    public ActorRecord[] ActorsInOrder { get; private set; } = [];
    public Dictionary<int, ServerObject> Objects { get; } = new();
    public int HostActor { get; set; }
    public string SceneName { get; set; } = "";
    public long? EmptySinceMs { get; set; }

    /// <summary>The connection that created the room, while the room counts against its limit; opaque to the directory.</summary>
    public object? Creator { get; set; }
    public int NextActorNumber { get; private set; } = 1;

    public int ActiveCount => Actors.Values.Count(a => !a.IsInactive);

    /// <summary>Slots in use: every actor, active or inactive, and every reserved user who has not arrived.</summary>
    public int TakenSlots => Actors.Count + ExpectedUsers.Count(u => !Actors.Values.Any(a => a.UserId == u));

    public bool HasRoomFor(string userId) =>
        Actors.Count < MaxPlayers && (ExpectedUsers.Contains(userId) || TakenSlots < MaxPlayers);

    public ActorRecord AddActor(string userId)
    {
        var actor = new ActorRecord(NextActorNumber++, userId);
        Actors.Add(actor.Number, actor);
        ActorsInOrder = [.. Actors.Values];
        if (HostActor == 0 || !Actors.TryGetValue(HostActor, out var host) || host.IsInactive) HostActor = actor.Number;
        EmptySinceMs = null;
        return actor;
    }

    /// <summary>Removes an actor; false when the room has none of that number.</summary>
    public bool RemoveActor(int number)
    {
        if (!Actors.Remove(number)) return false;
        ActorsInOrder = [.. Actors.Values];
        return true;
    }

    /// <summary>The active actor with the next higher number after <paramref name="actor"/>, wrapping to the lowest; 0 when none.</summary>
    public int NextActiveAfter(int actor)
    {
        int lowest = 0;
        foreach (var a in Actors.Values)
        {
            if (a.IsInactive) continue;
            if (lowest == 0) lowest = a.Number;
            if (a.Number > actor) return a.Number;
        }
        return lowest;
    }

    /// <summary>The values of the lobby-listed properties that the room has.</summary>
    public Dictionary<string, object?> ListedProperties()
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in LobbyPropertyNames)
        {
            if (Properties.TryGetValue(key, out var value)) listed[key] = value;
        }
        return listed;
    }

    public RoomListEntry ToListEntry(bool removed) => new(
        Name, removed, (byte)Math.Min(ActiveCount, byte.MaxValue), MaxPlayers, IsOpen, IsVisible, removed ? new Dictionary<string, object?>() : ListedProperties());
}
