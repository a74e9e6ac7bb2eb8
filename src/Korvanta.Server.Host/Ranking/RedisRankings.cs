using System.Globalization;
using Korvanta.Server.Store;
using StackExchange.Redis;

namespace Korvanta.Server.Ranking;

/// <summary>
/// Rankings in Redis, shared by every node: per statistic a sorted set and a hash.
/// <para>
/// The sorted set's score is the value negated, so that ascending order puts the highest value first. Equal scores
/// order by member, byte by byte; a member is the tie-break number (who reached the value first) and the player,
/// each as 16 hexadecimal digits, so members sort exactly as the database's rank order
/// (value descending, tie-break ascending, player ascending). The hash maps the player to his current member, so a
/// new value replaces the old one, and a change carrying an older tie-break number than the stored one is ignored.
/// Rank and range lookups are O(log n).
/// </para>
/// </summary>
public sealed class RedisRankings : IRankings
{
    // KEYS: sorted set, hash. ARGV: player, member, score. Members begin with the tie-break number, so comparing them
    // as strings compares the numbers.
    private const string SetScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if old then
          if old >= ARGV[2] then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], ARGV[3], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        return 1
        """;

    // KEYS: sorted set, hash. ARGV: player, window size. Answers the window's start, then members and scores.
    private const string AroundScript = """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return {-1} end
        local pos = redis.call('ZRANK', KEYS[1], m)
        local n = redis.call('ZCARD', KEYS[1])
        local max = tonumber(ARGV[2])
        local start = pos - math.floor(max / 2)
        if start > n - max then start = n - max end
        if start < 0 then start = 0 end
        local r = redis.call('ZRANGE', KEYS[1], start, start + max - 1, 'WITHSCORES')
        table.insert(r, 1, start)
        return r
        """;

    // KEYS: sorted set, hash. ARGV: player.
    private const string RemoveScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then return 0 end
        redis.call('ZREM', KEYS[1], old)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    private readonly IDatabase _db;
    private readonly string _prefix;
    private readonly bool _ownsConnection;
    private readonly IConnectionMultiplexer _redis;

    private RedisRankings(IConnectionMultiplexer redis, string prefix, bool ownsConnection)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = prefix;
        _ownsConnection = ownsConnection;
    }

    /// <summary>Connects and loads every statistic whose sets were never loaded from this database.</summary>
    public static async Task<RedisRankings> StartAsync(IConnectionMultiplexer redis, string prefix, GameStore store,
        IEnumerable<string> statistics, ILogger log, bool ownsConnection = false)
    {
        var r = new RedisRankings(redis, prefix, ownsConnection);
        foreach (var name in statistics)
        {
            if (await r._db.KeyExistsAsync(r.LoadedKey(name)))
            {
                // Sets loaded before the database dropped values of its own (the seeded opponents' highscores, a ban
                // done while this Redis was elsewhere) lose those players too.
                var gone = store.Read(s => s.UnrankedSeededOrBanned(name));
                foreach (var id in gone) await r.RemoveAsync(name, id);
                continue;
            }
            var n = await r.LoadAsync(store, name);
            log.LogInformation("Ranking '{Statistic}' loaded into Redis from the database: {Count} entries.", name, n);
        }
        return r;
    }

    /// <summary>
    /// Brings the sets of a statistic up to the database: every stored value is applied (older ones than Redis holds
    /// are ignored, as for any change), then the statistic is marked loaded. Safe while nodes serve.
    /// </summary>
    public async Task<int> LoadAsync(GameStore store, string statistic, int batch = 2000)
    {
        var count = 0;
        var pending = new List<Task>(batch);
        foreach (var key in store.Read(s => s.RankKeys(statistic).ToList()))
        {
            pending.Add(SetAsync(statistic, key));
            count++;
            if (pending.Count >= batch)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
        await _db.StringSetAsync(LoadedKey(statistic), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return count;
    }

    public Task SetAsync(string statistic, RankKey key) =>
        _db.ScriptEvaluateAsync(SetScript, [SetKey(statistic), MembersKey(statistic)],
            [key.PlayerId, Member(key), -(double)key.Value]);

    public Task RemoveAsync(string statistic, long playerId) =>
        _db.ScriptEvaluateAsync(RemoveScript, [SetKey(statistic), MembersKey(statistic)], [playerId]);

    public async Task<(int Start, List<RankKey> Keys)> AroundAsync(string statistic, long playerId, int max)
    {
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(AroundScript, [SetKey(statistic), MembersKey(statistic)], [playerId, max]))!;
        var start = (int)result[0];
        if (start < 0) return (0, []);
        var keys = new List<RankKey>((result.Length - 1) / 2);
        for (var i = 1; i + 1 < result.Length; i += 2)
            keys.Add(Parse((string)result[i]!, double.Parse((string)result[i + 1]!, CultureInfo.InvariantCulture)));
        return (start, keys);
    }

    public async Task<List<RankKey>> TopAsync(string statistic, int start, int max)
    {
        var entries = await _db.SortedSetRangeByRankWithScoresAsync(SetKey(statistic), start, (long)start + max - 1);
        return entries.Select(e => Parse(e.Element!, e.Score)).ToList();
    }

    public long? Count(string statistic)
    {
        try
        {
            return _db.SortedSetLength(SetKey(statistic));
        }
        catch (RedisException)
        {
            return null;
        }
    }

    /// <summary>How many players the set of a statistic holds.</summary>
    public Task<long> CountAsync(string statistic) => _db.SortedSetLengthAsync(SetKey(statistic));

    /// <summary>Removes the sets of a statistic (tests and benchmarks that start over).</summary>
    public Task DeleteAsync(string statistic) =>
        _db.KeyDeleteAsync([SetKey(statistic), MembersKey(statistic), LoadedKey(statistic)]);

    private string SetKey(string statistic) => _prefix + "rank:" + statistic;
    private string MembersKey(string statistic) => _prefix + "rank:" + statistic + ":members";
    private string LoadedKey(string statistic) => _prefix + "rank:" + statistic + ":loaded";

    internal static string Member(RankKey key) => key.ReachedSeq.ToString("X16") + key.PlayerId.ToString("X16");

    internal static RankKey Parse(string member, double score) =>
        new((long)-score, long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber), long.Parse(member.AsSpan(16, 16), NumberStyles.HexNumber));

    public async ValueTask DisposeAsync()
    {
        if (_ownsConnection) await _redis.DisposeAsync();
    }
}
