using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

/// <summary>
/// The room service's rules: every request of every client passes through here, on one thread, and is checked before it acts.
/// Room state is reached only through <see cref="IRoomDirectory"/> and its records.
/// </summary>
internal sealed partial class ServerCore(ServerSettings settings, IRoomDirectory directory, ServerLog log, TimeProvider time, ServerStats stats, Random random, ISharedDirectory? shared = null)
{
    private readonly Dictionary<int, Session> _sessions = new();
    private const double BehindGraceMs = 2000;

    private readonly Dictionary<Session, double> _behind = new();
    private readonly List<Session> _outgoing = new();
    private readonly WireWriter _out = new(1024);
    private readonly WireLimits _limits = settings.EffectiveLimits();

    private bool _sent;
    private bool _sentReliable;

    /// <summary>The kind of the request being handled, so that a refusal answers in the report that request expects.</summary>
    private MessageKind _request;

    public int SessionCount => _sessions.Count;

    /// <summary>Whether anything was sent since the transport's last flush.</summary>
    public bool HasPendingSends => _sent;

    /// <summary>Hands the gathered reliable messages to the transport, which sends them at its next update; true when there
    /// were any, and the caller then updates the transport before <see cref="FlushUnreliable"/>, so that, as far as the
    /// network keeps order, a client hears of an object before its first motion.</summary>
    public bool FlushReliable()
    {
        if (!_sentReliable) return false;
        foreach (var s in _outgoing)
        {
            if (!s.Closing) s.Outbox.FlushReliable();
        }
        _sentReliable = false;
        return true;
    }

    /// <summary>Sends the gathered unreliable messages, which go out at once, and ends the flush.</summary>
    public void FlushUnreliable()
    {
        foreach (var s in _outgoing)
        {
            if (!s.Closing) s.Outbox.FlushUnreliable();
            s.HasOutgoing = false;
            WatchBacklog(s);
        }
        _outgoing.Clear();
        _sent = false;
        _sentReliable = false;
    }

    /// <summary>Closes the connections whose reliable backlog has stayed over its bound for <see cref="BehindGraceMs"/>:
    /// a burst may pass the bound for a moment, a client that stopped reading stays over it.</summary>
    private void DisconnectLaggards()
    {
        if (_behind.Count == 0) return;
        double now = NowMs;
        foreach (var (s, since) in _behind.ToArray())
        {
            int queued = s.Link.QueuedReliable;
            if (s.Closing || queued <= settings.MaxQueuedReliablePerClient) _behind.Remove(s);
            else if (now - since >= BehindGraceMs) Kick(s, RejectReason.TooFarBehind, $"{queued} reliable messages wait for it, over the limit of {settings.MaxQueuedReliablePerClient}");
        }
    }

    private double NowMs => time.GetTimestamp() * 1000.0 / time.TimestampFrequency;

    private long NowWholeMs => (long)NowMs;

    public void OnConnected(IPeerLink link, string userId)
    {
        var session = new Session(link, userId, settings, NowMs);
        _sessions[link.Id] = session;
        stats.AddConnection();
        log.Info($"connect: client {link.Id} from {link.EndPoint}, user {userId}");
        SmallMessages.Text(_out, MessageKind.Welcome, settings.Region);
        Send(session);
    }

    public void OnDisconnected(int linkId, string reason)
    {
        if (!_sessions.Remove(linkId, out var session)) return;
        if (session.Room is not null) RemoveFromRoom(session, becomeInactive: true);
        LeaveLobbySubscription(session);
        log.Info($"disconnect: client {linkId} ({reason})");
    }

    /// <summary>Checks a message against its sender's rate as it arrives: over the rate it is dropped (and the sender told,
    /// at most once a second); far over it the sender is disconnected.</summary>
    public Admission Admit(int linkId, int length)
    {
        if (!_sessions.TryGetValue(linkId, out var s) || s.Closing) return Admission.Drop;
        double now = NowMs;
        var admission = s.Traffic.Admit(length, now);
        if (admission == Admission.Accept) return admission;
        stats.AddRateLimited();
        if (admission == Admission.Disconnect)
        {
            Kick(s, RejectReason.RateExceeded, $"it sent far more than its limit of {s.Traffic.Describe()}");
            return admission;
        }
        s.Traffic.DroppedUntold++;
        if (now - s.Traffic.ToldAtMs >= 1000)
        {
            string message = $"{s.Traffic.DroppedUntold} messages dropped: over the limit of {s.Traffic.Describe()}";
            log.Limited("rate limit", LogLevel.Warning, $"refused {s}: {RoomErrorCode.RateLimited}: {message}");
            SmallMessages.Refused(_out, MessageKind.RequestRefused, new OperationFailure(RoomErrorCode.RateLimited, message));
            Send(s);
            s.Traffic.ToldAtMs = now;
            s.Traffic.DroppedUntold = 0;
        }
        return admission;
    }

    /// <summary>Closes a connection whose reliable messages the inbox cannot hold: dropping one would break its order.</summary>
    public void DisconnectOverloaded(int linkId)
    {
        if (_sessions.TryGetValue(linkId, out var s) && !s.Closing) Kick(s, RejectReason.Overloaded, "the server is overloaded and cannot hold its messages");
    }

    /// <summary>Disconnects a client with a cause it can read; it takes part in nothing more, and its room hears it leave now.</summary>
    private void Kick(Session s, RejectReason reason, string why)
    {
        s.Closing = true;
        log.Limited("disconnect " + reason, LogLevel.Warning, $"disconnecting {s}: {reason}: {why}");
        s.Link.Disconnect(Handshake.WriteRejection(reason, why));
        OnDisconnected(s.Link.Id, reason.ToString());
    }

    /// <param name="linkId">The sending connection.</param>
    /// <param name="data">The message (its kind byte alone when it was too large to copy).</param>
    /// <param name="reliable">Whether it came reliably; relayed events keep their sender's choice.</param>
    /// <param name="length">The message's length as received.</param>
    public void OnMessage(int linkId, ReadOnlySpan<byte> data, bool reliable, int length)
    {
        if (!_sessions.TryGetValue(linkId, out var session) || session.Closing || data.Length == 0) return;
        if (session.Matchmaking)
        {
            Hold(session, data, reliable, length);
            return;
        }
        _request = (MessageKind)data[0];
        if (SizeChecks.Request(length, _limits) is { } tooLong)
        {
            Refuse(session, RoomErrorCode.TooLarge, tooLong);
            return;
        }
        try
        {
            var r = new WireReader(data);
            r.GetByte();
            Dispatch(session, _request, ref r, reliable);
        }
        catch (SizeLimitException e)
        {
            Refuse(session, RoomErrorCode.TooLarge, e.Message);
        }
        catch (WireFormatException e)
        {
            Malformed(session, e.Message);
        }
    }

    /// <summary>Runs once per slot of a server tick: the motion of that slot's rooms; in slot 0 also time-outs, lobby list
    /// updates and the counters.</summary>
    public void Tick(int slot)
    {
        FlushMotion(slot);
        if (slot != 0) return;
        ExpireDue();
        DisconnectLaggards();
        stats.SetGauges(directory.Count, _sessions.Count);
        FlushRoomLists();
    }

    /// <summary>Reads the request that follows the kind byte and carries it out.</summary>
    private void Dispatch(Session s, MessageKind kind, ref WireReader r, bool reliable)
    {
        switch (kind)
        {
            case MessageKind.JoinLobby when shared is not null: JoinSharedLobby(s, End(ref r, Message.GetLobby(ref r, _limits))); break;
            case MessageKind.JoinLobby: JoinLobby(s, End(ref r, Message.GetLobby(ref r, _limits))); break;
            case MessageKind.LeaveLobby: End(ref r, 0); LeaveLobby(s); break;
            case MessageKind.JoinRandomRoom when shared is not null: JoinSharedRandom(s, End(ref r, RoomSearchCodec.Read(ref r, _limits))); break;
            case MessageKind.CreateRoom when shared is not null: CreateShared(s, End(ref r, CreateRoomRequest.Read(ref r, _limits))); break;
            case MessageKind.JoinOrCreateRoom when shared is not null: JoinOrCreateShared(s, End(ref r, JoinOrCreateRequest.Read(ref r, _limits))); break;
            case MessageKind.JoinRoom when shared is not null: JoinSharedByName(s, End(ref r, r.GetString(_limits.MaxNameBytes, "a room name"))); break;
            case MessageKind.ClaimSeat: ClaimSeat(s, End(ref r, HandOver.ReadClaim(ref r, _limits))); break;
            case MessageKind.JoinRandomRoom: JoinRandom(s, End(ref r, RoomSearchCodec.Read(ref r, _limits))); break;
            case MessageKind.CreateRoom: Create(s, End(ref r, CreateRoomRequest.Read(ref r, _limits))); break;
            case MessageKind.JoinOrCreateRoom: JoinOrCreate(s, End(ref r, JoinOrCreateRequest.Read(ref r, _limits))); break;
            case MessageKind.JoinRoom: JoinByName(s, End(ref r, r.GetString(_limits.MaxNameBytes, "a room name"))); break;
            case MessageKind.LeaveRoom: Leave(s, End(ref r, r.GetBool())); break;
            case MessageKind.SetRoomProperties: SetRoomProperties(s, End(ref r, ValueCodec.ReadTable(ref r, _limits))); break;
            case MessageKind.SetRoomFlags: SetRoomFlags(s, End(ref r, (RoomFlags)r.GetByte())); break;
            case MessageKind.SetPlayerProperties:
            {
                int actor = r.GetInt();
                SetPlayerProperties(s, actor, End(ref r, ValueCodec.ReadTable(ref r, _limits)));
                break;
            }
            case MessageKind.SetHost: SetHost(s, End(ref r, r.GetInt())); break;
            case MessageKind.RaiseEvent: RaiseEvent(s, ref r, reliable); break;
            case MessageKind.Instantiate: Instantiate(s, End(ref r, ObjectRecord.Read(ref r, _limits))); break;
            case MessageKind.Destroy: Destroy(s, End(ref r, r.GetInt())); break;
            case MessageKind.Motion:
                MotionRecord.ReadBatch(ref r, _motionIn);
                r.EnsureEnd();
                Motion(s, _motionIn);
                break;
            case MessageKind.SceneLoaded: SceneLoaded(s, End(ref r, r.GetString(_limits.MaxNameBytes, "a scene name"))); break;
            default: throw new WireFormatException($"unknown message kind {(byte)kind}");
        }
    }

    /// <summary>Checks that a message was read to its last byte, then passes its value on.</summary>
    private static T End<T>(ref WireReader r, T value)
    {
        r.EnsureEnd();
        return value;
    }

    /// <summary>Counts and logs a message that could not be decoded; a request of a known kind is answered as refused, so a
    /// client waiting for its outcome is not left waiting.</summary>
    private void Malformed(Session s, string why)
    {
        stats.AddMalformed();
        log.Limited("malformed", LogLevel.Warning, $"dropped malformed message from {s}: {why}");
        if (Enum.IsDefined(_request) && (byte)_request < (byte)MessageKind.Welcome) Answer(s, RoomErrorCode.InvalidRequest, $"malformed {_request} request: {why}");
    }

    /// <summary>Counts and logs a request that validation turned down, and tells its sender why; the request has no effect.</summary>
    private void Refuse(Session s, RoomErrorCode code, string why)
    {
        stats.AddRefused();
        log.Limited("refused " + code, LogLevel.Warning, $"refused {s}: {_request}: {code}: {why}");
        Answer(s, code, why);
    }

    /// <summary>Sends the refusal of the request being handled: joins and creations in their failure reports, the rest as
    /// a refused request. Motion is unreliable and frequent, so a refused motion message is not answered.</summary>
    private void Answer(Session s, RoomErrorCode code, string why)
    {
        var failure = new OperationFailure(code, why);
        switch (_request)
        {
            case MessageKind.JoinRandomRoom: SmallMessages.Failure(_out, MessageKind.JoinRandomFailed, failure); break;
            case MessageKind.JoinRoom or MessageKind.ClaimSeat: SmallMessages.Failure(_out, MessageKind.JoinFailed, failure); break;
            case MessageKind.CreateRoom or MessageKind.JoinOrCreateRoom: SmallMessages.Failure(_out, MessageKind.CreateFailed, failure); break;
            case MessageKind.Motion: return;
            default: SmallMessages.Refused(_out, _request, failure); break;
        }
        Send(s);
    }

    private void Send(Session s, bool reliable = true)
    {
        if (s.Closing) return;
        s.Outbox.Add(_out, reliable);
        _sentReliable |= reliable;
        if (!s.HasOutgoing)
        {
            s.HasOutgoing = true;
            _outgoing.Add(s);
        }
        _sent = true;
    }

    /// <summary>Sends the message in the buffer to the room's active players, except <paramref name="except"/>.</summary>
    private int Broadcast(RoomRecord room, Session? except, bool reliable = true)
    {
        int sent = 0;
        foreach (var actor in room.ActorsInOrder)
        {
            if (actor.Session is Session target && target != except)
            {
                Send(target, reliable);
                sent++;
            }
        }
        return sent;
    }

    /// <summary>A client that does not take its reliable messages cannot have them shed: one whose backlog stays past its
    /// bound is disconnected (<see cref="DisconnectLaggards"/>).</summary>
    private void WatchBacklog(Session s)
    {
        if (s.Link.QueuedReliable > settings.MaxQueuedReliablePerClient) _behind.TryAdd(s, NowMs);
    }

    private static Session? SessionOf(ActorRecord? actor) => actor?.Session as Session;
}
