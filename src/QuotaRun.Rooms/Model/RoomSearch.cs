namespace QuotaRun.Rooms;

/// <summary>How a random join picks among the rooms that match.</summary>
public enum MatchingMode : byte
{
    /// <summary>The fullest matching room first, so rooms fill up before new ones are used.</summary>
    FillRoom = 0,

    /// <summary>The oldest matching room first.</summary>
    Serial = 1,

    /// <summary>Any matching room, chosen at random.</summary>
    Random = 2,
}

/// <summary>A request to join some open, visible room of a lobby.</summary>
public sealed record RoomSearch
{
    /// <summary>The lobby to search.</summary>
    public LobbyDescriptor Lobby { get; init; } = LobbyDescriptor.Default;

    /// <summary>Only rooms of exactly this capacity match; 0 accepts any capacity.</summary>
    public byte ExpectedMaxPlayers { get; init; }

    /// <summary>How to choose among matching rooms.</summary>
    public MatchingMode Mode { get; init; } = MatchingMode.FillRoom;

    /// <summary>Room properties that a matching room must hold with equal values.</summary>
    public IReadOnlyDictionary<string, object?>? ExpectedProperties { get; init; }

    /// <summary>For an <see cref="LobbyKind.SqlFilter"/> lobby: a condition over the lobby-listed properties,
    /// such as <c>C0 = 0 AND C1 = 0</c>. Comparisons <c>= &lt;&gt; != &lt; &lt;= &gt; &gt;=</c>, <c>AND OR NOT</c>,
    /// parentheses, integer and single-quoted text literals and property names are understood; anything else fails the join.</summary>
    public string? Filter { get; init; }

    /// <summary>User ids for whom slots are reserved in the room that is joined.</summary>
    public IReadOnlyList<string>? ExpectedUsers { get; init; }
}
