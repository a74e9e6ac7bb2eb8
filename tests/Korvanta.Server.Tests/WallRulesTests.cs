/*
 * Drives the wall endpoints over HTTP and checks which requests may change a player's wall, by how
 * much, and with which error code the others are refused. Servers start with gameRules on, except
 * where a test first needs a store filled by freely posted values. Time comes from the server's
 * ManualClock, which stands still until a test advances it, so waiting periods are exact. Numbers
 * build on a starting wall of 10000, and a grant adds 5%: 10000, 10500, 11025.
 */
namespace Korvanta.Server.Tests;

/// <summary>The wall as the back-end keeps it: only a match it issued and the bonus break's grant change it, each once.</summary>
public sealed class WallRulesTests
{
    /// <summary>
    /// Body for /statistics/update with a single entry; the shorthand member takes the parameter's
    /// name, so the JSON field is "value".
    /// </summary>
    private static object Wall(long value) => new { statistics = new[] { new { name = "wall", value } } };

    /// <summary>
    /// Reads the walls of up to 20 ranked players, not just p's, in the order the server answers; p
    /// merely supplies the session ticket.
    /// </summary>
    private static async Task<long[]> TopWalls(Player p) =>
        (await p.OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 20 }))["entries"]!.AsArray()
            .Select(e => e!["value"]!.GetValue<long>()).ToArray();

    [Fact]
    public async Task A_wall_posted_by_the_client_is_refused_and_moves_no_ranking()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var honest = await server.NewPlayerAsync();
        var cheater = await server.NewPlayerAsync();
        await honest.OkAsync("/pvp/wall", new { });
        // Refused with and without a request id alike. The honest player's 10000 is then the whole
        // ranking, and the cheater's statistics come back empty, so a refusal stores nothing.
        await cheater.FailsAsync("/statistics/update", Wall(900_000_000), 1041);
        await cheater.FailsAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 900_000_000L } }, requestId = "cheat-0001" }, 1041);
        Assert.Equal(new[] { 10000L }, await TopWalls(honest));
        Assert.Empty((await cheater.OkAsync("/statistics/get", new { names = new[] { "wall" } }))["statistics"]!.AsArray());
    }

    /// <summary>
    /// The figures fit 5% rounded down: a win gains from the opponent's wall (5% of 11025 is
    /// 551.25, so 551), while a loss or surrender costs 5% of the player's own 10000, which is 500.
    /// </summary>
    public static TheoryData<string, long, long> Results => new()
    {
        // result, the player's wall after, the change (walls 10000 against 11025 at the start)
        { "win", 10551, 551 },
        { "loss", 9500, -500 },
        { "surrender", 9500, -500 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public async Task A_match_end_applies_its_result_once_and_a_second_end_is_refused(string result, long wall, long change)
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var me = await server.NewPlayerAsync();
        var foe = await server.NewPlayerAsync();
        await me.OkAsync("/pvp/wall", new { });
        await foe.OkAsync("/pvp/wall", new { });
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        await foe.OkAsync("/pvp/wall/grant", new { });
        // The clock must move between the grants: a second one at the same instant is refused with
        // 1103, and OkAsync would fail the test.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        await foe.OkAsync("/pvp/wall/grant", new { }); // 10000 → 10500 → 11025
        // The start answer states both walls; unequal ones let the win row show that the gain
        // depends on the opponent's wall and not on the player's own.
        var record = await me.OkAsync("/pvp/match/start", new { opponentId = foe.Id });
        Assert.Equal(10000, record["wall"]!.GetValue<long>());
        var foeWall = record["opponentWall"]!.GetValue<long>();
        Assert.Equal(11025, foeWall);
        var matchId = record["matchId"]!.GetValue<string>();

        // The same object is sent twice below, so the request id and body match and the second
        // call counts as a retry, not as a new end.
        var end = new { matchId, result, requestId = "end-" + matchId };
        var first = await me.OkAsync("/pvp/match/end", end);
        Assert.Equal(wall, first["wall"]!.GetValue<long>());
        Assert.Equal(change, first["change"]!.GetValue<long>());
        // a retry after a lost answer gets the first answer; another end of the same match is refused
        Assert.Equal(first.ToJsonString(), (await me.OkAsync("/pvp/match/end", end)).ToJsonString());
        await me.FailsAsync("/pvp/match/end", new { matchId, result = "win", requestId = "another-end-1" }, 1101);
        await me.FailsAsync("/pvp/match/end", new { matchId, result = "win" }, 1101);
        Assert.Contains(wall, await TopWalls(me));
        // Read again after the refused ends: a "win" applied by mistake would have moved the wall
        // away from the first result.
        Assert.Equal(wall, (await me.OkAsync("/pvp/wall", new { }))["wall"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_newer_match_replaces_an_open_one_and_nobody_ends_anothers_match()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var me = await server.NewPlayerAsync();
        var foe = await server.NewPlayerAsync();
        await foe.OkAsync("/pvp/wall", new { });
        var older = (await me.OkAsync("/pvp/match/start", new { opponentId = foe.Id }))["matchId"]!.GetValue<string>();
        var newer = (await me.OkAsync("/pvp/match/start", new { opponentId = foe.Id }))["matchId"]!.GetValue<string>();
        // Starting the newer match closed the older, which now gets the same 1101 as a match
        // already ended.
        await me.FailsAsync("/pvp/match/end", new { matchId = older, result = "win" }, 1101);
        // The refusals from here on must leave the newer match open: a foreign player (1100), an
        // unknown result (1001), oneself as opponent (1102) and an unknown opponent id (1020). The
        // final win proves it, taking the wall from 10000 to 10500.
        await foe.FailsAsync("/pvp/match/end", new { matchId = newer, result = "loss" }, 1100);
        await me.FailsAsync("/pvp/match/end", new { matchId = newer, result = "draw" }, 1001);
        await me.FailsAsync("/pvp/match/start", new { opponentId = me.Id }, 1102);
        await me.FailsAsync("/pvp/match/start", new { opponentId = "0123456789ABCDEF" }, 1020);
        Assert.Equal(10500, (await me.OkAsync("/pvp/match/end", new { matchId = newer, result = "win" }))["wall"]!.GetValue<long>());
    }

    [Fact]
    public async Task An_opponent_far_from_the_player_in_the_ranking_is_refused()
    {
        // A window of 3 keeps the test small: from the first place, the second is one rank away
        // and accepted, the sixth is five away and refused.
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o => o.Title.Pvp.OpponentWindow = 3);
        var players = new List<Player>();
        for (var i = 0; i < 6; i++)
        {
            var p = await server.NewPlayerAsync();
            await p.OkAsync("/pvp/wall", new { }); // equal walls rank in the order they were reached
            players.Add(p);
        }
        await players[0].OkAsync("/pvp/match/start", new { opponentId = players[1].Id });
        await players[0].FailsAsync("/pvp/match/start", new { opponentId = players[5].Id }, 1102);
    }

    [Fact]
    public async Task A_wall_grant_comes_at_most_once_per_bonus_break_and_once_per_request_id()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var me = await server.NewPlayerAsync();
        // No call to /pvp/wall comes first, so the grant itself has to start from 10000 to answer
        // 10500.
        var first = await me.OkAsync("/pvp/wall/grant", new { requestId = "grant-00001" });
        Assert.Equal(10500, first["wall"]!.GetValue<long>());
        // The clock has not moved, yet the repeated id succeeds: it gets the stored answer instead
        // of meeting the waiting period, and the wall is not raised again.
        Assert.Equal(first.ToJsonString(), (await me.OkAsync("/pvp/wall/grant", new { requestId = "grant-00001" })).ToJsonString());
        var (status, _) = await me.PostAsync("/pvp/wall/grant", new { requestId = "grant-00002" });
        Assert.Equal(429, (int)status);
        // A refused grant does not use up its request id, as the same id succeeds once five
        // seconds have passed. The final 11025 is two grants in total, so neither the replay nor
        // the refusals added anything.
        await me.FailsAsync("/pvp/wall/grant", new { requestId = "grant-00002" }, 1103);
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(11025, (await me.OkAsync("/pvp/wall/grant", new { requestId = "grant-00002" }))["wall"]!.GetValue<long>());
        Assert.Equal(new[] { 11025L }, await TopWalls(me));
    }

    [Fact]
    public async Task A_stored_wall_beyond_the_rules_reach_is_reset_once_and_logged()
    {
        var dir = TestDirectory.NewPath("walls");
        Directory.CreateDirectory(dir);
        string cheaterId, honestId;
        // Without gameRules this server takes posted walls as they are. The block disposes it
        // before the next start on the same directory, and KeepFiles leaves the database there.
        await using (var before = await TestServer.StartAsync(directory: dir))
        {
            before.KeepFiles = true;
            // what an older server took: a new account's wall of 900 000 000 at once, and a wall earned over a while
            var cheater = await before.NewPlayerAsync();
            await cheater.OkAsync("/statistics/update", Wall(900_000_000));
            var honest = await before.NewPlayerAsync();
            // 13,942 is above the 10500 reachable at time zero, so the ten minutes between sign-in
            // and posting matter for this wall to stand.
            before.Clock.Advance(TimeSpan.FromMinutes(10));
            await honest.OkAsync("/statistics/update", Wall(13_942));
            (cheaterId, honestId) = (cheater.Id, honest.Id);
        }
        await using (var after = await TestServer.StartAsync(directory: dir, gameRules: true))
        {
            after.KeepFiles = true;
            // With no time elapsed the reach is one grant above the start, 10500, and that is the
            // value the cheater's wall is reset to.
            var reachable = new PvpOptions().ReachableWall(0);
            Assert.Equal(10500, reachable);
            var top = (await (await after.NewPlayerAsync()).OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 20 }))["entries"]!.AsArray();
            // The new player asking has no wall and so does not appear; the honest wall is
            // untouched and now leads.
            Assert.Equal([(honestId, 13_942L), (cheaterId, reachable)],
                top.Select(e => (e!["playerId"]!.GetValue<string>(), e["value"]!.GetValue<long>())).ToArray());
            // Exactly one line must name the player, the old value and the new one. The dump check
            // then shows that the old value is still kept somewhere in the database after the
            // reset.
            Assert.Single(after.Log.Lines, l => l.Text.Contains(cheaterId) && l.Text.Contains("900000000") && l.Text.Contains("reset to 10500"));
            Assert.Contains("900000000", after.DumpDatabase());
        }

        // once: a later start finds nothing to do
        await using var again = await TestServer.StartAsync(directory: dir, gameRules: true);
        Assert.DoesNotContain(again.Log.Lines, l => l.Text.Contains("beyond what the match rules can reach"));
    }
}
