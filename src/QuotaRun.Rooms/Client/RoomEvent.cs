namespace QuotaRun.Rooms;

/// <summary>An event received from the room.</summary>
/// <param name="Code">The event's code.</param>
/// <param name="Content">The payload as sent: null, int, float, bool, string, byte, byte[], an array of these, or object?[].</param>
/// <param name="SenderActorNumber">The sender's actor number, as the server stamped it.</param>
public readonly record struct RoomEvent(byte Code, object? Content, int SenderActorNumber);
