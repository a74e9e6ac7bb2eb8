/*
 * These tests race many requests against one test server and then check that no write is lost or
 * counted twice. xUnit runs InitializeAsync and DisposeAsync around each test, so accounts and
 * rankings start fresh every time. Every test fires its requests together with Task.WhenAll, waits
 * for them all, and only then reads the state back. The results are judged by totals and unique
 * values, because the order in which the requests land is not fixed.
 */
using System.Net;

namespace Korvanta.Server.Tests;

public sealed class ConcurrencyTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o =>
    {
        // The shared account is also player 0, so it takes 16 × 20 = 320 "c" keys plus its own 20
        // "k" keys. That is 340, so raising clients or writes may need a higher limit here.
        o.Limits.MaxKeysPerPlayer = 400;
        // Raw speed from one address and one shared account is the point here, not throttling.
        o.RateLimits.Enabled = false;
    });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Many_clients_writing_at_once_lose_nothing()
    {
        const int clients = 16, writes = 20;
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => _server.NewPlayerAsync()));
        var shared = players[0];

        await Task.WhenAll(players.Select((p, c) => Task.Run(async () =>
        {
            for (var i = 0; i < writes; i++)
            {
                // Own data, own statistic, and a key each on a shared account (through its ticket) at the same time.
                await p.OkAsync("/data/update", new { data = new Dictionary<string, string> { [$"k{i}"] = $"{c}:{i}" }, permission = "public" });
                // Values rise within one client and never meet those of another while writes stays
                // at 1000 or less: client 3 posts 3000 to 3019.
                await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = (long)(c * 1000 + i) } } });
                await shared.OkAsync("/data/update", new { data = new Dictionary<string, string> { [$"c{c}_{i}"] = "x" }, permission = "private" });
            }
        })));

        for (var c = 0; c < clients; c++)
        {
            var data = (await players[c].OkAsync("/data/get", new { }))["data"]!.AsObject();
            for (var i = 0; i < writes; i++) Assert.Equal($"{c}:{i}", data[$"k{i}"]!["value"]!.GetValue<string>());
        }
        var sharedData = (await shared.OkAsync("/data/get", new { }))["data"]!.AsObject();
        // The prefix leaves out the account's own k0 to k19, which would otherwise make the count
        // 340 and not 320.
        Assert.Equal(clients * writes, sharedData.Count(e => e.Key.StartsWith('c')));

        // The in-memory ranking agrees with the stored values: everyone's last post, in order.
        var top = (await shared.OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 100 }))["entries"]!.AsArray();
        Assert.Equal(clients, top.Count);
        // Highest first: 15019, 14019 and so on down to 19, each being the value its client posted
        // last.
        Assert.Equal(Enumerable.Range(0, clients).Reverse().Select(c => (long)(c * 1000 + writes - 1)), top.Select(e => e!["value"]!.GetValue<long>()));
    }

    [Fact]
    public async Task Concurrent_spends_of_one_unit_succeed_exactly_once()
    {
        var p = await _server.NewPlayerAsync();
        // The test rests on a new player being able to pay this price just once.
        var buy = new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 };
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => p.PostAsync("/inventory/purchase", buy))));
        Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.OK));
        // The other eleven must fail with this very code, so a server error or a throttled request
        // would not pass as a refusal.
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(1063, r.Body!["code"]!.GetValue<int>()));
        var items = (await p.OkAsync("/inventory/get", new { }))["items"]!.AsArray();
        Assert.Equal(1, Assert.Single(items)!["remainingUses"]!.GetValue<int>());
    }

    [Fact]
    public async Task Concurrent_first_logins_of_one_device_make_one_account()
    {
        var device = "racing-device-" + Guid.NewGuid().ToString("N");
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            _server.PostAsync("/auth/device", new { titleId = TestServer.Title, deviceId = device, createAccount = true }))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => a.Body!["playerId"]!.GetValue<string>()).Distinct());
        // All eight answers carry the same id, but only the request that made the account may say
        // so.
        Assert.Equal(1, answers.Count(a => a.Body!["newlyCreated"]!.GetValue<bool>()));
    }
}
