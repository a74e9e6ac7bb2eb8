/*
 * Maps the player, push and service routes onto Backend and turns failures into JSON error bodies.
 * A signed route checks the ticket, counts the player's limits, reads the body and then calls its
 * handler; an anonymous one only reads and calls. Refusals are thrown as ApiException, which the
 * middleware of UseErrorBodies catches and WriteError sends. That middleware has to be added
 * before Throttle.UseOn, since it only sees exceptions from what follows it in the pipeline.
 * Per-address limits are counted by Throttle's middleware from the metadata that throttle.Apply
 * puts on a route.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvanta.Server.Store;
using Microsoft.AspNetCore.Connections;

namespace Korvanta.Server.Api;

/// <summary>The HTTP face of <see cref="Backend"/>: routes, the session header and the error body.</summary>
internal static class HttpApi
{
    public const string TicketHeader = ApiHeaders.Ticket;
    public const string PushTokenHeader = ApiHeaders.PushToken;
    /// <summary>
    /// AdminApi reads the same constant, so a change here moves the operator routes of both
    /// classes.
    /// </summary>
    public const string AdminKeyHeader = ApiHeaders.AdminKey;

    public static void Map(WebApplication app, Backend backend, ServerOptions options, Throttle throttle)
    {
        // The body limit of the routes below, except /runs/end, which brings its own.
        var max = options.Limits.MaxRequestBytes;

        // Asks neither the database nor Redis, so it stays "ok" while one of them is down;
        // /health/ready is the route that tells.
        app.MapGet("/health", () => Results.Json(new HealthResponse("ok", options.Clock.GetUtcNow()), Json.Options))
            .Produces<HealthResponse>().WithSummary("Liveness check.").WithTags("service");

        // No player is known yet, so Limit.Login counts by address alone.
        throttle.Apply(Anonymous<DeviceLoginRequest, DeviceLoginResponse>(app, "/auth/device", "Signs in with a device identifier, creating the account when asked.",
            "account", max, backend.LoginWithDevice), Limit.Login);

        // Mapped without throttle.Apply, as are the other reads: with no limit metadata on the
        // route, neither the address nor the player is counted.
        Signed<GetDataRequest, GetDataResponse>(app, "/data/get",
            "Reads player data: own entries (public and private), or another player's public entries; all keys or the listed ones.",
            "data", max, backend, backend.GetData);
        // Limit.Write counts twice: by address in Throttle's middleware, before the ticket is
        // looked at, and by player inside Signed, once the ticket has given the id.
        throttle.Apply(Signed<UpdateDataRequest, UpdateDataResponse>(app, "/data/update",
            "Writes the signed-in player's data: a key-to-text map with one permission, and keys to remove; all or nothing.",
            "data", max, backend, backend.UpdateData), Limit.Write);

        throttle.Apply(Signed<PostStatisticsRequest, PostStatisticsResponse>(app, "/statistics/update",
            "Posts statistic values of the signed-in player; answers the stored values.", "statistics", max, backend, backend.PostStatistics), Limit.Write);
        Signed<GetStatisticsRequest, GetStatisticsResponse>(app, "/statistics/get",
            "Reads the signed-in player's statistics among the given names (all when names is absent).", "statistics", max, backend, backend.GetStatistics);
        Signed<RankingAroundRequest, RankingResponse>(app, "/rankings/around",
            "Ranking window around the signed-in player; empty when the player has no value.", "statistics", max, backend, backend.RankingAround);
        // The ticket is still required, but the player is dropped: this window starts at a given
        // position, not at the caller.
        Signed<RankingTopRequest, RankingResponse>(app, "/rankings/top",
            "Ranking from a 0-based start position.", "statistics", max, backend, (PlayerRecord _, RankingTopRequest r) => backend.RankingTop(r));

        // The request carries nothing the handler uses, yet its body is still parsed by the strict
        // JSON rules; an empty body passes as {}.
        Signed<GetWallRequest, WallResponse>(app, "/pvp/wall",
            "The signed-in player's wall; a player without one gets the starting wall.", "pvp", max, backend,
            (PlayerRecord me, GetWallRequest _) => backend.GetWall(me));
        throttle.Apply(Signed<StartMatchRequest, MatchRecord>(app, "/pvp/match/start",
            "Issues a match against an opponent near the player in the wall ranking, with both walls at its start. 1102: the opponent is not near.",
            "pvp", max, backend, backend.StartMatch), Limit.Write);
        throttle.Apply(Signed<EndMatchRequest, WallResponse>(app, "/pvp/match/end",
            "Applies a match's result (win, loss, surrender) to the wall once. 1101: the match has ended or was replaced.",
            "pvp", max, backend, backend.EndMatch), Limit.Write);
        throttle.Apply(Signed<WallGrantRequest, WallResponse>(app, "/pvp/wall/grant",
            "Adds 5 % to the wall for a watched bonus break; at most one per break's length (1103 with Retry-After).",
            "pvp", max, backend, backend.GrantWall), Limit.Write);
        throttle.Apply(Signed<StartRunRequest, RunRecord>(app, "/runs/start",
            "Issues the record of an endless run: its id, seed and the server's time. Its result is posted with /runs/end.",
            "statistics", max, backend, backend.StartRun), Limit.Write);
        // A run's log may be larger than other bodies, so this route passes MaxRunBytes. Signed
        // then raises the web server's own limit for the request where that is lower; otherwise
        // the server would cut the log off before ReadBodyAsync could apply this one.
        throttle.Apply(Signed<EndRunRequest, RunStatusResponse>(app, "/runs/end",
            "Posts a recorded run's result with its input log (base64). Checked at once (1110 not this player's run, 1111 posted " +
            "before, 1112 beyond its length, 1113 not this run's log, 1114 a game version this server does not replay), then " +
            "pending until the back-end has replayed the log: ranked, or refused.",
            "statistics", options.Title.Endless.MaxRunBytes, backend, backend.EndRun), Limit.Write);
        Signed<GetRunRequest, RunStatusResponse>(app, "/runs/status",
            "Where the signed-in player's posted run stands: pending, ranked or refused (with the reason).",
            "statistics", max, backend, backend.RunStatusOf);

        // Limit.Name spends a write permit of the address and of the player first, then one of the
        // player's separate name changes, so a rename can be refused by any of the three counters.
        throttle.Apply(Signed<SetDisplayNameRequest, SetDisplayNameResponse>(app, "/account/display-name",
            "Sets the signed-in player's display name. 1058: taken by another player; 1234: refused by the word filter.",
            "account", max, backend, backend.SetDisplayName), Limit.Name);

        Signed<GetInventoryRequest, InventoryResponse>(app, "/inventory/get",
            "Virtual-currency balances with seconds to the next recharge, and item instances with remaining uses.",
            "inventory", max, backend, (PlayerRecord me, GetInventoryRequest _) => backend.GetInventory(me));
        throttle.Apply(Signed<PurchaseRequest, PurchaseResponse>(app, "/inventory/purchase",
            "Buys a catalog item for its price in a virtual currency.", "inventory", max, backend, backend.Purchase), Limit.Write);
        throttle.Apply(Signed<ConsumeRequest, ConsumeResponse>(app, "/inventory/consume",
            "Consumes uses of an item instance; an instance with no uses left is removed.", "inventory", max, backend, backend.Consume), Limit.Write);
        throttle.Apply(Signed<SubtractCurrencyRequest, CurrencyBalanceResponse>(app, "/inventory/currency/subtract",
            "Subtracts from a virtual currency; refused when the balance is too low.", "inventory", max, backend, backend.SubtractCurrency), Limit.Write);

        throttle.Apply(Signed<RegisterPushRequest, RegisterPushResponse>(app, "/push/register",
            "Registers a device token for the signed-in player; optionally queues a confirmation message to it.",
            "push", max, backend, backend.RegisterPush), Limit.Write);
        // Needs neither ticket nor body, so it is mapped directly and limited by address like a
        // sign-in.
        throttle.Apply(app.MapPost("/push/token", () => Results.Json(new PushTokenResponse(PushHub.NewToken()), Json.Options))
            .Produces<PushTokenResponse>().WithSummary("Makes a fresh random device token.").WithTags("push"), Limit.Login);
        // Streams stay open for as long as the client listens; without this token they would hold
        // up a graceful stop of the server.
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        app.MapGet("/push/stream", async (HttpContext ctx) =>
            {
                // Ends the stream when either the client leaves or the server stops. Disposing the
                // source takes its registration off the stopping token, which lives as long as the
                // process; otherwise each finished stream would leave one behind.
                using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                // Absent headers arrive as empty text. The stream writes to the response itself,
                // so a refusal can become an error body only if it is thrown before the first byte
                // is sent.
                await backend.Push.StreamAsync(ctx.Request.Headers[PushTokenHeader].ToString(),
                    ctx.Request.Headers["Last-Event-ID"].ToString(), AddressOf(ctx), ctx.Response, both.Token);
                // The response is already written; an empty result adds nothing to it.
                return Results.Empty;
            })
            .Produces(200, contentType: "text/event-stream").Produces<ErrorBody>(400).Produces<ErrorBody>(401).Produces<ErrorBody>(429)
            .WithSummary($"Server-sent events with the messages of the device token in header {PushTokenHeader}; " +
                         "each event 'message' carries one message as JSON with its id. Messages stay queued until a stream is " +
                         "opened with header Last-Event-ID at or beyond their id. The token must be registered with /push/register; " +
                         "streams are limited per player, per address and in total (1080, with Retry-After).")
            .WithTags("push").WithMetadata(ApiCredential.Push);

        // With no operator key the route is not mapped, the same rule AdminApi.Map follows.
        if (options.AdminKey.Length > 0)
        {
            // Computed once at mapping and captured by the handler; a digest has a fixed length,
            // which the fixed-time comparison below needs.
            var adminKey = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey));
            app.MapPost("/admin/push", async (HttpContext ctx) =>
                {
                    // Hashed the same way as the configured key, so only equal header text gives
                    // equal digests.
                    var given = SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Headers[AdminKeyHeader].ToString()));
                    if (!CryptographicOperations.FixedTimeEquals(given, adminKey))
                        throw new ApiException(ErrorKind.Forbidden, "The operator key is missing or wrong.");
                    var r = await Json.ReadBodyAsync<AdminPushRequest>(ctx.Request, max, ctx.RequestAborted);
                    return Results.Json(await backend.SendPush(r), Json.Options);
                })
                .Accepts<AdminPushRequest>("application/json").Produces<AdminPushResponse>().Produces<ErrorBody>(403)
                .WithSummary($"Operator: sends a push message to every token of a player (header {AdminKeyHeader}).").WithTags("operator")
                .WithMetadata(ApiCredential.Admin);
        }
    }

    /// <summary>
    /// Maps a POST route that needs no ticket. The endpoint name comes from the path, so
    /// "/auth/device" becomes "auth_device"; endpoint names must be unique in the application, and
    /// so two paths must not fold to the same name.
    /// </summary>
    private static RouteHandlerBuilder Anonymous<TReq, TResp>(WebApplication app, string path, string summary, string tag, long max, Func<TReq, Task<TResp>> handler)
        where TReq : notnull =>
        app.MapPost(path, async (HttpContext ctx) =>
            {
                // Throws ApiException for a body that is too large, malformed or not JSON, so the
                // handler only runs with a parsed request.
                var r = await Json.ReadBodyAsync<TReq>(ctx.Request, max, ctx.RequestAborted);
                return Results.Json(await handler(r), Json.Options);
            })
            .Accepts<TReq>("application/json").Produces<TResp>().Produces<ErrorBody>(400).Produces<ErrorBody>(429)
            .WithSummary(summary).WithTags(tag).WithName(path.Trim('/').Replace('/', '_'));

    /// <summary>
    /// Maps a POST route for a signed-in player. The steps in the handler depend on their order:
    /// the limits need the player's id, and the web server's body limit can be changed only until
    /// reading begins. That limit is only ever raised; a null one means unlimited, compares false
    /// and is left alone.
    /// </summary>
    private static RouteHandlerBuilder Signed<TReq, TResp>(WebApplication app, string path, string summary, string tag, long max,
        Backend backend, Func<PlayerRecord, TReq, Task<TResp>> handler)
        where TReq : notnull =>
        app.MapPost(path, async (HttpContext ctx) =>
            {
                var me = await backend.Authenticate(ctx.Request.Headers[TicketHeader].ToString());
                // Returns at once for a route without limit metadata and throws 429 when a counter
                // is used up, before any of the body is read.
                await ctx.RequestServices.GetRequiredService<Throttle>().CheckPlayerAsync(ctx, me.Id);
                // a route that takes more than the server's usual body (a run's log) says so before the body is read
                if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit
                    && limit.MaxRequestBodySize < max)
                    limit.MaxRequestBodySize = max;
                // Applies the route's limit a second time, to the bytes that really arrive, so a
                // body sent without a Content-Length is held to it too.
                var r = await Json.ReadBodyAsync<TReq>(ctx.Request, max, ctx.RequestAborted);
                return Results.Json(await handler(me, r), Json.Options);
            })
            .Accepts<TReq>("application/json").Produces<TResp>().Produces<ErrorBody>(400).Produces<ErrorBody>(401).Produces<ErrorBody>(429)
            .WithSummary(summary).WithDescription($"Needs the session ticket in header {TicketHeader}.").WithMetadata(ApiCredential.Ticket)
            .WithTags(tag).WithName(path.Trim('/').Replace('/', '_'));

    /// <summary>
    /// Turns every failure into the error body: operation errors, bad HTTP, unknown routes and faults. A dependency
    /// that cannot serve (<paramref name="outages"/>) answers 503 with Retry-After; a client that went away is no
    /// failure of the server and is logged at debug level only.
    /// </summary>
    public static void UseErrorBodies(WebApplication app, ILogger log, Outages outages, TimeSpan retryAfter, ServerMetrics? metrics)
    {
        // Wraps everything added later, so the 429 thrown by Throttle's middleware gets an error
        // body as well.
        app.Use(async (ctx, next) =>
        {
            // The order of the catch clauses matters. A body cut short by a leaving client is also
            // a BadHttpRequestException, so the client-went-away clause has to come before that
            // one, and the catch-all has to stay last.
            try
            {
                await next(ctx);
            }
            catch (ApiException e)
            {
                // The level follows who is at fault: an error for 5xx kinds, a warning with the
                // address for broken framing, and information for ordinary refusals.
                if (e.Kind.Status >= 500) log.LogError(e, "{Path} failed", ctx.Request.Path);
                else if (e.Framing) log.LogWarning("{Path} bad request from {Address}: {Message}", ctx.Request.Path, ctx.Connection.RemoteIpAddress, e.Message);
                else log.LogInformation("{Path} refused: {Code} {Name}: {Message}", ctx.Request.Path, e.Kind.Code, e.Kind.Name, e.Message);
                // Only refusals by a limit are counted here, and only when metrics are exported;
                // otherwise metrics is null.
                if (e.Kind.Status == StatusCodes.Status429TooManyRequests) metrics?.Refused(e.Kind);
                await WriteError(ctx, e.Kind, e.Message, close: e.Framing, retryAfter: e.RetryAfter);
            }
            catch (Exception e) when (ctx.RequestAborted.IsCancellationRequested || ClientWentAway(e))
            {
                // The client went away: nobody is left to answer.
                log.LogDebug("{Path}: the client closed the connection ({Error}).", ctx.Request.Path, e.GetType().Name);
            }
            catch (BadHttpRequestException e)
            {
                // Only 413 keeps its meaning; other statuses the web server gives to a bad request
                // are answered as InvalidRequest. The connection is closed because the rest of the
                // request cannot be relied on.
                var kind = e.StatusCode == 413 ? ErrorKind.RequestTooLarge : ErrorKind.InvalidRequest;
                log.LogWarning("{Path} bad request from {Address}: {Message}", ctx.Request.Path, ctx.Connection.RemoteIpAddress, e.Message);
                await WriteError(ctx, kind, e.Message, close: true);
            }
            catch (Exception e) when (outages.Classify(e) is var (dependency, reason))
            {
                // Tells the outage tracker first, so a failing request can reveal an outage as a
                // health check does. The line below stays at debug level, since during an outage
                // it would repeat for each request.
                outages.Report(dependency, reason);
                log.LogDebug("{Path}: the {Dependency} is unavailable ({Reason}): {Message}", ctx.Request.Path, dependency.Name, reason, e.Message);
                // The wait is the configured one passed to UseErrorBodies, not a value from the
                // exception.
                await WriteError(ctx, ErrorKind.StorageUnavailable,
                    $"The {dependency.Name} is unavailable ({reason}); try again later. The request may not have been carried out.",
                    retryAfter: retryAfter);
            }
            catch (Exception e)
            {
                // The exception goes to the log only; the client gets a fixed text without its
                // details.
                log.LogError(e, "{Path} failed", ctx.Request.Path);
                await WriteError(ctx, ErrorKind.InternalError, "The server failed; nothing was changed by this request.");
            }
            // Catches failures that set a status without throwing, such as routing's 404 for an
            // unknown path or 405 for a wrong method. A response with a content type or length
            // already has its own body and is left alone, which also covers the errors written
            // above.
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400 && ctx.Response.ContentLength is null && ctx.Response.ContentType is null)
            {
                var kind = ctx.Response.StatusCode switch
                {
                    404 => ErrorKind.NotFound,
                    405 => ErrorKind.MethodNotAllowed,
                    413 => ErrorKind.RequestTooLarge,
                    415 => ErrorKind.UnsupportedMediaType,
                    _ => ErrorKind.InvalidRequest,
                };
                // The real status is kept even where the kind is only the fallback: a 406 goes out
                // as 406 with the code and name of InvalidRequest.
                await WriteError(ctx, kind with { Status = ctx.Response.StatusCode }, kind.Name);
            }
        });
    }

    /// <summary>
    /// The client reset or closed the connection before its request was complete (the web server's word for a body cut
    /// short is a bad request): nobody is left to answer, and it is no failure of the server.
    /// </summary>
    internal static bool ClientWentAway(Exception e) =>
        e is ConnectionResetException || (e is BadHttpRequestException && e.Message.StartsWith("Unexpected end of request content", StringComparison.Ordinal));

    /// <summary>The client's address, the key of per-address limits.</summary>
    internal static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Sends one error body in place of whatever the response held so far. Callers set close when
    /// the request's bytes cannot be trusted to end where they should.
    /// </summary>
    private static async Task WriteError(HttpContext ctx, ErrorKind kind, string message, bool close = false, TimeSpan? retryAfter = null)
    {
        // Once headers are sent, the status can no longer change, and writing would append JSON to
        // a half-sent answer.
        if (ctx.Response.HasStarted) return;
        // Clear also drops headers, so it has to run before the ones set below.
        ctx.Response.Clear();
        ctx.Response.StatusCode = kind.Status;
        ctx.Response.ContentType = "application/json";
        // The unread rest of an oversized or broken body would poison the connection for the client's next request.
        if (close || kind.Code == ErrorKind.RequestTooLarge.Code) ctx.Response.Headers.Connection = "close";
        // Rounds up, so a client that obeys does not return too early: 12.3 s is sent as 13, and
        // zero or less as 1.
        if (retryAfter is { } wait) ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new ErrorBody(kind.Code, kind.Name, message), Json.Options));
    }
}
