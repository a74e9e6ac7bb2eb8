/*
 * Maps the operator's POST routes for looking up, renaming, banning and deleting players and for
 * removing ranking entries. They share one local function, which compares the hashed key header,
 * reads the JSON body and hands it to a method of Moderation. Refusals are thrown as ApiException
 * and become error bodies in the middleware of HttpApi.UseErrorBodies, so that has to be in the
 * pipeline.
 */
using System.Security.Cryptography;
using System.Text;

namespace Korvanta.Server.Api;

/// <summary>The operator's moderation routes, there only when an operator key is set, each refused (403) without it.</summary>
internal static class AdminApi
{
    public static void Map(WebApplication app, Moderation moderation, ServerOptions options, Throttle throttle)
    {
        if (options.AdminKey.Length == 0) return;
        // Hashing brings both sides to 32 bytes, whatever was sent: FixedTimeEquals returns at
        // once for unequal lengths, which would tell the key's length.
        var keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey));
        var max = options.Limits.MaxRequestBytes;

        void Route<TReq, TResp>(string path, string summary, Func<TReq, Task<TResp>> handler) where TReq : notnull =>
            // Guesses of the key count as sign-ins of the address.
            throttle.Apply(app.MapPost(path, async (HttpContext ctx) =>
                {
                    // A missing header reads as empty text and is hashed and compared like a wrong
                    // key. The check comes before the body is read, so a refused request costs no
                    // parsing.
                    var given = SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Headers[HttpApi.AdminKeyHeader].ToString()));
                    if (!CryptographicOperations.FixedTimeEquals(given, keyHash))
                        throw new ApiException(ErrorKind.Forbidden, "The operator key is missing or wrong.");
                    var r = await Json.ReadBodyAsync<TReq>(ctx.Request, max, ctx.RequestAborted);
                    return Results.Json(await handler(r), Json.Options);
                })
                .Accepts<TReq>("application/json").Produces<TResp>().Produces<ErrorBody>(400).Produces<ErrorBody>(403).Produces<ErrorBody>(404)
                .WithSummary($"Operator: {summary} (header {HttpApi.AdminKeyHeader}).").WithTags("operator")
                .WithName(path.Trim('/').Replace('/', '_')).WithMetadata(ApiCredential.Admin), Limit.Login);

        Route<AdminPlayerRequest, AdminPlayerResponse>("/admin/player", "a player's name, ban, seeded mark and statistics", moderation.Describe);
        Route<AdminRenameRequest, AdminPlayerResponse>("/admin/rename",
            "gives a player another display name under the players' rules, or none (null)", moderation.Rename);
        Route<AdminBanRequest, AdminPlayerResponse>("/admin/ban",
            "bans (banned true) or unbans a player: a banned device cannot sign in, its sessions end and its rows leave the rankings", moderation.Ban);
        Route<AdminRankingRemoveRequest, AdminPlayerResponse>("/admin/ranking/remove", "removes one entry of a player from a ranking", moderation.RemoveRankingEntry);
        Route<AdminPlayerRequest, AdminDeleteResponse>("/admin/delete", "deletes a player's account and all its data", moderation.Delete);
    }
}
