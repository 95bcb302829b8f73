using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Directory;

/// <summary>
/// The room directory that several server processes share. Each process owns and relays the rooms it created, keeps them
/// in its own <see cref="IRoomDirectory"/>, and lists them here; searches, joins by name and lobby lists read every
/// process's rooms from here, and seats and names are reserved here atomically, so two processes never create two rooms
/// of one name or seat more players than a room holds. Each process holds a lease: when it stops renewing it (it died or
/// lost the store), the others remove its rooms.
/// </summary>
/// <remarks>
/// The asynchronous operations may complete on any thread. The fire-and-forget ones (<see cref="Update"/>,
/// <see cref="SeatFreed"/>, <see cref="Remove"/>, <see cref="Announce"/>) read what they need at the call and are called
/// from the server's thread only, in the order their changes happened.
/// </remarks>
public interface ISharedDirectory : IDisposable
{
    /// <summary>This process's id in the directory.</summary>
    string ProcessId { get; }

    /// <summary>Whether the store can be reached now. While it cannot, no search, join or creation can be carried out.</summary>
    bool IsAvailable { get; }

    /// <summary>Registers this process with the address its clients are sent to, and keeps its lease until <see cref="Leave"/>.</summary>
    /// <exception cref="DirectoryUnavailableException">The store cannot be reached.</exception>
    Task RegisterAsync(string publicAddress, int port);

    /// <summary>The rooms of a lobby, on every live process, in creation order.</summary>
    Task<IReadOnlyList<RoomListing>> ListAsync(LobbyDescriptor lobby);

    /// <summary>The room with that name on any live process, or null.</summary>
    Task<RoomListing?> FindAsync(string name);

    /// <summary>The lobbies that hold rooms, on every process.</summary>
    Task<IReadOnlyList<LobbyDescriptor>> LobbiesAsync();

    /// <summary>Reserves a seat for <paramref name="userId"/> in a room, if it is open, has a free seat (counting reserved
    /// users) and, when <paramref name="version"/> is given, its properties are still those of that version. A seat in a room
    /// of this process counts at once; a seat elsewhere comes with a ticket that the owner takes back unless the user claims it
    /// soon (<see cref="ClaimAsync"/>); a user waits for one such seat per room at most, the latest it reserved.</summary>
    /// <param name="expectedUsers">Users to reserve slots for, as the search asked.</param>
    Task<Seat> ReserveAsync(string room, string userId, IReadOnlyList<string> expectedUsers, long? version, bool mustBeVisible);

    /// <summary>Takes the seat a ticket reserved, in a room of this process: only for the user and room it was issued for, once.</summary>
    Task<ClaimOutcome> ClaimAsync(string room, string ticket, string userId);

    /// <summary>Lists a new room of this process with its creator seated, if its name is free everywhere and the limits on
    /// rooms and lobbies of all processes together allow it.</summary>
    Task<CreateOutcome> CreateAsync(RoomRecord room, SharedLimits limits);

    /// <summary>Lists again a room of this process after its lease lapsed (the others removed its rooms meanwhile).</summary>
    Task<CreateOutcome> RestoreAsync(RoomRecord room);

    /// <summary>Holds a lobby for a join-or-create, so that such requests on every process run one at a time; null when it
    /// could not be had within <paramref name="wait"/>. Disposing releases it.</summary>
    Task<IAsyncDisposable?> LockLobbyAsync(LobbyDescriptor lobby, TimeSpan wait);

    /// <summary>Notes a room's players, flags and properties as they are now.</summary>
    void Update(RoomRecord room);

    /// <summary>Notes that a player left a room of this process for good (its seat is free).</summary>
    void SeatFreed(RoomRecord room);

    /// <summary>Removes a room of this process.</summary>
    void Remove(RoomRecord room);

    /// <summary>Tells every process (this one too, through <see cref="ListsChanged"/>) of a lobby's changed rooms.</summary>
    void Announce(LobbyDescriptor lobby, IReadOnlyList<RoomListEntry> entries);

    /// <summary>A lobby's rooms changed on some process; raised on any thread.</summary>
    event Action<LobbyDescriptor, RoomListEntry[]>? ListsChanged;

    /// <summary>This process's lease had lapsed and is held again: its rooms must be listed again (<see cref="RestoreAsync"/>).
    /// Raised on any thread.</summary>
    event Action? LeaseRestored;

    /// <summary>A connection to the store is back after it was lost: lobby changes announced meanwhile may have been
    /// missed, and the lists this process's lobby members hold must be read again. Raised on any thread.</summary>
    event Action? Reconnected;

    /// <summary>Removes this process's rooms and registration; its lease ends.</summary>
    void Leave();
}

/// <summary>The limits that hold for all processes together.</summary>
public readonly record struct SharedLimits(int MaxRooms, int MaxRoomsPerLobby, int MaxLobbies);

/// <summary>A room as the shared directory lists it.</summary>
/// <param name="Seated">Seats taken by players, active or inactive.</param>
/// <param name="Pending">Seats reserved for players on their way from another process.</param>
/// <param name="Expected">Slots reserved for expected users who have not arrived.</param>
/// <param name="Version">Changes whenever the properties change.</param>
/// <param name="Order">Creation order across all processes.</param>
public sealed record RoomListing(
    string Name, string Owner, LobbyDescriptor Lobby, byte MaxPlayers, int Seated, int ActivePlayers, int Pending, int Expected,
    bool IsOpen, bool IsVisible, IReadOnlyList<string> LobbyPropertyNames, IReadOnlyDictionary<string, object?> Properties,
    long Version, long Order)
{
    /// <summary>Whether a seat looks free; the reservation decides.</summary>
    public bool LooksFree => Seated + Pending < MaxPlayers;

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

    public RoomListEntry ToListEntry() => new(Name, false, (byte)Math.Min(ActivePlayers, byte.MaxValue), MaxPlayers, IsOpen, IsVisible, ListedProperties());
}

public enum SeatOutcome
{
    /// <summary>The seat is reserved.</summary>
    Taken,

    /// <summary>No such room, or its process is gone.</summary>
    Gone,

    /// <summary>The room is closed (or, for a search, hidden).</summary>
    Closed,

    /// <summary>Every seat is taken or reserved.</summary>
    Full,

    /// <summary>The room's properties changed since they were read.</summary>
    Changed,

    /// <summary>The store cannot be reached.</summary>
    Unavailable,
}

/// <summary>The outcome of <see cref="ISharedDirectory.ReserveAsync"/>: for a seat in another process's room, where that
/// process is and the ticket to claim the seat with.</summary>
public readonly record struct Seat(SeatOutcome Outcome, string Owner = "", string Address = "", int Port = 0, string Ticket = "");

public enum ClaimOutcome
{
    Claimed,

    /// <summary>No such ticket: never issued, already used, or expired.</summary>
    NoTicket,

    /// <summary>The ticket was issued for another user or room.</summary>
    WrongTicket,

    /// <summary>The room is no longer this process's.</summary>
    Gone,

    Unavailable,
}

public enum CreateOutcome
{
    Created,
    NameTaken,
    RoomLimit,
    LobbyRoomLimit,
    LobbyLimit,
    Unavailable,
}

/// <summary>The shared directory cannot be reached.</summary>
public sealed class DirectoryUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
