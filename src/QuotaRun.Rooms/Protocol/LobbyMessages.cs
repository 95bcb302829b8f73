/*
 * Encodes and decodes the lobby's room list and the random-join search. Fields carry no names or
 * tags on the wire, so a writer and its reader must keep the same order and types. WriteList and
 * RoomSearchCodec.Write begin with a kind byte that ReadList and Read do not take, so the caller
 * must have read it first.
 */
namespace QuotaRun.Rooms.Protocol;

/// <summary>One room as its lobby lists it; <see cref="Removed"/> entries tell the client to forget the room.</summary>
public sealed record RoomListEntry(
    string Name,
    bool Removed,
    byte PlayerCount,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties)
{
    /// <summary>The entry that tells a client to forget the room <paramref name="name"/>.</summary>
    public static RoomListEntry Gone(string name) => new(name, true, 0, 0, false, false, new Dictionary<string, object?>());

    public void Write(WireWriter w)
    {
        w.PutString(Name);
        w.PutBool(Removed);
        w.PutByte(PlayerCount);
        w.PutByte(MaxPlayers);
        w.PutBool(IsOpen);
        w.PutBool(IsVisible);
        ValueCodec.WriteTable(w, Properties);
    }

    /// <summary>
    /// C# evaluates arguments left to right, so their order here is the wire order that Write
    /// produces.
    /// </summary>
    public static RoomListEntry Read(ref WireReader r, WireLimits limits) => new(
        r.GetString(limits.MaxNameBytes, "a room name"), r.GetBool(), r.GetByte(), r.GetByte(), r.GetBool(), r.GetBool(), ValueCodec.ReadTable(ref r, limits));

    public static void WriteList(WireWriter w, IReadOnlyList<RoomListEntry> entries)
    {
        Message.Start(w, MessageKind.RoomList);
        w.PutCount(entries.Count);
        foreach (var entry in entries) entry.Write(w);
    }

    public static RoomListEntry[] ReadList(ref WireReader r, WireLimits limits)
    {
        // Seven is the smallest entry in bytes: one for each of its seven fields when the name and
        // the table are empty.
        var entries = new RoomListEntry[r.GetCount(ushort.MaxValue, 7)];
        for (int i = 0; i < entries.Length; i++) entries[i] = Read(ref r, limits);
        return entries;
    }
}

/// <summary>The body of a random-join request.</summary>
public static class RoomSearchCodec
{
    public static void Write(WireWriter w, RoomSearch search)
    {
        Message.Start(w, MessageKind.JoinRandomRoom);
        WriteBody(w, search);
    }

    /// <summary>Writes the search without the kind byte.</summary>
    public static void WriteBody(WireWriter w, RoomSearch search)
    {
        Message.PutLobby(w, search.Lobby);
        w.PutByte(search.ExpectedMaxPlayers);
        w.PutByte((byte)search.Mode);
        // Null has no form of its own here: missing properties, filter or users arrive as an empty
        // table, text or list.
        ValueCodec.WriteTable(w, search.ExpectedProperties ?? new Dictionary<string, object?>());
        w.PutString(search.Filter ?? "");
        ValueCodec.WriteNames(w, search.ExpectedUsers ?? []);
    }

    public static RoomSearch Read(ref WireReader r, WireLimits limits)
    {
        var lobby = Message.GetLobby(ref r, limits);
        byte maxPlayers = r.GetByte();
        var mode = (MatchingMode)r.GetByte();
        // The cast accepts any byte, so an undefined mode has to be refused here.
        if (!Enum.IsDefined(mode))
        {
            throw new WireFormatException($"unknown matching mode {(byte)mode}");
        }
        // Initializers run in the order written, so table, filter and users must stay in
        // WriteBody's order.
        return new RoomSearch
        {
            Lobby = lobby,
            ExpectedMaxPlayers = maxPlayers,
            Mode = mode,
            ExpectedProperties = ValueCodec.ReadTable(ref r, limits),
            Filter = r.GetString(limits.MaxStringBytes, "a filter"),
            ExpectedUsers = ValueCodec.ReadNames(ref r, limits),
        };
    }
}
