namespace Zarnith.Cluster;

// The directory's atomic steps, run inside Redis. ARGV[1] is always the key prefix. Keys:
//   procs            sorted set of live process ids by load      proc:ID      hash (address, chat, rooms, clients), expiring
//   rooms            sorted set of room names by creation order  room:NAME    hash (owner, open, visible, players,
//   seq              creation counter                                         max, lobby, tpl, m:KEY per property), expiring
//   seats:NAME       sorted set of reserved seat ids by expiry (ms)
// A room counts as taken seats its players plus its unexpired reservations; a room whose owner's process key has
// expired is passed over (its own key expires soon after).
internal static class ClusterScripts
{
    private const string Now = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        """;

    private const string Reserve = """
        local function reserve(name, seatId, seatTtl)
          local seats = P .. 'seats:' .. name
          redis.call('ZADD', seats, now + seatTtl, seatId)
          redis.call('PEXPIRE', seats, seatTtl * 2)
        end
        -- A room placed on a process that has not opened it yet still carries its template.
        local function placed(kind, name, owner)
          local a = redis.call('HMGET', P .. 'proc:' .. owner, 'address', 'chat')
          return {kind, name, owner, a[1] or '', a[2] or '', redis.call('HGET', P .. 'room:' .. name, 'tpl') or ''}
        end
        local function free(name, players, max)
          local seats = P .. 'seats:' .. name
          redis.call('ZREMRANGEBYSCORE', seats, '-inf', now)
          return max == 0 or players + redis.call('ZCARD', seats) < max
        end
        """;

    /// <summary>ARGV: P, self, expectedMax, seatId, seatTtlMs, newRoomTtlMs, newName, max, visible, open, lobby, tpl,
    /// nExpected, expected pairs..., nProperties, property pairs... Returns {join|create, room, owner, address, chat address, template} or {taken}.</summary>
    public const string JoinOrCreate = "local P = ARGV[1]\n" + Now + "\n" + Reserve + "\n" + """
        local expMax = tonumber(ARGV[3])
        local seatId, seatTtl = ARGV[4], tonumber(ARGV[5])
        local nExp = tonumber(ARGV[13])
        for _, name in ipairs(redis.call('ZRANGE', P .. 'rooms', 0, -1)) do
          local key = P .. 'room:' .. name
          local r = redis.call('HMGET', key, 'owner', 'open', 'visible', 'players', 'max')
          if not r[1] then
            redis.call('ZREM', P .. 'rooms', name)
          elseif r[2] == '1' and r[3] == '1' and (expMax == 0 or tonumber(r[5]) == expMax) and redis.call('EXISTS', P .. 'proc:' .. r[1]) == 1 then
            local fits = true
            for i = 0, nExp - 1 do
              if redis.call('HGET', key, 'm:' .. ARGV[14 + 2 * i]) ~= ARGV[15 + 2 * i] then fits = false break end
            end
            if fits and free(name, tonumber(r[4]), tonumber(r[5])) then
              reserve(name, seatId, seatTtl)
              return placed('join', name, r[1])
            end
          end
        end
        local newName = ARGV[7]
        local key = P .. 'room:' .. newName
        if redis.call('EXISTS', key) == 1 then return {'taken'} end
        local best, bestLoad = nil, nil
        local procs = redis.call('ZRANGE', P .. 'procs', 0, -1, 'WITHSCORES')
        for i = 1, #procs, 2 do
          local id, load = procs[i], tonumber(procs[i + 1])
          if redis.call('EXISTS', P .. 'proc:' .. id) == 0 then
            redis.call('ZREM', P .. 'procs', id)
          elseif best == nil or load < bestLoad or (load == bestLoad and id == ARGV[2]) then
            best, bestLoad = id, load
          end
        end
        if best == nil then best = ARGV[2] end
        local fields = {'owner', best, 'open', ARGV[10], 'visible', ARGV[9], 'players', '0', 'max', ARGV[8], 'lobby', ARGV[11], 'tpl', ARGV[12]}
        local base = 14 + 2 * nExp
        for i = 0, tonumber(ARGV[base]) - 1 do
          table.insert(fields, 'm:' .. ARGV[base + 1 + 2 * i])
          table.insert(fields, ARGV[base + 2 + 2 * i])
        end
        redis.call('HSET', key, unpack(fields))
        redis.call('PEXPIRE', key, tonumber(ARGV[6]))
        redis.call('ZADD', P .. 'rooms', redis.call('INCR', P .. 'seq'), newName)
        -- Counted at once, so that rooms opened in the same instant spread over the processes.
        redis.call('ZINCRBY', P .. 'procs', 1, best)
        reserve(newName, seatId, seatTtl)
        return placed('create', newName, best)
        """;

    /// <summary>ARGV: P, name, seatId, seatTtlMs. Returns {join, room, owner, address, chat address, template} or {missing|closed|full}.</summary>
    public const string ReserveByName = "local P = ARGV[1]\n" + Now + "\n" + Reserve + "\n" + """
        local name = ARGV[2]
        local r = redis.call('HMGET', P .. 'room:' .. name, 'owner', 'open', 'players', 'max')
        if not r[1] or redis.call('EXISTS', P .. 'proc:' .. r[1]) == 0 then return {'missing'} end
        if r[2] ~= '1' then return {'closed'} end
        if not free(name, tonumber(r[3]), tonumber(r[4])) then return {'full'} end
        reserve(name, ARGV[3], tonumber(ARGV[4]))
        return placed('join', name, r[1])
        """;

    /// <summary>ARGV: P, name. Returns {found, owner, address, chat address} for a room of a live process, else {missing}.</summary>
    public const string Locate = """
        local P = ARGV[1]
        local owner = redis.call('HGET', P .. 'room:' .. ARGV[2], 'owner')
        if not owner then return {'missing'} end
        local a = redis.call('HMGET', P .. 'proc:' .. owner, 'address', 'chat')
        if not a[1] then return {'missing'} end
        return {'found', owner, a[1], a[2] or ''}
        """;

    /// <summary>ARGV: P, name, self, max, open, visible, ttlMs. 0 when a live process other than self holds the name; else
    /// the name is self's, listed with no players (a listing of self's, placed there by a placement, stays as it is).</summary>
    public const string ClaimName = """
        local P = ARGV[1]
        local key = P .. 'room:' .. ARGV[2]
        local owner = redis.call('HGET', key, 'owner')
        if owner == ARGV[3] then return 1 end
        if owner and redis.call('EXISTS', P .. 'proc:' .. owner) == 1 then return 0 end
        redis.call('DEL', key, P .. 'seats:' .. ARGV[2])
        redis.call('HSET', key, 'owner', ARGV[3], 'ver', '0', 'open', ARGV[5], 'visible', ARGV[6], 'players', '0', 'max', ARGV[4], 'lobby', '')
        redis.call('PEXPIRE', key, tonumber(ARGV[7]))
        if not redis.call('ZSCORE', P .. 'rooms', ARGV[2]) then
          redis.call('ZADD', P .. 'rooms', redis.call('INCR', P .. 'seq'), ARGV[2])
        end
        return 1
        """;

    /// <summary>ARGV: P, name, seatId. Returns {1, tpl} while the seat is reserved, else {0}.</summary>
    public const string Claim = "local P = ARGV[1]\n" + Now + "\n" + """
        local score = redis.call('ZSCORE', P .. 'seats:' .. ARGV[2], ARGV[3])
        if not score or tonumber(score) < now then return {0} end
        return {1, redis.call('HGET', P .. 'room:' .. ARGV[2], 'tpl') or ''}
        """;

    /// <summary>ARGV: P, name, seatId, players, version. The reservation becomes a player; the count is written unless a
    /// newer state of the listing is there already.</summary>
    public const string Seated = """
        local P = ARGV[1]
        redis.call('ZREM', P .. 'seats:' .. ARGV[2], ARGV[3])
        local key = P .. 'room:' .. ARGV[2]
        local r = redis.call('HMGET', key, 'owner', 'ver')
        if r[1] and (not r[2] or tonumber(r[2]) < tonumber(ARGV[5])) then redis.call('HSET', key, 'players', ARGV[4], 'ver', ARGV[5]) end
        return 1
        """;

    /// <summary>ARGV: P, name, owner, version, open, visible, players, max, lobby, ttlMs, nProperties, pairs... Replaces the
    /// listing unless another process owns the name or a newer state (a seat taken since) is there already.</summary>
    public const string Publish = """
        local P = ARGV[1]
        local key = P .. 'room:' .. ARGV[2]
        local r = redis.call('HMGET', key, 'owner', 'ver')
        if r[1] and r[1] ~= ARGV[3] then return 0 end
        if r[2] and tonumber(r[2]) > tonumber(ARGV[4]) then return 0 end
        redis.call('DEL', key)
        local fields = {'owner', ARGV[3], 'ver', ARGV[4], 'open', ARGV[5], 'visible', ARGV[6], 'players', ARGV[7], 'max', ARGV[8], 'lobby', ARGV[9]}
        for i = 0, tonumber(ARGV[11]) - 1 do
          table.insert(fields, 'm:' .. ARGV[12 + 2 * i])
          table.insert(fields, ARGV[13 + 2 * i])
        end
        redis.call('HSET', key, unpack(fields))
        redis.call('PEXPIRE', key, tonumber(ARGV[10]))
        if not redis.call('ZSCORE', P .. 'rooms', ARGV[2]) then
          redis.call('ZADD', P .. 'rooms', redis.call('INCR', P .. 'seq'), ARGV[2])
        end
        return 1
        """;

    /// <summary>ARGV: P, name, owner.</summary>
    public const string Remove = """
        local P = ARGV[1]
        local key = P .. 'room:' .. ARGV[2]
        local owner = redis.call('HGET', key, 'owner')
        if owner and owner ~= ARGV[3] then return 0 end
        redis.call('DEL', key, P .. 'seats:' .. ARGV[2])
        redis.call('ZREM', P .. 'rooms', ARGV[2])
        return 1
        """;

    /// <summary>ARGV: P, self, address, chat address, rooms, clients, load, ttlMs, room names... Returns {registered before (0/1),
    /// own rooms whose listing was missing}: both tell of a Redis that lost its data.</summary>
    public const string Heartbeat = """
        local P = ARGV[1]
        local key = P .. 'proc:' .. ARGV[2]
        local existed = redis.call('EXISTS', key)
        redis.call('HSET', key, 'address', ARGV[3], 'chat', ARGV[4], 'rooms', ARGV[5], 'clients', ARGV[6])
        redis.call('PEXPIRE', key, tonumber(ARGV[8]))
        if tonumber(ARGV[7]) < 0 then redis.call('ZREM', P .. 'procs', ARGV[2]) else redis.call('ZADD', P .. 'procs', tonumber(ARGV[7]), ARGV[2]) end
        local missing = 0
        for i = 9, #ARGV do
          if redis.call('PEXPIRE', P .. 'room:' .. ARGV[i], tonumber(ARGV[8])) == 0 then missing = missing + 1 end
        end
        return {existed, missing}
        """;

    /// <summary>ARGV: P, limit. Visible rooms of live processes in creation order: name, open, players, max, lobby for each.</summary>
    public const string List = """
        local P = ARGV[1]
        local out = {}
        local limit = tonumber(ARGV[2])
        for _, name in ipairs(redis.call('ZRANGE', P .. 'rooms', 0, -1)) do
          local r = redis.call('HMGET', P .. 'room:' .. name, 'owner', 'open', 'visible', 'players', 'max', 'lobby')
          if not r[1] then
            redis.call('ZREM', P .. 'rooms', name)
          elseif r[3] == '1' and redis.call('EXISTS', P .. 'proc:' .. r[1]) == 1 then
            table.insert(out, name)
            table.insert(out, r[2])
            table.insert(out, r[4])
            table.insert(out, r[5])
            table.insert(out, r[6] or '')
            if #out >= limit * 5 then break end
          end
        end
        return out
        """;
}
