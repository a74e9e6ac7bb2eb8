using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Korvanta.Server;

/// <summary>
/// Statistic posts over HTTP by many clients at once: on the embedded store with writes grouped against one
/// transaction per post, and against any running server (one node, or a cluster's balancer).
/// </summary>
internal static class WriteBench
{
    /// <summary>Grouped against one transaction per post, on fresh SQLite files, with a reader measuring beside the writers.</summary>
    public static async Task SqliteAsync(int clients, TimeSpan duration)
    {
        Console.WriteLine($"SQLite, {clients} clients posting statistics for {duration.TotalSeconds:F0} s each; one more client reading /rankings/around");
        Console.WriteLine($"{"write path",-34} {"posts/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"reads p99 alone",16} {"reads p99 beside",17}");
        foreach (var (name, batch, sync) in new[]
                 {
                     ("one transaction per post", 1, false), ("grouped (up to 256 per commit)", 256, false),
                     ("one synced transaction per post", 1, true), ("grouped, synced commits", 256, true),
                 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-writes-" + Guid.NewGuid().ToString("N"));
            var options = new ServerOptions { DatabasePath = Path.Combine(dir, "backend.db"), Urls = "http://127.0.0.1:0", Seed = false };
            options.RateLimits.Enabled = false;
            options.Database.MaxWriteBatch = batch;
            options.Database.SyncCommits = sync;
            await using (var server = await KorvantaServer.StartAsync(options))
            {
                var r = await RunAsync(server.BaseAddress, clients, duration, withReader: true);
                Console.WriteLine($"{name,-34} {r.PostsPerSecond,9:N0} {r.P50,8:F2} {r.P99,8:F2} {r.Max,8:F2} {r.ReadsAloneP99,16:F2} {r.ReadsBesideP99,17:F2}");
            }
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Posts against servers already running (a node, a balancer), one after the other.</summary>
    public static async Task UrlsAsync(IReadOnlyList<Uri> urls, int clients, TimeSpan duration)
    {
        Console.WriteLine($"{clients} clients posting statistics for {duration.TotalSeconds:F0} s");
        foreach (var url in urls)
        {
            var r = await RunAsync(url, clients, duration, withReader: false);
            Console.WriteLine($"{url,-34} {r.PostsPerSecond,9:N0} posts/s   p50 {r.P50,6:F2} ms   p99 {r.P99,6:F2} ms   max {r.Max,7:F2} ms   failed {r.Failed}");
        }
    }

    private sealed record Result(double PostsPerSecond, double P50, double P99, double Max, double ReadsAloneP99, double ReadsBesideP99, int Failed);

    private static async Task<Result> RunAsync(Uri address, int clients, TimeSpan duration, bool withReader)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4 * clients }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var tickets = await Task.WhenAll(Enumerable.Range(0, clients + 1).Select(async i =>
        {
            using var login = await http.PostAsJsonAsync("/auth/device", new { titleId = "korvanta", deviceId = $"bench-writer-{i:D4}-{Guid.NewGuid():N}" });
            login.EnsureSuccessStatusCode();
            return (await login.Content.ReadFromJsonAsync<JsonObject>())!["sessionTicket"]!.GetValue<string>();
        }));
        var readerTicket = tickets[^1];
        // Everyone posts once, so the reader has a ranking to read.
        foreach (var t in tickets) await PostAsync(http, t, 1);

        double readsAlone = 0;
        if (withReader) readsAlone = Percentile(await ReadForAsync(http, readerTicket, TimeSpan.FromSeconds(2), CancellationToken.None), 0.99);

        using var stop = new CancellationTokenSource(duration);
        var failed = 0;
        var reader = withReader ? ReadForAsync(http, readerTicket, duration, stop.Token) : Task.FromResult(new List<double>());
        var clock = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var times = new List<double>(100_000);
            var rnd = new Random(c);
            while (!stop.IsCancellationRequested)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (await PostAsync(http, tickets[c], rnd.Next(1, 20000))) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else Interlocked.Increment(ref failed);
            }
            return times;
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = perClient.SelectMany(t => t).ToArray();
        Array.Sort(all);
        var beside = await reader;
        return new Result(all.Length / elapsed, Percentile(all, 0.5), Percentile(all, 0.99), all[^1], readsAlone,
            withReader ? Percentile(beside, 0.99) : 0, failed);
    }

    private static async Task<bool> PostAsync(HttpClient http, string ticket, long value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/statistics/update")
        {
            Content = JsonContent.Create(new { statistics = new[] { new { name = "wall", value } } }),
        };
        request.Headers.Add("X-Session-Ticket", ticket);
        try
        {
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static async Task<List<double>> ReadForAsync(HttpClient http, string ticket, TimeSpan duration, CancellationToken ct)
    {
        var times = new List<double>();
        var until = Stopwatch.StartNew();
        while (until.Elapsed < duration && !ct.IsCancellationRequested)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/rankings/around")
            {
                Content = JsonContent.Create(new { statistic = "wall", maxEntries = 10 }),
            };
            request.Headers.Add("X-Session-Ticket", ticket);
            var t0 = Stopwatch.GetTimestamp();
            // A read once started is timed to its end.
            using var response = await http.SendAsync(request, CancellationToken.None);
            await response.Content.ReadAsByteArrayAsync(CancellationToken.None);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    private static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
