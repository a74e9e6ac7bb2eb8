using System.Security.Cryptography;
using Korvanta.Server.Ranking;
using Korvanta.Server.Store;

namespace Korvanta.Server;

// Walls by the match rules. The back-end keeps each player's wall; only these operations change it: the end of a
// match it issued (a win adds a share of the opponent's wall as the match started, a loss or a surrender takes a share
// of the player's own) and the grant of a watched bonus break (a share of the player's own, at most once per break).
public sealed partial class Backend
{
    public const string MatchWin = "win", MatchLoss = "loss", MatchSurrender = "surrender";

    /// <summary>The end of a match that a newer match of the player replaced before it ended: no change of wall.</summary>
    internal const string MatchAbandoned = "abandoned";

    private PvpOptions Pvp => _title.Pvp;

    private bool WallsByRules => _title.Statistics.TryGetValue(StatisticNames.Wall, out var o) && o.Source == StatisticSource.Rules;

    /// <summary>The player's wall; a player who has none gets the starting wall, which enters the ranking.</summary>
    public async Task<WallResponse> GetWall(PlayerRecord me)
    {
        CheckWallStatistic();
        var stored = await _store.ReadAsync(s => s.Statistic(me.Id, StatisticNames.Wall));
        if (stored is not null) return new WallResponse(stored.Value, 0);
        var (wall, key) = await _store.WriteAsync(s =>
        {
            s.LockPlayer(me.Id);
            return EnsureWall(s, me.Id, NowMs);
        });
        if (key is { } k) await _rankings.SetAsync(StatisticNames.Wall, k);
        return new WallResponse(wall, 0);
    }

    /// <summary>
    /// Issues a match against the opponent the lookup chose: he must hold a wall and stand near the player in the
    /// ranking. An open match of the player ends unplayed (no change); its end is refused from then on.
    /// </summary>
    public async Task<MatchRecord> StartMatch(PlayerRecord me, StartMatchRequest r)
    {
        CheckWallStatistic();
        Require(r.OpponentId, "opponentId");
        if (!IsPublicId(r.OpponentId)) throw Validation.Invalid("opponentId is not a player id.");
        if (r.OpponentId == me.PublicId) throw new ApiException(ErrorKind.OpponentNotNear, "A player cannot fight his own wall.");
        var opponent = await _store.ReadAsync(s => s.PlayerByPublicId(r.OpponentId))
            ?? throw new ApiException(ErrorKind.PlayerNotFound, "No such player.");
        var now = NowMs;
        var (_, created) = await _store.WriteAsync(s =>
        {
            s.LockPlayer(me.Id);
            return EnsureWall(s, me.Id, now);
        });
        if (created is { } c) await _rankings.SetAsync(StatisticNames.Wall, c);
        var (_, near) = await _rankings.AroundAsync(StatisticNames.Wall, me.Id, Pvp.OpponentWindow);
        if (!near.Any(k => k.PlayerId == opponent.Id))
            throw new ApiException(ErrorKind.OpponentNotNear, "The opponent is not near the player in the wall ranking; look one up again.");
        var matchId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var before = now - (long)OutcomeLifetime.TotalMilliseconds;
        var row = await _store.WriteAsync(s =>
        {
            s.LockPlayer(me.Id);
            var wall = s.Statistic(me.Id, StatisticNames.Wall)?.Value ?? Pvp.StartingWall;
            var theirs = s.Statistic(opponent.Id, StatisticNames.Wall)
                ?? throw new ApiException(ErrorKind.OpponentNotNear, "The opponent has no wall.");
            s.CloseOpenMatches(me.Id, MatchAbandoned, now, before);
            var m = new MatchRow(matchId, me.Id, opponent.Id, wall, theirs.Value, now);
            s.InsertMatch(m);
            return m;
        });
        return new MatchRecord(row.MatchId, row.WallAtStart, opponent.PublicId, row.OpponentWall, Time(row.StartedAt));
    }

    /// <summary>Applies a match's result once; a second end of the same match is refused (a repeat of its request id gets the first answer).</summary>
    public async Task<WallResponse> EndMatch(PlayerRecord me, EndMatchRequest r)
    {
        CheckWallStatistic();
        Require(r.MatchId, "matchId");
        Require(r.Result, "result");
        if (r.Result is not (MatchWin or MatchLoss or MatchSurrender))
            throw Validation.Invalid($"result is \"{MatchWin}\", \"{MatchLoss}\" or \"{MatchSurrender}\".");
        if (r.MatchId.Length != 32 || !r.MatchId.All(char.IsAsciiHexDigitUpper)) throw Validation.Invalid("matchId is not a match id.");
        var now = NowMs;
        var (answer, key) = await WriteOnceAsync(me, r.RequestId, "pvp/match/end", now, s =>
        {
            var m = s.Match(me.Id, r.MatchId) ?? throw new ApiException(ErrorKind.MatchNotFound, "The player has no such match.");
            if (m.EndedAt is not null)
                throw new ApiException(ErrorKind.MatchEnded, m.Result == MatchAbandoned
                    ? "A newer match replaced this one before it ended."
                    : $"The match has ended already ({m.Result}).");
            var current = s.Statistic(me.Id, StatisticNames.Wall);
            var wall = current?.Value ?? Pvp.StartingWall;
            var change = r.Result == MatchWin ? m.OpponentWall / Pvp.ShareDivisor : -(wall / Pvp.ShareDivisor);
            var (value, k) = PutWall(s, me.Id, wall + change, now, current);
            s.EndMatch(m.MatchId, r.Result, now);
            return (Response: new WallResponse(value, change), Key: k);
        }, t => t.Response);
        if (key.Key is { } changed) await _rankings.SetAsync(StatisticNames.Wall, changed);
        return answer;
    }

    /// <summary>The wall of a watched bonus break: a share of the player's wall, at most once per bonus break's length.</summary>
    public async Task<WallResponse> GrantWall(PlayerRecord me, WallGrantRequest r)
    {
        CheckWallStatistic();
        var now = NowMs;
        var interval = (long)Pvp.GrantInterval.TotalMilliseconds;
        var (answer, key) = await WriteOnceAsync(me, r.RequestId, "pvp/wall/grant", now, s =>
        {
            if (s.LastWallGrant(me.Id) is { } last && now - last < interval)
                throw new ApiException(ErrorKind.GrantTooSoon, "A bonus break has not had time to end since the last wall grant.")
                {
                    RetryAfter = TimeSpan.FromMilliseconds(interval - (now - last)),
                };
            var current = s.Statistic(me.Id, StatisticNames.Wall);
            var wall = current?.Value ?? Pvp.StartingWall;
            var change = wall / Pvp.ShareDivisor;
            var (value, k) = PutWall(s, me.Id, wall + change, now, current);
            s.PutWallGrant(me.Id, now);
            return (Response: new WallResponse(value, change), Key: k);
        }, t => t.Response);
        if (key.Key is { } changed) await _rankings.SetAsync(StatisticNames.Wall, changed);
        return answer;
    }

    private void CheckWallStatistic()
    {
        if (!_title.Statistics.ContainsKey(StatisticNames.Wall))
            throw new ApiException(ErrorKind.UnknownStatistic, "This title keeps no walls.");
    }

    private (long Wall, RankKey? Created) EnsureWall(StoreSession s, long playerId, long now)
    {
        if (s.Statistic(playerId, StatisticNames.Wall) is { } stored) return (stored.Value, null);
        var key = s.PutStatistic(playerId, StatisticNames.Wall, Pvp.StartingWall, now, null);
        return (Pvp.StartingWall, key);
    }

    private static (long Value, RankKey Key) PutWall(StoreSession s, long playerId, long value, long now, StatisticRow? current)
    {
        value = Math.Clamp(value, 0, int.MaxValue);
        return (value, s.PutStatistic(playerId, StatisticNames.Wall, value, now, current));
    }

    /// <summary>
    /// Once, after the step that began keeping walls by the rules: a wall stored above what the rules could have
    /// reached between the account's creation and the wall's last change is set to that highest reachable value. Each
    /// reset is kept in wall_resets and logged.
    /// </summary>
    private void ResetUnreachableWalls()
    {
        if (!WallsByRules) return;
        var now = NowMs;
        var resets = _store.Write(s =>
        {
            s.LockNamed("wall-check");
            if (s.GetMeta(Migrations.WallCheckPending) is null) return [];
            var list = new List<(string PublicId, long Old, RankKey Key)>();
            foreach (var (player, publicId, value, created, updated) in s.PlayerWalls(StatisticNames.Wall))
            {
                var reachable = Pvp.ReachableWall(Math.Max(0, updated - created) / 1000.0);
                if (value <= reachable) continue;
                var key = s.PutStatistic(player, StatisticNames.Wall, reachable, now);
                s.InsertWallReset(player, value, reachable, now);
                list.Add((publicId, value, key));
            }
            s.DeleteMeta(Migrations.WallCheckPending);
            return list;
        });
        foreach (var (player, old, key) in resets)
        {
            _log.LogWarning("The wall of player {PlayerId} was {Old}, beyond what the match rules can reach; reset to {New}.",
                player, old, key.Value);
            _rankings.SetAsync(StatisticNames.Wall, key).GetAwaiter().GetResult();
        }
    }
}
