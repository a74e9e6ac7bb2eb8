/*
 * Checks that server nodes sharing one PostgreSQL database and one Redis act as one server for
 * balances, best values, push streams, stream limits, seeding and ranking sets. Nodes belong
 * together because they start with the same directory from NewDirectory, which holds their schema
 * name. The tests that need a pair get it from TwoNodesAsync, act through one node and check
 * through the other. A stream has to be open before the push meant for it, so receiving is started
 * first and awaited later.
 */
using System.Net;

namespace Korvanta.Server.Tests;

/// <summary>Runs only where the suite runs on PostgreSQL with Redis: several nodes need a shared store.</summary>
public sealed class SharedStoreFactAttribute : FactAttribute
{
    public SharedStoreFactAttribute()
    {
        if (TestServer.PostgresServer is null || TestServer.RedisServer is null)
            Skip = "needs KORVANTA_TEST_POSTGRES and KORVANTA_TEST_REDIS (scripts/cluster --services -- dotnet test ...)";
    }
}

/// <summary>Two nodes on one database and one Redis, each reached directly.</summary>
public sealed class MultiNodeTests
{
    private const string AdminKey = "operator-key-for-node-tests";

    private static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The GUID makes the schema new for each call, so tests don't see each other's rows. The
        // prefix keeps the name a plain PostgreSQL identifier, which can't start with a digit as a
        // GUID may.
        File.WriteAllText(Path.Combine(dir, "postgres-schema"), "t_" + Guid.NewGuid().ToString("N"));
        return dir;
    }

    /// <summary>Two nodes on one fresh database; the second to go removes it.</summary>
    internal static async Task<(TestServer A, TestServer B)> TwoNodesAsync(Action<ServerOptions>? also = null)
    {
        var dir = NewDirectory();
        // Both nodes get the same options. The test's own changes run last, so they win over
        // Configure.
        void Both(ServerOptions o)
        {
            Configure(o);
            also?.Invoke(o);
        }
        var a = await TestServer.StartAsync(configure: Both, directory: dir);
        a.KeepFiles = true;
        return (a, await TestServer.StartAsync(configure: Both, directory: dir));
    }

    private static void Configure(ServerOptions o)
    {
        o.AdminKey = AdminKey;
        // Long enough that only the bus between nodes, not a heartbeat's look at the queue, can deliver in time.
        o.Limits.PushHeartbeat = TimeSpan.FromMinutes(2);
    }

    [SharedStoreFact]
    public async Task A_ticket_from_one_node_works_on_the_other_and_spends_race_across_nodes_without_going_below_zero()
    {
        var (a, b) = await TwoNodesAsync();
        await using var nodeA = a;
        await using var nodeB = b;

        var p = await a.NewPlayerAsync();
        // The copy differs only in its server: it carries the ticket node A issued, so calls
        // through onB make node B accept a ticket from elsewhere.
        var onB = p with { Server = b };
        await onB.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["level"] = "7" }, permission = "public" });
        Assert.Equal("7", (await p.OkAsync("/data/get", new { }))["data"]!["level"]!["value"]!.GetValue<string>());

        // One unit of each currency; twelve purchases and twelve subtractions spread over both nodes at once.
        var buy = new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 };
        var take = new { currency = "TI", amount = 1 };
        // Even i goes to node A and odd i to node B, so each node gets six purchases (i below 12)
        // and six subtractions. Task.Run lets them overlap, so that both nodes can try for the
        // last unit at the same moment.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() =>
            (i % 2 == 0 ? p : onB).PostAsync(i < 12 ? "/inventory/purchase" : "/inventory/currency/subtract", i < 12 ? buy : take))));
        Assert.Equal(1, answers.Take(12).Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(1, answers.Skip(12).Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(1063, r.Body!["code"]!.GetValue<int>()));
        foreach (var node in new[] { p, onB })
        {
            var inventory = await node.OkAsync("/inventory/get", new { });
            Assert.Equal(0, inventory["currencies"]!["DA"]!["balance"]!.GetValue<long>());
            Assert.Equal(0, inventory["currencies"]!["TI"]!["balance"]!.GetValue<long>());
            Assert.Equal(1, Assert.Single(inventory["items"]!.AsArray())!["remainingUses"]!.GetValue<int>());
        }

        // A best value posted on both nodes at once ends as the highest, and both nodes rank it alike.
        var others = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => b.NewPlayerAsync()));
        for (var i = 0; i < others.Length; i++)
            await others[i].OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 100L * i } } });
        // Values 10 to 200 arrive in no fixed order. The highest, 200 for v = 20, goes to node A,
        // while node B gets the odd v up to 190. If a later, lower value could overwrite a higher
        // one, the result could end below 200.
        await Task.WhenAll(Enumerable.Range(1, 20).Select(v => Task.Run(() =>
            (v % 2 == 0 ? p : onB).OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 10L * v } } }))));
        var around = new { statistic = "highscore", maxEntries = 3 };
        var fromA = await p.OkAsync("/rankings/around", around);
        var fromB = await onB.OkAsync("/rankings/around", around);
        Assert.Equal(fromA.ToJsonString(), fromB.ToJsonString());
        // Three players stand ahead and the position expected below is 3, so positions count from
        // 0.
        var mine = fromA["entries"]!.AsArray().Single(e => e!["playerId"]!.GetValue<string>() == p.Id)!;
        Assert.Equal(200, mine["value"]!.GetValue<long>());
        // Behind 400, 300 and the other 200, which was there first.
        Assert.Equal(3, mine["position"]!.GetValue<int>());
    }

    [SharedStoreFact]
    public async Task A_push_posted_on_one_node_reaches_a_stream_on_the_other_and_resumes_after_its_last_id()
    {
        var (a, b) = await TwoNodesAsync();
        await using var nodeA = a;
        await using var nodeB = b;
        var p = await a.NewPlayerAsync();
        const string token = "cross-node-token-0123456789";
        await p.OkAsync("/push/register", new { deviceToken = token });

        // Not awaited yet, as the stream must be open before the push is sent. The 8 s limit is
        // far below the 2 min heartbeat, so a message that had to wait for the heartbeat would
        // fail the test.
        var onB = PushStream.ReceiveAsync(b.Http, token, 1, timeout: TimeSpan.FromSeconds(8));
        // Gives the stream time to connect, so that the message has to travel between the nodes
        // and is not just found in the queue on connecting.
        await Task.Delay(300);
        await PushStream.AdminPushAsync(a.Http, AdminKey, new { playerId = p.Id, body = "first" });
        var (firstId, first) = Assert.Single(await onB);
        Assert.Equal("first", first["notification"]!["body"]!.GetValue<string>());

        // The device comes back on the other node with the last id it saw: only the newer message comes.
        var onA = PushStream.ReceiveAsync(a.Http, token, 1, lastEventId: firstId, timeout: TimeSpan.FromSeconds(8));
        await Task.Delay(300);
        await PushStream.AdminPushAsync(b.Http, AdminKey, new { playerId = p.Id, body = "second" });
        var (secondId, second) = Assert.Single(await onA);
        // Ids must rise across nodes, since a device may resume on one node with an id it got from
        // the other.
        Assert.True(secondId > firstId);
        Assert.Equal("second", second["notification"]!["body"]!.GetValue<string>());
    }

    [SharedStoreFact]
    public async Task A_stream_opened_on_one_node_takes_over_from_the_stream_of_the_same_token_on_another()
    {
        var (a, b) = await TwoNodesAsync();
        await using var nodeA = a;
        await using var nodeB = b;
        const string token = "take-over-token-0123456789";
        var p = await a.NewPlayerAsync();
        await p.OkAsync("/push/register", new { deviceToken = token });

        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", token);
        // ResponseHeadersRead returns as soon as the headers are in. The default waits for the
        // whole body, which for an open stream is complete only when the server ends it.
        using var old = await b.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await old.Content.ReadAsStreamAsync());
        // Reading the first line proves that node B's stream is live before node A opens its own,
        // so it is certain which one is older.
        Assert.Equal(": connected", await reader.ReadLineAsync());

        var fresh = PushStream.ReceiveAsync(a.Http, token, 1, timeout: TimeSpan.FromSeconds(8));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        string? line;
        // A null line is the end of the stream; whatever was sent before it is skipped. If node B
        // keeps the old stream open, the token cancels the read after 5 s and the test fails.
        do line = await reader.ReadLineAsync(cts.Token);
        while (line is not null);
        // The new stream is the live one: it still gets what is sent.
        await PushStream.AdminPushAsync(b.Http, AdminKey, new { playerId = p.Id, body = "after the take-over" });
        Assert.Equal("after the take-over", Assert.Single(await fresh).Message["notification"]!["body"]!.GetValue<string>());
    }

    [SharedStoreFact]
    public async Task A_player_without_a_stream_gets_one_at_an_address_whose_streams_are_all_on_the_other_node()
    {
        var (a, b) = await TwoNodesAsync(o => o.Limits.MaxPushStreamsPerAddress = 2);
        await using var nodeA = a;
        await using var nodeB = b;
        var address = System.Net.IPAddress.Parse("127.0.3.7");
        using var toA = a.ClientFrom(address);
        using var toB = b.ClientFrom(address);
        var first = await a.NewPlayerAsync();
        var streams = new List<HttpResponseMessage>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // Each stream has its own token, because a second stream with the same token would
                // replace the first instead of adding to the count.
                await first.OkAsync("/push/register", new { deviceToken = $"spread-token-{i}-0123456789" });
                streams.Add(await OpenStreamAsync(toA, $"spread-token-{i}-0123456789"));
            }
            // The address is full on node A; a second stream of the same player on node B is refused.
            await first.OkAsync("/push/register", new { deviceToken = "spread-token-2-0123456789" });
            using (var refused = await OpenStreamAsync(toB, "spread-token-2-0123456789"))
                Assert.Equal((HttpStatusCode)429, refused.StatusCode);

            // Another player of the address, on node B, which holds none of its streams: one on node A gives way.
            var second = await b.NewPlayerAsync();
            await second.OkAsync("/push/register", new { deviceToken = "spread-token-3-0123456789" });
            streams.Add(await OpenStreamAsync(toB, "spread-token-3-0123456789"));
            Assert.Equal(HttpStatusCode.OK, streams[^1].StatusCode);
            // Either of the first player's streams may give way, so the test waits for whichever
            // read finishes first. Awaiting that task again below yields its hint, or rethrows if
            // the read failed.
            var ended = await Task.WhenAny(streams.Take(2).Select(s => PushStream.ReconnectHintAsync(s)));
            Assert.True(await ended > 0);
        }
        finally
        {
            foreach (var s in streams) s.Dispose();
        }
    }

    private static async Task<HttpResponseMessage> OpenStreamAsync(HttpClient http, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", token);
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    [SharedStoreFact]
    public async Task Nodes_starting_together_on_an_empty_database_migrate_and_seed_it_once()
    {
        var dir = NewDirectory();
        // The starts overlap, so several nodes may find the database empty at the same moment.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestServer.StartAsync(seed: true, configure: Configure, directory: dir)));
        try
        {
            // Only the first node may remove what the nodes share. The reversed order at the end
            // disposes it last, when no other node needs it.
            foreach (var n in nodes.Skip(1)) n.KeepFiles = true;
            var tops = new List<string>();
            foreach (var n in nodes)
            {
                var p = await n.NewPlayerAsync();
                var top = await p.OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 100 });
                // Asking for 100 leaves room for duplicates: a second seeding that added another
                // 30 entries would show here.
                Assert.Equal(30, top["entries"]!.AsArray().Count);
                tops.Add(top.ToJsonString());
            }
            Assert.Single(tops.Distinct());
            var dump = nodes[0].DumpDatabase();
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(dump, @"\|players, sessions, data"));
        }
        finally
        {
            foreach (var n in nodes.Reverse()) await n.DisposeAsync();
        }
    }

    [SharedStoreFact]
    public async Task A_ranking_set_loaded_before_seeded_opponents_lost_their_highscores_drops_them_at_the_next_start()
    {
        var directory = NewDirectory();
        long seeded;
        // The block ends before the second start, so the first node is down by then; KeepFiles
        // leaves its database for the second.
        await using (var first = await TestServer.StartAsync(seed: true, directory: directory))
        {
            first.KeepFiles = true;
            seeded = first.Handle.Backend.Store.Read(s => s.UnrankedSeededOrBanned(StatisticNames.Highscore)).First();
            // as a set loaded by an older server held it
            await first.Handle.Backend.Rankings.SetAsync(StatisticNames.Highscore, new Ranking.RankKey(99_999, 1, seeded));
            var viewer = await first.NewPlayerAsync();
            // The planted entry must be visible first, or the empty list after the restart would
            // prove nothing. The viewer posted no highscore, so the one entry is not his.
            Assert.Single((await viewer.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 10 }))["entries"]!.AsArray());
        }
        await using var second = await TestServer.StartAsync(seed: true, directory: directory);
        var p = await second.NewPlayerAsync();
        Assert.Empty((await p.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 10 }))["entries"]!.AsArray());
        Assert.Equal(30, (await p.OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 100 }))["entries"]!.AsArray().Count);
    }
}
