/*
 * Carries a room's full state to a client in one RoomJoined message. Write clears the writer, puts
 * the kind byte and then the fields in a fixed order; Read takes them back in that order, starting
 * after the kind byte. Players and objects travel as a count followed by their own records. Read
 * builds the snapshot after the parts before the scene name have been decoded, so input that makes
 * a read throw yields no partial snapshot.
 */
namespace QuotaRun.Rooms.Protocol;

/// <summary>Everything a client learns about a room when it enters: options, state, players and networked objects.</summary>
public sealed record RoomSnapshot
{
    /// <summary>
    /// The members are required, so a new one must be set in Read to compile; nothing forces the
    /// matching line in Write, which has to be added at the same position.
    /// </summary>
    public required bool Created { get; init; }
    public required string Name { get; init; }
    public required LobbyDescriptor Lobby { get; init; }
    public required int LocalActor { get; init; }
    public required int HostActor { get; init; }
    public required byte MaxPlayers { get; init; }
    public required bool IsOpen { get; init; }
    public required bool IsVisible { get; init; }
    public required int PlayerTimeToLive { get; init; }
    public required int EmptyRoomTimeToLive { get; init; }
    public required bool BroadcastPropertiesToAll { get; init; }
    public required bool PublishUserIds { get; init; }
    public required IReadOnlyList<string> LobbyProperties { get; init; }
    public required IReadOnlyDictionary<string, object?> Properties { get; init; }
    public required IReadOnlyList<PlayerRecord> Players { get; init; }
    public required IReadOnlyList<ObjectRecord> Objects { get; init; }
    public required string SceneName { get; init; }

    public void Write(WireWriter w)
    {
        Message.Start(w, MessageKind.RoomJoined);
        w.PutBool(Created);
        w.PutString(Name);
        Message.PutLobby(w, Lobby);
        w.PutInt(LocalActor);
        w.PutInt(HostActor);
        w.PutByte(MaxPlayers);
        w.PutBool(IsOpen);
        w.PutBool(IsVisible);
        w.PutInt(PlayerTimeToLive);
        w.PutInt(EmptyRoomTimeToLive);
        w.PutBool(BroadcastPropertiesToAll);
        w.PutBool(PublishUserIds);
        // Names alone go here, without values; the property table follows separately.
        ValueCodec.WriteNames(w, LobbyProperties);
        ValueCodec.WriteTable(w, Properties);
        w.PutCount(Players.Count);
        foreach (var p in Players) p.Write(w);
        w.PutCount(Objects.Count);
        foreach (var o in Objects) o.Write(w);
        w.PutString(SceneName);
    }

    public static RoomSnapshot Read(ref WireReader r, WireLimits limits)
    {
        bool created = r.GetBool();
        string name = r.GetString(limits.MaxNameBytes);
        var lobby = Message.GetLobby(ref r, limits);
        int local = r.GetInt();
        int host = r.GetInt();
        byte max = r.GetByte();
        bool open = r.GetBool();
        bool visible = r.GetBool();
        int playerTtl = r.GetInt();
        int emptyTtl = r.GetInt();
        bool broadcast = r.GetBool();
        bool publish = r.GetBool();
        var lobbyProps = ValueCodec.ReadNames(ref r, limits);
        var props = ValueCodec.ReadTable(ref r, limits);
        // At most 255 players are accepted. Seven is the smallest player record: four bytes of
        // actor number, then one each for an empty user id, the inactive flag and an empty table.
        var players = new PlayerRecord[r.GetCount(byte.MaxValue, 7)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerRecord.Read(ref r, limits);
        var objects = new ObjectRecord[r.GetCount(ushort.MaxValue, 40)];
        for (int i = 0; i < objects.Length; i++) objects[i] = ObjectRecord.Read(ref r, limits);
        // The scene name is still unread at this point and is taken inside the initializer. It
        // must stay behind the object loop, because Write puts it last.
        return new RoomSnapshot
        {
            Created = created, Name = name, Lobby = lobby, LocalActor = local, HostActor = host, MaxPlayers = max,
            IsOpen = open, IsVisible = visible, PlayerTimeToLive = playerTtl, EmptyRoomTimeToLive = emptyTtl,
            BroadcastPropertiesToAll = broadcast, PublishUserIds = publish, LobbyProperties = lobbyProps,
            Properties = props, Players = players, Objects = objects, SceneName = r.GetString(limits.MaxNameBytes),
        };
    }
}
