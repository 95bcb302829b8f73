namespace QuotaRun.Rooms.Protocol;

/// <summary>Writers for the messages whose bodies are a few plain fields; each comment names the fields that the reader takes in order.</summary>
public static class SmallMessages
{
    /// <summary>Kind only: leave lobby, lobby left, room left.</summary>
    public static void Empty(WireWriter w, MessageKind kind) => Message.Start(w, kind);

    /// <summary>Kind, then one text: welcome (region), join room (name), scene loaded and load scene (scene name).</summary>
    public static void Text(WireWriter w, MessageKind kind, string text) => Message.Start(w, kind).PutString(text);

    /// <summary>Kind, then one int: set host and host changed (actor), destroy and object removed (view id).</summary>
    public static void Int(WireWriter w, MessageKind kind, int value) => Message.Start(w, kind).PutInt(value);

    /// <summary>Join lobby and lobby joined: the lobby.</summary>
    public static void Lobby(WireWriter w, MessageKind kind, LobbyDescriptor lobby) => Message.PutLobby(Message.Start(w, kind), lobby);

    /// <summary>The three failure reports: code, message.</summary>
    public static void Failure(WireWriter w, MessageKind kind, OperationFailure failure) => Message.PutFailure(Message.Start(w, kind), failure);

    /// <summary>Request refused: the kind of the refused request, then code and message.</summary>
    public static void Refused(WireWriter w, MessageKind request, OperationFailure failure)
    {
        Message.Start(w, MessageKind.RequestRefused).PutByte((byte)request);
        Message.PutFailure(w, failure);
    }

    /// <summary>Leave room: the become-inactive flag.</summary>
    public static void LeaveRoom(WireWriter w, bool becomeInactive) => Message.Start(w, MessageKind.LeaveRoom).PutBool(becomeInactive);

    /// <summary>Set room properties and room properties changed: the table of changes (null removes a key).</summary>
    public static void RoomProperties(WireWriter w, MessageKind kind, IReadOnlyDictionary<string, object?> changes) =>
        ValueCodec.WriteTable(Message.Start(w, kind), changes);

    /// <summary>Set player properties and player properties changed: actor, table of changes.</summary>
    public static void PlayerProperties(WireWriter w, MessageKind kind, int actor, IReadOnlyDictionary<string, object?> changes)
    {
        Message.Start(w, kind).PutInt(actor);
        ValueCodec.WriteTable(w, changes);
    }

    /// <summary>Set room flags and room flags changed: one byte of <see cref="RoomSwitches"/>.</summary>
    public static void Flags(WireWriter w, MessageKind kind, RoomSwitches flags) => Message.Start(w, kind).PutByte((byte)flags);

    /// <summary>Raise event: code, receivers, payload (the delivery is the transport's).</summary>
    public static void RaiseEvent(WireWriter w, byte code, EventReceivers receivers, object? content)
    {
        Message.Start(w, MessageKind.RaiseEvent).PutByte(code);
        w.PutByte((byte)receivers);
        ValueCodec.Write(w, content);
    }

    /// <summary>Event: sender actor, code, payload.</summary>
    public static void Event(WireWriter w, int sender, byte code, ReadOnlySpan<byte> encodedContent)
    {
        Message.Start(w, MessageKind.Event).PutInt(sender);
        w.PutByte(code);
        w.PutRaw(encodedContent);
    }

    /// <summary>Player left: actor, whether it stays as inactive, the room host after the leave.</summary>
    public static void PlayerLeft(WireWriter w, int actor, bool inactive, int host)
    {
        Message.Start(w, MessageKind.PlayerLeft).PutInt(actor);
        w.PutBool(inactive);
        w.PutInt(host);
    }

    /// <summary>Instantiate and object created: the object record.</summary>
    public static void Object(WireWriter w, MessageKind kind, ObjectRecord record) => record.Write(Message.Start(w, kind));

    /// <summary>Player entered: the player record.</summary>
    public static void PlayerEntered(WireWriter w, PlayerRecord player) => player.Write(Message.Start(w, MessageKind.PlayerEntered));
}

/// <summary>The open and visible flags and which of them a request changes.</summary>
[Flags]
public enum RoomSwitches : byte
{
    None = 0,
    SetsOpen = 1,
    Open = 2,
    SetsVisible = 4,
    Visible = 8,
}
