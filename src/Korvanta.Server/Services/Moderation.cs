using Korvanta.Server.Ranking;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// What an operator does to one player (behind the operator key): look him up, rename him, ban and unban him (a banned
/// device cannot sign in, his sessions end and his rows leave every ranking), remove one of his ranking entries, and
/// delete his account with every row of his. Each action is written to the log with the player's public id.
/// </summary>
public sealed class Moderation(Backend backend, ServerOptions options, ILogger log)
{
    private GameStore Store => backend.Store;

    private IRankings Rankings => backend.Rankings;

    private long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<PlayerRecord> PlayerAsync(string? publicId)
    {
        if (publicId is null || !Backend.IsPublicId(publicId)) throw Validation.Invalid("playerId is not a player id.");
        return await Store.ReadAsync(s => s.PlayerByPublicId(publicId)) ?? throw new ApiException(ErrorKind.PlayerNotFound, "No such player.");
    }

    private Task<AdminPlayerResponse> DescribeAsync(long id) => Store.ReadAsync(s =>
    {
        var names = s.PlayerNames([id]);
        if (!names.TryGetValue(id, out var n)) throw new ApiException(ErrorKind.PlayerNotFound, "No such player.");
        var statistics = s.Statistics(id).Select(x => new StatisticValue(x.Name, x.Value)).ToArray();
        return new AdminPlayerResponse(n.PublicId, n.DisplayName, s.BannedAt(id) is not null, n.Seeded, statistics);
    });

    public async Task<AdminPlayerResponse> Describe(AdminPlayerRequest r) => await DescribeAsync((await PlayerAsync(r.PlayerId)).Id);

    /// <summary>A new display name under the players' own rules, or none (null).</summary>
    public async Task<AdminPlayerResponse> Rename(AdminRenameRequest r)
    {
        var player = await PlayerAsync(r.PlayerId);
        if (r.DisplayName is null) await Store.WriteAsync(s => { s.ClearDisplayName(player.Id); return 0; });
        else await backend.SetDisplayName(player, new SetDisplayNameRequest(r.DisplayName));
        log.LogInformation("Operator: player {PlayerId} renamed.", player.PublicId);
        return await DescribeAsync(player.Id);
    }

    public async Task<AdminPlayerResponse> Ban(AdminBanRequest r)
    {
        var player = await PlayerAsync(r.PlayerId);
        var now = NowMs;
        var statistics = await Store.WriteAsync(s =>
        {
            s.LockPlayer(player.Id);
            s.SetBanned(player.Id, r.Banned ? s.BannedAt(player.Id) ?? now : null);
            if (r.Banned) s.DeleteSessionsOf(player.Id);
            return s.Statistics(player.Id);
        });
        foreach (var st in statistics)
        {
            if (r.Banned) await Rankings.RemoveAsync(st.Name, player.Id);
            else await Rankings.SetAsync(st.Name, new RankKey(st.Value, st.ReachedSeq, player.Id));
        }
        log.LogInformation("Operator: player {PlayerId} {Action}.", player.PublicId, r.Banned ? "banned" : "unbanned");
        return await DescribeAsync(player.Id);
    }

    public async Task<AdminPlayerResponse> RemoveRankingEntry(AdminRankingRemoveRequest r)
    {
        if (r.Statistic is null || !options.Title.Statistics.ContainsKey(r.Statistic))
            throw new ApiException(ErrorKind.UnknownStatistic, $"Unknown statistic; known: {string.Join(", ", options.Title.Statistics.Keys)}.");
        var player = await PlayerAsync(r.PlayerId);
        var removed = await Store.WriteAsync(s =>
        {
            s.LockPlayer(player.Id);
            return s.DeleteStatistic(player.Id, r.Statistic);
        });
        await Rankings.RemoveAsync(r.Statistic, player.Id);
        if (removed) log.LogInformation("Operator: the {Statistic} entry of player {PlayerId} removed.", r.Statistic, player.PublicId);
        return await DescribeAsync(player.Id);
    }

    /// <summary>Deletes the account and all its data (sessions, data, statistics, inventory, push tokens and messages).</summary>
    public async Task<AdminDeleteResponse> Delete(AdminPlayerRequest r)
    {
        var player = await PlayerAsync(r.PlayerId);
        var rows = await Store.WriteAsync(s =>
        {
            s.LockPlayer(player.Id);
            return s.DeletePlayer(player.Id);
        });
        foreach (var statistic in options.Title.Statistics.Keys) await Rankings.RemoveAsync(statistic, player.Id);
        log.LogInformation("Operator: player {PlayerId} deleted with all his data ({Rows} rows).", player.PublicId, rows);
        return new AdminDeleteResponse(player.PublicId, rows);
    }
}
