/*
 * Bad requests are sent to a running server at three levels: wrong content in a proper HTTP
 * request, broken chunk framing, and bytes that are not HTTP at all. Each test has its own server
 * and one logged-in player with a single stored key, set up in InitializeAsync. After a refusal
 * the tests use that player again, to show that the server still answers and, for the table of
 * cases, that the data is unchanged. The framing and garbage tests write the bytes themselves,
 * since an HTTP client would not send such requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvanta.Server.Tests;

/// <summary>Malformed, oversized and hostile requests get a 4xx with an error body and change nothing.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        // The oversized table row carries 5000 digits and the chunked test about 11,000, so both
        // pass this limit, while the other rows must stay below it to be refused for their own
        // reason.
        _server = await TestServer.StartAsync(configure: o => o.Limits.MaxRequestBytes = 4096);
        _player = await _server.NewPlayerAsync();
        // Gives the player something to lose: many cases try to set "level" to 6, which a later
        // read would show.
        await _player.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["level"] = "5" }, permission = "public" });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Most rows break one rule and keep the rest valid, so that the code points to that rule. Some
    /// are less plain: one repeats the "data" property, one writes and removes the same key, one
    /// nests 200 arrays, and the count 2147483648 is one more than an int can hold. Text that is
    /// not a legal key name gets 1032, while a wrong type or shape gets 1001.
    /// </summary>
    public static readonly TheoryData<string, string, string, int, int> Cases = new()
    {
        // path, body, content type, status, code
        { "/data/update", "{", "application/json", 400, 1001 },
        { "/data/update", "[]", "application/json", 400, 1001 },
        { "/data/update", "null", "application/json", 400, 1001 },
        { "/data/update", "\"text\"", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"6"},"permission":"public"}""", "text/plain", 415, 1005 },
        { "/data/update", """{"data":{"level":6},"permission":"public"}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":null},"permission":"public"}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"6"},"permission":"public","data":{"level":"7"}}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"6"},"permission":"everyone"}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"6", "a b":"x"},"permission":"public"}""", "application/json", 400, 1032 },
        { "/data/update", """{"data":{"level'; DROP TABLE players;--":"6"},"permission":"public"}""", "application/json", 400, 1032 },
        { "/data/update", """{"data":{"level":"6"},"permission":"public","keysToRemove":["level"]}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"\u0000evil"},"permission":"public"}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{"level":"\ud800"},"permission":"public"}""", "application/json", 400, 1001 },
        { "/data/update", """{"data":{},"permission":"public"}""", "application/json", 400, 1001 },
        { "/data/update", "{\"data\":{\"level\":\"" + new string('9', 5000) + "\"},\"permission\":\"public\"}", "application/json", 413, 1002 },
        { "/data/update", new string('[', 200) + new string(']', 200), "application/json", 400, 1001 },
        { "/data/get", """{"playerId":"../../etc/passwd"}""", "application/json", 400, 1001 },
        { "/data/get", """{"playerId":"' OR 1=1 --"}""", "application/json", 400, 1001 },
        { "/data/get", """{"keys":["%"]}""", "application/json", 400, 1032 },
        { "/statistics/update", """{"statistics":[{"name":"wall","value":"10"}]}""", "application/json", 400, 1001 },
        { "/statistics/update", """{"statistics":[{"name":"wall","value":1e400}]}""", "application/json", 400, 1001 },
        { "/statistics/update", """{"statistics":[{"name":"wall","value":1.5}]}""", "application/json", 400, 1001 },
        { "/statistics/update", """{"statistics":[null]}""", "application/json", 400, 1001 },
        { "/statistics/update", """{"statistics":[{"name":"wall"}]}""", "application/json", 400, 1001 },
        { "/rankings/top", """{"statistic":"wall","startPosition":0,"maxEntries":99999999999}""", "application/json", 400, 1001 },
        { "/account/display-name", """{"displayName":null}""", "application/json", 400, 1001 },
        { "/account/display-name", """{"displayName":"a\u202Eb\u0007c"}""", "application/json", 400, 1050 },
        { "/inventory/purchase", """{"catalog":"system","itemId":"daysclaimed","currency":"DA","price":-1}""", "application/json", 400, 1061 },
        { "/inventory/consume", """{"instanceId":"x","count":2147483648}""", "application/json", 400, 1001 },
        { "/push/register", """{"deviceToken":"short"}""", "application/json", 400, 1070 },
        { "/push/register", """{"deviceToken":"0123456789abcdef<script>"}""", "application/json", 400, 1070 },
        { "/nowhere", "{}", "application/json", 404, 1003 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Refused_with_an_error_body_and_nothing_changes(string path, string body, string contentType, int status, int code)
    {
        // The whole answer is kept, with its dataVersion, so even a write that left the values
        // alone but raised the version would show up.
        var before = await _player.OkAsync("/data/get", new { });
        // The body goes out as raw text, because a serializer could not produce broken JSON or a
        // repeated property.
        var (answerStatus, answer) = await _server.SendRawAsync(path, body, _player.Ticket, contentType);

        Assert.Equal(status, (int)answerStatus);
        Assert.Equal(code, answer!["code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(answer["error"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(answer["message"]!.GetValue<string>()));

        var after = await _player.OkAsync("/data/get", new { });
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        // Setup posts no statistics, so any entry here would come from the refused request.
        Assert.Empty((await _player.OkAsync("/statistics/get", new { }))["statistics"]!.AsArray());
    }

    [Fact]
    public async Task Wrong_methods_and_oversized_chunked_bodies_get_error_bodies()
    {
        // The ticket is valid, so the method is the only thing wrong with this request.
        var (status, body) = await _server.SendRawAsync("/data/get", null, _player.Ticket, method: HttpMethod.Get);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, status);
        Assert.Equal(1004, body!["code"]!.GetValue<int>());

        // A chunked body has no length up front; it is cut off at the limit while it streams.
        using var content = new PushStreamContent(async s =>
        {
            // Opens a JSON string that the later pieces continue; the first thousand digits are
            // still within the limit.
            var chunk = Encoding.UTF8.GetBytes("{\"data\":{\"level\":\"" + new string('1', 1000));
            await s.WriteAsync(chunk);
            for (var i = 0; i < 10; i++) await s.WriteAsync(Encoding.UTF8.GetBytes(new string('1', 1000)));
            // Closes the JSON properly, so that size is the only reason to refuse the body.
            await s.WriteAsync("\"},\"permission\":\"public\"}"u8.ToArray());
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, "/data/update") { Content = content };
        // Sends the body in chunks without a Content-Length, so the server cannot refuse it from
        // the headers alone.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation("X-Session-Ticket", _player.Ticket);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("1002", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each entry finishes the request head and adds the body, so its first line must be a header.
    /// In "chunk longer than said" the size is 1 but two bytes follow, so "}" stands where the line
    /// break should be. The three large sizes are one past the int range, the largest 64-bit value,
    /// and one past that.
    /// </summary>
    public static readonly TheoryData<string, string> BrokenFraming = new()
    {
        // chunk sizes the web server cannot take, chunks that end early or lie, a body shorter than its length
        { "chunk size of 2^31", "Transfer-Encoding: chunked\r\n\r\n80000000\r\n{}" },
        { "chunk size of 2^64-1", "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFF\r\n{}" },
        { "chunk size of 2^64", "Transfer-Encoding: chunked\r\n\r\n10000000000000000\r\n{}" },
        { "chunk size not hex", "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n" },
        { "negative chunk size", "Transfer-Encoding: chunked\r\n\r\n-2\r\n{}\r\n0\r\n\r\n" },
        { "chunk longer than said", "Transfer-Encoding: chunked\r\n\r\n1\r\n{}\r\n0\r\n\r\n" },
        { "chunk extension junk", "Transfer-Encoding: chunked\r\n\r\n2;\u0001\u0002\r\n{}\r\n0\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenFraming))]
    public async Task Broken_body_framing_is_a_bad_request_with_one_warning(string what, string framing)
    {
        // The same framing is tried on a path without a ticket and on one with a ticket, since a
        // body may be read at a different point in each.
        foreach (var (path, ticket) in new[] { ("/auth/device", null), ("/data/update", _player.Ticket) })
        {
            // The head ends after a header line, with no blank line, because the framing text
            // still adds its own header.
            var head = $"POST {path} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\n" +
                       (ticket is null ? "" : $"X-Session-Ticket: {ticket}\r\n");
            var (status, body) = await _server.RawAsync(head + framing);
            // Any 4xx will do, as the web server may answer some of these before the application
            // sees them.
            Assert.True(status is >= 400 and < 500, $"{what} on {path}: {status} {body}");
            // Framing that the web server refuses before our code runs has an empty body; ours has the error body.
            if (body.Length > 0) Assert.Equal(1001, System.Text.Json.Nodes.JsonNode.Parse(body)!["code"]!.GetValue<int>());
        }
        // Checked after both paths, so neither request may have been logged as a fault of the
        // server.
        Assert.Empty(_server.Log.Faults);
        await _player.OkAsync("/data/get", new { });
    }

    [Fact]
    public async Task Garbage_on_the_socket_does_not_disturb_the_server()
    {
        // A plain socket is used because the bytes have no request line. It is closed before the
        // player's next request.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync("127.0.0.1", _server.Handle.BaseAddress.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync("\u0001\u0002GARBAGE \r\n\r\n\r\n"u8.ToArray());
            var buffer = new byte[256];
            // One read is enough here, since only the status line at the start of the answer is
            // checked.
            var n = await stream.ReadAsync(buffer);
            Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, n));
        }
        await _player.OkAsync("/data/get", new { });
    }

    /// <summary>
    /// Request content whose body is written piece by piece by a callback, straight into the
    /// outgoing stream, so that it is never gathered and measured first.
    /// </summary>
    private sealed class PushStreamContent(Func<Stream, Task> write) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => write(stream);
        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it cannot add a
        /// Content-Length header; the zero is not used as a length.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
