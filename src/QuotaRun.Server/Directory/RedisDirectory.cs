using System.Globalization;
using System.Security.Cryptography;
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using StackExchange.Redis;

namespace QuotaRun.Server.Directory;

/// <summary>
/// The shared room directory in Redis (see <see cref="RedisScripts"/> for its keys and its atomic steps). One connection
/// per process; when Redis goes away the connection comes back by itself with growing pauses, rooms in progress go on, and
/// every search, join or creation meanwhile fails at once with <see cref="RoomErrorCode.DirectoryUnavailable"/>. Lobby
/// changes reach every process through a pub/sub channel; the directory itself is kept in keys, never in messages.
/// </summary>
public sealed class RedisDirectory : ISharedDirectory
{
    /// <summary>How long a ticket for a seat on another process stays good.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(10);

    private const int LockLeaseMs = 5000;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisValue _prefix;
    private readonly string _prefixText;
    private readonly TimeSpan _lease;
    private readonly ServerLog _log;
    private readonly RedisChannel _lists;
    private readonly Action<RedisChannel, RedisValue> _onListMessage;
    private readonly Dictionary<string, byte[]> _publishedInfo = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _endPoint;
    private Thread? _keeper;
    private string _address = "";
    private volatile bool _registered;
    private volatile bool _leaseLapsed;

    private RedisDirectory(ConnectionMultiplexer redis, string endPoint, string prefix, TimeSpan lease, ServerLog log)
    {
        _redis = redis;
        _endPoint = endPoint;
        _db = redis.GetDatabase();
        _prefixText = prefix;
        _prefix = prefix;
        _lease = lease;
        _log = log;
        _lists = RedisChannel.Literal(prefix + "lists");
        _onListMessage = (_, message) => OnListMessage(message);
        ProcessId = Guid.NewGuid().ToString("N")[..12];
        _redis.ConnectionFailed += (_, e) => _log.Warning($"directory: lost Redis at {_endPoint} ({e.FailureType}); rooms in progress go on, searches fail until it is back");
        _redis.ConnectionRestored += (_, e) =>
        {
            _log.Info($"directory: Redis at {_endPoint} is back ({e.ConnectionType})");
            Reconnected?.Invoke();
        };
    }

    /// <summary>How long a start waits for Redis to answer and take this process's subscription before it gives up.</summary>
    public static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(15);

    /// <summary>Connects to Redis at <paramref name="address"/> (<c>redis://HOST:PORT</c>) and subscribes to the lobby
    /// changes; it returns once both connections of the multiplexer are up, so that the first search already finds
    /// Redis. An address where nothing listens fails at once; one that is only slow to answer (a busy machine) is waited
    /// for up to <see cref="ConnectPatience"/>.</summary>
    /// <param name="prefix">Put before every key and channel, so that several services can share one Redis.</param>
    /// <param name="lease">How long this process's rooms outlive its last renewal; renewed every third of it.</param>
    /// <exception cref="DirectoryUnavailableException">Redis cannot be reached (the message says where and why).</exception>
    /// <exception cref="FormatException">The address is not a Redis address.</exception>
    public static async Task<RedisDirectory> ConnectAsync(string address, string prefix, TimeSpan lease, ServerLog? log = null)
    {
        var (host, port) = ParseAddress(address);
        var options = new ConfigurationOptions
        {
            EndPoints = { { host, port } },
            AbortOnConnectFail = false,
            ConnectTimeout = 5000,
            AsyncTimeout = 5000,
            SyncTimeout = 5000,
            ConnectRetry = 1,
            // a search while Redis is away fails at once rather than waiting in a queue
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new ExponentialRetry(250, 5000),
            ClientName = "quotarun-rooms",
        };
        string endPoint = $"{host}:{port}";
        var started = System.Diagnostics.Stopwatch.StartNew();
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        var directory = new RedisDirectory(redis, endPoint, prefix, lease, log ?? ServerLog.Silent);
        try
        {
            await directory.SubscribeAsync(host, port, started);
        }
        catch
        {
            await redis.DisposeAsync();
            directory._stop.Dispose();
            throw;
        }
        return directory;
    }

    /// <summary>Waits for the multiplexer's connection, then for its subscription connection to take the lobby channel:
    /// the two come up apart, and with no queue while away (<see cref="BacklogPolicy.FailFast"/>) a subscription sent
    /// before its connection is up fails.</summary>
    private async Task SubscribeAsync(string host, int port, System.Diagnostics.Stopwatch started)
    {
        string why = $"it took no subscription within {ConnectPatience.TotalSeconds:0} s";
        bool probed = false;
        while (started.Elapsed < ConnectPatience)
        {
            var subscriber = _redis.GetSubscriber();
            if (_redis.IsConnected && subscriber.IsConnected())
            {
                try
                {
                    await subscriber.SubscribeAsync(_lists, _onListMessage);
                    return;
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    // the connection went between the check and the subscription: the handler it kept goes, so that the
                    // next try leaves one, not two
                    why = e.Message;
                    try
                    {
                        await subscriber.UnsubscribeAsync(_lists, _onListMessage);
                    }
                    catch (Exception again) when (again is RedisException or TimeoutException)
                    {
                        // nothing subscribed on the server to cancel
                    }
                }
            }
            else if (!probed)
            {
                // an address that refuses, or names no host, is not worth waiting for; one that accepts may only be slow
                probed = true;
                var (hopeless, said) = await Probe(host, port);
                why = said;
                if (hopeless) break;
            }
            await Task.Delay(50);
        }
        throw new DirectoryUnavailableException($"cannot reach the room directory at redis://{_endPoint}: {why}");
    }

    /// <summary>What a plain connection to the address says, for the error, and whether it failed outright.</summary>
    private static async Task<(bool Hopeless, string Why)> Probe(string host, int port)
    {
        try
        {
            using var socket = new System.Net.Sockets.TcpClient();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.ConnectAsync(host, port, limit.Token);
            return (false, "it accepts connections but does not answer as Redis does");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return (true, e.Message);
        }
        catch (OperationCanceledException)
        {
            return (false, "no answer within 2 s");
        }
    }

    /// <summary>Host and port of <c>redis://HOST[:PORT]</c> (the port defaults to 6379).</summary>
    /// <exception cref="FormatException">Anything else.</exception>
    public static (string Host, int Port) ParseAddress(string address)
    {
        const string scheme = "redis://";
        if (!address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0
            || uri.AbsolutePath is not ("" or "/") || uri.UserInfo.Length > 0 || uri.Query.Length > 0)
        {
            throw new FormatException($"'{address}' is not a Redis address: give it as redis://HOST:PORT");
        }
        return (uri.Host, uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port);
    }

    public string ProcessId { get; }

    public bool IsAvailable => _redis.IsConnected && !_leaseLapsed;

    public event Action<LobbyDescriptor, RoomListEntry[]>? ListsChanged;

    public event Action? LeaseRestored;

    public event Action? Reconnected;

    public async Task RegisterAsync(string publicAddress, int port)
    {
        _address = $"{publicAddress}:{port.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            await RenewAsync();
        }
        catch (DirectoryUnavailableException e)
        {
            throw new DirectoryUnavailableException($"cannot register with the room directory at redis://{_endPoint}: {e.Message}", e);
        }
        _registered = true;
        _keeper = new Thread(Keep) { IsBackground = true, Name = "room directory lease" };
        _keeper.Start();
        _log.Info($"directory: process {ProcessId} registered at {_address} in redis://{_endPoint} (prefix '{_prefixText}', lease {_lease.TotalSeconds:0.#} s)");
    }

    private RedisValue[] RenewValues() => [_prefix, ProcessId, _address, (long)_lease.TotalMilliseconds];

    private async Task<bool> RenewAsync() => (int)await EvalAsync(RedisScripts.Renew, RenewValues()) == 1;

    /// <summary>Renews the lease every third of it, and about once a second removes the rooms of processes whose lease ran
    /// out. It runs on a thread of its own with blocking calls (answered by the connection's own reader), so that a busy
    /// thread pool never holds a renewal back until the lease lapses.</summary>
    private void Keep()
    {
        var renewEvery = _lease / 3;
        var sweepEvery = TimeSpan.FromMilliseconds(Math.Min(1000, _lease.TotalMilliseconds / 4));
        // while Redis is away each try fails at once: the next waits this long
        var retryEvery = TimeSpan.FromMilliseconds(Math.Min(500, renewEvery.TotalMilliseconds));
        var sinceRenewal = System.Diagnostics.Stopwatch.StartNew();
        var sinceSweep = System.Diagnostics.Stopwatch.StartNew();
        bool failing = false;
        while (true)
        {
            var wait = failing ? retryEvery : Min(renewEvery - sinceRenewal.Elapsed, sweepEvery - sinceSweep.Elapsed);
            if (_stop.Token.WaitHandle.WaitOne(wait > TimeSpan.Zero ? wait : TimeSpan.Zero)) return;
            try
            {
                if (failing || _leaseLapsed || sinceRenewal.Elapsed >= renewEvery)
                {
                    bool held = (int)_db.ScriptEvaluate(RedisScripts.Renew, values: RenewValues()) == 1;
                    sinceRenewal.Restart();
                    if (!held || _leaseLapsed)
                    {
                        _log.Warning($"directory: the lease of process {ProcessId} had run out; its rooms are listed again");
                        _leaseLapsed = false;
                        LeaseRestored?.Invoke();
                    }
                }
                if (failing || sinceSweep.Elapsed >= sweepEvery)
                {
                    sinceSweep.Restart();
                    Sweep();
                }
                failing = false;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                failing = true;
                if (sinceRenewal.Elapsed > _lease) _leaseLapsed = true;
                _log.Limited("directory keeper", LogLevel.Warning, $"directory: cannot renew the lease or sweep: {e.Message}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a fault of this process's own: the keeper goes on, or the lease would lapse with every room
                failing = true;
                _log.Limited("directory keeper", LogLevel.Error, $"directory: the lease keeper failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Removes the rooms of every process whose lease has run out, and tells the lobbies.</summary>
    private void Sweep()
    {
        foreach (var process in _db.SetMembers(_prefixText + "procs"))
        {
            if (process == ProcessId) continue;
            var removed = (RedisResult[]?)_db.ScriptEvaluate(RedisScripts.Drop, values: [_prefix, process, "dead"]);
            if (removed is not { Length: > 0 }) continue;
            _log.Info($"directory: process {process} stopped renewing its lease; its {removed.Length} rooms are removed");
            AnnounceRemoved(removed);
        }
    }

    private void AnnounceRemoved(RedisResult[] removed)
    {
        foreach (var group in removed.Select(r => (RedisResult[])r!).GroupBy(r => LobbyOf((string)r[1]!, (string)r[2]!)))
        {
            Announce(group.Key, group.Select(r => RoomListEntry.Gone((string)r[0]!)).ToList());
        }
    }

    public async Task<IReadOnlyList<RoomListing>> ListAsync(LobbyDescriptor lobby)
    {
        var rows = (RedisResult[]?)await EvalAsync(RedisScripts.List, values: [_prefix, LobbyKey(lobby)]) ?? [];
        return rows.Select(r => Parse((RedisResult[])r!)).ToList();
    }

    public async Task<RoomListing?> FindAsync(string name)
    {
        var row = (RedisResult[]?)await EvalAsync(RedisScripts.Find, values: [_prefix, name]);
        return row is { Length: > 0 } ? Parse(row) : null;
    }

    public async Task<IReadOnlyList<LobbyDescriptor>> LobbiesAsync() =>
        (await Guarded(() => _db.SetMembersAsync(_prefixText + "lobbies"))).Select(key => ParseLobbyKey(key!)).ToList();

    public async Task<Seat> ReserveAsync(string room, string userId, IReadOnlyList<string> expectedUsers, long? version, bool mustBeVisible)
    {
        string ticket = NewTicket();
        var values = new List<RedisValue>
        {
            _prefix, room, userId, version?.ToString(CultureInfo.InvariantCulture) ?? "", ticket, (long)TicketLifetime.TotalMilliseconds,
            mustBeVisible ? "1" : "0", ProcessId,
        };
        values.AddRange(expectedUsers.Select(u => (RedisValue)u));
        var result = (RedisResult[])(await EvalAsync(RedisScripts.Reserve, values: values.ToArray()))!;
        string outcome = (string)result[0]!;
        if (outcome != "ok") return new Seat(outcome switch { "gone" => SeatOutcome.Gone, "closed" => SeatOutcome.Closed, "changed" => SeatOutcome.Changed, _ => SeatOutcome.Full });
        string owner = (string)result[1]!, address = (string)result[2]!;
        if (owner == ProcessId) return new Seat(SeatOutcome.Taken, owner);
        int colon = address.LastIndexOf(':');
        return new Seat(SeatOutcome.Taken, owner, address[..colon], int.Parse(address[(colon + 1)..], CultureInfo.InvariantCulture), ticket);
    }

    public async Task<ClaimOutcome> ClaimAsync(string room, string ticket, string userId)
    {
        string outcome = (string)(await EvalAsync(RedisScripts.Claim, values: [_prefix, room, ticket, userId, ProcessId]))!;
        return outcome switch { "ok" => ClaimOutcome.Claimed, "mismatch" => ClaimOutcome.WrongTicket, "gone" => ClaimOutcome.Gone, _ => ClaimOutcome.NoTicket };
    }

    public Task<CreateOutcome> CreateAsync(RoomRecord room, SharedLimits limits) => CreateOrRestoreAsync(room, limits, restore: false);

    public Task<CreateOutcome> RestoreAsync(RoomRecord room) => CreateOrRestoreAsync(room, new SharedLimits(int.MaxValue, int.MaxValue, int.MaxValue), restore: true);

    private async Task<CreateOutcome> CreateOrRestoreAsync(RoomRecord room, SharedLimits limits, bool restore)
    {
        byte[] info = EncodeInfo(room);
        var values = new List<RedisValue>
        {
            _prefix, room.Name, ProcessId, room.Lobby.Name, (int)room.Lobby.Kind, (int)room.MaxPlayers, Flag(room.IsOpen), Flag(room.IsVisible), info,
            limits.MaxRooms, limits.MaxRoomsPerLobby, limits.MaxLobbies, restore ? "restore" : "create",
            restore ? room.Actors.Count : 1, restore ? room.ActiveCount : 1,
        };
        values.AddRange(room.ExpectedUsers.Select(u => (RedisValue)u));
        string outcome = (string)(await EvalAsync(RedisScripts.Create, values: values.ToArray()))!;
        if (outcome != "ok")
        {
            return outcome switch
            {
                "taken" => CreateOutcome.NameTaken,
                "rooms" => CreateOutcome.RoomLimit,
                "lobby" => CreateOutcome.LobbyRoomLimit,
                "lobbies" => CreateOutcome.LobbyLimit,
                _ => CreateOutcome.Unavailable,
            };
        }
        lock (_publishedInfo) _publishedInfo[room.Name] = info;
        return CreateOutcome.Created;
    }

    public async Task<IAsyncDisposable?> LockLobbyAsync(LobbyDescriptor lobby, TimeSpan wait)
    {
        string key = _prefixText + "lock:" + LobbyKey(lobby);
        string token = NewTicket();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int pause = 1;
        while (true)
        {
            if (await Guarded(() => _db.StringSetAsync(key, token, TimeSpan.FromMilliseconds(LockLeaseMs), When.NotExists))) return new LobbyLock(_db, key, token);
            if (clock.Elapsed >= wait) return null;
            await Task.Delay(pause);
            pause = Math.Min(pause * 2, 20);
        }
    }

    private sealed class LobbyLock(IDatabase db, string key, string token) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await db.ScriptEvaluateAsync(RedisScripts.Unlock, [key], [token]);
            }
            catch (RedisException)
            {
                // the lock lapses by itself
            }
        }
    }

    public void Update(RoomRecord room)
    {
        byte[] info = EncodeInfo(room);
        bool changed;
        lock (_publishedInfo)
        {
            changed = !_publishedInfo.TryGetValue(room.Name, out var last) || !last.AsSpan().SequenceEqual(info);
            if (changed) _publishedInfo[room.Name] = info;
        }
        Fire(RedisScripts.Update, [_prefix, room.Name, ProcessId, room.ActiveCount, Flag(room.IsOpen), Flag(room.IsVisible), changed ? info : "", 0]);
    }

    public void SeatFreed(RoomRecord room) =>
        Fire(RedisScripts.Update, [_prefix, room.Name, ProcessId, room.ActiveCount, Flag(room.IsOpen), Flag(room.IsVisible), "", -1]);

    public void Remove(RoomRecord room)
    {
        lock (_publishedInfo) _publishedInfo.Remove(room.Name);
        Fire(RedisScripts.Drop, [_prefix, ProcessId, "room", room.Name]);
    }

    public void Announce(LobbyDescriptor lobby, IReadOnlyList<RoomListEntry> entries)
    {
        var w = new WireWriter(256);
        Message.PutLobby(w, lobby);
        w.PutCount(entries.Count);
        foreach (var entry in entries) entry.Write(w);
        try
        {
            _redis.GetSubscriber().Publish(_lists, w.ToArray(), CommandFlags.FireAndForget);
        }
        catch (RedisException e)
        {
            _log.Limited("directory announce", LogLevel.Warning, $"directory: cannot announce lobby changes: {e.Message}");
        }
    }

    private void OnListMessage(RedisValue message)
    {
        try
        {
            var r = new WireReader((byte[])message!);
            var limits = WireLimits.Default;
            var lobby = Message.GetLobby(ref r, limits);
            var entries = new RoomListEntry[r.GetCount(ushort.MaxValue, 7)];
            for (int i = 0; i < entries.Length; i++) entries[i] = RoomListEntry.Read(ref r, limits);
            ListsChanged?.Invoke(lobby, entries);
        }
        catch (WireFormatException e)
        {
            _log.Limited("directory message", LogLevel.Warning, $"directory: dropped a malformed lobby change: {e.Message}");
        }
    }

    private Task<RedisResult> EvalAsync(string script, RedisValue[] values) => Guarded(() => _db.ScriptEvaluateAsync(script, values: values));

    /// <summary>Runs a command, turning the ways Redis can fail into <see cref="DirectoryUnavailableException"/>.</summary>
    private async Task<T> Guarded<T>(Func<Task<T>> command)
    {
        try
        {
            return await command();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DirectoryUnavailableException($"the room directory at redis://{_endPoint} failed: {e.Message}", e);
        }
    }

    /// <summary>Sends a script without waiting for its answer; commands of one connection run in the order they are sent.</summary>
    private void Fire(string script, RedisValue[] values)
    {
        try
        {
            _db.ScriptEvaluate(script, values: values, flags: CommandFlags.FireAndForget);
        }
        catch (RedisException e)
        {
            _log.Limited("directory update", LogLevel.Warning, $"directory: a change could not be written (it is written again on reconnection if the lease lapsed): {e.Message}");
        }
    }

    public void Leave()
    {
        if (!_registered) return;
        _registered = false;
        _stop.Cancel();
        try
        {
            var removed = (RedisResult[]?)_db.ScriptEvaluate(RedisScripts.Drop, values: [_prefix, ProcessId, "self"]);
            if (removed is { Length: > 0 }) AnnounceRemoved(removed);
            _log.Info($"directory: process {ProcessId} left, with its {removed?.Length ?? 0} rooms");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.Warning($"directory: could not remove this process's rooms ({e.Message}); they go when its lease runs out");
        }
    }

    public void Dispose()
    {
        Leave();
        _stop.Cancel();
        _keeper?.Join(TimeSpan.FromSeconds(6));
        _redis.Dispose();
        _stop.Dispose();
    }

    private static string NewTicket() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static RedisValue Flag(bool value) => value ? "1" : "0";

    private static string LobbyKey(LobbyDescriptor lobby) => $"{(int)lobby.Kind}:{lobby.Name}";

    private static LobbyDescriptor LobbyOf(string name, string kind) => new(name, (LobbyKind)int.Parse(kind, CultureInfo.InvariantCulture));

    private static LobbyDescriptor ParseLobbyKey(string key)
    {
        int colon = key.IndexOf(':');
        return LobbyOf(key[(colon + 1)..], key[..colon]);
    }

    /// <summary>What searches match on besides counts and flags: the listed property names and the properties.</summary>
    private static byte[] EncodeInfo(RoomRecord room)
    {
        var w = new WireWriter(128);
        w.PutCount(room.LobbyPropertyNames.Count);
        foreach (string name in room.LobbyPropertyNames) w.PutString(name);
        ValueCodec.WriteTable(w, room.Properties);
        return w.ToArray();
    }

    private static RoomListing Parse(RedisResult[] f)
    {
        int Int(int i) => int.Parse((string)f[i]!, CultureInfo.InvariantCulture);
        long Long(int i) => long.Parse((string)f[i]!, CultureInfo.InvariantCulture);
        var r = new WireReader((byte[])f[9]!);
        var limits = WireLimits.Default;
        var names = new string[r.GetCount(limits.MaxArrayLength)];
        for (int i = 0; i < names.Length; i++) names[i] = r.GetString(limits.MaxNameBytes);
        var properties = ValueCodec.ReadTable(ref r, limits);
        return new RoomListing(
            (string)f[0]!, (string)f[1]!, LobbyOf((string)f[2]!, (string)f[3]!), (byte)Int(4), Int(5), Int(6), Int(12), Int(13),
            (string)f[7]! == "1", (string)f[8]! == "1", names, properties, Long(10), Long(11));
    }
}
