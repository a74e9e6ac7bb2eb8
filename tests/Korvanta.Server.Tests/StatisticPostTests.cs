/*
 * Exercises statistic posts under contention, first against one store and then against two nodes
 * that share one. Events hold writers or rows until the competing posts are under way, so the
 * overlap is arranged and not left to luck; the last test instead sends many requests at once
 * through the HTTP interface. Throughout, highscore keeps its highest value while wall takes the
 * latest, and a changed value gets a higher ReachedSeq. A repeated request id brings back the
 * first answer and writes nothing.
 */
using Korvanta.Server.Ranking;
using Korvanta.Server.Store;

namespace Korvanta.Server.Tests;

/// <summary>
/// Statistic posts as the stores write them: many players' posts in one batch (on PostgreSQL side by side in one
/// statement), each value decided by its rule in the write itself, request ids answered once, across nodes too.
/// </summary>
public sealed class StatisticPostTests
{
    /// <summary>
    /// Milliseconds, as the subtraction of a day in Post shows; a fixed value keeps the posts
    /// independent of the real clock.
    /// </summary>
    private const long Now = 1_800_000_000_000;

    /// <summary>
    /// Only highscore gets the flag true, which goes with its keep-the-highest rule. The last
    /// argument turns the resulting keys into the answer text kept for a request id: values 100 and
    /// 100 become "100,100", which the tests later compare with Kept.
    /// </summary>
    private static StatisticPost Post(long player, string? requestId, params (string Name, long Value)[] values) =>
        new(player, values.Select(v => new PostedStatistic(v.Name, v.Value, v.Name == StatisticNames.Highscore)).ToArray(), Now, requestId,
            "statistics/update", Now - (long)TimeSpan.FromDays(1).TotalMilliseconds, keys => string.Join(',', keys.Select(k => k.Value)));

    [Fact]
    public async Task Posts_gathered_in_one_batch_keep_each_value_by_its_rule_and_one_that_fails_fails_alone()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Handle.Backend.Store;
        var p = store.Write(s => Enumerable.Range(0, 6).Select(_ => s.InsertPlayer(null, null, null, Now).Id).ToArray());
        var start = await Task.WhenAll(p.Select(id => store.PostStatisticsAsync(Post(id, $"start-{id}-id", ("highscore", 100), ("wall", 100)))));
        // The highest tie-break number handed out so far; a value changed later must get a number
        // above it.
        var startSeq = start.Max(r => r.Keys!.Max(k => k.ReachedSeq));

        // Every writer of the store is held until all posts are queued, so that they meet in a batch.
        using var gate = new ManualResetEventSlim();
        var holders = new List<Task<bool>>();
        // With a schema two writers have to be occupied, otherwise one. A writer left free would
        // take up the first posts before the rest are queued.
        for (var i = 0; i < (server.Schema is null ? 1 : 2); i++)
        {
            using var running = new ManualResetEventSlim();
            holders.Add(store.WriteAsync(_ =>
            {
                running.Set();
                return gate.Wait(TimeSpan.FromSeconds(20));
            }));
            // Waiting here ensures that this holder occupies its writer before the next one is
            // queued.
            Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
        }
        // Neither value changes anything: 50 is below the highscore of 100, and wall already is
        // 100.
        var lowerAndSame = store.PostStatisticsAsync(Post(p[0], null, ("highscore", 50), ("wall", 100)));
        var higherAndLower = store.PostStatisticsAsync(Post(p[1], null, ("highscore", 150), ("wall", 70)));
        // The id was used by this player's starting post, so 999 must not be written.
        var repeatOfStart = store.PostStatisticsAsync(Post(p[2], $"start-{p[2]}-id", ("highscore", 999)));
        var noSuchPlayer = store.PostStatisticsAsync(Post(987_654_321, null, ("highscore", 1)));
        // Two posts for one player meet in the batch; the lower, queued second, must lose to 120
        // and not to the stored 100, which it would beat.
        var twiceFirst = store.PostStatisticsAsync(Post(p[3], null, ("highscore", 120)));
        var twiceSecond = store.PostStatisticsAsync(Post(p[3], null, ("highscore", 110)));
        // Here the id is new to the store, so the repeat has to be recognised against a post of
        // the same batch.
        var fresh = store.PostStatisticsAsync(Post(p[4], "fresh-request-id", ("highscore", 130)));
        var freshRepeat = store.PostStatisticsAsync(Post(p[4], "fresh-request-id", ("highscore", 140)));
        var lowerLast = store.PostStatisticsAsync(Post(p[5], null, ("wall", 5)));
        gate.Set();
        // Wait returns false when its 20 seconds run out, so true from each holder shows that the
        // gate freed it and the writers were held until the posts were queued.
        Assert.All(await Task.WhenAll(holders), Assert.True);

        static async Task<RankKey[]> Keys(Task<StatisticPostResult> t) => [.. (await t).Keys!];
        // The post for the unknown player is left out, as its exception would make WhenAll throw;
        // it is awaited by itself below.
        await Task.WhenAll(lowerAndSame, higherAndLower, repeatOfStart, twiceFirst, twiceSecond, fresh, freshRepeat, lowerLast);
        // Nothing changed: the stored keys, their tie-break numbers as they were.
        Assert.Equal(start[0].Keys, await Keys(lowerAndSame));
        Assert.Equal([150, 70], (await Keys(higherAndLower)).Select(k => k.Value));
        // Both values changed, the lowered wall too, so both keys carry new numbers.
        Assert.All(await Keys(higherAndLower), k => Assert.True(k.ReachedSeq > startSeq));
        Assert.Equal(("statistics/update", "100,100"), (await repeatOfStart).Kept);
        await Assert.ThrowsAnyAsync<Exception>(() => noSuchPlayer);
        Assert.Equal(120, (await Keys(twiceFirst))[0].Value);
        // The whole keys are compared: the losing post reports 120 with the number that the
        // winning post received.
        Assert.Equal(await Keys(twiceFirst), await Keys(twiceSecond));
        Assert.Equal([130], (await Keys(fresh)).Select(k => k.Value));
        Assert.Equal(("statistics/update", "130"), (await freshRepeat).Kept);
        Assert.Equal([5], (await Keys(lowerLast)).Select(k => k.Value));

        var stored = store.Read(s => p.Select(id => (s.Statistic(id, "highscore")!.Value, s.Statistic(id, "wall")!.Value)).ToArray());
        // Pairs of highscore and wall in the order of the players. The third shows that 999 was
        // dropped, the fifth that 140 was, and the last that wall may fall from 100 to 5.
        Assert.Equal([(100, 100), (150, 70), (100, 100), (120, 100), (130, 100), (100, 5)], stored);
        Assert.Null(store.Read(s => s.Statistic(987_654_321, "highscore")));
    }

    [SharedStoreFact]
    public async Task A_post_that_waits_for_another_nodes_change_of_the_row_takes_a_later_tie_break_number()
    {
        var (a, b) = await MultiNodeTests.TwoNodesAsync();
        await using (a)
        await using (b)
        {
            var (storeA, storeB) = (a.Handle.Backend.Store, b.Handle.Backend.Store);
            var player = storeA.Write(s => s.InsertPlayer(null, null, null, Now).Id);
            await storeA.PostStatisticsAsync(Post(player, null, ("highscore", 100)));
            using var locked = new ManualResetEventSlim();
            using var gate = new ManualResetEventSlim();
            // Node A holds the row while node B's post of a higher value starts and waits for it.
            var held = storeA.WriteAsync(s =>
            {
                // Setting the column to itself changes no data but takes the row lock, which lasts
                // until this write's transaction ends.
                s.Exec("UPDATE statistics SET updated_at = updated_at WHERE player_id = @p AND name = 'highscore'", ("@p", player));
                // Signalled only after the update, so that node B's post cannot reach the row
                // first.
                locked.Set();
                gate.Wait(TimeSpan.FromSeconds(20));
                // Node A writes 190 only after B's post has been sent, so a number that B drew
                // before waiting for the row could come out lower than A's.
                return s.PutStatistic(player, "highscore", 190, Now);
            });
            Assert.True(locked.Wait(TimeSpan.FromSeconds(10)));
            var waiting = storeB.PostStatisticsAsync(Post(player, null, ("highscore", 200)));
            // Half a second gives B time to reach the locked row; a post that has completed by
            // then did not wait for it.
            await Task.Delay(500);
            Assert.False(waiting.IsCompleted);
            gate.Set();
            var first = await held;
            var second = (await waiting).Keys![0];
            // The later change has the later number, or the rankings (which keep the latest key) would keep 190.
            Assert.Equal(200, second.Value);
            Assert.True(second.ReachedSeq > first.ReachedSeq, $"{second.ReachedSeq} after {first.ReachedSeq}");
            Assert.Equal(second, await b.Handle.Backend.Store.ReadAsync(s => new RankKey(s.Statistic(player, "highscore")!.Value,
                s.Statistic(player, "highscore")!.ReachedSeq, player)));
        }
    }

    [SharedStoreFact]
    public async Task Racing_posts_on_two_nodes_keep_the_highest_value_and_a_repeated_request_id_gets_one_answer()
    {
        var (a, b) = await MultiNodeTests.TwoNodesAsync();
        await using (a)
        await using (b)
        {
            var player = await a.NewPlayerAsync();
            // The same player, with requests going to node B.
            var onB = player with { Server = b };
            // 7919 and 5000 share no factor, so the 120 values are all different and in mixed
            // order: 0, 2919, 838 and so on. Even positions go to node A, odd ones to node B.
            var posted = Enumerable.Range(0, 120).Select(i => (long)((i * 7919) % 5000)).ToArray();
            var answers = await Task.WhenAll(posted.Select((value, i) => (i % 2 == 0 ? player : onB).OkAsync("/statistics/update",
                new { statistics = new[] { new { name = "highscore", value } }, requestId = $"race-{i:D4}-{Guid.NewGuid():N}" })));
            // Each answer is at least what it posted and never above the highest; the highest is what is kept.
            for (var i = 0; i < posted.Length; i++)
            {
                var answered = answers[i]["statistics"]![0]!["value"]!.GetValue<long>();
                // A post below the stored highscore is answered with the stored value, hence the
                // lower bound of what was posted.
                Assert.InRange(answered, posted[i], posted.Max());
            }
            // Stored and ranked alike on both nodes: the ranking keeps a player's key of the latest change.
            foreach (var node in new[] { player, onB })
            {
                Assert.Equal(posted.Max(), (await node.OkAsync("/statistics/get", new { }))["statistics"]!.AsArray()
                    .Single(s => s!["name"]!.GetValue<string>() == "highscore")!["value"]!.GetValue<long>());
                var around = await node.OkAsync("/rankings/around", new { statistic = "highscore", maxEntries = 1 });
                Assert.Equal(posted.Max(), around["entries"]![0]!["value"]!.GetValue<long>());
            }

            // One request id sent again and again on both nodes at once: done once, every answer the same.
            var body = new { statistics = new[] { new { name = "wall", value = 4321L } }, requestId = "one-id-on-both-nodes" };
            var repeats = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? player : onB).OkAsync("/statistics/update", body)));
            Assert.Single(repeats.Select(r => r.ToJsonString()).Distinct());
            // A new post without an id moves wall on to 7, so that the resend below can tell a
            // kept answer from a fresh one.
            var later = await onB.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 7L } } });
            Assert.Equal(7, later["statistics"]![0]!["value"]!.GetValue<long>());
            var again = await player.OkAsync("/statistics/update", body);
            Assert.Equal(repeats[0].ToJsonString(), again.ToJsonString());
            // The resend was answered with 4321 again, yet wall must still be 7: the kept answer
            // is returned without repeating the write.
            Assert.Equal(7, (await player.OkAsync("/statistics/get", new { names = new[] { "wall" } }))["statistics"]![0]!["value"]!.GetValue<long>());
        }
    }
}
