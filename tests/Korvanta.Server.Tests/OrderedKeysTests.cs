/*
 * Tests the ranking structure directly, without a server. One test makes thousands of random
 * changes to it and to a plain dictionary, and compares the two at intervals; the other loads a
 * sorted list and moves a single key.
 */
using Korvanta.Server.Ranking;

namespace Korvanta.Server.Tests;

public sealed class OrderedKeysTests
{
    /// <summary>Random changes against a sorted list as the reference, across many block splits and removals.</summary>
    [Fact]
    public void Positions_and_ranges_agree_with_a_plain_sorted_list()
    {
        // The fixed seed repeats the same changes on every run.
        var rnd = new Random(42);
        var ranking = new StatisticRanking();
        var reference = new Dictionary<long, RankKey>();
        long seq = 0;
        ranking.Load([]);
        for (var step = 0; step < 20_000; step++)
        {
            // With 20,000 steps over 3000 players, most calls replace a key the player already
            // has, so removal is tested as much as insertion.
            var player = rnd.Next(3000);
            // Few distinct values, so that ties are common.
            var key = new RankKey(rnd.Next(50), ++seq, player);
            ranking.Set(key);
            reference[player] = key;

            // Sorting the reference is slow, so it is done only every 997 steps and after the last
            // one.
            if (step % 997 == 0 || step == 19_999)
            {
                var sorted = reference.Values.OrderBy(k => k).ToList();
                Assert.Equal(sorted.Count, ranking.Count);
                Assert.Equal(sorted, ranking.Top(0, sorted.Count));
                Assert.Equal(sorted.Skip(100).Take(20), ranking.Top(100, 20));
                foreach (var probe in sorted.Where((_, i) => i % 37 == 0))
                {
                    var position = sorted.IndexOf(probe);
                    var (start, keys) = ranking.Around(probe.PlayerId, 9);
                    // The window of 9 puts four keys before the player and is pushed inward at the
                    // ends: position 2 starts at 0, and position 2998 of 3000 starts at 2991, not
                    // 2994. With fewer than 9 keys it starts at 0.
                    Assert.Equal(Math.Clamp(position - 4, 0, Math.Max(0, sorted.Count - 9)), start);
                    Assert.Equal(sorted.Skip(start).Take(9), keys);
                }
            }
        }
    }

    [Fact]
    public void Loading_sorted_keys_then_changing_them_keeps_the_order()
    {
        // Values fall from 10,000 to 5,001, so the list is already in ranking order, with player 0
        // first and player 4999 last.
        var keys = Enumerable.Range(0, 5000).Select(i => new RankKey(10_000 - i, i, i)).ToList();
        var ranking = new StatisticRanking();
        ranking.Load(keys);
        ranking.Set(new RankKey(20_000, 9_999, 4999)); // last to first
        var (start, around) = ranking.Around(4999, 1);
        Assert.Equal(0, start);
        Assert.Equal(4999, around[0].PlayerId);
        // The former leader must have moved down by exactly one place.
        Assert.Equal(0, ranking.Top(1, 1)[0].PlayerId);
        // Load relies on sorted input and must refuse a swapped pair rather than build a wrong
        // order.
        Assert.Throws<ArgumentException>(() => new StatisticRanking().Load([keys[1], keys[0]]));
    }
}
