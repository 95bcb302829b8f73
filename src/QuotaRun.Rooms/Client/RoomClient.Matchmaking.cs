using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    /// <summary>Whether the client is in a lobby (it leaves the lobby while it is in a room).</summary>
    public bool InLobby { get; private set; }

    /// <summary>The lobby the client is in, or null.</summary>
    public LobbyDescriptor? CurrentLobby { get; private set; }

    /// <summary>The rooms of the joined lobby by name, as the last updates left them.</summary>
    public IReadOnlyDictionary<string, RoomInfo> RoomList => _roomList;

    /// <summary>Whether the client is in a room.</summary>
    public bool InRoom => CurrentRoom is not null;

    /// <summary>The room the client is in, or null.</summary>
    public Room? CurrentRoom { get; private set; }

    /// <summary>This client's player in the current room, or null.</summary>
    public Player? LocalPlayer { get; private set; }

    /// <summary>This client's actor number in the current room, or 0 outside a room.</summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? 0;

    /// <summary>Whether this client is the room host.</summary>
    public bool IsHost => LocalPlayer?.IsHost ?? false;

    /// <summary>Joins a lobby; <see cref="JoinedLobby"/> and a <see cref="RoomListUpdated"/> with all its rooms follow.</summary>
    public bool JoinLobby(LobbyDescriptor lobby)
    {
        if (State != ClientState.OnMaster) return false;
        SmallMessages.Lobby(Writer, MessageKind.JoinLobby, lobby);
        return SendReliable();
    }

    /// <summary>Leaves the current lobby; <see cref="LeftLobby"/> follows.</summary>
    public bool LeaveLobby()
    {
        if (State != ClientState.OnMaster || !InLobby) return false;
        SmallMessages.Empty(Writer, MessageKind.LeaveLobby);
        return SendReliable();
    }

    /// <summary>Joins a random open, visible, non-full room that matches <paramref name="search"/>;
    /// <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows.</summary>
    public bool JoinRandomRoom(RoomSearch search)
    {
        if (State != ClientState.OnMaster) return false;
        RoomSearchCodec.Write(Writer, search);
        return BeginJoin();
    }

    /// <summary>Creates a room and enters it as its first player and host; <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>,
    /// or <see cref="CreateRoomFailed"/>, follow.</summary>
    /// <param name="name">The room's unique name; null or empty lets the server choose.</param>
    /// <param name="options">The room's options.</param>
    /// <param name="lobby">The lobby the room is listed in; the default lobby when null.</param>
    /// <param name="expectedUsers">User ids for whom slots are reserved.</param>
    public bool CreateRoom(string? name, RoomOptions options, LobbyDescriptor? lobby = null, IReadOnlyList<string>? expectedUsers = null)
    {
        if (State != ClientState.OnMaster) return false;
        if (options.Properties is { } props && !props.Values.All(v => ValueCodec.IsSupported(v)))
        {
            throw new ArgumentException("a room property holds a value of a type that cannot be sent", nameof(options));
        }
        new CreateRoomRequest(name ?? "", lobby ?? LobbyDescriptor.Default, options, expectedUsers ?? []).Write(Writer);
        return BeginJoin();
    }

    /// <summary>Joins the room with that name; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.OnMaster) return false;
        SmallMessages.Text(Writer, MessageKind.JoinRoom, name);
        return BeginJoin();
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> and then <see cref="ConnectedToMaster"/> follow.</summary>
    /// <param name="becomeInactive">Whether to stay in the room as an inactive player for its player time to live
    /// (with a time to live of 0 the player is removed at once either way).</param>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (State != ClientState.InRoom) return false;
        SmallMessages.LeaveRoom(Writer, becomeInactive);
        if (!SendReliable()) return false;
        State = ClientState.Leaving;
        return true;
    }

    private bool BeginJoin()
    {
        if (!SendReliable()) return false;
        State = ClientState.Joining;
        return true;
    }

    private void ForgetRoom()
    {
        foreach (var view in _views.Values) view.IsRemoved = true;
        _views.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        _nextViewCounter = 1;
    }
}
