using System.Net;

namespace Korvanta.Server.Tests;

/// <summary>One actor with many accounts on many addresses fills the node's push streams; others still get in.</summary>
public sealed class PushFairnessTests
{
    /// <summary>Opens a push stream with a device token (the abuse suite opens its streams the same way).</summary>
    internal static async Task<HttpResponseMessage> OpenAsync(HttpClient http, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", token);
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>Reads a stream to its end; answers whether it ended with the reconnect hint.</summary>
    internal static async Task<bool> EndAsync(HttpResponseMessage stream)
    {
        try
        {
            using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
            var hinted = false;
            while (await reader.ReadLineAsync() is { } line) hinted |= line == "event: reconnect";
            return hinted;
        }
        catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException)
        {
            return false;
        }
    }

    [Fact]
    public async Task An_actor_filling_every_stream_from_ten_addresses_gives_way_to_a_player_from_a_fresh_address()
    {
        await using var server = await TestServer.StartAsync();
        var limits = new LimitOptions(); // the defaults: 4 per player, 32 per address, 256 in all
        const int accounts = 64, addresses = 10;
        var clients = Enumerable.Range(0, addresses).Select(a => server.ClientFrom(IPAddress.Parse($"127.0.1.{a + 1}"))).ToArray();
        var open = new List<(int Address, HttpResponseMessage Stream, Task<bool> End)>();
        try
        {
            for (var i = 0; i < accounts; i++)
            {
                var address = i % addresses;
                var actor = await Sign(clients[address], $"actor-{i:D3}");
                for (var t = 0; t < limits.MaxPushStreamsPerPlayer; t++)
                {
                    var token = $"actor-token-{i:D3}-{t}-0123456789";
                    await Register(clients[address], actor, token);
                    var stream = await OpenAsync(clients[address], token);
                    Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
                    open.Add((address, stream, EndAsync(stream)));
                }
            }
            Assert.Equal(limits.MaxPushStreams, server.Handle.Backend.Push.OpenStreams);

            // A new account of the actor gets one stream (the player's first), his second is refused: his address holds
            // as many as any.
            var more = await Sign(clients[0], "actor-more");
            var mores = new List<HttpResponseMessage>();
            for (var t = 0; t < 2; t++)
            {
                await Register(clients[0], more, $"actor-more-token-{t}-0123456789");
                mores.Add(await OpenAsync(clients[0], $"actor-more-token-{t}-0123456789"));
            }
            Assert.Equal([200, 429], mores.Select(m => (int)m.StatusCode));
            Assert.Contains("1080", await mores[1].Content.ReadAsStringAsync());

            // A player from a fresh address gets his stream.
            using var fresh = server.ClientFrom(IPAddress.Parse("127.0.2.1"));
            var player = await Sign(fresh, "fresh-player");
            await Register(fresh, player, "fresh-token-0123456789");
            using var mine = await OpenAsync(fresh, "fresh-token-0123456789");
            Assert.Equal(HttpStatusCode.OK, mine.StatusCode);

            // Each time a stream of an address holding most gave way, told to come back later.
            for (var i = 0; i < 500 && open.Count(o => o.End.IsCompleted) < 2; i++) await Task.Delay(20);
            var gone = open.Where(o => o.End.IsCompleted).ToList();
            Assert.Equal(2, gone.Count);
            var most = open.GroupBy(o => o.Address).Max(g => g.Count());
            foreach (var (address, _, end) in gone)
            {
                Assert.True(await end, "the stream that gave way carried the reconnect hint");
                Assert.Equal(most, open.Count(o => o.Address == address));
            }
            Assert.Equal(limits.MaxPushStreams, server.Handle.Backend.Push.OpenStreams);
            foreach (var m in mores) m.Dispose();
        }
        finally
        {
            foreach (var (_, stream, _) in open) stream.Dispose();
            foreach (var c in clients) c.Dispose();
        }
    }

    private static async Task<string> Sign(HttpClient http, string device)
    {
        var answer = await http.PostAsync("/auth/device", Json(new { titleId = TestServer.Title, deviceId = $"{device}-{Guid.NewGuid():N}" }));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return System.Text.Json.Nodes.JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["sessionTicket"]!.GetValue<string>();
    }

    private static async Task Register(HttpClient http, string ticket, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/register") { Content = Json(new { deviceToken = token }) };
        request.Headers.Add("X-Session-Ticket", ticket);
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    private static StringContent Json(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
}
