namespace QuotaRun.Rooms.Protocol;

/// <summary>The body of a room creation request. An empty name asks the server to choose one.</summary>
public sealed record CreateRoomRequest(string Name, LobbyDescriptor Lobby, RoomOptions Options, IReadOnlyList<string> ExpectedUsers)
{
    public void Write(WireWriter w)
    {
        Message.Start(w, MessageKind.CreateRoom);
        w.PutString(Name);
        Message.PutLobby(w, Lobby);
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

    public static CreateRoomRequest Read(ref WireReader r, WireLimits limits)
    {
        string name = r.GetString(limits.MaxNameBytes);
        var lobby = Message.GetLobby(ref r, limits);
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
