namespace QuotaRun.Rooms;

/// <summary>Why a join or creation failed; carried in the failure reports with a readable message.</summary>
public enum RoomErrorCode : short
{
    /// <summary>No open, visible room of the lobby matched the search.</summary>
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

    /// <summary>The request's values are outside what the server accepts.</summary>
    InvalidRequest = 7,

    /// <summary>A server limit (rooms per lobby, players per room) was reached.</summary>
    LimitReached = 8,

    /// <summary>The client is already in a room, or busy with another join.</summary>
    WrongState = 9,
}
