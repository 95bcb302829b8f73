namespace QuotaRun.Rooms;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo
{
    /// <summary>The room's unique name.</summary>
    public required string Name { get; init; }

    /// <summary>The active players in the room.</summary>
    public required int PlayerCount { get; init; }

    /// <summary>The room's capacity.</summary>
    public required int MaxPlayers { get; init; }

    /// <summary>Whether players may join.</summary>
    public required bool IsOpen { get; init; }

    /// <summary>Whether the room is listed and can be found by a random join.</summary>
    public required bool IsVisible { get; init; }

    /// <summary>True in an update when the room left the list (closed, hidden or gone).</summary>
    public required bool Removed { get; init; }

    /// <summary>The room's lobby-listed properties.</summary>
    public required IReadOnlyDictionary<string, object?> Properties { get; init; }
}
