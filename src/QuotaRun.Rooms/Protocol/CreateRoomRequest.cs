namespace QuotaRun.Rooms.Protocol;

/// <summary>The body of a room creation request. An empty name asks the server to choose one.</summary>
public sealed record CreateRoomRequest(string Name, LobbyDescriptor Lobby, RoomOptions Options, IReadOnlyList<string> ExpectedUsers)
{
    public void Write(WireWriter w)
    {
        Message.Start(w, MessageKind.CreateRoom);
        w.PutString(Name);
        Message.PutLobby(w, Lobby);
        WriteOptions(w);
    }

    public static CreateRoomRequest Read(ref WireReader r, WireLimits limits)
    {
        string name = r.GetString(limits.MaxNameBytes, "a room name");
        var lobby = Message.GetLobby(ref r, limits);
        return ReadOptions(ref r, limits, name, lobby);
    }

    /// <summary>What in this request is beyond <paramref name="limits"/> once decoded (the sizes of its properties taken
    /// together), or null; the reader has already held each value to the limits.</summary>
    public string? Problem(WireLimits limits) =>
        SizeChecks.RoomProperties(Options.Properties ?? new Dictionary<string, object?>(), Options.LobbyProperties ?? [], limits);

    /// <summary>Writes everything but the kind, the name and the lobby (a join-or-create request carries the lobby in its search).</summary>
    internal void WriteOptions(WireWriter w)
    {
        w.PutBool(Options.IsVisible);
        w.PutBool(Options.IsOpen);
        w.PutByte(Options.MaxPlayers);
        ValueCodec.WriteTable(w, Options.Properties ?? new Dictionary<string, object?>());
        ValueCodec.WriteNames(w, Options.LobbyProperties ?? []);
        w.PutBool(Options.BroadcastPropertiesToAll);
        w.PutInt(Options.PlayerTimeToLive);
        w.PutInt(Options.EmptyRoomTimeToLive);
        w.PutBool(Options.PublishUserIds);
        ValueCodec.WriteNames(w, ExpectedUsers);
        ValueCodec.WriteNames(w, Options.HostOnlyProperties ?? []);
    }

    internal static CreateRoomRequest ReadOptions(ref WireReader r, WireLimits limits, string name, LobbyDescriptor lobby)
    {
        var options = new RoomOptions
        {
            IsVisible = r.GetBool(),
            IsOpen = r.GetBool(),
            MaxPlayers = r.GetByte(),
            Properties = ValueCodec.ReadTable(ref r, limits),
            LobbyProperties = ValueCodec.ReadNames(ref r, limits),
            BroadcastPropertiesToAll = r.GetBool(),
            PlayerTimeToLive = r.GetInt(),
            EmptyRoomTimeToLive = r.GetInt(),
            PublishUserIds = r.GetBool(),
        };
        var expectedUsers = ValueCodec.ReadNames(ref r, limits);
        options = options with { HostOnlyProperties = ValueCodec.ReadNames(ref r, limits) };
        return new CreateRoomRequest(name, lobby, options, expectedUsers);
    }
}

/// <summary>
/// The body of a join-or-create request: join a room that matches <see cref="Search"/> or, when none does, create
/// <see cref="Creation"/> in the searched lobby, both in one step on the server, so clients that search at the same
/// moment end in the same room.
/// </summary>
public sealed record JoinOrCreateRequest(RoomSearch Search, CreateRoomRequest Creation)
{
    public void Write(WireWriter w)
    {
        Message.Start(w, MessageKind.JoinOrCreateRoom);
        RoomSearchCodec.WriteBody(w, Search);
        w.PutString(Creation.Name);
        Creation.WriteOptions(w);
    }

    public static JoinOrCreateRequest Read(ref WireReader r, WireLimits limits)
    {
        var search = RoomSearchCodec.Read(ref r, limits);
        string name = r.GetString(limits.MaxNameBytes, "a room name");
        return new JoinOrCreateRequest(search, CreateRoomRequest.ReadOptions(ref r, limits, name, search.Lobby));
    }
}
