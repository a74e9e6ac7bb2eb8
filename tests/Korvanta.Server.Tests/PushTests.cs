/*
 * Tests the push channel from registration to delivery: a player registers a device token, an
 * operator push queues a message for that player, and a stream opened with the token receives it.
 * Most of the basic cases use the server that InitializeAsync starts with an operator key; cases
 * that need other limits, no key or an early stop start a server of their own. ReceiveAsync reads
 * messages and closes its stream, while OpenStreamAsync hands back the open response so that a
 * test can hold many streams or watch one end.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

public sealed class PushTests : IAsyncLifetime
{
    private const string AdminKey = "operator-key-for-tests";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so InitializeAsync gives each its
    /// own server and no queue or token carries over.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o => o.AdminKey = AdminKey);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Keeps the helper's default timeout of ten seconds, so a message that never comes ends the
    /// test by cancellation instead of hanging it.
    /// </summary>
    private Task<List<(long Id, JsonNode Message)>> ReceiveAsync(string token, int count, long lastEventId = 0) =>
        PushStream.ReceiveAsync(_server.Http, token, count, lastEventId);

    private Task AdminPushAsync(object body, string key = AdminKey, HttpStatusCode expected = HttpStatusCode.OK) =>
        PushStream.AdminPushAsync(_server.Http, key, body, expected);

    /// <summary>
    /// Walks one message through its life: queued by the registration, delivered again while nobody
    /// acknowledges it, and skipped once its id is sent as Last-Event-ID.
    /// </summary>
    [Fact]
    public async Task Registration_queues_the_confirmation_and_messages_stay_until_acknowledged()
    {
        var p = await _server.NewPlayerAsync();
        var token = (await p.OkAsync("/push/token", new { }))["deviceToken"]!.GetValue<string>();
        await p.OkAsync("/push/register", new { deviceToken = token, sendConfirmation = true, confirmationMessage = "Push notifications registered successfully" });

        var (id, first) = Assert.Single(await ReceiveAsync(token, 1));
        Assert.Equal("Push notifications registered successfully", first["notification"]!["body"]!.GetValue<string>());
        Assert.Equal(TestServer.Title, first["sender"]!.GetValue<string>());
        // Not acknowledged yet: a new stream without Last-Event-ID gets it again.
        Assert.Equal(id, Assert.Single(await ReceiveAsync(token, 1)).Id);

        // A live stream gets a message sent while it is open; the acknowledged one does not come back.
        var later = ReceiveAsync(token, 1, lastEventId: id);
        // Gives the stream time to open before the push. Were it not open yet, the message would
        // wait in the queue and still arrive, but the live path would go untested.
        await Task.Delay(100);
        await AdminPushAsync(new { playerId = p.Id, title = "Wall attacked", data = new Dictionary<string, string> { ["by"] = "IronFalcon" } });
        var (nextId, next) = Assert.Single(await later);
        // Ids must grow, because a device acknowledges by naming the last id it has seen.
        Assert.True(nextId > id);
        Assert.Equal("Wall attacked", next["notification"]!["title"]!.GetValue<string>());
        Assert.Equal("IronFalcon", next["data"]!["by"]!.GetValue<string>());
    }

    [Fact]
    public async Task Messages_wait_for_a_device_that_is_offline_and_a_token_stays_with_the_account_that_registered_it()
    {
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        // The device made this token up itself; registration takes it although /push/token did not
        // issue it.
        var token = "device-token-0123456789-abcdef";
        await a.OkAsync("/push/register", new { deviceToken = token });
        await AdminPushAsync(new { playerId = a.Id, body = "one" });
        await AdminPushAsync(new { playerId = a.Id, body = "two" });
        var two = await ReceiveAsync(token, 2);
        // Both pushes were sent with no stream open, and they must come out in the order they went
        // in.
        Assert.Equal(["one", "two"], two.Select(m => m.Message["notification"]!["body"]!.GetValue<string>()));

        // Another account that learnt the token cannot take it: A keeps his messages and gets none of B's.
        var refused = await b.FailsAsync("/push/register", new { deviceToken = token, sendConfirmation = true }, 1071);
        Assert.Contains("/push/token", refused["message"]!.GetValue<string>());
        // Registering a token again from the account that holds it is allowed, and the refused
        // attempt in between has not changed the owner.
        await a.OkAsync("/push/register", new { deviceToken = token });
        await AdminPushAsync(new { playerId = b.Id, body = "for b" });
        await AdminPushAsync(new { playerId = a.Id, body = "for a" });
        // The id of "two" acknowledges both earlier messages, so the first one read must be new.
        // "for b" was pushed before "for a", so if it or B's confirmation had reached this token
        // it would be read here first.
        var (_, forA) = Assert.Single(await ReceiveAsync(token, 1, lastEventId: two[^1].Id));
        Assert.Equal("for a", forA["notification"]!["body"]!.GetValue<string>());

        // B's device asks for a token of its own and registers that one.
        var own = (await b.OkAsync("/push/token", new { }))["deviceToken"]!.GetValue<string>();
        await b.OkAsync("/push/register", new { deviceToken = own });
        // "for b" was pushed while B had no registered device and is not delivered to the token
        // registered later: the first message read is this one.
        await AdminPushAsync(new { playerId = b.Id, body = "for b again" });
        Assert.Equal("for b again", Assert.Single(await ReceiveAsync(own, 1)).Message["notification"]!["body"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_operator_endpoint_needs_its_key_and_is_absent_without_one()
    {
        var p = await _server.NewPlayerAsync();
        await AdminPushAsync(new { playerId = p.Id, body = "x" }, key: "wrong", expected: HttpStatusCode.Forbidden);
        await AdminPushAsync(new { playerId = p.Id, body = "x" }, key: "", expected: HttpStatusCode.Forbidden);
        // Near misses of the key: a no-break space at the end, one character more, one less,
        // another case, and the key twice with a comma, as a repeated header would be joined.
        foreach (var near in new[] { AdminKey + "\u00a0", AdminKey + "x", AdminKey[..^1], AdminKey.ToUpperInvariant(), AdminKey + "," + AdminKey })
        {
            // Written as raw HTTP so that the header value does not pass through HttpClient's own
            // header handling. The body {} is the two bytes that Content-Length announces.
            var (nearStatus, _) = await _server.RawAsync($"POST /admin/push HTTP/1.1\r\nHost: localhost\r\nX-Admin-Key: {near}\r\n" +
                                                     "Content-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
            // A variant may be turned down as a malformed request (400) or as a wrong key (403); a
            // success or a server error fails the test.
            Assert.True(nearStatus is 400 or 403, $"operator key variant \"{near}\" answered {nearStatus}");
        }

        // With no operator key configured the route answers 404 like one that does not exist, so
        // it does not matter that the player belongs to the other server.
        await using var plain = await TestServer.StartAsync();
        var (status, body) = await plain.PostAsync("/admin/push", new { playerId = p.Id, body = "x" });
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(1003, body!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Stopping_the_server_ends_open_streams_instead_of_waiting_for_them()
    {
        // The test stops this server itself, so it must not be the shared one, which DisposeAsync
        // still has to stop afterwards.
        var server = await TestServer.StartAsync();
        var p = await server.NewPlayerAsync();
        await p.OkAsync("/push/register", new { deviceToken = "stream-open-at-stop-0123456789" });
        using var response = await OpenStreamAsync(server.Http, "stream-open-at-stop-0123456789");
        var body = await response.Content.ReadAsStreamAsync();
        // The ValueTask becomes a Task because it is used twice, in WhenAny and in the await
        // below.
        var stop = server.DisposeAsync().AsTask();
        // Kestrel would wait 30 s for a request that never ends; the stream must end well before.
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(10))));
        // WhenAny does not throw when the task it returns has failed; this await brings up an
        // error from the shutdown.
        await stop;
        using var reader = new StreamReader(body);
        // The greeting starts with a colon, which makes it a comment in server-sent events that
        // clients pass over. It can still be read after the stop, so the stream had really been
        // open.
        Assert.Equal(": connected", await reader.ReadLineAsync());
    }

    [Fact]
    public async Task A_stream_needs_a_well_formed_token_that_a_signed_in_player_registered()
    {
        // Built by hand because OpenStreamAsync adds the token header, and here the header must be
        // missing.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("1070", await response.Content.ReadAsStringAsync());

        // A token anyone can ask for is not enough; registered by a player, it is.
        var (_, fresh) = await _server.PostAsync("/push/token", new { });
        var token = fresh!["deviceToken"]!.GetValue<string>();
        using (var unregistered = await OpenStreamAsync(_server.Http, token))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, unregistered.StatusCode);
            Assert.Contains("1074", await unregistered.Content.ReadAsStringAsync());
        }
        // The same token that was refused a moment ago now works: the registration makes the
        // difference, not the form of the token.
        await (await _server.NewPlayerAsync()).OkAsync("/push/register", new { deviceToken = token });
        using var registered = await OpenStreamAsync(_server.Http, token);
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
    }

    /// <summary>
    /// Covers both stream limits: a player beyond his own share is refused with 429, while reaching
    /// the server's total closes an older stream to make room for a new one.
    /// </summary>
    [Fact]
    public async Task One_player_holding_his_share_of_streams_leaves_the_channel_open_to_others()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Limits.MaxPushStreamsPerPlayer = 3;
            o.Limits.MaxPushStreams = 8;
        });
        var greedy = await server.NewPlayerAsync();
        var open = new List<HttpResponseMessage>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var token = $"greedy-token-{i:D4}-0123456789";
                await greedy.OkAsync("/push/register", new { deviceToken = token });
                open.Add(await OpenStreamAsync(server.Http, token));
            }
            // Three streams fill the player's share, so the fourth and fifth token are refused
            // although only three of the server's eight places are taken.
            Assert.Equal([200, 200, 200, 429, 429], open.Select(r => (int)r.StatusCode));
            Assert.Contains("1080", await open[3].Content.ReadAsStringAsync());
            Assert.True(open[3].Headers.RetryAfter?.Delta > TimeSpan.Zero);
            // Reconnecting a token that already streams takes its old place and is not refused.
            open.Add(await OpenStreamAsync(server.Http, "greedy-token-0000-0123456789"));
            // This is open[5]. It replaced the stream in open[0], so the player still holds three
            // places, and open[1] is now the stream that has been idle longest.
            Assert.Equal(HttpStatusCode.OK, open[^1].StatusCode);

            // Other players still get streams, up to the total and beyond it: the stream idle longest gives way.
            for (var i = 0; i < 6; i++)
            {
                var other = await server.NewPlayerAsync();
                var token = $"other-token-{i:D4}-0123456789";
                await other.OkAsync("/push/register", new { deviceToken = token });
                open.Add(await OpenStreamAsync(server.Http, token));
            }
            // Five of these six streams fill the places left beside the greedy player's three; the
            // sixth is one too many and pushes out open[1].
            Assert.Equal([200, 200, 200, 200, 200, 200], open[^6..].Select(r => (int)r.StatusCode));
            await PushStream.ReconnectHintAsync(open[1]);
            // Checked after open[1] has been read to its end: 3 + 6 - 1 leaves exactly the total
            // of 8.
            Assert.Equal(8, server.Handle.Backend.Push.OpenStreams);
        }
        finally
        {
            foreach (var r in open) r.Dispose();
        }
    }

    [Fact]
    public async Task Streams_are_limited_per_address_and_other_addresses_still_connect()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Limits.MaxPushStreamsPerAddress = 2);
        // Any 127.x address is loopback, so this client reaches the same server but counts as
        // another address.
        using var elsewhere = server.ClientFrom(IPAddress.Parse("127.0.0.2"));
        var open = new List<HttpResponseMessage>();
        try
        {
            var players = new[] { await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync() };
            // player, address: the second player's second stream finds the address full; a player without a stream
            // gets one there all the same (the address's stream idle longest gives way); another address is free
            var streams = new[] { (0, server.Http), (1, server.Http), (1, server.Http), (2, server.Http), (3, elsewhere) };
            for (var i = 0; i < streams.Length; i++)
            {
                var (who, http) = streams[i];
                var token = $"address-token-{i:D4}-0123456789";
                await players[who].OkAsync("/push/register", new { deviceToken = token });
                open.Add(await OpenStreamAsync(http, token));
            }
            // With two places per address, streams 0 and 1 fill it. Player 1's second stream is
            // refused, player 2 has none yet and takes the place of stream 0, and player 3 comes
            // from the other address.
            Assert.Equal([200, 200, 429, 200, 200], open.Select(r => (int)r.StatusCode));
            Assert.Contains("An address keeps at most 2", await open[2].Content.ReadAsStringAsync());
            // Stream 0 was opened first and carried no message, so it is the one that must have
            // been told to reconnect.
            await PushStream.ReconnectHintAsync(open[0]);
        }
        finally
        {
            foreach (var r in open) r.Dispose();
        }
    }

    [Fact]
    public async Task An_idle_stream_is_closed_and_its_place_freed()
    {
        // The idle timeout spans about four heartbeats, so pings go out before the stream closes.
        // That it closes at all shows that a ping does not count as activity.
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Limits.PushHeartbeat = TimeSpan.FromMilliseconds(100);
            o.Limits.PushIdleTimeout = TimeSpan.FromMilliseconds(400);
        });
        var p = await server.NewPlayerAsync();
        await p.OkAsync("/push/register", new { deviceToken = "idle-token-0123456789" });
        using var response = await OpenStreamAsync(server.Http, "idle-token-0123456789");
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var lines = new List<string>();
        while (await reader.ReadLineAsync(cts.Token) is { } line) lines.Add(line);
        Assert.Contains(": ping", lines);
        // The client may see the end before the server has given the place back, so the count gets
        // up to two seconds to reach zero.
        for (var i = 0; i < 100 && server.Handle.Backend.Push.OpenStreams > 0; i++) await Task.Delay(20);
        Assert.Equal(0, server.Handle.Backend.Push.OpenStreams);
    }

    [Fact]
    public async Task A_client_that_stops_reading_its_stream_loses_it()
    {
        // The rate limits are off so that 3000 pushes in a row get through, and the queue is
        // raised to 3000 so that it can hold them all.
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.AdminKey = AdminKey;
            o.RateLimits.Enabled = false;
            o.Limits.MaxQueuedPushMessages = 3000;
            o.Limits.PushHeartbeat = TimeSpan.FromMilliseconds(300);
        });
        var p = await server.NewPlayerAsync();
        await p.OkAsync("/push/register", new { deviceToken = "stalled-token-0123456789" });
        // About 12 MB waiting: more than the socket buffers on both sides hold.
        var text = new string('m', 3900);
        for (var i = 0; i < 3000; i++) await PushStream.AdminPushAsync(server.Http, AdminKey, new { playerId = p.Id, body = text });

        // A raw socket with a small receive buffer, because HttpClient could read ahead and keep
        // the server's writes moving.
        using var tcp = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync("127.0.0.1", server.Handle.BaseAddress.Port);
        await tcp.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            "GET /push/stream HTTP/1.1\r\nHost: localhost\r\nX-Push-Token: stalled-token-0123456789\r\n\r\n"));
        // Waits up to a second for the stream to be counted; without this the later wait for zero
        // could pass before the stream had even opened.
        for (var i = 0; i < 50 && server.Handle.Backend.Push.OpenStreams == 0; i++) await Task.Delay(20);
        Assert.Equal(1, server.Handle.Backend.Push.OpenStreams);
        // Never read: the server gives the stream up within a few ping periods.
        for (var i = 0; i < 250 && server.Handle.Backend.Push.OpenStreams > 0; i++) await Task.Delay(20);
        // The loop above allows five seconds, more than sixteen heartbeats of 300 ms, for the
        // blocked write to cost the client its stream.
        Assert.Equal(0, server.Handle.Backend.Push.OpenStreams);
    }

    /// <summary>
    /// Returns as soon as the headers arrive and checks no status, so refused streams come back
    /// too. The caller must dispose the response, which is what closes the stream.
    /// </summary>
    private static async Task<HttpResponseMessage> OpenStreamAsync(HttpClient http, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", token);
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }
}
