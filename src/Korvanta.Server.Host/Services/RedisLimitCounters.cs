using StackExchange.Redis;

namespace Korvanta.Server;

/// <summary>
/// The limits' counts in Redis, shared by every node: each change one atomic script with an expiry, so a limit means
/// the same for one node or ten. A Redis that fails a call leaves that call's counting to this process (the base
/// class): a limit is a guard, and a guard that is down must not take the service down with it.
/// </summary>
internal sealed class RedisLimitCounters : LimitCounters
{
    private readonly IDatabase _redis;
    private readonly string _prefix;
    private readonly ILogger _log;
    private long _lastRedisWarning = long.MinValue / 2;

    /// <summary>Counts in Redis under <paramref name="prefix"/>.</summary>
    public RedisLimitCounters(IDatabase redis, string prefix, ILogger log)
    {
        _redis = redis;
        _prefix = prefix + "limit:";
        _log = log;
    }

    public override bool Shared => true;

    // INCR with the window's expiry set by the first hit: {count, milliseconds left}.
    private static readonly LuaScript HitScript = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        local left = redis.call('PTTL', @key)
        if n == 1 or left < 0 then
          redis.call('PEXPIRE', @key, @window)
          left = tonumber(@window)
        end
        return {n, left}
        """);

    public override async ValueTask<TimeSpan?> HitAsync(string key, int permits, TimeSpan window)
    {
        try
        {
            var r = (RedisResult[])(await _redis.ScriptEvaluateAsync(HitScript,
                new { key = (RedisKey)(_prefix + "w:" + key), window = (long)window.TotalMilliseconds }).WaitAsync(SharedWait))!;
            return (long)r[0] > permits ? TimeSpan.FromMilliseconds(Math.Max(1, (long)r[1])) : null;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
        }
        return await base.HitAsync(key, permits, window);
    }

    // ---- failed sign-ins ----

    // One more failure: {failures, not-before}; forgotten once the wait and the longest wait are over.
    private static readonly LuaScript FailScript = LuaScript.Prepare("""
        local f = redis.call('HINCRBY', @key, 'f', 1)
        local wait = tonumber(@first) * (2 ^ math.min(f - 1, 30))
        if wait > tonumber(@max) then wait = tonumber(@max) end
        local nb = tonumber(@now) + wait
        redis.call('HSET', @key, 'nb', nb)
        redis.call('PEXPIRE', @key, math.floor(wait + tonumber(@max)))
        return nb
        """);

    /// <summary>The time before which the device may not sign in again, in ms of the server's clock; null when shared counting failed.</summary>
    public override async ValueTask<long?> SharedNotBeforeAsync(string device)
    {
        try
        {
            var v = await _redis.HashGetAsync(_prefix + "b:" + device, "nb").WaitAsync(SharedWait);
            return v.IsNull ? 0 : (long)v;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
            return null;
        }
    }

    /// <summary>Counts a failure of the device; answers false when shared counting failed.</summary>
    public override async ValueTask<bool> SharedFailedAsync(string device, TimeSpan first, TimeSpan max, long nowMs)
    {
        try
        {
            await _redis.ScriptEvaluateAsync(FailScript, new
            {
                key = (RedisKey)(_prefix + "b:" + device),
                first = (long)first.TotalMilliseconds,
                max = (long)max.TotalMilliseconds,
                now = nowMs,
            }).WaitAsync(SharedWait);
            return true;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
            return false;
        }
    }

    public override async ValueTask SharedSucceededAsync(string device)
    {
        try
        {
            await _redis.KeyDeleteAsync(_prefix + "b:" + device).WaitAsync(SharedWait);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
        }
    }

    // ---- push streams ----

    // Sorted sets of open streams by lease end: drop the lapsed, check both caps, add. 0 admitted, 1 the player's
    // cap, 2 the address's cap, 3 the address's cap for a player without any stream (the cap is not checked when
    // @force is 1).
    private static readonly LuaScript OpenScript = LuaScript.Prepare("""
        redis.call('ZREMRANGEBYSCORE', @player, '-inf', @now)
        redis.call('ZREMRANGEBYSCORE', @address, '-inf', @now)
        redis.call('ZREM', @player, @replaces)
        redis.call('ZREM', @address, @replaces)
        local held = redis.call('ZCARD', @player)
        if held >= tonumber(@playerCap) then return 1 end
        if @force == '0' and redis.call('ZCARD', @address) >= tonumber(@addressCap) then
          if held == 0 then return 3 end
          return 2
        end
        redis.call('ZADD', @player, @until, @member)
        redis.call('ZADD', @address, @until, @member)
        redis.call('PEXPIRE', @player, @keep)
        redis.call('PEXPIRE', @address, @keep)
        return 0
        """);

    private static readonly LuaScript RenewScript = LuaScript.Prepare("""
        redis.call('ZADD', @player, 'XX', @until, @member)
        redis.call('ZADD', @address, 'XX', @until, @member)
        redis.call('PEXPIRE', @player, @keep)
        redis.call('PEXPIRE', @address, @keep)
        return 0
        """);

    private (RedisKey Player, RedisKey Address) StreamKeys(long player, string address) =>
        (_prefix + "s:p:" + player, _prefix + "s:a:" + address);

    /// <summary>
    /// Counts a stream in across all nodes, unless its player or (without <paramref name="force"/>) its address holds
    /// its cap. A stream holds its place for <paramref name="lease"/> unless renewed, so a node that dies frees its
    /// streams' places. <paramref name="replaces"/> is the place of the token's stream that this one takes over.
    /// </summary>
    public override async ValueTask<StreamRefusal> OpenStreamAsync(long player, string address, string member, string replaces,
        int playerCap, int addressCap, bool force, TimeSpan lease)
    {
        var (p, a) = StreamKeys(player, address);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        try
        {
            var r = (int)await _redis.ScriptEvaluateAsync(OpenScript, new
            {
                player = p,
                address = a,
                now,
                until = now + (long)lease.TotalMilliseconds,
                member,
                replaces,
                playerCap,
                addressCap,
                force = force ? "1" : "0",
                keep = (long)lease.TotalMilliseconds * 2,
            }).WaitAsync(SharedWait);
            return r switch { 0 => StreamRefusal.None, 1 => StreamRefusal.Player, 2 => StreamRefusal.Address, _ => StreamRefusal.AddressForNewPlayer };
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
            return StreamRefusal.Unavailable;
        }
    }

    /// <summary>Holds an open stream's place for another lease.</summary>
    public override async ValueTask RenewStreamAsync(long player, string address, string member, TimeSpan lease)
    {
        var (p, a) = StreamKeys(player, address);
        try
        {
            await _redis.ScriptEvaluateAsync(RenewScript, new
            {
                player = p,
                address = a,
                member,
                until = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)lease.TotalMilliseconds,
                keep = (long)lease.TotalMilliseconds * 2,
            }).WaitAsync(SharedWait);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
        }
    }

    public override async ValueTask CloseStreamAsync(long player, string address, string member)
    {
        var (p, a) = StreamKeys(player, address);
        try
        {
            var batch = _redis.CreateBatch();
            var x = batch.SortedSetRemoveAsync(p, member);
            var y = batch.SortedSetRemoveAsync(a, member);
            batch.Execute();
            await Task.WhenAll(x, y).WaitAsync(SharedWait);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            // Its lease runs out on its own.
            RedisFailed(e);
        }
    }

    public override async ValueTask<string?> StalestStreamAsync(string address)
    {
        try
        {
            var oldest = await _redis.SortedSetRangeByRankAsync(StreamKeys(0, address).Address, 0, 0).WaitAsync(SharedWait);
            return oldest.Length == 0 ? null : (string?)oldest[0];
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
            return null;
        }
    }

    private void RedisFailed(Exception e)
    {
        var now = NowMs;
        if (now - Interlocked.Read(ref _lastRedisWarning) < 60_000) return;
        Interlocked.Exchange(ref _lastRedisWarning, now);
        _log.LogWarning("Limits are counted on this node alone while Redis fails: {Message}", e.Message);
    }
}
