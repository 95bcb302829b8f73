namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    /// <summary>The connection is ready and the client is in no room: after every connection and after every room is left.</summary>
    public event Action? ConnectedToMaster;

    /// <summary>The lobby asked for with <see cref="JoinLobby"/> was joined; its room list follows.</summary>
    public event Action? JoinedLobby;

    /// <summary>The client left its lobby (by <see cref="LeaveLobby"/>).</summary>
    public event Action? LeftLobby;

    /// <summary>Rooms of the joined lobby changed; the argument holds the changed rooms in the order the server gave them
    /// (<see cref="RoomInfo.Removed"/> marks rooms that left the list). <see cref="RoomList"/> already reflects the update.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>The room asked for with <see cref="CreateRoom"/> was created; <see cref="JoinedRoom"/> follows at once.</summary>
    public event Action? CreatedRoom;

    /// <summary>This client is in a room: <see cref="CurrentRoom"/> is set.</summary>
    public event Action? JoinedRoom;

    /// <summary>A random join found no room, or could not be carried out.</summary>
    public event Action<OperationFailure>? JoinRandomFailed;

    /// <summary>A join by name failed.</summary>
    public event Action<OperationFailure>? JoinRoomFailed;

    /// <summary>A room creation failed.</summary>
    public event Action<OperationFailure>? CreateRoomFailed;

    /// <summary>The server refused a request other than a join or creation (a property change, an event, an object, a host
    /// change...), with the reason; the request changed nothing. Joins and creations report their own failures.</summary>
    public event Action<RequestRefusal>? RequestRefused;

    /// <summary>This client left its room; <see cref="ConnectedToMaster"/> follows at once.</summary>
    public event Action? LeftRoom;

    /// <summary>Another player entered the room.</summary>
    public event Action<Player>? PlayerEntered;

    /// <summary>Another player left the room (or became inactive). The room host has already been handed over when it was this player.</summary>
    public event Action<Player>? PlayerLeft;

    /// <summary>A player's properties changed; the second argument holds the changed keys (null for a removed key).</summary>
    public event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>The room's properties changed; the argument holds the changed keys (null for a removed key).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>The room host is now the given player.</summary>
    public event Action<Player>? HostSwitched;

    /// <summary>An event arrived from the room.</summary>
    public event Action<RoomEvent>? EventReceived;

    /// <summary>A networked object was created: on its owner right after <see cref="Instantiate"/>, on the others when the server reports it,
    /// and on joining a room, for each object that already exists.</summary>
    public event Action<NetworkView>? ObjectCreated;

    /// <summary>A networked object was removed (its owner destroyed it or left).</summary>
    public event Action<NetworkView>? ObjectRemoved;

    /// <summary>With <see cref="AutomaticallySyncScene"/> on and another client as room host: load the named scene, the host's.</summary>
    public event Action<string>? SceneChangeRequested;

    /// <summary>The connection ended.</summary>
    public event Action<Disconnection>? Disconnected;
}
