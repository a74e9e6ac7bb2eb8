/*
 * Checks statistics and the rankings built from them through the HTTP endpoints, as players use
 * them. Tests post values, often through Post, then read rankings back, mostly through Rows, which
 * reduces an answer to id, position and value. Each test has a new server without seeded
 * opponents, so a ranking holds just the players that test made and exact positions can be
 * expected. Positions count from 0.
 */
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

public sealed class RankingTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The parameter names become the JSON property names through the anonymous type, so renaming
    /// one changes the request.
    /// </summary>
    private static object Post(string name, long value) => new { statistics = new[] { new { name, value } } };

    /// <summary>
    /// Keeps the order of the answer, which the tests compare. The display name is left out; a row
    /// lacking one of the three fields read here throws.
    /// </summary>
    private static (string Id, int Position, long Value)[] Rows(JsonNode answer) =>
        answer["entries"]!.AsArray()
            .Select(e => (e!["playerId"]!.GetValue<string>(), e["position"]!.GetValue<int>(), e["value"]!.GetValue<long>())).ToArray();

    [Fact]
    public async Task Ranking_orders_by_value_then_by_who_reached_it_first()
    {
        var players = new List<Player>();
        for (var i = 0; i < 6; i++) players.Add(await _server.NewPlayerAsync());
        // p0 500, p1 700, p2 700 (later), p3 300, p4 700 reached after p1 and p2 by moving down from 900, p5 none.
        await players[4].OkAsync("/statistics/update", Post("wall", 900));
        await players[0].OkAsync("/statistics/update", Post("wall", 500));
        await players[1].OkAsync("/statistics/update", Post("wall", 700));
        await players[2].OkAsync("/statistics/update", Post("wall", 700));
        await players[3].OkAsync("/statistics/update", Post("wall", 300));
        // Coming down to 700 counts as reaching it now, so player 4 ranks behind 1 and 2 despite
        // having posted first. The test clock is not advanced between these posts, so its time
        // cannot tell the equal values apart.
        await players[4].OkAsync("/statistics/update", Post("wall", 700));
        // Posting the same value again keeps the earlier arrival.
        await players[1].OkAsync("/statistics/update", Post("wall", 700));

        var top = Rows(await players[5].OkAsync("/rankings/top", new { statistic = "wall", startPosition = 0, maxEntries = 20 }));
        // The three at 700 come in order of arrival (1, 2, 4), then 500 and 300. Player 5 asks
        // without having a value and is not listed.
        Assert.Equal(new[] { 1, 2, 4, 0, 3 }.Select(i => players[i].Id), top.Select(r => r.Id));
        Assert.Equal([0, 1, 2, 3, 4], top.Select(r => r.Position));
        Assert.Equal([700L, 700, 700, 500, 300], top.Select(r => r.Value));

        // Five rows are asked for from position 3, but two remain. Their positions are those in
        // the whole ranking, not counted from the start of the page.
        var page = Rows(await players[5].OkAsync("/rankings/top", new { statistic = "wall", startPosition = 3, maxEntries = 5 }));
        Assert.Equal([(players[0].Id, 3, 500L), (players[3].Id, 4, 300L)], page);
        // A start beyond the end is an empty page, not an error.
        Assert.Empty(Rows(await players[5].OkAsync("/rankings/top", new { statistic = "wall", startPosition = 99, maxEntries = 5 })));
    }

    [Fact]
    public async Task Around_the_player_centres_him_where_the_ends_allow()
    {
        var players = new List<Player>();
        for (var i = 0; i < 12; i++)
        {
            var p = await _server.NewPlayerAsync();
            await p.OkAsync("/statistics/update", Post("wall", 1000 - i * 10)); // player i at position i
            players.Add(p);
        }
        // Has no "wall" value, so there is no place to centre on and the answer is empty. The
        // ranking stays at twelve rows.
        var newcomer = await _server.NewPlayerAsync();
        Assert.Empty(Rows(await newcomer.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 })));

        var own = Rows(await players[7].OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 1 }));
        Assert.Equal([(players[7].Id, 7, 930L)], own);

        // Ten rows around position 7 are 2 to 11: five above him, himself and four below, which
        // just reaches the last place.
        Assert.Equal(Enumerable.Range(2, 10), Rows(await players[7].OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 })).Select(r => r.Position));
        // The best player sees himself first and the next below at index 1 (the PVP opponent).
        var best = Rows(await players[0].OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 }));
        Assert.Equal(Enumerable.Range(0, 10), best.Select(r => r.Position));
        Assert.Equal(players[1].Id, best[1].Id);
        // The last one sees the last ten.
        Assert.Equal(Enumerable.Range(2, 10), Rows(await players[11].OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 })).Select(r => r.Position));
        // A window larger than the ranking returns all twelve rows.
        Assert.Equal(12, Rows(await players[11].OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 100 })).Length);
    }

    [Fact]
    public async Task Statistics_read_back_by_name_highscore_only_rises_wall_follows_every_post()
    {
        var p = await _server.NewPlayerAsync();
        // A statistic never posted is left out of the answer rather than given as 0.
        Assert.Empty((await p.OkAsync("/statistics/get", new { names = new[] { "wall" } }))["statistics"]!.AsArray());

        await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 10000L }, new { name = "highscore", value = 5000L } } });
        var lower = await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 9400L }, new { name = "highscore", value = 100L } } });
        // The update answers with the value kept, 5000, not the 100 just posted.
        Assert.Equal(5000, lower["statistics"]!.AsArray().Single(s => s!["name"]!.GetValue<string>() == "highscore")!["value"]!.GetValue<long>());

        var wall = (await p.OkAsync("/statistics/get", new { names = new[] { "wall" } }))["statistics"]!.AsArray();
        Assert.Equal(9400, Assert.Single(wall)!["value"]!.GetValue<long>());
        // Without names, the answer holds all statistics of the player.
        Assert.Equal(2, (await p.OkAsync("/statistics/get", new { }))["statistics"]!.AsArray().Count);
        // The ranking must follow the kept high score as well, not the last post.
        Assert.Equal(5000, Rows(await p.OkAsync("/rankings/around", new { statistic = "highscore", maxEntries = 1 }))[0].Value);
    }

    [Fact]
    public async Task Ranking_rows_carry_display_names_and_null_for_the_unnamed()
    {
        var named = await _server.NewPlayerAsync();
        var unnamed = await _server.NewPlayerAsync();
        await named.OkAsync("/account/display-name", new { displayName = "Top Gunner" });
        // The higher value puts the named player in row 0 and the unnamed one in row 1.
        await named.OkAsync("/statistics/update", Post("highscore", 20));
        await unnamed.OkAsync("/statistics/update", Post("highscore", 10));
        var rows = (await unnamed.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 20 }))["entries"]!.AsArray();
        Assert.Equal("Top Gunner", rows[0]!["displayName"]!.GetValue<string>());
        Assert.Null(rows[1]!["displayName"]);
    }

    [Fact]
    public async Task Statistic_refusals()
    {
        var p = await _server.NewPlayerAsync();
        await p.FailsAsync("/statistics/update", Post("kills", 1), 1040);
        // 3,000,000,000 is above the largest 32-bit signed integer, 2,147,483,647.
        await p.FailsAsync("/statistics/update", Post("wall", 3_000_000_000), 1001);
        await p.FailsAsync("/statistics/update", new { statistics = Array.Empty<object>() }, 1001);
        // The same name twice in one post is refused as a whole, although each entry alone would
        // be valid.
        await p.FailsAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 1L }, new { name = "wall", value = 2L } } }, 1001);
        await p.FailsAsync("/rankings/around", new { statistic = "wall", maxEntries = 0 }, 1001);
        // One above the 100 rows that the test of the ranking around a player asks for
        // successfully.
        await p.FailsAsync("/rankings/top", new { statistic = "wall", maxEntries = 101 }, 1001);
        await p.FailsAsync("/rankings/top", new { statistic = "wall", startPosition = -1, maxEntries = 1 }, 1001);
        await p.FailsAsync("/rankings/top", new { statistic = "nope", maxEntries = 1 }, 1040);
        // None of the refused updates may have stored anything, not even the first entry of the
        // post with a repeated name.
        Assert.Empty((await p.OkAsync("/statistics/get", new { }))["statistics"]!.AsArray());
    }
}
