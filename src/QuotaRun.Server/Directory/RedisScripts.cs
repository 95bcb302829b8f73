namespace QuotaRun.Server.Directory;

/// <summary>
/// The Lua scripts of <see cref="RedisDirectory"/>. Redis runs each one whole, with no other command in between, so each
/// check-and-change is atomic across all server processes. Every script takes the key prefix as its first argument and
/// builds its keys from it (the directory runs on one Redis server, not a cluster):
/// <list type="bullet">
/// <item><c>room:NAME</c> a hash: owner, lobby, kind, max, seated, active, open, visible, info (listed names and
/// properties, encoded), ver (bumped when info changes), order</item>
/// <item><c>rooms</c> the set of all room names; <c>lobby:KIND:NAME</c> a sorted set of its rooms by order;
/// <c>lobbies</c> the set of lobbies that hold rooms; <c>owned:PROCESS</c> the names of a process's rooms</item>
/// <item><c>expect:NAME</c> users a slot is kept for; <c>pending:NAME</c> tickets of seats on their way, scored by when
/// they lapse; <c>held:NAME</c> each user's latest such ticket; <c>ticket:TICKET</c> "room\nuser", with the same time to
/// live</item>
/// <item><c>proc:PROCESS</c> a process's public address, with its lease as time to live; <c>procs</c> every process that
/// has rooms or a lease; <c>seq</c> the creation counter; <c>lock:KIND:NAME</c> a lobby held by a join-or-create</item>
/// </list>
/// </summary>
internal static class RedisScripts
{
    private const string Now = """
        local clock = redis.call('TIME')
        local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
        """;

    /// <summary>Fields of one room as <see cref="RedisDirectory"/> parses them, or false when it is gone or its owner is.</summary>
    private const string Describe = """
        local function describe(p, name, now)
          local r = redis.call('HMGET', p..'room:'..name, 'owner', 'lobby', 'kind', 'max', 'seated', 'active', 'open', 'visible', 'info', 'ver', 'order')
          if not r[1] or redis.call('EXISTS', p..'proc:'..r[1]) == 0 then return false end
          local pending = redis.call('ZCOUNT', p..'pending:'..name, '('..now, '+inf')
          local expected = redis.call('SCARD', p..'expect:'..name)
          return {name, r[1], r[2], r[3], r[4], r[5], r[6], r[7], r[8], r[9], r[10], r[11], pending, expected}
        end
        """;

    /// <summary>ARGV: prefix, lobby key. The lobby's rooms, described.</summary>
    public const string List = Now + "\n" + Describe + "\n" + """
        local p = ARGV[1]
        local out = {}
        for _, name in ipairs(redis.call('ZRANGE', p..'lobby:'..ARGV[2], 0, -1)) do
          local d = describe(p, name, now)
          if d then table.insert(out, d) end
        end
        return out
        """;

    /// <summary>ARGV: prefix, name. The room described, or an empty list.</summary>
    public const string Find = Now + "\n" + Describe + "\n" + """
        local d = describe(ARGV[1], ARGV[2], now)
        if d then return d end
        return {}
        """;

    /// <summary>
    /// ARGV: prefix, name, owner, lobby name, lobby kind, max, open, visible, info, max rooms, max rooms per lobby, max
    /// lobbies, mode ("create" or "restore"), seated, active, then the expected users. Creating checks the name and the
    /// limits; restoring (after a lapsed lease) lists the room again unless another process took its name meanwhile.
    /// Returns "ok", "taken", "rooms", "lobby", "lobbies" or "unregistered".
    /// </summary>
    public const string Create = """
        local p, name, owner = ARGV[1], ARGV[2], ARGV[3]
        local room = p..'room:'..name
        local lk = ARGV[5]..':'..ARGV[4]
        local restore = ARGV[13] == 'restore'
        if redis.call('EXISTS', p..'proc:'..owner) == 0 then return 'unregistered' end
        local current = redis.call('HGET', room, 'owner')
        if current and not (restore and current == owner) then return 'taken' end
        if not restore then
          if redis.call('SCARD', p..'rooms') >= tonumber(ARGV[10]) then return 'rooms' end
          if redis.call('ZCARD', p..'lobby:'..lk) >= tonumber(ARGV[11]) then return 'lobby' end
          if redis.call('SISMEMBER', p..'lobbies', lk) == 0 and redis.call('SCARD', p..'lobbies') >= tonumber(ARGV[12]) then return 'lobbies' end
        end
        local order = redis.call('INCR', p..'seq')
        redis.call('HSET', room, 'owner', owner, 'lobby', ARGV[4], 'kind', ARGV[5], 'max', ARGV[6], 'seated', ARGV[14], 'active', ARGV[15],
          'open', ARGV[7], 'visible', ARGV[8], 'info', ARGV[9], 'ver', order, 'order', order)
        redis.call('SADD', p..'rooms', name)
        redis.call('ZADD', p..'lobby:'..lk, order, name)
        redis.call('SADD', p..'lobbies', lk)
        redis.call('SADD', p..'owned:'..owner, name)
        redis.call('SADD', p..'procs', owner)
        for i = 16, #ARGV do redis.call('SADD', p..'expect:'..name, ARGV[i]) end
        return 'ok'
        """;

    /// <summary>
    /// ARGV: prefix, name, user, version ("" for any), ticket, ticket time to live in ms, must be visible ("1" or "0"), the
    /// calling process, then the expected users. A seat in a room of the caller counts at once; elsewhere it waits under the
    /// ticket, one such seat per user and room (a client that asks again and again holds one seat, not the room). Returns
    /// {"ok", owner, address} or {reason}.
    /// </summary>
    public const string Reserve = Now + "\n" + """
        local p, name, user = ARGV[1], ARGV[2], ARGV[3]
        local room = p..'room:'..name
        local r = redis.call('HMGET', room, 'owner', 'max', 'seated', 'open', 'visible', 'ver')
        if not r[1] then return {'gone'} end
        local address = redis.call('GET', p..'proc:'..r[1])
        if not address then return {'gone'} end
        if r[4] ~= '1' or (ARGV[7] == '1' and r[5] ~= '1') then return {'closed'} end
        if ARGV[4] ~= '' and r[6] ~= ARGV[4] then return {'changed'} end
        local pending, expect, held = p..'pending:'..name, p..'expect:'..name, p..'held:'..name
        redis.call('ZREMRANGEBYSCORE', pending, '-inf', now)
        local mine = r[1] == ARGV[8]
        if not mine then
          -- a user waits for one seat of a room at most: a new reservation takes the place of its last
          local old = redis.call('HGET', held, user)
          if old then
            redis.call('ZREM', pending, old)
            redis.call('DEL', p..'ticket:'..old)
          end
        end
        local used = tonumber(r[3]) + redis.call('ZCARD', pending)
        local max = tonumber(r[2])
        if used >= max then return {'full'} end
        if redis.call('SISMEMBER', expect, user) == 1 then
          redis.call('SREM', expect, user)
        elseif used + redis.call('SCARD', expect) >= max then
          return {'full'}
        end
        for i = 9, #ARGV do
          if ARGV[i] ~= user then redis.call('SADD', expect, ARGV[i]) end
        end
        if mine then
          redis.call('HINCRBY', room, 'seated', 1)
        else
          local ttl = tonumber(ARGV[6])
          redis.call('ZADD', pending, now + ttl, ARGV[5])
          redis.call('PEXPIRE', pending, ttl * 2)
          redis.call('HSET', held, user, ARGV[5])
          redis.call('PEXPIRE', held, ttl * 2)
          redis.call('SET', p..'ticket:'..ARGV[5], name..'\n'..user, 'PX', ttl)
        end
        return {'ok', r[1], address}
        """;

    /// <summary>ARGV: prefix, name, ticket, user, this process. A ticket is used up only by its own user, at the room's own
    /// process. Returns "ok", "none", "mismatch" or "gone".</summary>
    public const string Claim = """
        local p, name, ticket = ARGV[1], ARGV[2], ARGV[3]
        local key = p..'ticket:'..ticket
        local issued = redis.call('GET', key)
        if not issued then return 'none' end
        if issued ~= name..'\n'..ARGV[4] then return 'mismatch' end
        local room = p..'room:'..name
        if redis.call('HGET', room, 'owner') ~= ARGV[5] then return 'gone' end
        redis.call('DEL', key)
        if redis.call('HGET', p..'held:'..name, ARGV[4]) == ticket then redis.call('HDEL', p..'held:'..name, ARGV[4]) end
        if redis.call('ZREM', p..'pending:'..name, ticket) == 0 then return 'none' end
        redis.call('HINCRBY', room, 'seated', 1)
        return 'ok'
        """;

    /// <summary>ARGV: prefix, name, owner, active, open, visible, info ("" when unchanged), change of seated. Changes
    /// nothing unless the room is still the owner's (so a late update never brings back a removed room).</summary>
    public const string Update = """
        local room = ARGV[1]..'room:'..ARGV[2]
        if redis.call('HGET', room, 'owner') ~= ARGV[3] then return 0 end
        redis.call('HSET', room, 'active', ARGV[4], 'open', ARGV[5], 'visible', ARGV[6])
        if ARGV[7] ~= '' then
          redis.call('HSET', room, 'info', ARGV[7])
          redis.call('HINCRBY', room, 'ver', 1)
        end
        if ARGV[8] ~= '0' then redis.call('HINCRBY', room, 'seated', tonumber(ARGV[8])) end
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, process, mode, [room]. Mode "room" removes that one room of the process; "self" removes all of its
    /// rooms and its registration; "dead" does the same only when the process's lease has run out. Returns the removed
    /// rooms as {name, lobby name, lobby kind} lists.
    /// </summary>
    public const string Drop = """
        local p, proc, mode = ARGV[1], ARGV[2], ARGV[3]
        local function drop(name)
          local room = p..'room:'..name
          local r = redis.call('HMGET', room, 'owner', 'lobby', 'kind')
          redis.call('SREM', p..'owned:'..proc, name)
          if r[1] ~= proc then return false end
          local lk = r[3]..':'..r[2]
          redis.call('DEL', room, p..'expect:'..name, p..'pending:'..name, p..'held:'..name)
          redis.call('SREM', p..'rooms', name)
          redis.call('ZREM', p..'lobby:'..lk, name)
          if redis.call('ZCARD', p..'lobby:'..lk) == 0 then redis.call('SREM', p..'lobbies', lk) end
          return {name, r[2], r[3]}
        end
        local out = {}
        if mode == 'room' then
          local d = drop(ARGV[4])
          if d then table.insert(out, d) end
          return out
        end
        if mode == 'dead' and redis.call('EXISTS', p..'proc:'..proc) == 1 then return out end
        for _, name in ipairs(redis.call('SMEMBERS', p..'owned:'..proc)) do
          local d = drop(name)
          if d then table.insert(out, d) end
        end
        redis.call('DEL', p..'owned:'..proc)
        redis.call('SREM', p..'procs', proc)
        if mode == 'self' then redis.call('DEL', p..'proc:'..proc) end
        return out
        """;

    /// <summary>ARGV: prefix, process, address, lease in ms. Returns 1 when the lease was still held, 0 when it had lapsed.</summary>
    public const string Renew = """
        local key = ARGV[1]..'proc:'..ARGV[2]
        local held = redis.call('EXISTS', key)
        redis.call('SET', key, ARGV[3], 'PX', tonumber(ARGV[4]))
        redis.call('SADD', ARGV[1]..'procs', ARGV[2])
        return held
        """;

    /// <summary>KEYS: the lock; ARGV: its token. Releases the lock only when the caller still holds it.</summary>
    public const string Unlock = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;
}
