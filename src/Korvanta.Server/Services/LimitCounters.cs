using System.Diagnostics;
using StackExchange.Redis;

namespace Korvanta.Server;

/// <summary>
/// The counts the limits are kept in: request windows, failed sign-ins and open push streams. Without Redis they live
/// in this process and every node counts on its own; with Redis they live there, each change one atomic script with
/// an expiry, so a limit means the same for one node or ten. A Redis that fails a call leaves that call's counting to
/// this process: a limit is a guard, and a guard that is down must not take the service down with it.
/// </summary>
internal sealed class LimitCounters
{
    private const int MaxLocalKeys = 100_000;

    /// <summary>How long a request waits for Redis to count it before the node counts it alone (a frozen Redis).</summary>
    internal static readonly TimeSpan SharedWait = TimeSpan.FromMilliseconds(500);
    private readonly IDatabase? _redis;
    private readonly string _prefix;
    private readonly ILogger? _log;
    private readonly Dictionary<string, (long Ends, int Count)> _windows = new(StringComparer.Ordinal);
    private long _lastRedisWarning = long.MinValue / 2;

    /// <summary>Counts in this process only.</summary>
    public LimitCounters()
    {
        _prefix = "";
    }

    /// <summary>Counts in Redis under <paramref name="prefix"/>.</summary>
    public LimitCounters(IDatabase redis, string prefix, ILogger log)
    {
        _redis = redis;
        _prefix = prefix + "limit:";
        _log = log;
    }

    public bool Shared => _redis is not null;

    private static long NowMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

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

    /// <summary>
    /// Counts one hit of <paramref name="key"/> in its window; answers the wait until the window ends when the hit is
    /// beyond <paramref name="permits"/>, or null when it is within them.
    /// </summary>
    public async ValueTask<TimeSpan?> HitAsync(string key, int permits, TimeSpan window)
    {
        if (_redis is not null)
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
        }
        var now = NowMs;
        lock (_windows)
        {
            if (!_windows.TryGetValue(key, out var w) || w.Ends <= now)
            {
                if (_windows.Count >= MaxLocalKeys) SweepWindows(now);
                w = (now + (long)window.TotalMilliseconds, 0);
            }
            _windows[key] = w = (w.Ends, w.Count + 1);
            return w.Count > permits ? TimeSpan.FromMilliseconds(Math.Max(1, w.Ends - now)) : null;
        }
    }

    private void SweepWindows(long now)
    {
        foreach (var k in _windows.Where(e => e.Value.Ends <= now).Select(e => e.Key).ToList()) _windows.Remove(k);
        // Still full of live windows: the ones nearest their end make room.
        if (_windows.Count >= MaxLocalKeys)
            foreach (var k in _windows.OrderBy(e => e.Value.Ends).Take(MaxLocalKeys / 10).Select(e => e.Key).ToList()) _windows.Remove(k);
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
    public async ValueTask<long?> SharedNotBeforeAsync(string device)
    {
        try
        {
            var v = await _redis!.HashGetAsync(_prefix + "b:" + device, "nb").WaitAsync(SharedWait);
            return v.IsNull ? 0 : (long)v;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException or TimeoutException)
        {
            RedisFailed(e);
            return null;
        }
    }

    /// <summary>Counts a failure of the device; answers false when shared counting failed.</summary>
    public async ValueTask<bool> SharedFailedAsync(string device, TimeSpan first, TimeSpan max, long nowMs)
    {
        try
        {
            await _redis!.ScriptEvaluateAsync(FailScript, new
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

    public async ValueTask SharedSucceededAsync(string device)
    {
        try
        {
            await _redis!.KeyDeleteAsync(_prefix + "b:" + device).WaitAsync(SharedWait);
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

    /// <summary>Why a shared stream count refused a stream.</summary>
    public enum StreamRefusal { None, Player, Address, AddressForNewPlayer, Unavailable }

    private (RedisKey Player, RedisKey Address) StreamKeys(long player, string address) =>
        (_prefix + "s:p:" + player, _prefix + "s:a:" + address);

    /// <summary>
    /// Counts a stream in across all nodes, unless its player or (without <paramref name="force"/>) its address holds
    /// its cap. A stream holds its place for <paramref name="lease"/> unless renewed, so a node that dies frees its
    /// streams' places. <paramref name="replaces"/> is the place of the token's stream that this one takes over.
    /// </summary>
    public async ValueTask<StreamRefusal> OpenStreamAsync(long player, string address, string member, string replaces,
        int playerCap, int addressCap, bool force, TimeSpan lease)
    {
        var (p, a) = StreamKeys(player, address);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        try
        {
            var r = (int)await _redis!.ScriptEvaluateAsync(OpenScript, new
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
    public async ValueTask RenewStreamAsync(long player, string address, string member, TimeSpan lease)
    {
        var (p, a) = StreamKeys(player, address);
        try
        {
            await _redis!.ScriptEvaluateAsync(RenewScript, new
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

    public async ValueTask CloseStreamAsync(long player, string address, string member)
    {
        var (p, a) = StreamKeys(player, address);
        try
        {
            var batch = _redis!.CreateBatch();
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

    private void RedisFailed(Exception e)
    {
        var now = NowMs;
        if (now - Interlocked.Read(ref _lastRedisWarning) < 60_000) return;
        Interlocked.Exchange(ref _lastRedisWarning, now);
        _log?.LogWarning("Limits are counted on this node alone while Redis fails: {Message}", e.Message);
    }
}
