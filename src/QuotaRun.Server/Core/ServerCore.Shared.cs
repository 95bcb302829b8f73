using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;
using QuotaRun.Server.Filters;

namespace QuotaRun.Server.Core;

/// <summary>
/// Searches, joins, creations and lobby lists when several processes share one directory (<see cref="ISharedDirectory"/>).
/// Each is a short asynchronous step: it is checked here as in one process, asks the directory, and goes on when the
/// answer comes, on the server's thread again (<see cref="LoopContext"/>); meanwhile the server serves everyone else. A
/// seat in a room of another process is handed over: the client is told where the room is and with which ticket to
/// claim its seat there.
/// </summary>
internal sealed partial class ServerCore
{
    private static readonly TimeSpan LobbyLockWait = TimeSpan.FromSeconds(5);
    private const string Unreachable = "the room directory cannot be reached; rooms in progress go on, try again shortly";

    /// <summary>The rooms this process has told a lobby's members of, while the lobby has members here: after a lost
    /// connection the rooms among them that went meanwhile are taken back.</summary>
    private readonly Dictionary<LobbyDescriptor, HashSet<string>> _listed = new();

    private int _sharedInFlight;
    private bool _sharedHooked;

    /// <summary>Where the shared directory's answers come back to; the server's loop runs it.</summary>
    public LoopContext Loop { get; } = new();

    /// <summary>Whether a step waits for the shared directory, or an answer waits to be handled: the loop then keeps its
    /// waits short.</summary>
    public bool HasSharedWork => _sharedInFlight > 0 || Loop.HasWork;

    /// <summary>Starts hearing the shared directory's lobby changes and lease news; called once, on the server's thread.</summary>
    public void HookShared()
    {
        if (shared is null || _sharedHooked) return;
        _sharedHooked = true;
        shared.ListsChanged += (lobby, entries) => Loop.Post(_ => ForwardList(lobby, entries), null);
        shared.LeaseRestored += () => Loop.Post(_ => RestoreRooms(), null);
        shared.Reconnected += () => Loop.Post(_ => RefreshLists(), null);
    }

    private void ForwardList(LobbyDescriptor lobby, RoomListEntry[] entries)
    {
        if (!_lobbyMembers.TryGetValue(lobby, out var members)) return;
        NoteListed(lobby, entries);
        var list = entries.ToList();
        foreach (var member in members) SendRoomList(member, list);
    }

    private void NoteListed(LobbyDescriptor lobby, IEnumerable<RoomListEntry> entries)
    {
        if (shared is null) return;
        if (!_listed.TryGetValue(lobby, out var names)) _listed[lobby] = names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry.Removed) names.Remove(entry.Name);
            else names.Add(entry.Name);
        }
    }

    /// <summary>Reads the lists of the lobbies with members here again, after changes may have been missed.</summary>
    private void RefreshLists()
    {
        foreach (var lobby in _lobbyMembers.Keys.ToList()) _ = RefreshList(lobby);
    }

    private async Task RefreshList(LobbyDescriptor lobby)
    {
        IReadOnlyList<RoomListing> rooms;
        try
        {
            rooms = await shared!.ListAsync(lobby);
        }
        catch (DirectoryUnavailableException e)
        {
            // the other connection is not back yet: its own return reads the lists
            log.Limited("directory refresh", LogLevel.Debug, $"lobby {lobby}: cannot read its rooms again yet: {e.Message}");
            return;
        }
        var entries = rooms.Where(room => room.IsVisible).Select(room => room.ToListEntry()).ToList();
        var present = entries.Select(entry => entry.Name).ToHashSet(StringComparer.Ordinal);
        if (_listed.TryGetValue(lobby, out var known)) entries.AddRange(known.Where(name => !present.Contains(name)).Select(RoomListEntry.Gone).ToList());
        ForwardList(lobby, entries.ToArray());
    }

    private void RestoreRooms()
    {
        foreach (var room in directory.Lobbies.ToList().SelectMany(directory.InLobby).ToList())
        {
            _ = RestoreRoom(room);
        }
    }

    private async Task RestoreRoom(RoomRecord room)
    {
        try
        {
            if (await shared!.RestoreAsync(room) == CreateOutcome.NameTaken)
            {
                log.Warning($"room {room.Name}: another process took its name while this one's lease had lapsed; its players go on, but no search finds it");
                return;
            }
            // the lobbies of every process hear of it again, those joined while the directory was away among them
            if (room.IsVisible && directory.Find(room.Name) == room) shared.Announce(room.Lobby, [room.ToListEntry(removed: false)]);
        }
        catch (DirectoryUnavailableException e)
        {
            log.Limited("directory restore", LogLevel.Warning, $"room {room.Name}: cannot be listed again yet: {e.Message}");
        }
    }

    private void JoinSharedLobby(Session s, LobbyDescriptor lobby)
    {
        if (s.Room is not null)
        {
            Refuse(s, RoomErrorCode.WrongState, "joined a lobby while in a room");
            return;
        }
        if (!shared!.IsAvailable)
        {
            JoinLobbyUnlisted(s, lobby);
            return;
        }
        Launch(s, MessageKind.JoinLobby, async () =>
        {
            IReadOnlyList<LobbyDescriptor> lobbies;
            IReadOnlyList<RoomListing> rooms;
            try
            {
                lobbies = await shared.LobbiesAsync();
                rooms = await shared.ListAsync(lobby);
            }
            catch (DirectoryUnavailableException)
            {
                if (Resume(s, MessageKind.JoinLobby)) JoinLobbyUnlisted(s, lobby);
                return;
            }
            if (!Resume(s, MessageKind.JoinLobby)) return;
            var inUse = lobbies.Union(_lobbyMembers.Keys).ToHashSet();
            if (!inUse.Contains(lobby) && inUse.Count >= settings.MaxLobbies)
            {
                Refuse(s, RoomErrorCode.LimitReached, $"the service holds its limit of {settings.MaxLobbies} lobbies");
                return;
            }
            Subscribe(s, lobby, rooms.Where(room => room.IsVisible).Select(room => room.ToListEntry()).ToList());
        });
    }

    /// <summary>While the directory cannot be reached a client still joins its lobby, with no rooms listed, so that a game
    /// is ready to search as soon as it can: its searches fail clearly meanwhile, and rooms come into its list as their
    /// processes list them again.</summary>
    private void JoinLobbyUnlisted(Session s, LobbyDescriptor lobby)
    {
        log.Limited("directory unavailable", LogLevel.Warning, $"{s} joins lobby {lobby} with no rooms listed: {Unreachable}");
        Subscribe(s, lobby, []);
    }

    private void JoinSharedRandom(Session s, RoomSearch search)
    {
        if (AlreadyInRoom(s)) return;
        if (!TryParseFilter(s, search, out var filter)) return;
        Launch(s, MessageKind.JoinRandomRoom, async () =>
        {
            if (!await SeatBySearch(s, MessageKind.JoinRandomRoom, search, filter)) Fail(s, RoomErrorCode.NoMatchFound, "no open room matches the search");
        });
    }

    private void JoinSharedByName(Session s, string name)
    {
        if (AlreadyInRoom(s)) return;
        Launch(s, MessageKind.JoinRoom, async () =>
        {
            var outcome = await TakeSeat(s, MessageKind.JoinRoom, name, [], version: null, mustBeVisible: false);
            if (!Live(s)) return;
            switch (outcome)
            {
                case SeatOutcome.Gone: Fail(s, RoomErrorCode.RoomNotFound, $"no room named '{name}'"); break;
                case SeatOutcome.Closed: Fail(s, RoomErrorCode.RoomClosed, $"room '{name}' is closed"); break;
                case SeatOutcome.Full: Fail(s, RoomErrorCode.RoomFull, $"room '{name}' is full"); break;
            }
        });
    }

    private void CreateShared(Session s, CreateRoomRequest request)
    {
        if (AlreadyInRoom(s)) return;
        if (!CanLaunch(s)) return;
        string name = request.Name.Length > 0 ? request.Name : UniqueName();
        if (BuildRoom(s, request, name) is not { } room || !StartCreation(s, room)) return;
        Launch(s, MessageKind.CreateRoom, () => CreateListed(s, MessageKind.CreateRoom, room));
    }

    /// <summary>Joins or creates with the lobby held on every process, so that two such requests anywhere never both
    /// create: the second finds the room the first created.</summary>
    private void JoinOrCreateShared(Session s, JoinOrCreateRequest request)
    {
        if (AlreadyInRoom(s)) return;
        var search = request.Search;
        if (!TryParseFilter(s, search, out var filter)) return;
        string wanted = request.Creation.Name;
        if (BuildRoom(s, request.Creation, wanted.Length > 0 ? wanted : UniqueName()) is not { } planned) return;
        if (!Matches(planned, search, filter, s.UserId))
        {
            Fail(s, RoomErrorCode.InvalidRequest, "the room to create would not match its own search (capacity, properties, filter, open and visible)");
            return;
        }
        const MessageKind kind = MessageKind.JoinOrCreateRoom;
        Launch(s, kind, async () =>
        {
            await using var held = await shared!.LockLobbyAsync(search.Lobby, LobbyLockWait);
            if (!Resume(s, kind)) return;
            if (held is null)
            {
                Fail(s, RoomErrorCode.DirectoryUnavailable, $"lobby {search.Lobby} stayed busy for {LobbyLockWait.TotalSeconds:0} s");
                return;
            }
            if (await SeatBySearch(s, kind, search, filter)) return;
            var room = planned;
            if (wanted.Length > 0 && await shared.FindAsync(wanted) is not null)
            {
                string name = await FreeSharedName(wanted);
                if (!Resume(s, kind)) return;
                room = BuildRoom(s, request.Creation, name)!;
            }
            if (!Resume(s, kind) || !StartCreation(s, room)) return;
            await CreateListed(s, kind, room);
        });
    }

    /// <summary>The wanted name with a suffix that no room of any process has.</summary>
    private async Task<string> FreeSharedName(string wanted)
    {
        const int suffixLength = 7;
        string stem = wanted;
        while (System.Text.Encoding.UTF8.GetByteCount(stem) > _limits.MaxNameBytes - suffixLength) stem = stem[..^1];
        string name;
        do name = $"{stem}-{random.Next(0x1000000):x6}";
        while (await shared!.FindAsync(name) is not null);
        return name;
    }

    /// <summary>Lists a room whose creation this process allowed, then opens it here with its creator in it.</summary>
    private async Task CreateListed(Session s, MessageKind kind, RoomRecord room)
    {
        room.ExpectedUsers.Remove(s.UserId); // the creator takes its seat, not a reserved slot
        var outcome = await shared!.CreateAsync(room, new SharedLimits(settings.MaxRooms, settings.MaxRoomsPerLobby, settings.MaxLobbies));
        if (!Resume(s, kind))
        {
            if (outcome == CreateOutcome.Created) shared.Remove(room);
            return;
        }
        if (outcome == CreateOutcome.Created)
        {
            Admit(s, room);
            return;
        }
        s.Creations.Refund();
        switch (outcome)
        {
            case CreateOutcome.NameTaken: Fail(s, RoomErrorCode.RoomNameTaken, $"a room named '{room.Name}' already exists"); break;
            case CreateOutcome.RoomLimit: Refuse(s, RoomErrorCode.LimitReached, $"the service holds its limit of {settings.MaxRooms} rooms"); break;
            case CreateOutcome.LobbyRoomLimit: Refuse(s, RoomErrorCode.LimitReached, $"the lobby holds its limit of {settings.MaxRoomsPerLobby} rooms"); break;
            case CreateOutcome.LobbyLimit: Refuse(s, RoomErrorCode.LimitReached, $"the service holds its limit of {settings.MaxLobbies} lobbies"); break;
            default: Fail(s, RoomErrorCode.DirectoryUnavailable, Unreachable); break;
        }
    }

    /// <summary>Takes a seat in a room that matches the search, on whichever process: true when the request is over
    /// (joined, handed over, or its client gone), false when no room matched.</summary>
    private async Task<bool> SeatBySearch(Session s, MessageKind kind, RoomSearch search, RoomFilter? filter)
    {
        // a room whose properties changed between the read and the reservation is read again, a few times at most
        for (int round = 0; round < 3; round++)
        {
            var rooms = await shared!.ListAsync(search.Lobby);
            if (!Resume(s, kind)) return true;
            bool changed = false;
            foreach (var room in Rank(rooms.Where(r => Matches(r, search, filter)), search.Mode))
            {
                var outcome = await TakeSeat(s, kind, room.Name, search.ExpectedUsers ?? [], room.Version, mustBeVisible: true);
                if (outcome == SeatOutcome.Taken || !Live(s)) return true;
                changed |= outcome == SeatOutcome.Changed;
            }
            if (!changed) return false;
        }
        return false;
    }

    private static bool Matches(RoomListing room, RoomSearch search, RoomFilter? filter) =>
        room.IsOpen && room.IsVisible && room.LooksFree
        && (search.ExpectedMaxPlayers == 0 || room.MaxPlayers == search.ExpectedMaxPlayers)
        && HasExpected(room.Properties, search.ExpectedProperties)
        && (filter is null || filter.Matches(room.ListedProperties()));

    /// <summary>The matching rooms in the order a search tries them: the fullest first (fill-room), the oldest (serial) or
    /// any (random).</summary>
    private List<RoomListing> Rank(IEnumerable<RoomListing> rooms, MatchingMode mode) => mode switch
    {
        MatchingMode.FillRoom => rooms.OrderByDescending(r => r.ActivePlayers).ThenBy(r => r.Order).ToList(),
        MatchingMode.Random => rooms.OrderBy(_ => random.Next()).ToList(),
        _ => rooms.OrderBy(r => r.Order).ToList(),
    };

    /// <summary>Reserves a seat and, when it is taken, enters the room here or hands the client over to the room's process.</summary>
    private async Task<SeatOutcome> TakeSeat(Session s, MessageKind kind, string name, IReadOnlyList<string> expectedUsers, long? version, bool mustBeVisible)
    {
        var seat = await shared!.ReserveAsync(name, s.UserId, expectedUsers, version, mustBeVisible);
        if (seat.Outcome != SeatOutcome.Taken) return seat.Outcome;
        bool here = seat.Owner == shared.ProcessId;
        if (!Resume(s, kind))
        {
            // the client left while its seat was reserved: a seat here is given back, one elsewhere lapses with its ticket
            if (here && directory.Find(name) is { } left) shared.SeatFreed(left);
            return seat.Outcome;
        }
        if (!here)
        {
            LeaveLobbySubscription(s);
            new HandOver(seat.Address, seat.Port, name, seat.Ticket).Write(_out);
            Send(s);
            log.Debug($"room {name}: client {s.Link.Id} handed over to {seat.Address}:{seat.Port}");
            return seat.Outcome;
        }
        if (directory.Find(name) is { } room) Enter(s, room, created: false);
        else Fail(s, RoomErrorCode.RoomNotFound, $"room '{name}' has just closed");
        return seat.Outcome;
    }

    /// <summary>A client handed over from another process takes the seat reserved for it here.</summary>
    private void ClaimSeat(Session s, (string Room, string Ticket) claim)
    {
        if (shared is null)
        {
            Refuse(s, RoomErrorCode.InvalidRequest, "this server shares no directory: no seat is handed over here");
            return;
        }
        if (AlreadyInRoom(s)) return;
        var (name, ticket) = claim;
        Launch(s, MessageKind.ClaimSeat, async () =>
        {
            var outcome = await shared.ClaimAsync(name, ticket, s.UserId);
            var room = directory.Find(name);
            if (!Resume(s, MessageKind.ClaimSeat))
            {
                if (outcome == ClaimOutcome.Claimed && room is not null) shared.SeatFreed(room);
                return;
            }
            switch (outcome)
            {
                case ClaimOutcome.Claimed when room is not null: Enter(s, room, created: false); break;
                case ClaimOutcome.Claimed or ClaimOutcome.Gone: Fail(s, RoomErrorCode.RoomNotFound, $"room '{name}' has closed"); break;
                default: Refuse(s, RoomErrorCode.NotAllowed, $"no seat in room '{name}' is reserved here for this client under that ticket"); break;
            }
        });
    }

    /// <summary>The most messages that wait for a client's step; a client sends a few at most while it is in no room.</summary>
    private const int MaxHeld = 32;

    /// <summary>Keeps a message that came while the client's step waits for the directory, so that the client's requests
    /// are handled in the order sent, as they are in one process; past <see cref="MaxHeld"/> the message is refused.</summary>
    private void Hold(Session s, ReadOnlySpan<byte> data, bool reliable, int length)
    {
        if (s.Held.Count < MaxHeld)
        {
            s.Held.Enqueue((data.ToArray(), reliable, length));
            return;
        }
        _request = (MessageKind)data[0];
        Refuse(s, RoomErrorCode.RateLimited, $"more than {MaxHeld} requests while a search, join or creation is under way");
    }

    private void HandleHeld(Session s)
    {
        while (!s.Matchmaking && s.Held.TryDequeue(out var held) && Live(s)) OnMessage(s.Link.Id, held.Data, held.Reliable, held.Length);
    }

    private bool CanLaunch(Session s)
    {
        if (!shared!.IsAvailable)
        {
            Fail(s, RoomErrorCode.DirectoryUnavailable, Unreachable);
            return false;
        }
        return true;
    }

    /// <summary>Runs one asynchronous step of a client, one at a time per client; a directory that cannot be reached
    /// ends it with <see cref="RoomErrorCode.DirectoryUnavailable"/>, any other fault is logged and answered too.</summary>
    private void Launch(Session s, MessageKind kind, Func<Task> step)
    {
        if (!CanLaunch(s)) return;
        s.Matchmaking = true;
        _sharedInFlight++;
        _ = Guard(s, kind, step);
    }

    private async Task Guard(Session s, MessageKind kind, Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (DirectoryUnavailableException e)
        {
            log.Limited("directory unavailable", LogLevel.Warning, $"{kind} of {s}: {e.Message}");
            if (Resume(s, kind)) Fail(s, RoomErrorCode.DirectoryUnavailable, Unreachable);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stats.AddFault();
            log.Limited("fault", LogLevel.Error, $"{kind} of {s} failed: {e.GetType().Name}: {e.Message}");
            if (Resume(s, kind)) Fail(s, RoomErrorCode.DirectoryUnavailable, $"the room directory failed: {e.Message}");
        }
        finally
        {
            s.Matchmaking = false;
            _sharedInFlight--;
            try
            {
                HandleHeld(s);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stats.AddFault();
                log.Limited("fault", LogLevel.Error, $"handling a held message of {s} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>After an answer of the directory: whether the client is still here to hear the outcome; the request's kind
    /// becomes the one whose report a failure answers in.</summary>
    private bool Resume(Session s, MessageKind kind)
    {
        _request = kind;
        return Live(s);
    }

    private bool Live(Session s) => !s.Closing && _sessions.TryGetValue(s.Link.Id, out var current) && current == s;
}
