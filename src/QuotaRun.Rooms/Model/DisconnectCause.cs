namespace QuotaRun.Rooms;

/// <summary>Why the connection to the room service ended; <c>ToString()</c> gives the readable name.</summary>
public enum DisconnectCause
{
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,

    /// <summary>The server stopped answering.</summary>
    Timeout,

    /// <summary>The server closed the connection (it shut down, or dropped this client).</summary>
    ServerClosed,

    /// <summary>This client called RoomClient.Disconnect.</summary>
    DisconnectByClient,

    /// <summary>The server does not serve this application id.</summary>
    InvalidApplicationId,

    /// <summary>The server serves another version of the application.</summary>
    InvalidVersion,

    /// <summary>The server speaks another protocol revision.</summary>
    ProtocolMismatch,

    /// <summary>The server holds as many connections as it accepts.</summary>
    ServerFull,

    /// <summary>The server refused this client's user id (too long, or holding control characters).</summary>
    InvalidUserId,

    /// <summary>The server disconnected this client for sending far more than its rate allows.</summary>
    RateExceeded,

    /// <summary>The server disconnected this client because it was overloaded and could not hold the client's messages.</summary>
    ServerOverloaded,

    /// <summary>The server disconnected this client because it did not take its messages (too many waited for it).</summary>
    TooFarBehind,

    /// <summary>The socket failed, or the connection was lost for another reason.</summary>
    NetworkError,
}

/// <summary>The cause of a disconnection and the server's or transport's words about it.</summary>
/// <param name="Cause">The cause.</param>
/// <param name="Message">A readable explanation (may be empty).</param>
public readonly record struct Disconnection(DisconnectCause Cause, string Message)
{
    /// <inheritdoc />
    public override string ToString() => Message.Length == 0 ? Cause.ToString() : $"{Cause}: {Message}";
}

/// <summary>A failed join or creation.</summary>
/// <param name="Code">What went wrong.</param>
/// <param name="Message">A readable explanation.</param>
public readonly record struct OperationFailure(RoomErrorCode Code, string Message);

/// <summary>A request other than a join or creation that the server refused; it changed nothing.</summary>
/// <param name="Request">The kind of the refused request.</param>
/// <param name="Code">Why.</param>
/// <param name="Message">A readable explanation.</param>
public readonly record struct RequestRefusal(Protocol.MessageKind Request, RoomErrorCode Code, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{Request} refused: {Code}: {Message}";
}
