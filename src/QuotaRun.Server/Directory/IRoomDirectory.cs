using QuotaRun.Rooms;

namespace QuotaRun.Server.Directory;

/// <summary>
/// Where the rooms live: their records, lookup by name and by lobby, and the changes their lobbies must hear of.
/// The server touches room state only through this and the records it hands out, so the directory can move to a shared
/// store and rooms to several server processes.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>All rooms.</summary>
    int Count { get; }

    /// <summary>The room with that name, or null.</summary>
    RoomRecord? Find(string name);

    /// <summary>The rooms of a lobby, in creation order.</summary>
    IEnumerable<RoomRecord> InLobby(LobbyDescriptor lobby);

    /// <summary>The lobbies that hold rooms.</summary>
    IEnumerable<LobbyDescriptor> Lobbies { get; }

    /// <summary>How many rooms a lobby holds.</summary>
    int CountInLobby(LobbyDescriptor lobby);

    /// <summary>Adds a room; false when its name is taken.</summary>
    bool TryAdd(RoomRecord room);

    /// <summary>Removes a room; its lobby hears of it as a removed entry.</summary>
    void Remove(RoomRecord room);

    /// <summary>Notes that a room's listing (players, flags, listed properties) changed.</summary>
    void MarkListChanged(RoomRecord room);

    /// <summary>Takes the listing changes noted since the last call, grouped by lobby.</summary>
    IReadOnlyDictionary<LobbyDescriptor, List<Rooms.Protocol.RoomListEntry>> TakeListChanges();
}
