using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    private void SetRoomProperties(Session s, Dictionary<string, object?> changes)
    {
        if (s.Room is not { } room)
        {
            Refuse(s, "set room properties outside a room");
            return;
        }
        if (room.HostActor != s.Actor?.Number && changes.Keys.FirstOrDefault(room.HostOnlyPropertyNames.Contains) is { } hostOnly)
        {
            Refuse(s, $"set the host's room property '{hostOnly}' while actor {room.HostActor} is host");
            return;
        }
        if (!TryApply(room.Properties, changes, settings.MaxRoomPropertyBytes, out int bytes))
        {
            Refuse(s, $"room properties would exceed {settings.MaxRoomPropertyBytes} bytes");
            return;
        }
        room.PropertyBytes = bytes;
        SmallMessages.RoomProperties(_out, MessageKind.RoomPropertiesChanged, changes);
        Broadcast(room, except: room.BroadcastPropertiesToAll ? null : s);
        if (changes.Keys.Any(key => room.LobbyPropertyNames.Contains(key))) directory.MarkListChanged(room);
    }

    private void SetPlayerProperties(Session s, int actorNumber, Dictionary<string, object?> changes)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, "set player properties outside a room");
            return;
        }
        if (actorNumber != actor.Number)
        {
            Refuse(s, $"set the properties of actor {actorNumber}, not its own");
            return;
        }
        if (!TryApply(actor.Properties, changes, settings.MaxPlayerPropertyBytes, out int bytes))
        {
            Refuse(s, $"player properties would exceed {settings.MaxPlayerPropertyBytes} bytes");
            return;
        }
        actor.PropertyBytes = bytes;
        SmallMessages.PlayerProperties(_out, MessageKind.PlayerPropertiesChanged, actor.Number, changes);
        Broadcast(room, except: room.BroadcastPropertiesToAll ? null : s);
    }

    private void SetRoomFlags(Session s, RoomFlags flags)
    {
        if (s.Room is not { } room)
        {
            Refuse(s, "set room flags outside a room");
            return;
        }
        if (flags.HasFlag(RoomFlags.SetsOpen)) room.IsOpen = flags.HasFlag(RoomFlags.Open);
        if (flags.HasFlag(RoomFlags.SetsVisible)) room.IsVisible = flags.HasFlag(RoomFlags.Visible);
        SmallMessages.Flags(_out, MessageKind.RoomFlagsChanged, flags);
        Broadcast(room, except: s);
        directory.MarkListChanged(room);
        log($"room {room.Name}: open {room.IsOpen}, visible {room.IsVisible} (set by actor {s.Actor!.Number})");
    }

    private void SetHost(Session s, int actorNumber)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, "set the host outside a room");
            return;
        }
        if (room.HostActor != actor.Number)
        {
            Refuse(s, $"set the host while actor {room.HostActor} is host");
            return;
        }
        if (!room.Actors.TryGetValue(actorNumber, out var target) || target.IsInactive)
        {
            Refuse(s, $"made actor {actorNumber}, who is not an active player, host");
            return;
        }
        if (actorNumber == room.HostActor) return;
        room.HostActor = actorNumber;
        SmallMessages.Int(_out, MessageKind.HostChanged, actorNumber);
        Broadcast(room, except: null);
        log($"room {room.Name}: host is now actor {actorNumber} (handed over by actor {actor.Number})");
    }

    private void RaiseEvent(Session s, ref WireReader r, bool reliable)
    {
        byte code = r.GetByte();
        var receivers = (EventReceivers)r.GetByte();
        if (!Enum.IsDefined(receivers)) throw new WireFormatException($"unknown receivers {(byte)receivers}");
        var payload = r.GetRaw(r.Remaining);
        var check = new WireReader(payload);
        ValueCodec.Read(ref check, _limits);
        check.EnsureEnd();

        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, $"sent event {code} outside a room");
            return;
        }
        if (payload.Length > settings.MaxEventPayloadBytes)
        {
            Refuse(s, $"event {code} payload of {payload.Length} bytes exceeds {settings.MaxEventPayloadBytes}");
            return;
        }
        if (!s.Events.TryTake())
        {
            Refuse(s, $"event {code} over the rate of {settings.MaxEventsPerSecond}/s");
            return;
        }
        SmallMessages.Event(_out, actor.Number, code, payload);
        int sent = receivers switch
        {
            EventReceivers.All => Broadcast(room, except: null, reliable),
            EventReceivers.Others => Broadcast(room, except: s, reliable),
            _ => SendToHost(room, reliable),
        };
        stats.AddEventsRelayed(sent);
    }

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
            Refuse(s, "published a scene outside a room");
            return;
        }
        if (room.HostActor != actor.Number)
        {
            Refuse(s, $"published scene '{sceneName}' without being host");
            return;
        }
        room.SceneName = sceneName;
        SmallMessages.Text(_out, MessageKind.LoadScene, sceneName);
        Broadcast(room, except: s);
    }

    /// <summary>Applies <paramref name="changes"/> to <paramref name="target"/> only when the result stays within <paramref name="maxBytes"/>.</summary>
    private static bool TryApply(Dictionary<string, object?> target, Dictionary<string, object?> changes, int maxBytes, out int bytes)
    {
        var merged = new Dictionary<string, object?>(target, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        bytes = EncodedSize(merged);
        if (bytes > maxBytes) return false;
        target.Clear();
        foreach (var (key, value) in merged) target[key] = value;
        return true;
    }
}
