namespace QuotaRun.Rooms.Protocol;

/// <summary>The first byte of every message: what follows and which way it travels.</summary>
public enum MessageKind : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    JoinRandomRoom = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetRoomProperties = 7,
    SetRoomFlags = 8,
    SetPlayerProperties = 9,
    SetHost = 10,
    RaiseEvent = 11,
    Instantiate = 12,
    Destroy = 13,
    Motion = 14,
    SceneLoaded = 15,
    JoinOrCreateRoom = 16,

    /// <summary>Takes the seat that another server process reserved in this one's room (see <see cref="HandOver"/>).</summary>
    ClaimSeat = 17,

    // server to client
    Welcome = 64,
    LobbyJoined = 65,
    LobbyLeft = 66,
    RoomList = 67,
    JoinRandomFailed = 68,
    JoinFailed = 69,
    CreateFailed = 70,
    RoomJoined = 71,
    RoomLeft = 72,
    PlayerEntered = 73,
    PlayerLeft = 74,
    PlayerPropertiesChanged = 75,
    RoomPropertiesChanged = 76,
    RoomFlagsChanged = 77,
    HostChanged = 78,
    Event = 79,
    ObjectCreated = 80,
    ObjectRemoved = 81,
    MotionBatch = 82,
    LoadScene = 83,
    RequestRefused = 84,

    /// <summary>Several server messages in one datagram: each as its byte count and its bytes, kind byte first.</summary>
    Batch = 85,

    /// <summary>The room joined is served by another process: connect there and claim the reserved seat.</summary>
    MoveTo = 86,
}
