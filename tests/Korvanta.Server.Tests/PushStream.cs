/*
 * Acts as the device and as the operator towards a test server, over plain HTTP. One method opens
 * the push stream and collects messages with their ids, one reads an already opened stream to its
 * end and returns the wait the server asks for, and one posts an operator push. They share no
 * state: the caller passes in the client or the response, and a wrong status fails the calling
 * test from in here.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

/// <summary>A client of the push stream, as a device reads it.</summary>
public static class PushStream
{
    /// <summary>Reads server-sent events of one token until <paramref name="count"/> messages arrived.</summary>
    public static async Task<List<(long Id, JsonNode Message)>> ReceiveAsync(HttpClient http, string token, int count,
        long lastEventId = 0, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Add("X-Push-Token", token);
        if (lastEventId > 0) request.Headers.Add("Last-Event-ID", lastEventId.ToString());
        // The body of a stream stays open, so the call must return at the headers; buffering the
        // whole body, the default, would last until the timeout.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType!.MediaType);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cts.Token));
        var messages = new List<(long, JsonNode)>();
        // An event's id line comes before its data line, so the last id read belongs to the next
        // message: "id: 7" and then "data: {}" give (7, {}).
        long id = 0;
        while (messages.Count < count)
        {
            // A null line means the server closed the stream too early; throwing keeps a short
            // list from passing as a result.
            var line = await reader.ReadLineAsync(cts.Token) ?? throw new EndOfStreamException();
            if (line.StartsWith("id: ", StringComparison.Ordinal)) id = long.Parse(line["id: ".Length..]);
            if (line.StartsWith("data: ", StringComparison.Ordinal)) messages.Add((id, JsonNode.Parse(line["data: ".Length..])!));
        }
        return messages;
    }

    /// <summary>Reads an open stream until the server ends it with its reconnect hint; answers the seconds it asks to wait.</summary>
    public static async Task<int> ReconnectHintAsync(HttpResponseMessage stream)
    {
        Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync(cts.Token));
        var lines = new List<string>();
        while (await reader.ReadLineAsync(cts.Token) is { } line) lines.Add(line);
        // The hint is read by position: the retry line directly before the event line, its data
        // line directly after.
        var hint = lines.IndexOf("event: reconnect");
        Assert.True(hint >= 0, "the stream ended without a reconnect hint: " + string.Join(" | ", lines));
        Assert.StartsWith("retry: ", lines[hint - 1]);
        return JsonNode.Parse(lines[hint + 1]["data: ".Length..])!["retryAfterSeconds"]!.GetValue<int>();
    }

    /// <summary>Sends an operator push and expects <paramref name="expected"/>.</summary>
    public static async Task AdminPushAsync(HttpClient http, string key, object body, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/push")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", key);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }
}
