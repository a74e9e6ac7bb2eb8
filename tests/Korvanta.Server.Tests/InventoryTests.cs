/*
 * Drives the inventory routes of a running server as a player would, and checks balances, recharge
 * countdowns, item uses and error codes. xUnit makes a new instance of the class for each test and
 * awaits InitializeAsync first, so the tests share neither a server nor a clock. Time is moved by
 * advancing the server's clock, which lets days of recharge go by at once. The static helpers pick
 * the currency and item state out of an /inventory/get answer, so a test can compare it after each
 * spend, wait or refusal.
 */
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

public sealed class InventoryTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, hence the null-forgiving start value.
    /// </summary>
    private TestServer _server = null!;

    // Tickets outlive the moved clock here; their expiry is tested with the account.
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o => o.Title.SessionLifetime = TimeSpan.FromDays(365));
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Currency and price have to agree with the catalog entry: the same purchase with price 0 is
    /// refused with 1061, and with currency TI with 1062.
    /// </summary>
    private static readonly object BuyDay = new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 };

    /// <summary>
    /// Pairs the balance with the countdown so one assert covers both: (1, 0) is a full balance
    /// with no recharge running, (0, 3600) an empty one that refills in an hour. A currency missing
    /// from the answer throws here instead of reading as zero.
    /// </summary>
    private static (long Balance, int Seconds) Currency(JsonNode inventory, string code) =>
        (inventory["currencies"]![code]!["balance"]!.GetValue<long>(), inventory["currencies"]![code]!["secondsToRecharge"]!.GetValue<int>());

    /// <summary>
    /// Gives one element per stack, not per use, so seven claims held in one instance still come
    /// back as a single element.
    /// </summary>
    private static JsonNode[] Days(JsonNode inventory) =>
        inventory["items"]!.AsArray().Where(i => i!["itemId"]!.GetValue<string>() == "daysclaimed").Select(i => i!).ToArray();

    [Fact]
    public async Task Daily_cycle_one_claim_per_day_uses_stack_in_one_instance_and_seven_are_consumed()
    {
        var p = await _server.NewPlayerAsync();
        var inv = await p.OkAsync("/inventory/get", new { });
        // A new player starts with a full balance of one, which is why the first claim needs no
        // waiting.
        Assert.Equal((1, 0), Currency(inv, "DA"));
        Assert.Empty(Days(inv));

        string? instance = null;
        for (var day = 1; day <= 7; day++)
        {
            var bought = await p.OkAsync("/inventory/purchase", BuyDay);
            Assert.Equal(0, bought["balance"]!.GetValue<long>());
            inv = await p.OkAsync("/inventory/get", new { });
            var days = Assert.Single(Days(inv));
            Assert.Equal(day, days["remainingUses"]!.GetValue<int>());
            // Only day 1 assigns the id; the assert after it then holds days 2 to 7 to that same
            // instance.
            instance ??= days["instanceId"]!.GetValue<string>();
            Assert.Equal(instance, days["instanceId"]!.GetValue<string>());
            // The clock has not moved since the purchase, so the countdown still shows the whole
            // day of 86400 seconds.
            Assert.Equal((0, 24 * 3600), Currency(inv, "DA"));

            // A second claim the same day is refused and changes nothing.
            await p.FailsAsync("/inventory/purchase", BuyDay, 1063);
            // The day is passed in two steps to see both sides of the recharge: after 23 hours
            // 3600 seconds remain with balance 0, and after the 24th hour the balance is 1 again.
            _server.Clock.Advance(TimeSpan.FromHours(23));
            Assert.Equal((0, 3600), Currency(await p.OkAsync("/inventory/get", new { }), "DA"));
            _server.Clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal((1, 0), Currency(await p.OkAsync("/inventory/get", new { }), "DA"));
        }

        // Seven claims left seven uses, so this takes the stack to exactly zero. An emptied stack
        // disappears from the inventory, and its old id then answers 1064.
        var consumed = await p.OkAsync("/inventory/consume", new { instanceId = instance, count = 7 });
        Assert.Equal(0, consumed["remainingUses"]!.GetValue<int>());
        Assert.Empty(Days(await p.OkAsync("/inventory/get", new { })));
        await p.FailsAsync("/inventory/consume", new { instanceId = instance, count = 1 }, 1064);

        // A new cycle starts with a new instance of one use.
        await p.OkAsync("/inventory/purchase", BuyDay);
        Assert.Equal(1, Assert.Single(Days(await p.OkAsync("/inventory/get", new { })))["remainingUses"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_recharge_counts_from_the_spend_and_missed_periods_do_not_pile_up_beyond_the_maximum()
    {
        var p = await _server.NewPlayerAsync();
        _server.Clock.Advance(TimeSpan.FromDays(10)); // a full balance earns nothing while waiting
        Assert.Equal(0, (await p.OkAsync("/inventory/currency/subtract", new { currency = "TI", amount = 1 }))["balance"]!.GetValue<long>());
        Assert.Equal((0, 4 * 3600), Currency(await p.OkAsync("/inventory/get", new { }), "TI"));
        await p.FailsAsync("/inventory/currency/subtract", new { currency = "TI", amount = 1 }, 1063);

        // Stops 61 seconds short of the four hours. The next step of 60.5 seconds leaves 0.5,
        // which has to be reported as 1, since 0 would claim the recharge is done while the
        // balance is still 0.
        _server.Clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(61));
        Assert.Equal((0, 61), Currency(await p.OkAsync("/inventory/get", new { }), "TI"));
        _server.Clock.Advance(TimeSpan.FromSeconds(60.5));
        Assert.Equal((0, 1), Currency(await p.OkAsync("/inventory/get", new { }), "TI")); // partial seconds round up
        // Three days hold 18 periods of four hours, yet the balance comes back as 1, the maximum.
        _server.Clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal((1, 0), Currency(await p.OkAsync("/inventory/get", new { }), "TI"));

        // Spending again restarts the period from that moment, not from the old anchor.
        await p.OkAsync("/inventory/currency/subtract", new { currency = "TI", amount = 1 });
        Assert.Equal((0, 4 * 3600), Currency(await p.OkAsync("/inventory/get", new { }), "TI"));
        // DA was never touched.
        Assert.Equal((1, 0), Currency(await p.OkAsync("/inventory/get", new { }), "DA"));
    }

    [Fact]
    public async Task Purchase_and_consume_refusals_leave_the_inventory_as_it_was()
    {
        var p = await _server.NewPlayerAsync();
        var thief = await _server.NewPlayerAsync();
        await p.OkAsync("/inventory/purchase", BuyDay);
        var instance = Days(await p.OkAsync("/inventory/get", new { }))[0]["instanceId"]!.GetValue<string>();
        // Refills DA, so the refused purchases below fail for the reason under test and not with
        // 1063 for an empty balance.
        _server.Clock.Advance(TimeSpan.FromDays(1));

        // Each call breaks one thing only: the price, the currency, the item, the catalog, the
        // number of uses, then amounts that are not positive and an unknown currency. Changing two
        // at once would leave open which check answered.
        await p.FailsAsync("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 0 }, 1061);
        await p.FailsAsync("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "TI", price = 1 }, 1062);
        await p.FailsAsync("/inventory/purchase", new { catalog = "system", itemId = "gold", currency = "DA", price = 1 }, 1060);
        await p.FailsAsync("/inventory/purchase", new { catalog = "other", itemId = "daysclaimed", currency = "DA", price = 1 }, 1060);
        await p.FailsAsync("/inventory/consume", new { instanceId = instance, count = 2 }, 1065);
        await p.FailsAsync("/inventory/consume", new { instanceId = instance, count = 0 }, 1001);
        await p.FailsAsync("/inventory/currency/subtract", new { currency = "DA", amount = -5 }, 1001);
        await p.FailsAsync("/inventory/currency/subtract", new { currency = "GOLD", amount = 1 }, 1062);
        // Another player's instance gets the same code as one that no longer exists, so the answer
        // does not tell the two apart.
        await thief.FailsAsync("/inventory/consume", new { instanceId = instance, count = 1 }, 1064);

        // Read after all the refusals together: DA is still full and the stack still has its one
        // use.
        var inv = await p.OkAsync("/inventory/get", new { });
        Assert.Equal((1, 0), Currency(inv, "DA"));
        Assert.Equal(1, Days(inv)[0]["remainingUses"]!.GetValue<int>());
    }
}
