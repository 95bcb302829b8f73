namespace QuotaRun.Rooms;

/// <summary>
/// Why the server refused a request; carried with a readable message in the failure reports of joins and creations
/// (<see cref="RoomClient.JoinRandomFailed"/>, <see cref="RoomClient.JoinRoomFailed"/>, <see cref="RoomClient.CreateRoomFailed"/>)
/// and in <see cref="RoomClient.RequestRefused"/> for every other request. A refused request changes nothing on the server.
/// </summary>
public enum RoomErrorCode : short
{
    /// <summary>No open, visible room of the lobby matched the search. The normal road to creating a room.</summary>
    NoMatchFound = 1,

    /// <summary>The room holds its maximum number of players.</summary>
    RoomFull = 2,

    /// <summary>The room is not open for joining.</summary>
    RoomClosed = 3,

    /// <summary>No room has that name.</summary>
    RoomNotFound = 4,

    /// <summary>A room with that name already exists.</summary>
    RoomNameTaken = 5,

    /// <summary>The search filter could not be understood.</summary>
    InvalidFilter = 6,

    /// <summary>The request's values are outside what the server accepts (a capacity above the server's, a negative time
    /// to live, a join-or-create whose room would not match its own search, a message that could not be decoded).
    /// Sending the same request again fails the same way.</summary>
    InvalidRequest = 7,

    /// <summary>A server limit (rooms per lobby, players per room) was reached. It may pass: try again later.</summary>
    LimitReached = 8,

    /// <summary>The client is already in a room, or in none where the request needs one.</summary>
    WrongState = 9,

    /// <summary>The request holds more than the size limits that every client reads with (<see cref="Protocol.WireLimits"/>):
    /// a text, byte array, array, table or list too long, properties, listed properties, an event payload or creation data
    /// too large. The message names the limit. Sending the same request again fails the same way.</summary>
    TooLarge = 10,

    /// <summary>The request acts for someone else: another player's properties, a host-only property or host action while
    /// another player is host, an object that another player owns.</summary>
    NotAllowed = 11,

    /// <summary>The client sent more than its rate allows, and the request was dropped. Slow down; a client far past its rate
    /// is disconnected.</summary>
    RateLimited = 12,

    /// <summary>The room directory that the server processes share cannot be reached at the moment, so no search, join
    /// or creation can be carried out; rooms already joined go on. Try again shortly.</summary>
    DirectoryUnavailable = 13,
}
