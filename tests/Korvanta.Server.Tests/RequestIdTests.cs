using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

/// <summary>Writes that pay or spend, sent again with their request id after a lost answer: done once, answered alike.</summary>
public sealed class RequestIdTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o => o.Title.SessionLifetime = TimeSpan.FromDays(30));
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static long Balance(JsonNode inventory, string code) => inventory["currencies"]![code]!["balance"]!.GetValue<long>();

    /// <summary>Each paying write with an id, and what shows that it was done once.</summary>
    public static readonly TheoryData<string, string, string> Writes = new()
    {
        { "purchase", "/inventory/purchase", """{"catalog":"system","itemId":"daysclaimed","currency":"DA","price":1,"requestId":"ID"}""" },
        { "subtraction", "/inventory/currency/subtract", """{"currency":"TI","amount":1,"requestId":"ID"}""" },
        { "statistics", "/statistics/update", """{"statistics":[{"name":"wall","value":9}],"requestId":"ID"}""" },
        { "name", "/account/display-name", """{"displayName":"Once Only","requestId":"ID"}""" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_repeated_request_id_gets_the_first_answer_and_changes_nothing_more(string what, string path, string body)
    {
        var p = await _server.NewPlayerAsync();
        var id = $"{what}-{Guid.NewGuid():N}";
        var json = body.Replace("ID", id);
        var (firstStatus, first) = await _server.SendRawAsync(path, json, p.Ticket);
        Assert.True((int)firstStatus == 200, $"{what}: {first?.ToJsonString()}");
        var before = await p.OkAsync("/inventory/get", new { });

        for (var i = 0; i < 3; i++)
        {
            var (status, again) = await _server.SendRawAsync(path, json, p.Ticket);
            Assert.True((int)status == 200, $"{what} repeat {i}: {again?.ToJsonString()}");
            Assert.Equal(first!.ToJsonString(), again!.ToJsonString());
        }
        // Nothing was spent twice: the same balances and items as after the first.
        Assert.Equal(before.ToJsonString(), (await p.OkAsync("/inventory/get", new { })).ToJsonString());
        // The same write with a new id is a new write: the unit of the day or the bank is gone now.
        var (fresh, refusal) = await _server.SendRawAsync(path, body.Replace("ID", Guid.NewGuid().ToString("N")), p.Ticket);
        if (what is "purchase" or "subtraction") Assert.Equal(1063, refusal!["code"]!.GetValue<int>());
        else Assert.Equal(200, (int)fresh);
    }

    [Fact]
    public async Task Ids_are_per_player_per_operation_and_kept_for_a_day()
    {
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        const string id = "shared-request-id-0001";
        object Subtract(string currency) => new { currency, amount = 1, requestId = id };

        Assert.Equal(0, (await a.OkAsync("/inventory/currency/subtract", Subtract("TI")))["balance"]!.GetValue<long>());
        // Another player's id of the same text is his own.
        Assert.Equal(0, (await b.OkAsync("/inventory/currency/subtract", Subtract("TI")))["balance"]!.GetValue<long>());
        // Used again for another operation: refused, nothing spent.
        await a.FailsAsync("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1, requestId = id }, 1001);
        Assert.Equal(1, Balance(await a.OkAsync("/inventory/get", new { }), "DA"));

        // After a day the id is forgotten: it counts as a new write (the bank has recharged meanwhile).
        _server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await a.OkAsync("/inventory/currency/subtract", Subtract("TI")))["balance"]!.GetValue<long>());
        await a.FailsAsync("/inventory/currency/subtract", new { currency = "TI", amount = 1, requestId = "another-id-0002" }, 1063);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("has space inside")]
    [InlineData("\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789")]
    public async Task A_malformed_request_id_is_refused_before_anything_is_spent(string id)
    {
        var p = await _server.NewPlayerAsync();
        await p.FailsAsync("/inventory/currency/subtract", new { currency = "TI", amount = 1, requestId = id }, 1001);
        Assert.Equal(1, Balance(await p.OkAsync("/inventory/get", new { }), "TI"));
    }

    [Fact]
    public async Task Racing_repeats_of_one_id_spend_once()
    {
        var p = await _server.NewPlayerAsync();
        var body = new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1, requestId = "racing-request-id-01" };
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => p.PostAsync("/inventory/purchase", body)));
        Assert.All(answers, a => Assert.Equal(200, (int)a.Status));
        Assert.Single(answers.Select(a => a.Body!.ToJsonString()).Distinct());
        var inventory = await p.OkAsync("/inventory/get", new { });
        Assert.Equal(0, Balance(inventory, "DA"));
        Assert.Equal(1, inventory["items"]!.AsArray().Single()!["remainingUses"]!.GetValue<int>());
    }
}
