using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;
using QuotaRun.Server.Filters;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    /// <summary>What comes due when: an inactive player's removal (its actor number) or an empty room's closing (0).
    /// Entries that no longer apply when they come due (the player came back, the room filled again) are skipped.</summary>
    private readonly PriorityQueue<(RoomRecord Room, int Actor), long> _due = new();
    private long _roomOrder;

    private void JoinRandom(Session s, RoomSearch search)
    {
        if (AlreadyInRoom(s)) return;
        if (!TryParseFilter(s, search, out var filter)) return;
        if (FindMatch(search, filter, s.UserId) is not { } chosen)
        {
            Fail(s, RoomErrorCode.NoMatchFound, "no open room matches the search");
            return;
        }
        Join(s, chosen, search.ExpectedUsers);
    }

    private void Create(Session s, CreateRoomRequest request)
    {
        if (AlreadyInRoom(s)) return;
        string name = request.Name.Length > 0 ? request.Name : UniqueName();
        if (BuildRoom(s, request, name) is not { } room) return;
        if (directory.Find(name) is not null) Fail(s, RoomErrorCode.RoomNameTaken, $"a room named '{name}' already exists");
        else Open(s, room);
    }

    /// <summary>Joins a room that matches the search or, when none does, creates the requested one, in this one step: no
    /// other request runs in between, so the next search of the same kind finds the room this one created. The creation
    /// is checked in full first, so a faulty request fails the same way whether or not a room matches.</summary>
    private void JoinOrCreate(Session s, JoinOrCreateRequest request)
    {
        if (AlreadyInRoom(s)) return;
        var search = request.Search;
        if (!TryParseFilter(s, search, out var filter)) return;
        if (BuildRoom(s, request.Creation, FreeName(request.Creation.Name)) is not { } room) return;
        if (!Matches(room, search, filter, s.UserId))
        {
            Fail(s, RoomErrorCode.InvalidRequest, "the room to create would not match its own search (capacity, properties, filter, open and visible)");
            return;
        }
        if (FindMatch(search, filter, s.UserId) is { } chosen) Join(s, chosen, search.ExpectedUsers);
        else Open(s, room);
    }

    private bool TryParseFilter(Session s, RoomSearch search, out RoomFilter? filter)
    {
        filter = null;
        if (string.IsNullOrWhiteSpace(search.Filter)) return true;
        if (search.Lobby.Kind != LobbyKind.SqlFilter)
        {
            Fail(s, RoomErrorCode.InvalidFilter, "a filter needs a lobby of the SQL-filter kind");
            return false;
        }
        try
        {
            filter = RoomFilter.Parse(search.Filter);
            return true;
        }
        catch (FilterException e)
        {
            Fail(s, RoomErrorCode.InvalidFilter, $"invalid filter: {e.Message}");
            return false;
        }
    }

    /// <summary>The room a search joins: among the lobby's open, visible rooms with a free seat that match, the fullest
    /// (fill-room), the oldest (serial) or any (random); null when none matches.</summary>
    private RoomRecord? FindMatch(RoomSearch search, RoomFilter? filter, string userId)
    {
        RoomRecord? best = null;
        int seen = 0;
        foreach (var room in directory.InLobby(search.Lobby))
        {
            if (!Matches(room, search, filter, userId)) continue;
            seen++;
            best = search.Mode switch
            {
                MatchingMode.FillRoom when best is null || room.ActiveCount > best.ActiveCount => room,
                MatchingMode.Random when random.Next(seen) == 0 => room,
                MatchingMode.Serial when best is null => room,
                _ => best,
            };
        }
        return best;
    }

    private static bool Matches(RoomRecord room, RoomSearch search, RoomFilter? filter, string userId) =>
        room.IsOpen && room.IsVisible && room.HasRoomFor(userId)
        && (search.ExpectedMaxPlayers == 0 || room.MaxPlayers == search.ExpectedMaxPlayers)
        && HasExpected(room.Properties, search.ExpectedProperties)
        && (filter is null || filter.Matches(room.ListedProperties()));

    private void Join(Session s, RoomRecord room, IReadOnlyList<string>? expectedUsers)
    {
        foreach (string user in expectedUsers ?? []) room.ExpectedUsers.Add(user);
        Enter(s, room, created: false);
    }

    private static bool HasExpected(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            if (!properties.TryGetValue(key, out var actual) || !ValuesEqual(actual, value)) return false;
        }
        return true;
    }

    private static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };

    /// <summary>The room a creation request asks for, checked against the server's limits; null (with the failure sent) when
    /// the request is refused. The room is not in the directory yet.</summary>
    private RoomRecord? BuildRoom(Session s, CreateRoomRequest request, string name)
    {
        var options = request.Options;
        int maxPlayers = options.MaxPlayers == 0 ? settings.MaxPlayersPerRoom : options.MaxPlayers;
        if (maxPlayers > settings.MaxPlayersPerRoom)
        {
            Fail(s, RoomErrorCode.InvalidRequest, $"a room holds at most {settings.MaxPlayersPerRoom} players");
            return null;
        }
        if (options.PlayerTimeToLive < 0 || options.EmptyRoomTimeToLive < 0)
        {
            Fail(s, RoomErrorCode.InvalidRequest, "times to live cannot be negative");
            return null;
        }
        if (Math.Max(options.PlayerTimeToLive, options.EmptyRoomTimeToLive) > settings.MaxTimeToLiveMs)
        {
            bool player = options.PlayerTimeToLive > settings.MaxTimeToLiveMs;
            Fail(s, RoomErrorCode.InvalidRequest, $"a{(player ? " player" : "n empty-room")} time to live of {(player ? options.PlayerTimeToLive : options.EmptyRoomTimeToLive)} ms is over the limit of {settings.MaxTimeToLiveMs} ms");
            return null;
        }
        var properties = WithoutNulls(options.Properties);
        if (SizeChecks.RoomProperties(properties, options.LobbyProperties ?? [], _limits) is { } tooLarge)
        {
            Fail(s, RoomErrorCode.TooLarge, tooLarge);
            return null;
        }
        var room = new RoomRecord(name, request.Lobby, options, (byte)maxPlayers, _roomOrder + 1);
        foreach (var (key, value) in properties) room.Properties[key] = value;
        foreach (string user in request.ExpectedUsers) room.ExpectedUsers.Add(user);
        return room;
    }

    /// <summary>Puts a built room in the directory and its creator in the room, when the server's room limits allow.</summary>
    private void Open(Session s, RoomRecord room)
    {
        if (StartCreation(s, room)) Admit(s, room);
    }

    /// <summary>Checks the limits that this process holds on a creation and takes its token; false (with the refusal sent)
    /// when they do not allow it. With a shared directory, the limits on rooms and lobbies of all processes are checked
    /// there, when the room is listed.</summary>
    private bool StartCreation(Session s, RoomRecord room)
    {
        string? limit =
            s.RoomsCreated >= settings.MaxRoomsPerClient ? $"this client already has {s.RoomsCreated} rooms open, its limit"
            : shared is not null ? null
            : directory.Count >= settings.MaxRooms ? $"the server holds its limit of {settings.MaxRooms} rooms"
            : directory.CountInLobby(room.Lobby) >= settings.MaxRoomsPerLobby ? $"the lobby holds its limit of {settings.MaxRoomsPerLobby} rooms"
            : !LobbyInUse(room.Lobby) && LobbiesInUse() >= settings.MaxLobbies ? $"the server holds its limit of {settings.MaxLobbies} lobbies"
            : null;
        if (limit is not null)
        {
            Refuse(s, RoomErrorCode.LimitReached, limit);
            return false;
        }
        if (!s.Creations.TryTake(NowMs))
        {
            Refuse(s, RoomErrorCode.RateLimited, $"room creations over the limit of {settings.MaxRoomCreationsPerMinute} a minute");
            return false;
        }
        return true;
    }

    /// <summary>Puts a room whose creation was allowed in the directory and its creator in the room.</summary>
    private void Admit(Session s, RoomRecord room)
    {
        _roomOrder++;
        room.Creator = s;
        s.RoomsCreated++;
        directory.TryAdd(room);
        log.Info($"room {room.Name}: created in lobby {room.Lobby} for {room.MaxPlayers} players by client {s.Link.Id}");
        Enter(s, room, created: true);
    }

    /// <summary><paramref name="wanted"/> when no room has that name, otherwise the same name with a suffix that no room has
    /// (cut to fit the name limit); a server-chosen name when none was given.</summary>
    private string FreeName(string wanted)
    {
        if (wanted.Length == 0) return UniqueName();
        if (directory.Find(wanted) is null) return wanted;
        const int suffixLength = 7;
        string stem = wanted;
        while (System.Text.Encoding.UTF8.GetByteCount(stem) > _limits.MaxNameBytes - suffixLength) stem = stem[..^1];
        string name;
        do name = $"{stem}-{random.Next(0x1000000):x6}";
        while (directory.Find(name) is not null);
        return name;
    }

    private void JoinByName(Session s, string name)
    {
        if (AlreadyInRoom(s)) return;
        var room = directory.Find(name);
        if (room is null) Fail(s, RoomErrorCode.RoomNotFound, $"no room named '{name}'");
        else if (!room.IsOpen) Fail(s, RoomErrorCode.RoomClosed, $"room '{name}' is closed");
        else if (!room.HasRoomFor(s.UserId)) Fail(s, RoomErrorCode.RoomFull, $"room '{name}' is full");
        else Enter(s, room, created: false);
    }

    private void Leave(Session s, bool becomeInactive)
    {
        if (s.Room is null)
        {
            Refuse(s, RoomErrorCode.WrongState, "left a room while in none");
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
        log.Debug($"room {room.Name}: actor {actor.Number} joined ({room.ActiveCount}/{room.MaxPlayers}), client {s.Link.Id}");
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
            _due.Enqueue((room, actor.Number), actor.RemoveAtMs);
        }
        else
        {
            RemoveActor(room, actor);
        }
        if (room.HostActor == actor.Number) room.HostActor = room.NextActiveAfter(actor.Number);
        SmallMessages.PlayerLeft(_out, actor.Number, keep, room.HostActor);
        Broadcast(room, except: null);
        directory.MarkListChanged(room);
        log.Debug($"room {room.Name}: actor {actor.Number} left{(keep ? " (inactive)" : "")}, {room.ActiveCount} remain, host {room.HostActor}");
        if (room.ActiveCount == 0) OnRoomEmpty(room);
    }

    private void RemoveActor(RoomRecord room, ActorRecord actor)
    {
        room.RemoveActor(actor.Number);
        shared?.SeatFreed(room);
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
        else _due.Enqueue((room, 0), room.EmptySinceMs.Value + room.EmptyRoomTimeToLive);
    }

    private void CloseRoom(RoomRecord room)
    {
        directory.Remove(room);
        shared?.Remove(room);
        _motionRooms[SlotOf(room)].Remove(room);
        if (room.Creator is Session creator) creator.RoomsCreated--;
        room.Creator = null;
        log.Info($"room {room.Name}: closed");
    }

    /// <summary>Carries out what has come due: inactive players whose time to live ran out, and empty rooms whose did.
    /// Costs nothing while nothing is due, however many rooms wait.</summary>
    private void ExpireDue()
    {
        long now = NowWholeMs;
        while (_due.TryPeek(out var due, out long at) && at <= now)
        {
            _due.Dequeue();
            var room = due.Room;
            if (directory.Find(room.Name) != room) continue;
            if (due.Actor != 0)
            {
                if (!room.Actors.TryGetValue(due.Actor, out var actor) || !actor.IsInactive || actor.RemoveAtMs != at) continue;
                RemoveActor(room, actor);
                SmallMessages.PlayerLeft(_out, actor.Number, inactive: false, room.HostActor);
                Broadcast(room, except: null);
                directory.MarkListChanged(room);
                log.Debug($"room {room.Name}: inactive actor {actor.Number} removed");
            }
            else if (room.ActiveCount == 0 && room.EmptySinceMs is { } since && since + room.EmptyRoomTimeToLive == at)
            {
                CloseRoom(room);
            }
        }
    }

    private bool LobbyInUse(LobbyDescriptor lobby) => _lobbyMembers.ContainsKey(lobby) || directory.CountInLobby(lobby) > 0;

    private int LobbiesInUse() => directory.Lobbies.Union(_lobbyMembers.Keys).Count();

    /// <summary>Answers a join or creation that did not succeed; unlike <see cref="Refuse"/> this is an ordinary outcome
    /// (no match, a full room), so it is not counted or logged.</summary>
    private void Fail(Session s, RoomErrorCode code, string message) => Answer(s, code, message);

    /// <summary>Whether the client is in a room already, and so cannot search, join or create (it is told so).</summary>
    private bool AlreadyInRoom(Session s)
    {
        if (s.Room is null) return false;
        Fail(s, RoomErrorCode.WrongState, "already in a room");
        return true;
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
}
