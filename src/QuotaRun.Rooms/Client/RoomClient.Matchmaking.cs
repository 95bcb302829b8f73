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
    /// <exception cref="ArgumentException">The lobby's name is longer than the limits allow.</exception>
    public bool JoinLobby(LobbyDescriptor lobby)
    {
        if (State != ClientState.OnMaster) return false;
        SmallMessages.Lobby(Writer, MessageKind.JoinLobby, lobby);
        EnsureReadable(Message.GetLobby);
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
    /// <exception cref="ArgumentException">The search holds more than the size limits allow.</exception>
    public bool JoinRandomRoom(RoomSearch search)
    {
        if (State != ClientState.OnMaster) return false;
        RoomSearchCodec.Write(Writer, search);
        EnsureReadable(RoomSearchCodec.Read);
        return BeginJoin();
    }

    /// <summary>
    /// Joins a random open, visible, non-full room that matches <paramref name="search"/> or, when none does, creates one with
    /// <paramref name="options"/> in the searched lobby, in one step on the server: clients that search at the same moment end
    /// in the same room. Joining reports <see cref="JoinedRoom"/>; creating reports <see cref="CreatedRoom"/> then
    /// <see cref="JoinedRoom"/>; a refusal reports <see cref="CreateRoomFailed"/>. When <paramref name="name"/> is taken by a
    /// room that does not match, the server gives the new room another name, so a name clash never fails the request.
    /// </summary>
    /// <param name="search">Which rooms to join; its lobby is where the room is created.</param>
    /// <param name="name">The name of a room to create; null or empty lets the server choose.</param>
    /// <param name="options">The options of a room to create. The created room must match the search (capacity, expected
    /// properties, filter, open and visible), or the server refuses with <see cref="RoomErrorCode.InvalidRequest"/>.</param>
    /// <param name="expectedUsers">User ids for whom slots are reserved in the room joined or created.</param>
    /// <exception cref="ArgumentException">The request holds more than the size limits allow, or a value of a type that cannot be sent.</exception>
    public bool JoinOrCreateRoom(RoomSearch search, string? name, RoomOptions options, IReadOnlyList<string>? expectedUsers = null)
    {
        if (State != ClientState.OnMaster) return false;
        EnsureSupportedProperties(options);
        var users = expectedUsers ?? search.ExpectedUsers ?? [];
        var request = new JoinOrCreateRequest(search with { ExpectedUsers = users }, new CreateRoomRequest(name ?? "", search.Lobby, options, users));
        request.Write(Writer);
        EnsureReadable(JoinOrCreateRequest.Read, read => read.Creation.Problem(Limits));
        return BeginJoin();
    }

    /// <summary>Creates a room and enters it as its first player and host; <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>,
    /// or <see cref="CreateRoomFailed"/>, follow.</summary>
    /// <param name="name">The room's unique name; null or empty lets the server choose.</param>
    /// <param name="options">The room's options.</param>
    /// <param name="lobby">The lobby the room is listed in; the default lobby when null.</param>
    /// <param name="expectedUsers">User ids for whom slots are reserved.</param>
    /// <exception cref="ArgumentException">The request holds more than the size limits allow, or a value of a type that cannot be sent.</exception>
    public bool CreateRoom(string? name, RoomOptions options, LobbyDescriptor? lobby = null, IReadOnlyList<string>? expectedUsers = null)
    {
        if (State != ClientState.OnMaster) return false;
        EnsureSupportedProperties(options);
        new CreateRoomRequest(name ?? "", lobby ?? LobbyDescriptor.Default, options, expectedUsers ?? []).Write(Writer);
        EnsureReadable(CreateRoomRequest.Read, read => read.Problem(Limits));
        return BeginJoin();
    }

    /// <summary>Joins the room with that name; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    /// <exception cref="ArgumentException">The name is longer than the limits allow.</exception>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.OnMaster) return false;
        SmallMessages.Text(Writer, MessageKind.JoinRoom, name);
        EnsureReadable((ref WireReader r, WireLimits limits) => r.GetString(limits.MaxNameBytes, "a room name"));
        return BeginJoin();
    }

    private static void EnsureSupportedProperties(RoomOptions options)
    {
        if (options.Properties is { } props && !props.Values.All(v => ValueCodec.IsSupported(v)))
        {
            throw new ArgumentException("a room property holds a value of a type that cannot be sent", nameof(options));
        }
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
        var request = (MessageKind)_writer.Buffer[0];
        if (!SendReliable()) return false;
        _joinRequest = request;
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
