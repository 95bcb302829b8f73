/*
 * Handles what players in a room change or send while playing: room and player properties, the
 * open and visible flags, the host, events and the scene. Each handler checks the sender first
 * and, when a check fails, refuses and leaves the room unchanged; otherwise it updates the room
 * and relays the change through _out. Changes that concern the lobby's list also mark the room in
 * the directory, for FlushRoomLists to pass on. Events are relayed without being stored, so a
 * player who joins later gets the rest from the snapshot in Enter but no earlier events.
 */
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    /// <summary>
    /// Changes apply all together or not at all: they are merged into a copy, the copy is checked,
    /// and only then does it replace the room's table. Clients are sent the changes, not the merged
    /// table, so a null reaches them as the removal of its key.
    /// </summary>
    private void SetRoomProperties(Session s, Dictionary<string, object?> changes)
    {
        if (s.Room is not { } room)
        {
            Refuse(s, RoomErrorCode.WrongState, "set room properties outside a room");
            return;
        }
        // One host-only name among the changes is enough to refuse them all when the sender is not
        // host.
        if (room.HostActor != s.Actor?.Number && changes.Keys.FirstOrDefault(room.HostOnlyPropertyNames.Contains) is { } hostOnly)
        {
            Refuse(s, RoomErrorCode.NotAllowed, $"set the host's room property '{hostOnly}' while actor {room.HostActor} is host");
            return;
        }
        // The limits are checked on the table as it would become, so a change that removes one
        // large value and adds another is judged by the outcome.
        var merged = Merged(room.Properties, changes);
        if (SizeChecks.RoomProperties(merged, room.LobbyPropertyNames, _limits) is { } tooLarge)
        {
            Refuse(s, RoomErrorCode.TooLarge, tooLarge);
            return;
        }
        Replace(room.Properties, merged);
        SmallMessages.RoomProperties(_out, MessageKind.RoomPropertiesChanged, changes);
        Broadcast(room, except: room.BroadcastPropertiesToAll ? null : s);
        // searches on other processes match on every property, so with a shared directory any change is written there
        if (shared is not null || changes.Keys.Any(key => room.LobbyPropertyNames.Contains(key))) directory.MarkListChanged(room);
    }

    /// <summary>
    /// Takes the same path through a merged copy as SetRoomProperties, but marks nothing in the
    /// directory. The actor number in the request is only compared with the sender's own.
    /// </summary>
    private void SetPlayerProperties(Session s, int actorNumber, Dictionary<string, object?> changes)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "set player properties outside a room");
            return;
        }
        if (actorNumber != actor.Number)
        {
            Refuse(s, RoomErrorCode.NotAllowed, $"set the properties of actor {actorNumber}, not its own");
            return;
        }
        var merged = Merged(actor.Properties, changes);
        if (SizeChecks.PlayerProperties(merged, _limits) is { } tooLarge)
        {
            Refuse(s, RoomErrorCode.TooLarge, tooLarge);
            return;
        }
        Replace(actor.Properties, merged);
        SmallMessages.PlayerProperties(_out, MessageKind.PlayerPropertiesChanged, actor.Number, changes);
        Broadcast(room, except: room.BroadcastPropertiesToAll ? null : s);
    }

    private void SetRoomFlags(Session s, RoomFlags flags)
    {
        if (s.Room is not { } room)
        {
            Refuse(s, RoomErrorCode.WrongState, "set room flags outside a room");
            return;
        }
        // Each flag has a second bit that says whether it is meant at all: SetsOpen without Open
        // closes the room, while Open without SetsOpen changes nothing.
        if (flags.HasFlag(RoomFlags.SetsOpen)) room.IsOpen = flags.HasFlag(RoomFlags.Open);
        if (flags.HasFlag(RoomFlags.SetsVisible)) room.IsVisible = flags.HasFlag(RoomFlags.Visible);
        SmallMessages.Flags(_out, MessageKind.RoomFlagsChanged, flags);
        Broadcast(room, except: s);
        directory.MarkListChanged(room);
        log.Debug($"room {room.Name}: open {room.IsOpen}, visible {room.IsVisible} (set by actor {s.Actor!.Number})");
    }

    /// <summary>
    /// Lets the present host hand its role to another player; when a host leaves, RemoveFromRoom
    /// passes the role on by itself. The sender is told too, as the broadcast leaves nobody out.
    /// </summary>
    private void SetHost(Session s, int actorNumber)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "set the host outside a room");
            return;
        }
        if (room.HostActor != actor.Number)
        {
            Refuse(s, RoomErrorCode.NotAllowed, $"set the host while actor {room.HostActor} is host");
            return;
        }
        // An inactive actor stays in Actors until its time to live runs out, so finding it there
        // is not enough: it has no session, and events meant for the host would reach nobody.
        if (!room.Actors.TryGetValue(actorNumber, out var target) || target.IsInactive)
        {
            Refuse(s, RoomErrorCode.InvalidRequest, $"made actor {actorNumber}, who is not an active player, host");
            return;
        }
        if (actorNumber == room.HostActor) return;
        room.HostActor = actorNumber;
        SmallMessages.Int(_out, MessageKind.HostChanged, actorNumber);
        Broadcast(room, except: null);
        log.Debug($"room {room.Name}: host is now actor {actorNumber} (handed over by actor {actor.Number})");
    }

    /// <summary>
    /// Reads a code byte, a receivers byte and the payload, which takes up the rest of the message.
    /// Malformed input throws before the sender's room is looked at, unlike the checks further
    /// down, which answer with a refusal.
    /// </summary>
    private void RaiseEvent(Session s, ref WireReader r, bool reliable)
    {
        byte code = r.GetByte();
        var receivers = (EventReceivers)r.GetByte();
        if (!Enum.IsDefined(receivers)) throw new WireFormatException($"unknown receivers {(byte)receivers}");
        var payload = r.GetRaw(r.Remaining);
        // A second reader walks the payload only to check that it is one well-formed value with
        // nothing after it; what is relayed are the bytes as received.
        var check = new WireReader(payload);
        ValueCodec.Skip(ref check, _limits);
        check.EnsureEnd();

        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, $"sent event {code} outside a room");
            return;
        }
        if (SizeChecks.EventPayload(payload.Length, _limits) is { } tooLarge)
        {
            Refuse(s, RoomErrorCode.TooLarge, $"event {code}: {tooLarge}");
            return;
        }
        // The token is taken last, so an event refused for its size or for being outside a room
        // does not count against the rate.
        if (!s.Events.TryTake(NowMs))
        {
            Refuse(s, RoomErrorCode.RateLimited, $"event {code} over the rate of {settings.MaxEventsPerSecond}/s");
            return;
        }
        SmallMessages.Event(_out, actor.Number, code, payload);
        // Undefined values were rejected above, so the last arm gets only defined receivers other
        // than All and Others.
        int sent = receivers switch
        {
            EventReceivers.All => Broadcast(room, except: null, reliable),
            EventReceivers.Others => Broadcast(room, except: s, reliable),
            _ => SendToHost(room, reliable),
        };
        stats.AddEventsRelayed(sent);
    }

    /// <summary>
    /// Sends what the caller has already written to _out and returns the number of clients reached,
    /// 0 or 1, so that it counts like Broadcast. The host gets the event even when it is the
    /// sender.
    /// </summary>
    private int SendToHost(RoomRecord room, bool reliable)
    {
        if (SessionOf(room.Actors.GetValueOrDefault(room.HostActor)) is not { } host) return 0;
        Send(host, reliable);
        return 1;
    }

    private void SceneLoaded(Session s, string sceneName)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "published a scene outside a room");
            return;
        }
        if (room.HostActor != actor.Number)
        {
            Refuse(s, RoomErrorCode.NotAllowed, $"published scene '{sceneName}' without being host");
            return;
        }
        // Kept in the room so that the snapshot in Enter can give the scene to players who join
        // later.
        room.SceneName = sceneName;
        SmallMessages.Text(_out, MessageKind.LoadScene, sceneName);
        Broadcast(room, except: s);
    }

    /// <summary>The properties as they would be after <paramref name="changes"/> (a null value removes its key).</summary>
    private static Dictionary<string, object?> Merged(Dictionary<string, object?> current, Dictionary<string, object?> changes)
    {
        // Working on a copy keeps the current table intact if the result is refused. For example
        // a=1, b=2 with the changes a=null, c=3 gives b=2, c=3; a null for a key that is not there
        // does nothing.
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        return merged;
    }

    /// <summary>
    /// Refills the existing dictionary, so whoever holds a reference to it sees the new content.
    /// The two arguments must be different dictionaries, as the first is emptied before the second
    /// is read.
    /// </summary>
    private static void Replace(Dictionary<string, object?> target, Dictionary<string, object?> merged)
    {
        target.Clear();
        foreach (var (key, value) in merged) target[key] = value;
    }
}
