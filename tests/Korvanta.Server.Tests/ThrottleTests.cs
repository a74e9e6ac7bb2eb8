/*
 * Drives a test server over HTTP and checks when it answers 429 instead of doing the work. Each
 * test starts its own TestServer, with the limit under test set low enough to reach in a few
 * requests, fills that limit and sends one more. Requests whose status or Retry-After matters go
 * through PostAsync and AssertThrottled, the rest through the player helpers, which check the
 * outcome themselves. The back-off test also moves the server's clock, so its requests and clock
 * steps depend on their order.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

/// <summary>Rate limits per address and per player, and the back-off of failed sign-ins.</summary>
public sealed class ThrottleTests
{
    /// <summary>
    /// Hands back the answer without judging it, so a refusal can be examined like a success. The
    /// body is read before the response is disposed; an empty one becomes null because
    /// JsonNode.Parse would throw on it. RetryAfter is null when the header is missing or holds a
    /// date instead of seconds.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body, TimeSpan? RetryAfter)> PostAsync(HttpClient http, string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text), response.Headers.RetryAfter?.Delta);
    }

    private static void AssertThrottled((HttpStatusCode Status, JsonNode? Body, TimeSpan? RetryAfter) answer)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
        Assert.Equal(1081, answer.Body!["code"]!.GetValue<int>());
        // A missing header fails here too, since comparing a null TimeSpan with zero gives false.
        Assert.True(answer.RetryAfter > TimeSpan.Zero, "a 429 says when to come back");
    }

    /// <summary>
    /// With create false an unknown device is answered with code 1011, which is how the tests below
    /// produce a failed sign-in.
    /// </summary>
    private static object Login(string device, bool create = true) => new { titleId = TestServer.Title, deviceId = device, createAccount = create };

    [Fact]
    public async Task Sign_ins_are_limited_per_address()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.RateLimits.LoginsPerAddressPerMinute = 3);
        // A new device for each request, so only the shared address can explain the refusal that
        // follows.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.Http, "/auth/device", Login($"address-device-{i:D6}"))).Status);
        AssertThrottled(await PostAsync(server.Http, "/auth/device", Login("address-device-000009")));
        // Anonymous token requests count against the same limit.
        AssertThrottled(await PostAsync(server.Http, "/push/token", new { }));

        // The device just refused gets in from another address, so the refusal did not stick to
        // the device.
        using var elsewhere = server.ClientFrom(IPAddress.Parse("127.0.0.3"));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(elsewhere, "/auth/device", Login("address-device-000009"))).Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_forwarded_address_counts_only_behind_a_trusted_proxy(bool trusted)
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RateLimits.LoginsPerAddressPerMinute = 2;
            if (trusted) o.TrustedProxies = ["127.0.0.1"];
        });
        // Builds its own request because PostAsync cannot set X-Forwarded-For. The index gives
        // each call a new device.
        async Task<HttpStatusCode> LoginFrom(string address, int i)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/device")
            {
                Content = new StringContent(JsonSerializer.Serialize(Login($"forwarded-device-{i:D6}")), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await server.Http.SendAsync(request);
            return response.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await LoginFrom("10.0.0.1", 0));
        Assert.Equal(HttpStatusCode.OK, await LoginFrom("10.0.0.1", 1));
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginFrom("10.0.0.1", 2));
        // Behind the proxy another player's address has its own count; anyone else cannot make one up.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await LoginFrom("10.0.0.2", 3));
    }

    [Fact]
    public async Task Writes_are_limited_per_player_through_all_his_tickets_and_reads_are_not()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.RateLimits.WritesPerPlayerPerMinute = 4);
        var a = await server.NewPlayerAsync();
        // Signing in again with the same device gives the same player a second ticket.
        var secondTicket = (await server.PostAsync("/auth/device", Login(a.DeviceId))).Body!["sessionTicket"]!.GetValue<string>();
        var b = await server.NewPlayerAsync();
        // The index is stored as the value, so reading "k" back shows which write was the last one
        // kept.
        object Write(int i) => new { data = new Dictionary<string, string> { ["k"] = i.ToString() } };

        // Two data updates, one statistics update and one data update with the second ticket make
        // the 4 allowed writes, so different paths and tickets share one count.
        for (var i = 0; i < 2; i++) await a.OkAsync("/data/update", Write(i));
        await a.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 5L } } });
        await (a with { Ticket = secondTicket }).OkAsync("/data/update", Write(3));
        // The fifth write is refused on the first ticket, and the next one on the second ticket
        // and a path not used before.
        AssertThrottled(await PostAsync(server.Http, "/data/update", Write(4), a.Ticket));
        AssertThrottled(await PostAsync(server.Http, "/inventory/currency/subtract", new { currency = "DA", amount = 1 }, secondTicket));

        // Nothing of the refused writes was kept; reads go on, and another player writes.
        Assert.Equal("3", (await a.OkAsync("/data/get", new { }))["data"]!["k"]!["value"]!.GetValue<string>());
        // The refused subtract of 1 would have left 0.
        Assert.Equal(1, (await a.OkAsync("/inventory/get", new { }))["currencies"]!["DA"]!["balance"]!.GetValue<long>());
        await b.OkAsync("/data/update", Write(0));
    }

    [Fact]
    public async Task Name_changes_have_a_tighter_limit_of_their_own()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.RateLimits.NameChangesPerPlayerPerMinute = 2);
        var p = await server.NewPlayerAsync();
        await p.OkAsync("/account/display-name", new { displayName = "First Name" });
        // A name rejected with 1050 still uses up the limit: one accepted and one rejected change
        // make 2, and the third is throttled.
        await p.FailsAsync("/account/display-name", new { displayName = "ab" }, 1050);
        AssertThrottled(await PostAsync(server.Http, "/account/display-name", new { displayName = "Third Name" }, p.Ticket));
        // Another kind of write still passes, so the name limit does not block the player's other
        // writes.
        await p.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["k"] = "v" } });
    }

    [Fact]
    public async Task Writes_are_limited_per_address_across_players()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.RateLimits.WritesPerAddressPerMinute = 3);
        var players = new[] { await server.NewPlayerAsync(), await server.NewPlayerAsync() };
        // The writes come from players 0, 1 and 0. Player 1 has written only once when he is
        // refused below, so the count must belong to the address.
        for (var i = 0; i < 3; i++) await players[i % 2].OkAsync("/data/update", new { data = new Dictionary<string, string> { ["k"] = "v" } });
        AssertThrottled(await PostAsync(server.Http, "/data/update", new { data = new Dictionary<string, string> { ["k"] = "v" } }, players[1].Ticket));
    }

    [Fact]
    public async Task Failed_sign_ins_of_a_device_back_off_doubling_and_a_success_forgets_them()
    {
        await using var server = await TestServer.StartAsync();
        const string device = "backoff-device-000001";

        // The first failure gets its real answer; the wait it starts only meets the next attempt.
        Assert.Equal(1011, (await PostAsync(server.Http, "/auth/device", Login(device, create: false))).Body!["code"]!.GetValue<int>());
        var blocked = await PostAsync(server.Http, "/auth/device", Login(device, create: false));
        AssertThrottled(blocked);
        Assert.Equal(TimeSpan.FromSeconds(1), blocked.RetryAfter);
        // Other devices are not held up.
        Assert.Equal(1011, (await PostAsync(server.Http, "/auth/device", Login("backoff-device-000002", create: false))).Body!["code"]!.GetValue<int>());

        // Once the second has passed the attempt is let through and fails again, which doubles the
        // wait from 1 to 2 seconds. The blocked request in between did not count as a failure, or
        // the wait would be longer.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1011, (await PostAsync(server.Http, "/auth/device", Login(device, create: false))).Body!["code"]!.GetValue<int>());
        // This request may create the account and would succeed, yet it is refused: the wait holds
        // for any sign-in of the device.
        Assert.Equal(TimeSpan.FromSeconds(2), (await PostAsync(server.Http, "/auth/device", Login(device))).RetryAfter);

        server.Clock.Advance(TimeSpan.FromSeconds(2));
        // The success creates the account, so the sign-in after it works with create false, and at
        // once, with no wait left over.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.Http, "/auth/device", Login(device))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.Http, "/auth/device", Login(device, create: false))).Status);
    }

    [Fact]
    public async Task Throttling_can_be_switched_off()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RateLimits.Enabled = false;
            // A limit of 1 would stop the second sign-in if the switch did not override it.
            o.RateLimits.LoginsPerAddressPerMinute = 1;
        });
        for (var i = 0; i < 3; i++) await server.NewPlayerAsync();
        // Repeated failures of one device keep their real code 1011, so the switch turns off the
        // back-off as well as the counts.
        for (var i = 0; i < 3; i++) Assert.Equal(1011, (await PostAsync(server.Http, "/auth/device", Login("off-device-000001", create: false))).Body!["code"]!.GetValue<int>());
    }
}
