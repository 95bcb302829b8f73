namespace QuotaRun.Rooms.Protocol;

/// <summary>
/// The one set of size limits of the room service. Clients read every message with these limits, and the server accepts
/// nothing beyond them (it answers with <see cref="RoomErrorCode.TooLarge"/> and the limit's name), so nothing a client
/// stores in a room can make another client drop the room's messages.
/// </summary>
public sealed record WireLimits
{
    /// <summary>The limits both sides hold.</summary>
    public static WireLimits Default { get; } = new();

    /// <summary>Longest UTF-8 text value, in bytes.</summary>
    public int MaxStringBytes { get; init; } = 4096;

    /// <summary>Longest property key, room, lobby, template or scene name, or user id, in bytes.</summary>
    public int MaxNameBytes { get; init; } = 64;

    /// <summary>Most elements in one array value, and bytes in one byte array.</summary>
    public int MaxArrayLength { get; init; } = 8192;

    /// <summary>Most entries in one property table or list of names.</summary>
    public int MaxTableEntries { get; init; } = 128;

    /// <summary>Deepest nesting of object arrays.</summary>
    public int MaxDepth { get; init; } = 4;

    /// <summary>The most bytes a room's properties take, encoded.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 8192;

    /// <summary>The most bytes one player's properties take, encoded.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 2048;

    /// <summary>The most room properties a lobby lists for one room.</summary>
    public int MaxListedProperties { get; init; } = 16;

    /// <summary>The most bytes a room's lobby-listed properties take, encoded: every room list and search carries them.</summary>
    public int MaxListedPropertyBytes { get; init; } = 512;

    /// <summary>The largest encoded event payload, in bytes.</summary>
    public int MaxEventPayloadBytes { get; init; } = 4096;

    /// <summary>The largest encoded creation data of a networked object, in bytes.</summary>
    public int MaxCreationDataBytes { get; init; } = 1024;

    /// <summary>The largest message a client sends, in bytes.</summary>
    public int MaxRequestBytes { get; init; } = 32768;
}
