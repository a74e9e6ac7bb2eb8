using System.Threading.RateLimiting;

namespace Korvanta.Server.Api;

/// <summary>What a throttled operation counts against.</summary>
internal enum Limit
{
    /// <summary>Sign-in and other anonymous entry points: per address.</summary>
    Login,
    /// <summary>Operations that change stored state: per address and per player.</summary>
    Write,
    /// <summary>Display-name changes: per address and per player as writes, and per player on their own.</summary>
    Name,
}

/// <summary>
/// Rate limits of the API. Per-address limits are the web framework's rate-limiting middleware on the endpoints;
/// per-player limits need the signed-in player, so the operation asks for them once the ticket is checked. Both
/// answer 429 with Retry-After and the error body.
/// </summary>
internal sealed class Throttle : IDisposable
{
    private const string LoginPolicy = "login", WritePolicy = "write";
    private readonly RateLimitOptions _options;
    private readonly PartitionedRateLimiter<long> _writesPerPlayer;
    private readonly PartitionedRateLimiter<long> _namesPerPlayer;

    public Throttle(RateLimitOptions options)
    {
        _options = options;
        _writesPerPlayer = PerMinute<long>(options.WritesPerPlayerPerMinute);
        _namesPerPlayer = PerMinute<long>(options.NameChangesPerPlayerPerMinute);
    }

    private static PartitionedRateLimiter<T> PerMinute<T>(int permits) where T : notnull =>
        PartitionedRateLimiter.Create<T, T>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits)));

    private static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>Registers the per-address policies with the framework's rate limiter.</summary>
    public static void AddTo(IServiceCollection services, RateLimitOptions options)
    {
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(LoginPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(HttpApi.AddressOf(ctx), _ => Window(options.LoginsPerAddressPerMinute)));
            o.AddPolicy(WritePolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(HttpApi.AddressOf(ctx), _ => Window(options.WritesPerAddressPerMinute)));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) =>
            {
                context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait);
                throw TooMany("Too many requests from this address.", wait);
            };
        });
    }

    /// <summary>Puts an endpoint under its limits; nothing when throttling is off.</summary>
    public void Apply(RouteHandlerBuilder endpoint, Limit limit)
    {
        if (!_options.Enabled) return;
        endpoint.RequireRateLimiting(limit == Limit.Login ? LoginPolicy : WritePolicy).WithMetadata(new LimitMetadata(limit));
    }

    /// <summary>Counts the request against the signed-in player's limits; throws 429 when one is used up.</summary>
    public void CheckPlayer(HttpContext ctx, long playerId)
    {
        if (!_options.Enabled || ctx.GetEndpoint()?.Metadata.GetMetadata<LimitMetadata>()?.Limit is not { } limit || limit == Limit.Login) return;
        Acquire(_writesPerPlayer, playerId, "Too many changes by this player.");
        if (limit == Limit.Name) Acquire(_namesPerPlayer, playerId, "Too many display-name changes by this player.");
    }

    private static void Acquire(PartitionedRateLimiter<long> limiter, long playerId, string message)
    {
        using var lease = limiter.AttemptAcquire(playerId);
        if (lease.IsAcquired) return;
        lease.TryGetMetadata(MetadataName.RetryAfter, out var wait);
        throw TooMany(message, wait);
    }

    private static ApiException TooMany(string message, TimeSpan wait) =>
        new(ErrorKind.TooManyRequests, message) { RetryAfter = wait > TimeSpan.Zero ? wait : TimeSpan.FromSeconds(1) };

    private sealed record LimitMetadata(Limit Limit);

    public void Dispose()
    {
        _writesPerPlayer.Dispose();
        _namesPerPlayer.Dispose();
    }
}
