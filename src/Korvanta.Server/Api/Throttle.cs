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
/// Rate limits of the API in fixed windows of a minute, counted in <see cref="LimitCounters"/> (in Redis when the
/// nodes share one, so the limits hold for the cluster as a whole). Per-address limits are checked by a middleware on
/// the endpoints that carry a limit; per-player limits need the signed-in player, so the operation asks for them once
/// the ticket is checked. Both answer 429 with Retry-After and the error body.
/// </summary>
internal sealed class Throttle(RateLimitOptions options)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    /// <summary>Where the windows are counted; replaced by the shared counters once Redis is connected.</summary>
    public LimitCounters Counters { get; set; } = new();

    /// <summary>Counts every request to a limited endpoint against its address; nothing when throttling is off.</summary>
    public void UseOn(WebApplication app)
    {
        if (!options.Enabled) return;
        app.Use(async (ctx, next) =>
        {
            if (ctx.GetEndpoint()?.Metadata.GetMetadata<LimitMetadata>()?.Limit is { } limit)
            {
                var (kind, permits) = limit == Limit.Login ? ("l", options.LoginsPerAddressPerMinute) : ("w", options.WritesPerAddressPerMinute);
                if (await Counters.HitAsync($"{kind}:a:{HttpApi.AddressOf(ctx)}", permits, Minute) is { } wait)
                    throw TooMany("Too many requests from this address.", wait);
            }
            await next(ctx);
        });
    }

    /// <summary>Puts an endpoint under its limits; nothing when throttling is off.</summary>
    public void Apply(RouteHandlerBuilder endpoint, Limit limit)
    {
        if (!options.Enabled) return;
        endpoint.WithMetadata(new LimitMetadata(limit));
    }

    /// <summary>Counts the request against the signed-in player's limits; throws 429 when one is used up.</summary>
    public async ValueTask CheckPlayerAsync(HttpContext ctx, long playerId)
    {
        if (!options.Enabled || ctx.GetEndpoint()?.Metadata.GetMetadata<LimitMetadata>()?.Limit is not { } limit || limit == Limit.Login) return;
        if (await Counters.HitAsync($"w:p:{playerId}", options.WritesPerPlayerPerMinute, Minute) is { } wait)
            throw TooMany("Too many changes by this player.", wait);
        if (limit == Limit.Name && await Counters.HitAsync($"n:p:{playerId}", options.NameChangesPerPlayerPerMinute, Minute) is { } nameWait)
            throw TooMany("Too many display-name changes by this player.", nameWait);
    }

    private static ApiException TooMany(string message, TimeSpan wait) =>
        new(ErrorKind.TooManyRequests, message) { RetryAfter = wait > TimeSpan.Zero ? wait : TimeSpan.FromSeconds(1) };

    private sealed record LimitMetadata(Limit Limit);
}
