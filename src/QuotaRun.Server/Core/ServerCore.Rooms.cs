using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;
using QuotaRun.Server.Filters;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    private readonly HashSet<RoomRecord> _timedRooms = new();
    private readonly Random _random = new();
    private long _roomOrder;

    private void JoinRandom(Session s, RoomSearch search)
    {
        if (s.Room is not null)
        {
            Fail(s, MessageKind.JoinRandomFailed, RoomErrorCode.WrongState, "already in a room");
            return;
        }
        RoomFilter? filter = null;
        if (!string.IsNullOrWhiteSpace(search.Filter))
        {
            if (search.Lobby.Kind != LobbyKind.SqlFilter)
            {
                Fail(s, MessageKind.JoinRandomFailed, RoomErrorCode.InvalidFilter, "a filter needs a lobby of the SQL-filter kind");
                return;
            }
            try
            {
                filter = RoomFilter.Parse(search.Filter);
            }
            catch (FilterException e)
            {
                Fail(s, MessageKind.JoinRandomFailed, RoomErrorCode.InvalidFilter, $"invalid filter: {e.Message}");
                return;
            }
        }
        var candidates = directory.InLobby(search.Lobby)
            .Where(room => room.IsOpen && room.IsVisible && room.HasRoomFor(s.UserId))
            .Where(room => search.ExpectedMaxPlayers == 0 || room.MaxPlayers == search.ExpectedMaxPlayers)
            .Where(room => HasExpected(room, search.ExpectedProperties))
            .Where(room => filter is null || filter.Matches(room.ListedProperties()))
            .ToList();
        if (candidates.Count == 0)
        {
            Fail(s, MessageKind.JoinRandomFailed, RoomErrorCode.NoMatchFound, "no open room matches the search");
            return;
        }
        var chosen = search.Mode switch
        {
            MatchingMode.FillRoom => candidates.OrderByDescending(room => room.ActiveCount).ThenBy(room => room.CreationOrder).First(),
            MatchingMode.Random => candidates[_random.Next(candidates.Count)],
            _ => candidates.OrderBy(room => room.CreationOrder).First(),
        };
        foreach (string user in search.ExpectedUsers ?? []) chosen.ExpectedUsers.Add(user);
        Enter(s, chosen, created: false);
    }

    private static bool HasExpected(RoomRecord room, IReadOnlyDictionary<string, object?>? expected)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            if (!room.Properties.TryGetValue(key, out var actual) || !ValuesEqual(actual, value)) return false;
        }
        return true;
    }

    private static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };

    private void Create(Session s, CreateRoomRequest request)
    {
        if (s.Room is not null)
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.WrongState, "already in a room");
            return;
        }
        var options = request.Options;
        int maxPlayers = options.MaxPlayers == 0 ? settings.MaxPlayersPerRoom : options.MaxPlayers;
        if (maxPlayers > settings.MaxPlayersPerRoom)
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.InvalidRequest, $"a room holds at most {settings.MaxPlayersPerRoom} players");
            return;
        }
        if (options.PlayerTimeToLive < 0 || options.EmptyRoomTimeToLive < 0)
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.InvalidRequest, "times to live cannot be negative");
            return;
        }
        if (directory.CountInLobby(request.Lobby) >= settings.MaxRoomsPerLobby)
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.LimitReached, $"the lobby holds its limit of {settings.MaxRoomsPerLobby} rooms");
            return;
        }
        var properties = WithoutNulls(options.Properties);
        int propertyBytes = EncodedSize(properties);
        if (propertyBytes > settings.MaxRoomPropertyBytes)
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.InvalidRequest, $"room properties take {propertyBytes} bytes, more than {settings.MaxRoomPropertyBytes}");
            return;
        }
        string name = request.Name.Length > 0 ? request.Name : UniqueName();
        var room = new RoomRecord(name, request.Lobby, options, (byte)maxPlayers, ++_roomOrder) { PropertyBytes = propertyBytes };
        foreach (var (key, value) in properties) room.Properties[key] = value;
        foreach (string user in request.ExpectedUsers) room.ExpectedUsers.Add(user);
        if (!directory.TryAdd(room))
        {
            Fail(s, MessageKind.CreateFailed, RoomErrorCode.RoomNameTaken, $"a room named '{name}' already exists");
            return;
        }
        log($"room {name}: created in lobby {request.Lobby} for {maxPlayers} players by client {s.Link.Id}");
        Enter(s, room, created: true);
    }

    private void JoinByName(Session s, string name)
    {
        if (s.Room is not null)
        {
            Fail(s, MessageKind.JoinFailed, RoomErrorCode.WrongState, "already in a room");
            return;
        }
        var room = directory.Find(name);
        if (room is null) Fail(s, MessageKind.JoinFailed, RoomErrorCode.RoomNotFound, $"no room named '{name}'");
        else if (!room.IsOpen) Fail(s, MessageKind.JoinFailed, RoomErrorCode.RoomClosed, $"room '{name}' is closed");
        else if (!room.HasRoomFor(s.UserId)) Fail(s, MessageKind.JoinFailed, RoomErrorCode.RoomFull, $"room '{name}' is full");
        else Enter(s, room, created: false);
    }

    private void Leave(Session s, bool becomeInactive)
    {
        if (s.Room is null)
        {
            Refuse(s, "left a room while in none");
            return;
        }
        RemoveFromRoom(s, becomeInactive);
        SmallMessages.Empty(_out, MessageKind.RoomLeft);
        Send(s);
    }

    private void Enter(Session s, RoomRecord room, bool created)
    {
        LeaveLobbySubscription(s);
        var actor = room.AddActor(s.UserId);
        actor.Session = s;
        s.Room = room;
        s.Actor = actor;
        room.ExpectedUsers.Remove(s.UserId);
        _timedRooms.Remove(room);
        directory.MarkListChanged(room);

        new RoomSnapshot
        {
            Created = created, Name = room.Name, Lobby = room.Lobby, LocalActor = actor.Number, HostActor = room.HostActor,
            MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible,
            PlayerTimeToLive = room.PlayerTimeToLive, EmptyRoomTimeToLive = room.EmptyRoomTimeToLive,
            BroadcastPropertiesToAll = room.BroadcastPropertiesToAll, PublishUserIds = room.PublishUserIds,
            LobbyProperties = room.LobbyPropertyNames, Properties = room.Properties,
            Players = room.Actors.Values.Select(a => Describe(room, a, forActor: actor.Number)).ToList(),
            Objects = room.Objects.Values.Select(o => o.Current).ToList(),
            SceneName = room.SceneName,
        }.Write(_out);
        Send(s);

        SmallMessages.PlayerEntered(_out, Describe(room, actor, forActor: 0));
        Broadcast(room, except: s);
        log($"room {room.Name}: actor {actor.Number} joined ({room.ActiveCount}/{room.MaxPlayers}), client {s.Link.Id}");
    }

    private static PlayerRecord Describe(RoomRecord room, ActorRecord actor, int forActor) => new(
        actor.Number, room.PublishUserIds || actor.Number == forActor ? actor.UserId : "", actor.IsInactive, actor.Properties);

    /// <summary>Takes the session's actor out of its room: kept as inactive for the room's player time to live when asked and allowed,
    /// otherwise removed with its objects. The host role passes on, and an empty room closes when its time to live is 0.</summary>
    private void RemoveFromRoom(Session s, bool becomeInactive)
    {
        var room = s.Room!;
        var actor = s.Actor!;
        s.Room = null;
        s.Actor = null;
        actor.Session = null;
        bool keep = becomeInactive && room.PlayerTimeToLive > 0;
        if (keep)
        {
            actor.IsInactive = true;
            actor.RemoveAtMs = NowWholeMs + room.PlayerTimeToLive;
            _timedRooms.Add(room);
        }
        else
        {
            RemoveActor(room, actor);
        }
        if (room.HostActor == actor.Number) room.HostActor = room.NextActiveAfter(actor.Number);
        SmallMessages.PlayerLeft(_out, actor.Number, keep, room.HostActor);
        Broadcast(room, except: null);
        directory.MarkListChanged(room);
        log($"room {room.Name}: actor {actor.Number} left{(keep ? " (inactive)" : "")}, {room.ActiveCount} remain, host {room.HostActor}");
        if (room.ActiveCount == 0) OnRoomEmpty(room);
    }

    private void RemoveActor(RoomRecord room, ActorRecord actor)
    {
        room.Actors.Remove(actor.Number);
        foreach (var obj in room.Objects.Values.Where(o => o.Spawn.Owner == actor.Number).ToList())
        {
            room.Objects.Remove(obj.Spawn.ViewId);
            SmallMessages.Int(_out, MessageKind.ObjectRemoved, obj.Spawn.ViewId);
            Broadcast(room, except: null);
        }
    }

    private void OnRoomEmpty(RoomRecord room)
    {
        room.EmptySinceMs = NowWholeMs;
        if (room.EmptyRoomTimeToLive == 0) CloseRoom(room);
        else _timedRooms.Add(room);
    }

    private void CloseRoom(RoomRecord room)
    {
        directory.Remove(room);
        _timedRooms.Remove(room);
        _motionRooms.Remove(room);
        log($"room {room.Name}: closed");
    }

    private void ExpireTimers()
    {
        if (_timedRooms.Count == 0) return;
        long now = NowWholeMs;
        foreach (var room in _timedRooms.ToList())
        {
            foreach (var actor in room.Actors.Values.Where(a => a.IsInactive && a.RemoveAtMs <= now).ToList())
            {
                RemoveActor(room, actor);
                SmallMessages.PlayerLeft(_out, actor.Number, inactive: false, room.HostActor);
                Broadcast(room, except: null);
                log($"room {room.Name}: inactive actor {actor.Number} removed");
            }
            if (room.ActiveCount == 0 && room.EmptySinceMs is { } since && now - since >= room.EmptyRoomTimeToLive)
            {
                CloseRoom(room);
            }
            else if (room.ActiveCount > 0 && !room.Actors.Values.Any(a => a.IsInactive))
            {
                _timedRooms.Remove(room);
            }
        }
    }

    private void Fail(Session s, MessageKind kind, RoomErrorCode code, string message)
    {
        SmallMessages.Failure(_out, kind, new OperationFailure(code, message));
        Send(s);
    }

    private string UniqueName()
    {
        string name;
        do name = "room-" + Guid.NewGuid().ToString("N")[..12];
        while (directory.Find(name) is not null);
        return name;
    }

    private static Dictionary<string, object?> WithoutNulls(IReadOnlyDictionary<string, object?>? table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table is null) return result;
        foreach (var (key, value) in table)
        {
            if (value is not null) result[key] = value;
        }
        return result;
    }

    private static int EncodedSize(IReadOnlyDictionary<string, object?> table)
    {
        var w = new WireWriter(256);
        ValueCodec.WriteTable(w, table);
        return w.Length;
    }
}
