using Korvanta.Server.Ranking;
using Korvanta.Server.Store;
using StackExchange.Redis;

namespace Korvanta.Server;

/// <summary>
/// What several nodes share besides the database: Redis, holding the rankings and carrying push wake-ups between
/// nodes over one pub/sub channel. Absent when no Redis is configured.
/// </summary>
internal sealed class Cluster : IClusterLink
{
    private readonly ConnectionMultiplexer _redis;
    private readonly RedisChannel _channel;
    private readonly string _prefix;
    private readonly ILogger _log;

    private Cluster(ConnectionMultiplexer redis, string prefix, RedisRankings rankings, ILogger log)
    {
        _redis = redis;
        _channel = RedisChannel.Literal(prefix + "push");
        _prefix = prefix;
        Rankings = rankings;
        _log = log;
        Limits = new RedisLimitCounters(redis.GetDatabase(), prefix, log);
    }

    /// <summary>The counts of the rate limits, the sign-in back-off and the push streams, shared by all nodes.</summary>
    public LimitCounters Limits { get; }

    public RedisRankings Rankings { get; }

    IRankings IClusterLink.Rankings => Rankings;

    /// <summary>Where Redis is, for the log: its addresses, never a password.</summary>
    public string Description => string.Join(", ", _redis.GetEndPoints().Select(e => e.ToString()));

    /// <summary>Redis as a dependency of the node: a ping answers for it; a lost connection or a time-out is an outage.</summary>
    public Dependency Dependency => new("Redis", _ => _redis.GetDatabase().PingAsync(), e => e switch
    {
        RedisConnectionException => "unreachable",
        RedisTimeoutException => "timed out",
        _ => null,
    });

    public static async Task<Cluster?> ConnectAsync(ServerOptions options, GameStore store, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(options.Redis.Configuration)) return null;
        ConfigurationOptions config;
        try
        {
            config = ConfigurationOptions.Parse(options.Redis.Configuration);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"Redis:Configuration is malformed: {e.Message}", e);
        }
        // The first connection must succeed, so a wrong address stops the start with a clear error; later drops
        // reconnect on their own.
        config.AbortOnConnectFail = true;
        config.ConnectTimeout = 10_000;
        ConnectionMultiplexer redis;
        try
        {
            redis = await ConnectionMultiplexer.ConnectAsync(config);
        }
        catch (RedisConnectionException e)
        {
            throw new InvalidOperationException($"Redis at {options.Redis.Configuration} cannot be reached: {e.Message}", e);
        }
        try
        {
            var rankings = await RedisRankings.StartAsync(redis, options.Redis.KeyPrefix, store, options.Title.Statistics.Keys, log);
            return new Cluster(redis, options.Redis.KeyPrefix, rankings, log);
        }
        catch
        {
            await redis.DisposeAsync();
            throw;
        }
    }

    /// <summary>Links the push hub to the other nodes through the channel.</summary>
    public void Attach(PushHub push)
    {
        var sub = _redis.GetSubscriber();
        sub.Subscribe(_channel, (_, message) =>
        {
            try
            {
                push.OnBusMessage(message.ToString());
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "A push bus message could not be handled.");
            }
        });
        var serials = (RedisKey)(_prefix + "push:streams");
        var db = _redis.GetDatabase();
        push.Attach(line => sub.Publish(_channel, line, CommandFlags.FireAndForget), () => db.StringIncrementAsync(serials));
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();
}
