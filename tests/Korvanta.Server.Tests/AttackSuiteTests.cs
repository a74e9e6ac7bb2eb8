using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Korvanta.Server.Tests;

/// <summary>
/// Hostile requests over every operation of the API document: broken bodies, wrong fields, framing, headers,
/// methods, sizes and tickets. Whatever reaches the server is answered below 500, every error of ours carries the
/// error body, and nothing is logged as a fault. A new operation without a valid body below fails the suite.
/// </summary>
[Collection("cluster")] // its run through the balancer must not meet the cluster tests' killed node or stopped database
public sealed class AttackSuiteTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string AdminKey = "suite-operator-key-0123456789";
    private const string PushToken = "suite-push-token-0123456789";
    private TestServer _server = null!;
    private Player _a = null!, _b = null!, _moderated = null!;
    private string _expiredTicket = "";
    private string _instanceId = "";
    private List<Operation> _operations = [];
    private readonly ConcurrentDictionary<string, int> _byStatus = new();
    private readonly ConcurrentQueue<string> _violations = new();
    private readonly ConcurrentQueue<string> _closed = new();
    private int _tried;

    /// <summary>Where the hostile bytes go: the suite's own server, or the cluster's balancer.</summary>
    private Func<byte[], TimeSpan?, Task<(int Status, string Body)>> _raw = null!;

    private bool _throughBalancer;

    /// <summary>The operator key of the server under attack.</summary>
    private string _adminKey = AdminKey;

    /// <summary>On the cluster: answers the balancer makes itself (an HTML page, not one of ours), by status.</summary>
    private readonly ConcurrentDictionary<string, int> _byBalancer = new();

    private enum Credential { None, Ticket, PushToken, AdminKey }

    private sealed record Operation(string Method, string Path, JsonObject? Schema, Credential Credential);

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(configure: o =>
        {
            o.AdminKey = AdminKey;
            // Long enough for the races to move the clock by days of recharge.
            o.Title.SessionLifetime = TimeSpan.FromDays(30);
            // Thousands of requests from one address: the limits are tested on their own.
            o.RateLimits.Enabled = false;
        });
        var old = await _server.NewPlayerAsync();
        _expiredTicket = old.Ticket;
        _server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        _a = await _server.NewPlayerAsync();
        _b = await _server.NewPlayerAsync();
        // The one the operator's routes rename, ban and delete.
        _moderated = await _server.NewPlayerAsync();
        await _a.OkAsync("/push/register", new { deviceToken = PushToken });
        await _a.OkAsync("/account/display-name", new { displayName = "Suite Holder" });
        await _a.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 77L } } });
        await _b.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 10L } } });
        _matchId = (await _a.OkAsync("/pvp/match/start", new { opponentId = _b.Id }))["matchId"]!.GetValue<string>();
        await _a.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["open"] = "yes" }, permission = "public" });
        await _a.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["secret"] = "no" }, permission = "private" });
        var bought = await _a.OkAsync("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 });
        _instanceId = bought["items"]![0]!["instanceId"]!.GetValue<string>();
        _operations = await OperationsAsync();
        _raw = (request, patience) => _server.RawAsync(request, patience);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The operations of the API document, with their request schemas and credentials.</summary>
    private async Task<List<Operation>> OperationsAsync()
    {
        var doc = JsonNode.Parse(await _server.Http.GetStringAsync("/openapi.json"))!;
        var schemas = doc["components"]!["schemas"]!.AsObject();
        var list = new List<Operation>();
        foreach (var (path, ops) in doc["paths"]!.AsObject())
            foreach (var (method, op) in ops!.AsObject())
            {
                var reference = op!["requestBody"]?["content"]?["application/json"]?["schema"]?["$ref"]?.GetValue<string>();
                var schema = reference is null ? null : schemas[reference.Split('/')[^1]]!.AsObject();
                var credential = path switch
                {
                    "/push/stream" => Credential.PushToken,
                    _ when path.StartsWith("/admin/", StringComparison.Ordinal) => Credential.AdminKey,
                    _ when op["description"]?.GetValue<string>().Contains("X-Session-Ticket") == true => Credential.Ticket,
                    _ => Credential.None,
                };
                list.Add(new Operation(method.ToUpperInvariant(), path, schema, credential));
            }
        Assert.True(list.Count >= 16, $"the API document lists {list.Count} operations");
        return list;
    }

    private string _matchId = "";

    /// <summary>A request body each operation accepts; the suite bends these into hostile ones.</summary>
    private string ValidBody(Operation op) => op.Path switch
    {
        "/auth/device" => """{"titleId":"korvanta","deviceId":"suite-device-000001"}""",
        "/data/get" or "/statistics/get" or "/inventory/get" or "/push/token" or "/pvp/wall" or "/pvp/wall/grant" or "/runs/start" => "{}",
        "/pvp/match/start" => $$"""{"opponentId":"{{_b.Id}}"}""",
        "/pvp/match/end" => $$"""{"matchId":"{{_matchId}}","result":"loss"}""",
        "/data/update" => """{"data":{"suite":"1"}}""",
        "/statistics/update" => """{"statistics":[{"name":"wall","value":5}]}""",
        "/runs/end" => """{"runId":"0123456789ABCDEF0123456789ABCDEF","score":5,"log":"AAAA"}""",
        "/runs/status" => """{"runId":"0123456789ABCDEF0123456789ABCDEF"}""",
        "/rankings/around" or "/rankings/top" => """{"statistic":"wall"}""",
        "/account/display-name" => """{"displayName":"Suite Name"}""",
        "/inventory/purchase" => """{"catalog":"system","itemId":"daysclaimed","currency":"DA","price":1}""",
        "/inventory/consume" => $$"""{"instanceId":"{{_instanceId}}","count":1}""",
        "/inventory/currency/subtract" => """{"currency":"TI","amount":1}""",
        "/push/register" => $$"""{"deviceToken":"{{PushToken}}"}""",
        "/admin/push" => $$"""{"playerId":"{{_a.Id}}","body":"x"}""",
        "/admin/player" or "/admin/ban" or "/admin/delete" => $$"""{"playerId":"{{_moderated.Id}}"}""",
        "/admin/rename" => $$"""{"playerId":"{{_moderated.Id}}","displayName":"Renamed One"}""",
        "/admin/ranking/remove" => $$"""{"playerId":"{{_moderated.Id}}","statistic":"wall"}""",
        "/health" or "/push/stream" => "",
        _ => throw new Xunit.Sdk.XunitException($"The suite has no valid body for the new operation {op.Method} {op.Path}: add one."),
    };

    /// <summary>As a credential: no header at all.</summary>
    private const string Omit = "\0omit";

    private string CredentialHeader(Operation op, string? value = null) => value == Omit ? "" : op.Credential switch
    {
        Credential.Ticket => $"X-Session-Ticket: {value ?? _a.Ticket}\r\n",
        // A valid push token opens an endless stream: the suite sends only hostile ones.
        Credential.PushToken => value is null ? "" : $"X-Push-Token: {value}\r\n",
        Credential.AdminKey => $"X-Admin-Key: {value ?? _adminKey}\r\n",
        _ => "",
    };

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private byte[] Request(Operation op, byte[] body, string? method = null, string? contentType = "application/json",
        string extraHeaders = "", string? credential = null, bool withLength = true)
    {
        var head = new StringBuilder()
            .Append(method ?? op.Method).Append(' ').Append(op.Path).Append(" HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n")
            .Append(CredentialHeader(op, credential))
            .Append(contentType is null ? "" : $"Content-Type: {contentType}\r\n")
            .Append(withLength ? $"Content-Length: {body.Length}\r\n" : "")
            .Append(extraHeaders).Append("\r\n");
        return [.. Bytes(head.ToString()), .. body];
    }

    /// <summary>Sends one hostile request and records its answer; anything at 500 or above, or an error without its body, is a violation.</summary>
    private async Task Try(string what, Operation op, byte[] request, bool incomplete)
    {
        // A request that stops short of its body is rightly waited for; the suite does not wait long for it.
        var (status, body) = await _raw(request, incomplete ? TimeSpan.FromMilliseconds(300) : null);
        Interlocked.Increment(ref _tried);
        if (_throughBalancer && IsBalancersOwn(status, body))
        {
            _byBalancer.AddOrUpdate(status.ToString(), 1, (_, n) => n + 1);
            return;
        }
        _byStatus.AddOrUpdate(status == 0 ? "no answer" : status.ToString(), 1, (_, n) => n + 1);
        var where = $"{what} on {op.Method} {op.Path}";
        if (status == 0) _closed.Enqueue(where);
        // 505 is the web server's own answer to an HTTP version it does not speak, before any of our code runs.
        if (status >= 500 && !(status == 505 && body.Length == 0)) _violations.Enqueue($"{where}: {status} {body}");
        else if (status >= 400 && body.Length > 0)
        {
            try
            {
                var error = JsonNode.Parse(body)!;
                if (error["code"]?.GetValue<int>() is not (>= 1001 and < 2000) || string.IsNullOrEmpty(error["message"]?.GetValue<string>()))
                    _violations.Enqueue($"{where}: {status} with a body that is not the error body: {body}");
            }
            catch (System.Text.Json.JsonException)
            {
                _violations.Enqueue($"{where}: {status} with a body that is not JSON: {body}");
            }
        }
    }

    public static readonly TheoryData<string> Families = new() { "bodies", "fields", "framing", "headers", "methods", "sizes", "credentials" };

    private IEnumerable<(string, byte[], bool)> CasesOf(string family, Operation op) => family switch
    {
        "bodies" => Bodies(op),
        "fields" => Fields(op),
        "framing" => Framing(op),
        "headers" => Headers(op),
        "methods" => Methods(op),
        "sizes" => Sizes(op),
        _ => Credentials(op),
    };

    [Theory]
    [MemberData(nameof(Families))]
    public async Task Every_operation_answers_hostile_requests_below_500_with_an_error_body(string family)
    {
        foreach (var op in _operations)
            foreach (var (what, request, incomplete) in CasesOf(family, op)) await Try(what, op, request, incomplete);

        output.WriteLine($"{family}: {_tried} requests over {_operations.Count} operations; answers by status: " +
                         string.Join(", ", _byStatus.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}")));
        foreach (var c in _closed) output.WriteLine("no answer: " + c);
        Assert.Empty(_violations);
        Assert.Empty(_server.Log.Faults);
        Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync("/health")).StatusCode);
        await _a.OkAsync("/data/get", new { });
    }

    /// <summary>
    /// The same families through the balancer of a running cluster, with players of the cluster. The balancer answers
    /// some broken requests itself (its own HTML pages): those are counted apart; a 5xx is a violation whoever made it
    /// (a node that dropped a connection shows as the balancer's 502).
    /// </summary>
    [ClusterFact]
    public async Task On_the_cluster_every_operation_answers_hostile_requests_below_500_through_the_balancer()
    {
        var balancer = ClusterTests.Balancer!;
        using var http = new HttpClient { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(20) };
        async Task<JsonNode?> Post(string path, object body, string? ticket)
        {
            // A cluster test before this one may have taken the database away: wait until it serves again.
            for (var attempt = 0; ; attempt++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
                if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
                try
                {
                    using var response = await http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    if (response.StatusCode != HttpStatusCode.ServiceUnavailable || attempt >= 100)
                    {
                        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}: {text}");
                        return JsonNode.Parse(text)!;
                    }
                }
                catch (HttpRequestException) when (attempt < 100)
                {
                }
                await Task.Delay(200);
            }
        }
        async Task<Player> SignIn()
        {
            var device = $"suite-cluster-{Guid.NewGuid():N}";
            var login = (await Post("/auth/device", new { titleId = TestServer.Title, deviceId = device }, null))!;
            // Only the id and the ticket are read; the suite's own server is not asked with them.
            return new Player(_server, login["playerId"]!.GetValue<string>(), login["sessionTicket"]!.GetValue<string>(), device);
        }
        _a = await SignIn();
        _b = await SignIn();
        _moderated = await SignIn();
        // A ticket cannot be made to expire on the cluster's clock: one the cluster never made stands in.
        _expiredTicket = Convert.ToBase64String(RandomBytes(2, 32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await Post("/push/register", new { deviceToken = PushToken }, _a.Ticket);
        await Post("/account/display-name", new { displayName = "Suite Holder" }, _a.Ticket);
        // the cluster runs the shipped rules: walls come from the back-end, a match from its record
        await Post("/pvp/wall", new { }, _a.Ticket);
        await Post("/pvp/wall", new { }, _b.Ticket);
        _matchId = (await Post("/pvp/match/start", new { opponentId = _b.Id }, _a.Ticket))!["matchId"]!.GetValue<string>();
        await Post("/data/update", new { data = new Dictionary<string, string> { ["open"] = "yes" }, permission = "public" }, _a.Ticket);
        await Post("/data/update", new { data = new Dictionary<string, string> { ["secret"] = "no" }, permission = "private" }, _a.Ticket);
        var bought = (await Post("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 }, _a.Ticket))!;
        _instanceId = bought["items"]![0]!["instanceId"]!.GetValue<string>();
        // The balancer waits long for the rest of a request that stopped short; the suite does not.
        _raw = (request, patience) => TestServer.RawAsync(balancer, request, patience ?? TimeSpan.FromSeconds(1));
        _throughBalancer = true;
        _adminKey = Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_ADMIN_KEY") ?? "cluster-admin-key";

        foreach (var family in Families)
        {
            var before = (_tried, _byBalancer.Values.Sum());
            foreach (var op in _operations)
                foreach (var (what, request, incomplete) in CasesOf(family, op)) await Try(what, op, request, incomplete);
            output.WriteLine($"cluster, {family}: {_tried - before.Item1} requests, {_byBalancer.Values.Sum() - before.Item2} answered by the balancer itself");
        }
        output.WriteLine($"cluster, all: {_tried} requests; answers by status: " + string.Join(", ", _byStatus.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}")) +
                         "; the balancer's own: " + string.Join(", ", _byBalancer.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}")));
        foreach (var c in _closed.Take(10)) output.WriteLine("no answer: " + c);
        Assert.Empty(_violations);
        await Post("/data/get", new { }, _a.Ticket);
    }

    /// <summary>An answer the balancer made: an HTML page below 500 (a request it would not pass on).</summary>
    private static bool IsBalancersOwn(int status, string body) =>
        status is >= 400 and < 500 && body.Contains("<html>", StringComparison.OrdinalIgnoreCase);

    private IEnumerable<(string, byte[], bool)> Bodies(Operation op)
    {
        string[] texts =
        [
            "", "{", "}", "[]", "null", "true", "0", "-0", "\"text\"", "{\"unknown\":1}", "{\"a\":", "{,}", "{\"a\" 1}",
            "\uFEFF{}", "{}{}", "{} trailing", "/* comment */ {}", "{'single':1}", new string('[', 5000), new string('{', 3000),
            "{\"" + new string('k', 20_000) + "\":1}", "{\"x\":\"\\ud800\"}", "{\"x\":\"\\u0000\"}", "{\"x\":1e999999}",
            "{\"x\":" + new string('9', 5000) + "}", "\0\0\0\0", ValidBody(op) + ValidBody(op),
        ];
        foreach (var t in texts) yield return ($"body {Short(t)}", Request(op, Bytes(t)), false);
        yield return ("invalid UTF-8", Request(op, [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D]), false);
        yield return ("UTF-16 body", Request(op, Encoding.Unicode.GetBytes(ValidBody(op).Length == 0 ? "{}" : ValidBody(op)), contentType: "application/json; charset=utf-16"), false);
        yield return ("random bytes", Request(op, RandomBytes(op.Path.Length, 300)), false);
    }

    /// <summary>Each property of the request schema given values of every wrong kind, alone and inside a valid body.</summary>
    private IEnumerable<(string, byte[], bool)> Fields(Operation op)
    {
        if (op.Schema?["properties"] is not JsonObject properties) yield break;
        string[] values =
        [
            "null", "true", "-1", "0", "2147483648", "-2147483649", "9223372036854775808", "1.5", "1e308", "\"\"", "\"\\u0000\"",
            "\"\\ud800\"", "\"\\u202e\\u200b\"", "\"" + new string('x', 20_000) + "\"", "[]", "[null]", "{}", "{\"x\":null}",
            "\"../../etc/passwd\"", "\"' OR 1=1 --\"", "\"<script>\"", "\"%00\"",
        ];
        var valid = ValidBody(op);
        foreach (var (name, _) in properties)
            foreach (var v in values)
            {
                yield return ($"field {name}={Short(v)} alone", Request(op, Bytes($"{{\"{name}\":{v}}}")), false);
                if (valid.Length > 2)
                {
                    // Spliced as text: some values (a lone surrogate) cannot pass through a JSON writer.
                    var others = JsonNode.Parse(valid)!.AsObject();
                    others.Remove(name);
                    var rest = others.ToJsonString()[1..];
                    var merged = $"{{\"{name}\":{v}{(rest == "}" ? "" : ",")}{rest}";
                    yield return ($"field {name}={Short(v)} in a valid body", Request(op, Bytes(merged)), false);
                }
            }
    }

    private IEnumerable<(string, byte[], bool)> Framing(Operation op)
    {
        string[] chunked =
        [
            "80000000\r\n{}", "FFFFFFFFFFFFFFFF\r\n{}", "10000000000000000\r\n{}", "zz\r\n{}\r\n0\r\n\r\n", "-2\r\n{}\r\n0\r\n\r\n",
            "1\r\n{}\r\n0\r\n\r\n", "2;\u0001\r\n{}\r\n0\r\n\r\n", "2\n{}\n0\n\n", "0\r\n\r\n", "2\r\n{}\r\n0\r\nX-Trailer: 1\r\n\r\n",
        ];
        foreach (var c in chunked)
            yield return ($"chunked {Short(c)}", Request(op, Bytes(c), withLength: false, extraHeaders: "Transfer-Encoding: chunked\r\n"), false);
        yield return ("chunk without its end", Request(op, Bytes("2\r\n{}"), withLength: false, extraHeaders: "Transfer-Encoding: chunked\r\n"), true);
        var body = Bytes(ValidBody(op).Length == 0 ? "{}" : ValidBody(op));
        yield return ("body shorter than its length", Request(op, body, withLength: false, extraHeaders: $"Content-Length: {body.Length + 50}\r\n"), true);
        yield return ("length not a number", Request(op, body, withLength: false, extraHeaders: "Content-Length: abc\r\n"), false);
        yield return ("negative length", Request(op, body, withLength: false, extraHeaders: "Content-Length: -5\r\n"), false);
        yield return ("two lengths", Request(op, body, extraHeaders: "Content-Length: 1\r\n"), false);
        yield return ("length and chunked", Request(op, Bytes("2\r\n{}\r\n0\r\n\r\n"), extraHeaders: "Transfer-Encoding: chunked\r\n"), false);
        yield return ("unknown transfer coding", Request(op, body, withLength: false, extraHeaders: "Transfer-Encoding: gzip\r\n"), false);
        yield return ("HTTP/1.0 without length", [.. Bytes($"{op.Method} {op.Path} HTTP/1.0\r\n{CredentialHeader(op)}Content-Type: application/json\r\n\r\n"), .. body], false);
        yield return ("bare line feeds", Bytes($"{op.Method} {op.Path} HTTP/1.1\nHost: localhost\nConnection: close\nContent-Length: 2\n\n{{}}"), false);
    }

    private IEnumerable<(string, byte[], bool)> Headers(Operation op)
    {
        var body = Bytes(ValidBody(op).Length == 0 ? "{}" : ValidBody(op));
        string?[] contentTypes =
        [
            null, "", "text/plain", "application/xml", "multipart/form-data; boundary=x", "application/x-www-form-urlencoded",
            "APPLICATION/JSON", "application/json; charset=utf-32", "application/json;;;", "application/jsonx", "*/*", "application/json, text/plain",
        ];
        foreach (var ct in contentTypes) yield return ($"content type {ct ?? "(none)"}", Request(op, body, contentType: ct), false);
        yield return ("gzip that is not", Request(op, body, extraHeaders: "Content-Encoding: gzip\r\n"), false);
        yield return ("expect 100-continue", Request(op, body, extraHeaders: "Expect: 100-continue\r\n"), false);
        yield return ("a 20 KB header", Request(op, body, extraHeaders: $"X-Filler: {new string('a', 20_000)}\r\n"), false);
        yield return ("a 40 KB header", Request(op, body, extraHeaders: $"X-Filler: {new string('a', 40_000)}\r\n"), false);
        yield return ("300 headers", Request(op, body, extraHeaders: string.Concat(Enumerable.Range(0, 300).Select(i => $"X-H{i}: {i}\r\n"))), false);
        yield return ("header without colon", Request(op, body, extraHeaders: "NoColonHere\r\n"), false);
        yield return ("control character in a header", Request(op, body, extraHeaders: "X-Bad: a\u0001b\r\n"), false);
        yield return ("non-ASCII header bytes", Request(op, body, extraHeaders: "X-Name: Zoë\r\n"), false);
        yield return ("Last-Event-ID not a number", Request(op, body, extraHeaders: "Last-Event-ID: ../../x\r\n"), false);
        yield return ("forwarded for another address", Request(op, body, extraHeaders: "X-Forwarded-For: 10.0.0.1\r\n"), false);
        yield return ("no Host", Bytes($"{op.Method} {op.Path} HTTP/1.1\r\nConnection: close\r\n{CredentialHeader(op)}Content-Length: 0\r\n\r\n"), false);
        yield return ("absolute target", Bytes($"{op.Method} http://evil.example{op.Path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"), false);
        yield return ("query and fragment", Bytes($"{op.Method} {op.Path}?a=%00&b=%ZZ#x HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n{CredentialHeader(op)}Content-Length: 0\r\n\r\n"), false);
        yield return ("encoded path", Bytes($"{op.Method} {op.Path.Replace("/", "%2F")} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"), false);
        yield return ("dot segments", Bytes($"{op.Method} /x/..{op.Path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"), false);
        yield return ("HTTP/2 preface", Bytes("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"), false);
        yield return ("HTTP/9.9", Bytes($"{op.Method} {op.Path} HTTP/9.9\r\nHost: localhost\r\n\r\n"), false);
    }

    private IEnumerable<(string, byte[], bool)> Methods(Operation op)
    {
        foreach (var m in new[] { "GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS", "TRACE", "CONNECT", "FOO", "get" })
            if (m != op.Method && !(op.Path == "/push/stream" && m is "GET" or "HEAD"))
                yield return ($"method {m}", Request(op, Bytes("{}"), method: m), false);
    }

    private IEnumerable<(string, byte[], bool)> Sizes(Operation op)
    {
        var big = "{\"data\":{\"k\":\"" + new string('x', 70_000) + "\"}}";
        yield return ("70 KB body", Request(op, Bytes(big)), false);
        yield return ("length of 1 TB announced", Request(op, Bytes("{}"), withLength: false, extraHeaders: "Content-Length: 1099511627776\r\n"), true);
        yield return ("70 KB chunked", Request(op, Bytes($"{big.Length:X}\r\n{big}\r\n0\r\n\r\n"), withLength: false, extraHeaders: "Transfer-Encoding: chunked\r\n"), false);
        yield return ("many small chunks", Request(op, Bytes(string.Concat(Enumerable.Repeat("1\r\n \r\n", 5000)) + "2\r\n{}\r\n0\r\n\r\n"), withLength: false, extraHeaders: "Transfer-Encoding: chunked\r\n"), false);
        yield return ("8 KB target", Bytes($"{op.Method} {op.Path}?{new string('q', 9000)} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"), false);
    }

    private IEnumerable<(string, byte[], bool)> Credentials(Operation op)
    {
        if (op.Credential == Credential.None) yield break;
        var body = Bytes(ValidBody(op).Length == 0 ? "{}" : ValidBody(op));
        var forged = Convert.ToBase64String(RandomBytes(1, 32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string[] values =
        [
            "", forged, _expiredTicket, new string('t', 10_000), _a.Ticket + "x", _a.Ticket[..^1], "null", "Bearer " + _a.Ticket,
            "' OR '1'='1", "0123456789abcdef0123456789abcdef", _adminKey, PushToken + "-unregistered",
        ];
        foreach (var v in values) yield return ($"credential {Short(v)}", Request(op, body, credential: v), false);
        yield return ("no credential", Request(op, body, credential: Omit), false);
        yield return ("credential twice", Request(op, body, extraHeaders: CredentialHeader(op, _b.Ticket)), false);
        if (op.Credential == Credential.Ticket) yield return ("another player's ticket", Request(op, body, credential: _b.Ticket), false);
    }

    private static string Short(string s)
    {
        var t = s.Length > 24 ? s[..24] + $"...({s.Length})" : s;
        return string.Concat(t.Select(c => c < ' ' || c > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    private static byte[] RandomBytes(int seed, int n)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    // ---- who may do what ----

    /// <summary>A snapshot of everything the first player owns that any operation could change.</summary>
    private async Task<string> StateOfAAsync() => string.Join("\n",
        (await _a.OkAsync("/data/get", new { })).ToJsonString(),
        (await _a.OkAsync("/statistics/get", new { })).ToJsonString(),
        (await _a.OkAsync("/inventory/get", new { })).ToJsonString(),
        (await _a.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 1 })).ToJsonString());

    [Fact]
    public async Task Every_operation_needs_its_credential_and_acts_only_for_its_holder()
    {
        var before = await StateOfAAsync();
        foreach (var op in _operations.Where(o => o.Credential is Credential.Ticket or Credential.AdminKey))
        {
            var body = Bytes(ValidBody(op));
            // none, and a ticket that is not the right credential
            foreach (var credential in new[] { Omit, "", op.Credential == Credential.AdminKey ? _a.Ticket : AdminKey })
            {
                var (status, answer) = await _server.RawAsync(Request(op, body, credential: credential));
                var expected = op.Credential == Credential.AdminKey ? 403 : 401;
                Assert.True(status == expected, $"{op.Path} with credential \"{Short(credential)}\" answered {status} {answer}");
            }
            if (op.Credential != Credential.Ticket) continue;
            // The other player doing the same, naming the first player's things where a request can name them.
            var other = op.Path switch
            {
                "/data/get" => $$"""{"playerId":"{{_a.Id}}"}""",
                "/account/display-name" => """{"displayName":"SUITE HOLDER"}""",
                "/push/register" => """{"deviceToken":"suite-push-token-of-b-0123"}""",
                _ => ValidBody(op),
            };
            var (otherStatus, otherAnswer) = await _server.RawAsync(Request(op, Bytes(other), credential: _b.Ticket));
            Assert.True(otherStatus is >= 200 and < 500 and not 401 and not 403, $"{op.Path} as the other player answered {otherStatus} {otherAnswer}");
            if (op.Path == "/data/get")
            {
                var seen = JsonNode.Parse(otherAnswer)!["data"]!.AsObject();
                Assert.True(seen.ContainsKey("open"));
                Assert.False(seen.ContainsKey("secret"), "another player's private entry was returned");
            }
            if (op.Path == "/inventory/consume") Assert.Equal(1064, JsonNode.Parse(otherAnswer)!["code"]!.GetValue<int>());
            if (op.Path == "/account/display-name") Assert.Equal(1058, JsonNode.Parse(otherAnswer)!["code"]!.GetValue<int>());
        }
        Assert.Equal(before, await StateOfAAsync());

        // The holder himself gets through with every one of them.
        foreach (var op in _operations.Where(o => o.Credential is Credential.Ticket or Credential.AdminKey))
        {
            var (status, answer) = await _server.RawAsync(Request(op, Bytes(ValidBody(op))));
            Assert.True(status is >= 200 and < 500 and not 401 and not 403, $"{op.Path} by its holder answered {status} {answer}");
        }
    }

    // ---- races ----

    [Fact]
    public async Task Racing_spends_consumes_and_name_claims_each_succeed_exactly_as_often_as_they_can()
    {
        // Three uses on one stacking instance (a unit recharges every day), then sixteen racing consumes of one use.
        var p = await _server.NewPlayerAsync();
        var buy = new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 };
        string instance = "";
        for (var i = 0; i < 3; i++)
        {
            _server.Clock.Advance(TimeSpan.FromDays(1));
            instance = (await p.OkAsync("/inventory/purchase", buy))["items"]![0]!["instanceId"]!.GetValue<string>();
        }
        var consumes = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => p.PostAsync("/inventory/consume", new { instanceId = instance, count = 1 }))));
        Assert.Equal(3, consumes.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(consumes.Where(r => r.Status != HttpStatusCode.OK), r => Assert.True(r.Body!["code"]!.GetValue<int>() is 1064 or 1065));
        Assert.Empty((await p.OkAsync("/inventory/get", new { }))["items"]!.AsArray());

        // One unit of DA, wanted at once by purchases and subtractions.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        var spends = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => i % 2 == 0
            ? p.PostAsync("/inventory/purchase", buy)
            : p.PostAsync("/inventory/currency/subtract", new { currency = "DA", amount = 1 }))));
        Assert.Equal(1, spends.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(0, (await p.OkAsync("/inventory/get", new { }))["currencies"]!["DA"]!["balance"]!.GetValue<long>());

        // Twelve players claiming forms of one free name at once: one gets it.
        string[] forms = ["Race Ace", "RACE ACE", "race  ace", "Ｒａｃｅ Ａｃｅ", "𝐑𝐚𝐜𝐞 𝐀𝐜𝐞", "Rаce Ace", "Race Асе", "Ⓡⓐⓒⓔ Ⓐⓒⓔ", "Race Ace ", " Race Ace", "rACE aCE", "Race Aсe"];
        var claimers = await Task.WhenAll(forms.Select(_ => _server.NewPlayerAsync()));
        var claims = await Task.WhenAll(claimers.Select((c, i) => Task.Run(() => c.PostAsync("/account/display-name", new { displayName = forms[i] }))));
        Assert.Equal(1, claims.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(claims.Where(r => r.Status != HttpStatusCode.OK), r => Assert.True(r.Body!["code"]!.GetValue<int>() is 1058 or 1050));
    }
}
