using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Korvanta.Server.Tests;

/// <summary>Runs inside a cluster started with its rate limits on: scripts/cluster -- dotnet test ... --filter AbuseSuite.</summary>
public sealed class ClusterLimitsFactAttribute : FactAttribute
{
    public ClusterLimitsFactAttribute()
    {
        if (ClusterTests.Balancer is null || Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_RATE_LIMITS") != "true")
            Skip = "needs a cluster with its rate limits on (scripts/cluster -- dotnet test ... --filter AbuseSuite)";
    }
}

/// <summary>
/// Abuse of the limits and rules, one family at a time, against a standalone server and (in CI) against three nodes
/// behind the balancer, with the default limits: limits that must hold for the whole cluster, fair push streams,
/// tokens moved to another account, names that show nothing or copy another's, and paying writes whose answer is lost.
/// Each family prints how many requests it sent and how they were answered.
/// </summary>
[Collection("cluster")]
public sealed class AbuseSuiteTests(ITestOutputHelper output)
{
    private static readonly RateLimitOptions Rates = new();
    private static readonly LimitOptions Limits = new();
    private const string StandaloneAdminKey = "abuse-suite-operator-key";

    /// <summary>Where the suite attacks: one server, or the balancer with its nodes behind.</summary>
    private sealed class Target : IAsyncDisposable
    {
        private readonly TestServer? _server;
        private int _source;

        private Target(TestServer? server, Uri entry, Uri[] nodes, string adminKey)
        {
            _server = server;
            Entry = entry;
            Nodes = nodes;
            AdminKey = adminKey;
            // A range of loopback addresses of its own per run: the windows of an earlier run do not count here.
            _source = Random.Shared.Next(0, 200) * 256;
        }

        public Uri Entry { get; }
        public Uri[] Nodes { get; }
        public string AdminKey { get; }
        public bool IsCluster => _server is null;

        public static async Task<Target> StandaloneAsync()
        {
            var server = await TestServer.StartAsync(configure: o => o.AdminKey = StandaloneAdminKey);
            return new Target(server, server.Handle.BaseAddress, [server.Handle.BaseAddress], StandaloneAdminKey);
        }

        public static Target Cluster() => new(null, ClusterTests.Balancer!,
            Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_NODES")!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u + "/")).ToArray(),
            Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_ADMIN_KEY") ?? "cluster-admin-key");

        /// <summary>A client to <paramref name="to"/> (the entry by default) from a loopback address no other client of the run uses.</summary>
        public HttpClient FreshClient(Uri? to = null)
        {
            var n = Interlocked.Increment(ref _source);
            return From(IPAddress.Parse($"127.{10 + n / 65536 % 200}.{n / 256 % 256}.{1 + n % 254}"), to ?? Entry);
        }

        public static HttpClient From(IPAddress? local, Uri to) => new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                if (local is not null) socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        })
        { BaseAddress = to, Timeout = TimeSpan.FromSeconds(20) };

        public async ValueTask DisposeAsync()
        {
            if (_server is not null) await _server.DisposeAsync();
        }
    }

    /// <summary>What one family sent and how it was answered.</summary>
    private sealed class Tally
    {
        private readonly Dictionary<string, int> _answers = new(StringComparer.Ordinal);
        public int Sent;

        public void Count(HttpStatusCode status, JsonNode? body)
        {
            lock (_answers)
            {
                Sent++;
                var key = body?["code"]?.GetValue<int>() is { } code ? $"{(int)status}/{code}" : ((int)status).ToString();
                _answers[key] = _answers.GetValueOrDefault(key) + 1;
            }
        }

        public override string ToString() => $"{Sent} requests; answers: " + string.Join(", ", _answers.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}"));
    }

    private static async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(HttpClient http, string path, object body, string? ticket = null,
        Tally? tally = null, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var answer = (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
        tally?.Count(answer.StatusCode, answer.Item2);
        return answer;
    }

    private static object Login(string device, bool create = true) => new { titleId = TestServer.Title, deviceId = device, createAccount = create };

    private static string NewDevice(string what) => $"abuse-{what}-{Guid.NewGuid():N}";

    private static async Task<(string Id, string Ticket)> SignInAsync(HttpClient http, string what = "player")
    {
        var (status, body) = await PostAsync(http, "/auth/device", Login(NewDevice(what)));
        Assert.True(status == HttpStatusCode.OK, $"login answered {(int)status}: {body?.ToJsonString()}");
        return (body!["playerId"]!.GetValue<string>(), body["sessionTicket"]!.GetValue<string>());
    }

    private static int Ok(IEnumerable<(HttpStatusCode Status, JsonNode? Body)> answers) => answers.Count(a => a.Status == HttpStatusCode.OK);

    public static readonly TheoryData<string> Families = new() { "limits", "push fairness", "token moves", "blank and marked names", "lost answers" };

    [Theory]
    [MemberData(nameof(Families))]
    public async Task Standalone(string family)
    {
        await using var target = await Target.StandaloneAsync();
        await RunAsync(target, family);
    }

    [ClusterLimitsFact]
    public async Task On_the_cluster()
    {
        await using var target = Target.Cluster();
        foreach (var family in Families) await RunAsync(target, family);
    }

    private async Task RunAsync(Target target, string family)
    {
        var tally = new Tally();
        switch (family)
        {
            case "limits": await LimitsAsync(target, tally); break;
            case "push fairness": await PushFairnessAsync(target, tally); break;
            case "token moves": await TokenMovesAsync(target, tally); break;
            case "blank and marked names": await NamesAsync(target, tally); break;
            default: await LostAnswersAsync(target, tally); break;
        }
        output.WriteLine($"{(target.IsCluster ? "cluster" : "standalone")}, {family}: {tally}");
    }

    /// <summary>Each limit holds once for all nodes together, through the balancer and past it.</summary>
    private static async Task LimitsAsync(Target target, Tally tally)
    {
        // Sign-ins from one address, spread over the nodes by the balancer.
        using (var one = target.FreshClient())
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, Rates.LoginsPerAddressPerMinute * 5 / 2)
                .Select(i => PostAsync(one, "/auth/device", Login(NewDevice($"login-{i}")), tally: tally)));
            Assert.Equal(Rates.LoginsPerAddressPerMinute, Ok(answers));
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(1081, a.Body!["code"]!.GetValue<int>()));
        }

        // Writes of one player through several of his tickets.
        using (var writer = target.FreshClient())
        {
            var (_, ticket) = await SignInAsync(writer, "writer");
            var answers = await Task.WhenAll(Enumerable.Range(0, Rates.WritesPerPlayerPerMinute * 4 / 3).Select(i =>
                PostAsync(writer, "/data/update", new { data = new Dictionary<string, string> { ["k"] = i.ToString() } }, ticket, tally)));
            Assert.Equal(Rates.WritesPerPlayerPerMinute, Ok(answers));
        }

        // A failed sign-in makes the device wait on every node.
        using (var device = target.FreshClient())
        {
            var name = NewDevice("unknown");
            Assert.Equal(1011, (await PostAsync(device, "/auth/device", Login(name, create: false), tally: tally)).Body!["code"]!.GetValue<int>());
            for (var i = 0; i < 6; i++)
                Assert.Equal(1081, (await PostAsync(device, "/auth/device", Login(name), tally: tally)).Body!["code"]!.GetValue<int>());
        }

        // Through the balancer with a made-up forwarded address each time: the balancer adds the real one, and that is
        // the one counted.
        using (var forger = target.FreshClient())
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, Rates.LoginsPerAddressPerMinute + 20).Select(i =>
                PostAsync(forger, "/auth/device", Login(NewDevice($"forged-{i}")), tally: tally, forwardedFor: $"10.{i / 250}.{i % 250}.9")));
            Assert.Equal(Rates.LoginsPerAddressPerMinute, Ok(answers));
        }

        // A client calling a node directly, from this machine's own address, with a made-up forwarded address each time:
        // the node counts the client itself. (Standalone: a server that trusts no proxy.)
        using (var direct = Target.From(null, target.Nodes[0]))
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, Rates.LoginsPerAddressPerMinute + 20).Select(i =>
                PostAsync(direct, "/auth/device", Login(NewDevice($"direct-{i}")), tally: tally, forwardedFor: $"10.{i / 250}.{i % 250}.7")));
            Assert.True(Ok(answers) <= Rates.LoginsPerAddressPerMinute, $"{Ok(answers)} sign-ins passed with forged forwarded addresses");
        }
    }

    /// <summary>A player keeps his cap of streams on every node together, an address its own; a player without one gets one.</summary>
    private static async Task PushFairnessAsync(Target target, Tally tally)
    {
        using var http = target.FreshClient();
        var players = Limits.MaxPushStreamsPerAddress / Limits.MaxPushStreamsPerPlayer + 2;
        var open = new List<(HttpResponseMessage Stream, Task<bool> Hinted)>();
        var statuses = new List<int>();
        try
        {
            for (var p = 0; p < players; p++)
            {
                var (_, ticket) = await SignInAsync(http, "streams");
                // One more than the player may hold.
                for (var t = 0; t <= Limits.MaxPushStreamsPerPlayer; t++)
                {
                    var token = $"abuse-stream-{Guid.NewGuid():N}";
                    Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "/push/register", new { deviceToken = token }, ticket, tally)).Status);
                    var stream = await PushFairnessTests.OpenAsync(http, token);
                    tally.Count(stream.StatusCode, null);
                    statuses.Add((int)stream.StatusCode);
                    if (stream.StatusCode == HttpStatusCode.OK) open.Add((stream, PushFairnessTests.EndAsync(stream)));
                    else stream.Dispose();
                }
            }
            // The address holds its cap: the players beyond it got one stream each, for one that gave way.
            var beyond = players - Limits.MaxPushStreamsPerAddress / Limits.MaxPushStreamsPerPlayer;
            Assert.Equal(Limits.MaxPushStreamsPerAddress + beyond, statuses.Count(s => s == 200));
            for (var i = 0; i < 500 && open.Count(o => o.Hinted.IsCompleted) < beyond; i++) await Task.Delay(20);
            var ended = open.Where(o => o.Hinted.IsCompleted).ToList();
            Assert.Equal(beyond, ended.Count);
            Assert.All(ended, e => Assert.True(e.Hinted.Result, "a stream that gave way carries the reconnect hint"));
        }
        finally
        {
            foreach (var (stream, _) in open) stream.Dispose();
        }
    }

    /// <summary>Another account that learnt a device token cannot take it; the owner keeps his messages.</summary>
    private static async Task TokenMovesAsync(Target target, Tally tally)
    {
        using var http = target.FreshClient();
        var (ownerId, owner) = await SignInAsync(http, "token-owner");
        var (_, thief) = await SignInAsync(http, "token-thief");
        var tokens = Enumerable.Range(0, 10).Select(_ => $"abuse-token-{Guid.NewGuid():N}").ToList();
        foreach (var token in tokens) Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "/push/register", new { deviceToken = token }, owner, tally)).Status);
        foreach (var token in tokens)
            Assert.Equal(1071, (await PostAsync(http, "/push/register", new { deviceToken = token, sendConfirmation = true }, thief, tally)).Body!["code"]!.GetValue<int>());
        // The owner's message still reaches his token, on whatever node the stream is.
        var stream = PushStream.ReceiveAsync(http, tokens[0], 1, timeout: TimeSpan.FromSeconds(10));
        await Task.Delay(300);
        using var admin = Target.From(null, target.Nodes[^1]);
        await PushStream.AdminPushAsync(admin, target.AdminKey, new { playerId = ownerId, title = "still yours" });
        Assert.Equal("still yours", Assert.Single(await stream).Message["notification"]!["title"]!.GetValue<string>());
    }

    /// <summary>Names that show nothing, copy a held name with marks, or hide a filtered word, each with its code.</summary>
    private static async Task NamesAsync(Target target, Tally tally)
    {
        using var http = target.FreshClient();
        var (_, holder) = await SignInAsync(http, "name-holder");
        // consonants alone: no filtered word can come out of them
        var held = "Held " + new string(Enumerable.Range(0, 6).Select(_ => "bcdfghjkmnpqrstvwxz"[Random.Shared.Next(19)]).ToArray());
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "/account/display-name", new { displayName = held }, holder, tally)).Status);
        var cases = new List<(string Name, int Code)>
        {
            ("\u2800\u2800\u2800", 1050), ("\U0001D159\U0001D159\U0001D159", 1050), ("___", 1050), ("...", 1050), ("-_-", 1050),
            ("a\u0301\u0302\u0303bc", 1050), ("fuckface", 1234), ("xXsh1tXx", 1234),
        };
        // The held name with a mark after each of its letters in turn, and with its letters accented.
        for (var i = 0; i < held.Length; i++)
            if (char.IsLetter(held[i])) cases.Add((held[..(i + 1)] + "\u0301" + held[(i + 1)..], 1058));
        cases.Add((held.Replace('e', 'é').Replace('l', 'ĺ'), 1058));
        var squatter = "";
        foreach (var (i, (name, code)) in cases.Index())
        {
            // a squatter tries a few names each: the name changes of one player have a tight limit of their own
            if (i % 10 == 0) squatter = (await SignInAsync(http, "name-squatter")).Ticket;
            var (status, body) = await PostAsync(http, "/account/display-name", new { displayName = name }, squatter, tally);
            Assert.True(body?["code"]?.GetValue<int>() == code, $"\"{name}\" answered {(int)status} {body?.ToJsonString()}, not {code}");
        }
        // Ordinary words that hold a filtered one pass.
        foreach (var name in new[] { "Scunthorpe", "Shiitake" })
            Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "/account/display-name", new { displayName = $"{name} {Guid.NewGuid().ToString("N")[..4]}" }, squatter, tally)).Status);
    }

    /// <summary>Paying writes sent again and again with their request id, on every node: spent once, answered alike.</summary>
    private static async Task LostAnswersAsync(Target target, Tally tally)
    {
        using var http = target.FreshClient();
        var (_, ticket) = await SignInAsync(http, "claims");
        var nodes = target.Nodes.Select(n => Target.From(null, n)).Append(http).ToArray();
        try
        {
            object[] writes =
            [
                new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1, requestId = $"day-{Guid.NewGuid():N}" },
                new { currency = "TI", amount = 1, requestId = $"bank-{Guid.NewGuid():N}" },
            ];
            string[] paths = ["/inventory/purchase", "/inventory/currency/subtract"];
            for (var w = 0; w < writes.Length; w++)
            {
                // The first answer is lost on the way; the client sends the same write again, to whatever node.
                var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => PostAsync(nodes[i % nodes.Length], paths[w], writes[w], ticket, tally)));
                Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
                Assert.Single(answers.Select(a => a.Body!.ToJsonString()).Distinct());
            }
            var inventory = (await PostAsync(http, "/inventory/get", new { }, ticket)).Body!;
            Assert.Equal(0, inventory["currencies"]!["DA"]!["balance"]!.GetValue<long>());
            Assert.Equal(0, inventory["currencies"]!["TI"]!["balance"]!.GetValue<long>());
            Assert.Equal(1, inventory["items"]!.AsArray().Single()!["remainingUses"]!.GetValue<int>());
        }
        finally
        {
            foreach (var n in nodes.SkipLast(1)) n.Dispose();
        }
    }
}
