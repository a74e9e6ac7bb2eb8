using Korvanta.Server.Store;

namespace Korvanta.Server.Ranking;

/// <summary>
/// Positions in the statistics. The database holds the truth; a ranking mirrors it for fast positions and is told of
/// every committed change. A change older than the one the ranking holds for the player (two writes finishing out of
/// order) is ignored, so the mirror ends where the database ends.
/// </summary>
public interface IRankings : IAsyncDisposable
{
    Task SetAsync(string statistic, RankKey key);

    /// <summary>How many players the statistic's ranking holds now; null when it cannot be told (its store is away).</summary>
    long? Count(string statistic);

    /// <summary>Takes the player out of the statistic's ranking (a ban, a removed entry, a deleted account).</summary>
    Task RemoveAsync(string statistic, long playerId);

    /// <summary>At most <paramref name="max"/> entries around the player, centred where the ends allow; empty without a value.</summary>
    Task<(int Start, List<RankKey> Keys)> AroundAsync(string statistic, long playerId, int max);

    Task<List<RankKey>> TopAsync(string statistic, int start, int max);
}

/// <summary>The rankings in this process's memory, loaded from the database at start: right for a single node.</summary>
public sealed class LocalRankings : IRankings
{
    private readonly Dictionary<string, StatisticRanking> _rankings = new(StringComparer.Ordinal);

    public LocalRankings(GameStore store, IEnumerable<string> statistics)
    {
        foreach (var name in statistics)
        {
            var r = new StatisticRanking();
            r.Load(store.Read(s => s.RankKeys(name).ToList()));
            _rankings[name] = r;
        }
    }

    /// <summary>The in-memory ranking of a statistic; for checks and benchmarks.</summary>
    public StatisticRanking Of(string statistic) => _rankings[statistic];

    public Task SetAsync(string statistic, RankKey key)
    {
        _rankings[statistic].Set(key);
        return Task.CompletedTask;
    }

    public long? Count(string statistic) => _rankings.TryGetValue(statistic, out var r) ? r.Count : null;

    public Task RemoveAsync(string statistic, long playerId)
    {
        _rankings[statistic].Remove(playerId);
        return Task.CompletedTask;
    }

    public Task<(int Start, List<RankKey> Keys)> AroundAsync(string statistic, long playerId, int max) =>
        Task.FromResult(_rankings[statistic].Around(playerId, max));

    public Task<List<RankKey>> TopAsync(string statistic, int start, int max) =>
        Task.FromResult(_rankings[statistic].Top(start, max));

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
