using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

/// <summary>
/// The room service's rules: every request of every client passes through here, on one thread, and is checked before it acts.
/// Room state is reached only through <see cref="IRoomDirectory"/> and its records.
/// </summary>
internal sealed partial class ServerCore(ServerSettings settings, IRoomDirectory directory, Action<string> log, TimeProvider time, ServerStats stats)
{
    private readonly Dictionary<int, Session> _sessions = new();
    private readonly WireWriter _out = new(1024);
    private readonly WireLimits _limits = settings.EffectiveLimits();

    private bool _sent;

    /// <summary>The kind of the request being handled, so that a refusal answers in the report that request expects.</summary>
    private MessageKind _request;

    public int SessionCount => _sessions.Count;

    /// <summary>Whether anything was sent since the last call, so the transport needs a flush.</summary>
    public bool TakeSent()
    {
        bool sent = _sent;
        _sent = false;
        return sent;
    }

    private double NowMs => time.GetTimestamp() * 1000.0 / time.TimestampFrequency;

    private long NowWholeMs => (long)NowMs;

    public void OnConnected(IPeerLink link, string userId)
    {
        double Now() => NowMs;
        var session = new Session(
            link,
            userId,
            new TokenBucket(settings.MaxEventsPerSecond, settings.EventBurst, Now),
            new TokenBucket(settings.MaxMotionMessagesPerSecond, settings.MaxMotionMessagesPerSecond, Now));
        _sessions[link.Id] = session;
        stats.AddConnection();
        log($"connect: client {link.Id} from {link.EndPoint}, user {userId}");
        SmallMessages.Text(_out, MessageKind.Welcome, settings.Region);
        link.Send(_out, reliable: true);
        _sent = true;
    }

    public void OnDisconnected(int linkId, string reason)
    {
        if (!_sessions.Remove(linkId, out var session)) return;
        if (session.Room is not null) RemoveFromRoom(session, becomeInactive: true);
        LeaveLobbySubscription(session);
        log($"disconnect: client {linkId} ({reason})");
    }

    /// <param name="linkId">The sending connection.</param>
    /// <param name="data">The message (empty when it was too large to copy).</param>
    /// <param name="reliable">Whether it came reliably; relayed events keep their sender's choice.</param>
    /// <param name="length">The message's length as received.</param>
    public void OnMessage(int linkId, ReadOnlySpan<byte> data, bool reliable, int length)
    {
        if (!_sessions.TryGetValue(linkId, out var session) || data.Length == 0) return;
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

    /// <summary>Runs once per server tick: time-outs, motion batches and lobby list updates.</summary>
    public void Tick()
    {
        ExpireTimers();
        FlushMotion();
        FlushRoomLists();
    }

    /// <summary>Reads the request that follows the kind byte and carries it out.</summary>
    private void Dispatch(Session s, MessageKind kind, ref WireReader r, bool reliable)
    {
        switch (kind)
        {
            case MessageKind.JoinLobby: JoinLobby(s, End(ref r, Message.GetLobby(ref r, _limits))); break;
            case MessageKind.LeaveLobby: End(ref r, 0); LeaveLobby(s); break;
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
            case MessageKind.Motion: Motion(s, End(ref r, MotionRecord.ReadBatch(ref r))); break;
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
        if (s.NoteProblem()) log($"dropped malformed message from {s}: {why}");
        if (Enum.IsDefined(_request) && (byte)_request < (byte)MessageKind.Welcome) Answer(s, RoomErrorCode.InvalidRequest, $"malformed {_request} request: {why}");
    }

    /// <summary>Counts and logs a request that validation turned down, and tells its sender why; the request has no effect.</summary>
    private void Refuse(Session s, RoomErrorCode code, string why)
    {
        stats.AddRefused();
        if (s.NoteProblem()) log($"refused {s}: {_request}: {code}: {why}");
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
            case MessageKind.JoinRoom: SmallMessages.Failure(_out, MessageKind.JoinFailed, failure); break;
            case MessageKind.CreateRoom or MessageKind.JoinOrCreateRoom: SmallMessages.Failure(_out, MessageKind.CreateFailed, failure); break;
            case MessageKind.Motion: return;
            default: SmallMessages.Refused(_out, _request, failure); break;
        }
        Send(s);
    }

    private void Send(Session s, bool reliable = true)
    {
        s.Link.Send(_out, reliable);
        _sent = true;
    }

    /// <summary>Sends the message in the buffer to the room's active players, except <paramref name="except"/>.</summary>
    private int Broadcast(RoomRecord room, Session? except, bool reliable = true)
    {
        int sent = 0;
        foreach (var actor in room.Actors.Values)
        {
            if (actor.Session is Session target && target != except)
            {
                target.Link.Send(_out, reliable);
                sent++;
                _sent = true;
            }
        }
        return sent;
    }

    private static Session? SessionOf(ActorRecord? actor) => actor?.Session as Session;
}
