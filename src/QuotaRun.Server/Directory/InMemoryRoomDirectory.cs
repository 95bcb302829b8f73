/*
 * Indexes one process's rooms by name and by lobby, and gathers their listing changes until
 * somebody collects them. Adding, removing or marking a room files it by name as changed or
 * removed; TakeListChanges turns both sets into entries per lobby and empties them. Nothing here
 * locks, so callers must not let calls overlap.
 */
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Directory;

/// <summary>The rooms of one server process, kept in memory.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<string, RoomRecord> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<LobbyDescriptor, List<RoomRecord>> _lobbies = new();
    private readonly Dictionary<string, RoomRecord> _changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomRecord> _removed = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by every instance and returned when nothing changed, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<LobbyDescriptor, List<RoomListEntry>> NoChanges = new();

    public int Count => _rooms.Count;

    public RoomRecord? Find(string name) => _rooms.GetValueOrDefault(name);

    /// <summary>
    /// Hands out the live list: adding or removing a room of this lobby while enumerating makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<RoomRecord> InLobby(LobbyDescriptor lobby) => _lobbies.GetValueOrDefault(lobby) ?? [];

    public IEnumerable<LobbyDescriptor> Lobbies => _lobbies.Keys;

    public int CountInLobby(LobbyDescriptor lobby) => _lobbies.GetValueOrDefault(lobby)?.Count ?? 0;

    public bool TryAdd(RoomRecord room)
    {
        if (!_rooms.TryAdd(room.Name, room)) return false;
        if (!_lobbies.TryGetValue(room.Lobby, out var list)) _lobbies[room.Lobby] = list = new List<RoomRecord>();
        list.Add(room);
        // A name removed and added again before the next take would otherwise also be reported as
        // gone, after its new entry.
        _removed.Remove(room.Name);
        MarkListChanged(room);
        return true;
    }

    public void Remove(RoomRecord room)
    {
        if (!_rooms.Remove(room.Name)) return;
        if (_lobbies.TryGetValue(room.Lobby, out var list))
        {
            list.Remove(room);
            // Dropping the empty list keeps Lobbies to those that hold rooms.
            if (list.Count == 0) _lobbies.Remove(room.Lobby);
        }
        _changed.Remove(room.Name);
        _removed[room.Name] = room;
    }

    /// <summary>
    /// Keyed by name, so three marks before a take give one entry, built from the room's state at
    /// the take.
    /// </summary>
    public void MarkListChanged(RoomRecord room) => _changed[room.Name] = room;

    public IReadOnlyDictionary<LobbyDescriptor, List<RoomListEntry>> TakeListChanges()
    {
        if (_changed.Count == 0 && _removed.Count == 0) return NoChanges;
        var changes = new Dictionary<LobbyDescriptor, List<RoomListEntry>>();
        foreach (var room in _changed.Values)
        {
            // a hidden room leaves the listing, and comes back when it is shown again
            Add(changes, room.Lobby, room.ToListEntry(removed: !room.IsVisible));
        }
        foreach (var room in _removed.Values)
        {
            Add(changes, room.Lobby, room.ToListEntry(removed: true));
        }
        _changed.Clear();
        _removed.Clear();
        return changes;
    }

    private static void Add(Dictionary<LobbyDescriptor, List<RoomListEntry>> changes, LobbyDescriptor lobby, RoomListEntry entry)
    {
        if (!changes.TryGetValue(lobby, out var list)) changes[lobby] = list = new List<RoomListEntry>();
        list.Add(entry);
    }
}
