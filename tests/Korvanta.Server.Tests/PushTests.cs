using System.Net;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

public sealed class PushTests : IAsyncLifetime
{
    private const string AdminKey = "operator-key-for-tests";
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o => o.AdminKey = AdminKey);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<List<(long Id, JsonNode Message)>> ReceiveAsync(string token, int count, long lastEventId = 0) =>
        PushStream.ReceiveAsync(_server.Http, token, count, lastEventId);

    private Task AdminPushAsync(object body, string key = AdminKey, HttpStatusCode expected = HttpStatusCode.OK) =>
        PushStream.AdminPushAsync(_server.Http, key, body, expected);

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
        await Task.Delay(100);
        await AdminPushAsync(new { playerId = p.Id, title = "Wall attacked", data = new Dictionary<string, string> { ["by"] = "IronFalcon" } });
        var (nextId, next) = Assert.Single(await later);
        Assert.True(nextId > id);
        Assert.Equal("Wall attacked", next["notification"]!["title"]!.GetValue<string>());
        Assert.Equal("IronFalcon", next["data"]!["by"]!.GetValue<string>());
    }

    [Fact]
    public async Task Messages_wait_for_a_device_that_is_offline_and_a_token_follows_its_latest_owner()
    {
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        var token = "device-token-0123456789-abcdef";
        await a.OkAsync("/push/register", new { deviceToken = token });
        await AdminPushAsync(new { playerId = a.Id, body = "one" });
        await AdminPushAsync(new { playerId = a.Id, body = "two" });
        var two = await ReceiveAsync(token, 2);
        Assert.Equal(["one", "two"], two.Select(m => m.Message["notification"]!["body"]!.GetValue<string>()));

        await b.OkAsync("/push/register", new { deviceToken = token });
        await AdminPushAsync(new { playerId = a.Id, body = "for a" });
        await AdminPushAsync(new { playerId = b.Id, body = "for b" });
        var (_, forB) = Assert.Single(await ReceiveAsync(token, 1, lastEventId: two[^1].Id));
        Assert.Equal("for b", forB["notification"]!["body"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_operator_endpoint_needs_its_key_and_is_absent_without_one()
    {
        var p = await _server.NewPlayerAsync();
        await AdminPushAsync(new { playerId = p.Id, body = "x" }, key: "wrong", expected: HttpStatusCode.Forbidden);
        await AdminPushAsync(new { playerId = p.Id, body = "x" }, key: "", expected: HttpStatusCode.Forbidden);
        foreach (var near in new[] { AdminKey + "\u00a0", AdminKey + "x", AdminKey[..^1], AdminKey.ToUpperInvariant(), AdminKey + "," + AdminKey })
        {
            var (nearStatus, _) = await _server.RawAsync($"POST /admin/push HTTP/1.1\r\nHost: localhost\r\nX-Admin-Key: {near}\r\n" +
                                                     "Content-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
            Assert.True(nearStatus is 400 or 403, $"operator key variant \"{near}\" answered {nearStatus}");
        }

        await using var plain = await TestServer.StartAsync();
        var (status, body) = await plain.PostAsync("/admin/push", new { playerId = p.Id, body = "x" });
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(1003, body!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Stopping_the_server_ends_open_streams_instead_of_waiting_for_them()
    {
        var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", "stream-open-at-stop-0123456789");
        using var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var stop = server.DisposeAsync().AsTask();
        // Kestrel would wait 30 s for a request that never ends; the stream must end well before.
        Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(10))));
        await stop;
        using var reader = new StreamReader(body);
        Assert.Equal(": connected", await reader.ReadLineAsync());
    }

    [Fact]
    public async Task A_stream_needs_a_well_formed_token()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("1070", await response.Content.ReadAsStringAsync());
    }
}
