namespace QuotaRun.Rooms;

/// <summary>How a lobby lists and searches its rooms.</summary>
public enum LobbyKind : byte
{
    /// <summary>A plain lobby: rooms are matched by expected properties only.</summary>
    Default = 0,

    /// <summary>A lobby whose rooms can be searched with an SQL-like filter over their lobby-listed properties.</summary>
    SqlFilter = 2,
}

/// <summary>A lobby, named and typed; two descriptors with the same name and kind are the same lobby.</summary>
/// <param name="Name">The lobby's name; empty for the default lobby.</param>
/// <param name="Kind">The lobby's kind.</param>
public readonly record struct LobbyDescriptor(string Name, LobbyKind Kind)
{
    /// <summary>The lobby used when none is named.</summary>
    public static LobbyDescriptor Default => new("", LobbyKind.Default);

    /// <inheritdoc />
    public override string ToString() => $"{(Name.Length == 0 ? "(default)" : Name)}/{Kind}";
}
