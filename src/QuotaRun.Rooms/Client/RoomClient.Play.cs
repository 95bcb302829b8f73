using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    private string _loadedScene = "";

    /// <summary>Scene synchronisation: while this client is room host, each scene passed to <see cref="NotifySceneLoaded"/> is published
    /// to the room; while another client is host, its scenes arrive as <see cref="SceneChangeRequested"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Sets room properties (a null value removes the key). With <see cref="RoomOptions.BroadcastPropertiesToAll"/> the change
    /// applies when the server reports it back; otherwise it applies here at once and is reported here in the next <see cref="Service"/>.</summary>
    /// <exception cref="ArgumentException">A value has a type that cannot be sent, or the room's properties would pass the size limits.</exception>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (CurrentRoom is not { } room || State != ClientState.InRoom) return false;
        EnsureSupported(changes);
        SmallMessages.RoomProperties(Writer, MessageKind.SetRoomProperties, changes);
        EnsureReadable(ValueCodec.ReadTable, read => SizeChecks.RoomProperties(Merged(room.MutableProperties, read), room.LobbyProperties, Limits));
        if (!SendReliable()) return false;
        if (!room.BroadcastPropertiesToAll)
        {
            var copy = new Dictionary<string, object?>(changes);
            Room.Apply(room.MutableProperties, copy);
            Report(() => RoomPropertiesChanged?.Invoke(copy));
        }
        return true;
    }

    /// <summary>Sets properties of this client's player (a null value removes the key), applied and reported as for room properties.</summary>
    /// <exception cref="ArgumentException">A value has a type that cannot be sent, or the player's properties would pass the size limits.</exception>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (CurrentRoom is not { } room || LocalPlayer is not { } me || State != ClientState.InRoom) return false;
        EnsureSupported(changes);
        SmallMessages.PlayerProperties(Writer, MessageKind.SetPlayerProperties, me.ActorNumber, changes);
        EnsureReadable(ReadPlayerChanges, read => SizeChecks.PlayerProperties(Merged(me.MutableProperties, read), Limits));
        if (!SendReliable()) return false;
        if (!room.BroadcastPropertiesToAll)
        {
            var copy = new Dictionary<string, object?>(changes);
            Room.Apply(me.MutableProperties, copy);
            Report(() => PlayerPropertiesChanged?.Invoke(me, copy));
        }
        return true;
    }

    /// <summary>Asks the server to make <paramref name="player"/> the room host; only the host may ask.
    /// Every client gets <see cref="HostSwitched"/> when it happens.</summary>
    public bool SetHost(Player player)
    {
        if (State != ClientState.InRoom) return false;
        SmallMessages.Int(Writer, MessageKind.SetHost, player.ActorNumber);
        return SendReliable();
    }

    /// <summary>Sends an event to the room. The server stamps this client's actor number on it.</summary>
    /// <param name="code">The event's code.</param>
    /// <param name="content">The payload: null, int, float, bool, string, byte, byte[], an array of these, or object?[].</param>
    /// <param name="receivers">Who gets it.</param>
    /// <param name="delivery">Reliable and in order, or unreliable (must then fit one datagram).</param>
    /// <returns>False when not connected or not in a room, or when an unreliable event is too large.</returns>
    /// <exception cref="ArgumentException">The payload has a type that cannot be sent, or passes the size limits.</exception>
    public bool SendEvent(byte code, object? content, EventReceivers receivers = EventReceivers.All, EventDelivery delivery = EventDelivery.ReliableOrdered)
    {
        if (State != ClientState.InRoom) return false;
        SmallMessages.RaiseEvent(Writer, code, receivers, content);
        EnsureReadable(ReadEventPayload, length => SizeChecks.EventPayload(length, Limits));
        return delivery == EventDelivery.ReliableOrdered ? SendReliable() : SendUnreliable();
    }

    /// <summary>Tells the client which scene the game has loaded. While this client is room host with scene synchronisation on,
    /// the scene is published to the room.</summary>
    public void NotifySceneLoaded(string sceneName)
    {
        _loadedScene = sceneName;
        if (AutomaticallySyncScene && IsHost && State == ClientState.InRoom)
        {
            SmallMessages.Text(Writer, MessageKind.SceneLoaded, sceneName);
            SendReliable();
        }
    }

    internal void SendRoomFlags(RoomSwitches flags)
    {
        if (State != ClientState.InRoom) return;
        SmallMessages.Flags(Writer, MessageKind.SetRoomFlags, flags);
        SendReliable();
    }

    private void OnHostScene(string sceneName)
    {
        if (AutomaticallySyncScene && !IsHost && sceneName.Length > 0 && sceneName != _loadedScene)
        {
            SceneChangeRequested?.Invoke(sceneName);
        }
    }

    private static Dictionary<string, object?> Merged(IReadOnlyDictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        Room.Apply(merged, changes);
        return merged;
    }

    private static Dictionary<string, object?> ReadPlayerChanges(ref WireReader r, WireLimits limits)
    {
        r.GetInt();
        return ValueCodec.ReadTable(ref r, limits);
    }

    /// <summary>Reads an event request's code, receivers and payload; gives the payload's encoded length.</summary>
    private static int ReadEventPayload(ref WireReader r, WireLimits limits)
    {
        r.GetByte();
        r.GetByte();
        int before = r.Remaining;
        ValueCodec.Read(ref r, limits);
        return before - r.Remaining;
    }

    private static void EnsureSupported(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (!ValueCodec.IsSupported(value))
            {
                throw new ArgumentException($"property '{key}' holds a {value?.GetType().Name}, which cannot be sent", nameof(changes));
            }
        }
    }
}
