using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Server;

/// <summary>
/// Statistic posts over HTTP by many clients at once: on the embedded store with writes grouped against one
/// transaction per post, and against any running server (one node, or a cluster's balancer).
/// </summary>
internal static class WriteBench
{
    /// <summary>Every post carries a fresh request id, as the game's do: the server keeps its answer with the id.</summary>
    public static bool RequestIds { get; set; }

    private static readonly (string Key, string Name, int Batch, bool Sync)[] AllCases =
    [
        ("per", "one transaction per post", 1, false), ("grouped", "grouped (up to 256 per commit)", 256, false),
        ("per-synced", "one synced transaction per post", 1, true), ("grouped-synced", "grouped, synced commits", 256, true),
    ];

    /// <summary>
    /// Grouped against one transaction per post, on fresh SQLite files, with a reader measuring beside the writers.
    /// By default each server runs in a process of its own, as a deployed one does, so that the clients' work and
    /// garbage never pause it; <paramref name="inProcess"/> puts clients and server in this one process.
    /// </summary>
    /// <summary>The cases named in <paramref name="only"/> (keys per, grouped, per-synced, grouped-synced), or all.</summary>
    public static async Task SqliteAsync(int clients, TimeSpan duration, int repeat, bool inProcess, bool serverGc, string? only = null)
    {
        var keys = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cases = AllCases.Where(c => keys is null || keys.Contains(c.Key)).Select(c => (c.Name, c.Batch, c.Sync)).ToList();
        if (cases.Count == 0) throw new ArgumentException($"--cases names none of {string.Join(", ", AllCases.Select(c => c.Key))}.");
        var where = inProcess ? "clients and server in one process" : $"the server ({(serverGc ? "server" : "workstation")} GC), the writers and the readers in three processes";
        Console.WriteLine($"SQLite, {clients} clients posting statistics{(RequestIds ? " (each with a fresh request id)" : "")} for {duration.TotalSeconds:F0} s each, {where};");
        Console.WriteLine("one more client reading /rankings/around, and one asking /health (no database, no ranking) as the web stack's own floor");
        Console.WriteLine($"{"write path",-34} {"posts/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"reads p99 alone",16} {"reads p99 beside",17} {"health p99 alone/beside",24} {"server GCs",11} {"GC paused",10} {"KB/post",8} {"CPU µs/post",12}");
        var all = new List<(string Name, Result R)>();
        for (var round = 0; round < repeat; round++)
        {
            foreach (var (name, batch, sync) in cases)
            {
                var dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-writes-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var r = inProcess ? await InProcessAsync(dir, batch, sync, clients, duration) : await ApartAsync(dir, batch, sync, serverGc, clients, duration);
                    all.Add((name, r));
                    Console.WriteLine($"{name,-34} {r.PostsPerSecond,9:N0} {r.P50,8:F2} {r.P99,8:F2} {r.Max,8:F2} {r.ReadsAloneP99,16:F2} {r.ReadsBesideP99,17:F2} {$"{r.HealthAloneP99:F2} / {r.HealthBesideP99:F2}",24} {r.Gcs,11} {r.GcPausedShare,9:P1} {r.BytesPerPost / 1024,8:F1} {r.CpuPerPost * 1e6,12:F0}");
                }
                finally
                {
                    if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                }
            }
        }
        if (repeat < 2) return;
        Console.WriteLine();
        Console.WriteLine($"ranges over {repeat} runs");
        foreach (var (name, _, _) in cases)
        {
            var rs = all.Where(x => x.Name == name).Select(x => x.R).ToList();
            Console.WriteLine($"{name,-34} {Span(rs, r => r.PostsPerSecond, "N0"),15} p99 {Span(rs, r => r.P99, "F2"),11}   reads p99 alone {Span(rs, r => r.ReadsAloneP99, "F2"),11} beside {Span(rs, r => r.ReadsBesideP99, "F2"),11}   health p99 beside {Span(rs, r => r.HealthBesideP99, "F2"),11}   server CPU µs/post {Span(rs, r => r.CpuPerPost * 1e6, "F0"),9}");
        }
    }

    /// <summary>
    /// Gives the lowest and highest value of one figure over the rounds: 1200 and 1350 with "N0"
    /// become "1,200–1,350". The list must not be empty.
    /// </summary>
    private static string Span(List<Result> rs, Func<Result, double> f, string format) =>
        $"{rs.Min(f).ToString(format, CultureInfo.InvariantCulture)}–{rs.Max(f).ToString(format, CultureInfo.InvariantCulture)}";

    private static ServerOptions Options(string dir, int batch, bool sync, string urls)
    {
        var options = new ServerOptions { DatabasePath = Path.Combine(dir, "backend.db"), Urls = urls, Seed = false };
        options.RateLimits.Enabled = false;
        options.Database.MaxWriteBatch = batch;
        options.Database.SyncCommits = sync;
        // the write path is what is measured: the wall is taken as a posted value here (the shipped title changes it
        // only by its match rules); a cluster's nodes are told the same with KORVANTA_Title__Statistics__wall__Source=Client
        options.Title.Statistics[StatisticNames.Wall] = new StatisticOptions { Aggregation = StatisticAggregation.Last, Source = StatisticSource.Client };
        return options;
    }

    private static async Task<Result> InProcessAsync(string dir, int batch, bool sync, int clients, TimeSpan duration)
    {
        await using var server = await KorvantaServer.StartAsync(Options(dir, batch, sync, "http://127.0.0.1:0"));
        using var http = Client(server.BaseAddress, clients);
        var tickets = await LoginAsync(http, clients + 1, "bench-writer");
        var readerTicket = tickets[^1];
        // Everyone posts once, so the reader has a ranking to read.
        foreach (var t in tickets) await PostAsync(http, t, 1);
        var alone = await ReadersAsync(http, readerTicket, TimeSpan.FromSeconds(2));
        var gc0 = GcCounters.Here();
        var readers = ReadersAsync(http, readerTicket, duration);
        var posts = await WritersAsync(http, tickets[..^1], duration);
        var gc1 = GcCounters.Here();
        return Combine(posts, alone, await readers, gc0, gc1);
    }

    /// <summary>
    /// The server in one process, the writers in another, the readers here: no client's work or garbage pauses the
    /// server, and the writers' garbage never pauses the readers' clocks.
    /// </summary>
    private static async Task<Result> ApartAsync(string dir, int batch, bool sync, bool serverGc, int clients, TimeSpan duration)
    {
        using var server = Child(serverGc, "serve", "--dir", dir, "--batch", batch.ToString(CultureInfo.InvariantCulture), "--sync", sync ? "true" : "false");
        Process? writers = null;
        try
        {
            var first = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended before it listened.");
            if (!Uri.TryCreate(first, UriKind.Absolute, out var address))
                throw new InvalidOperationException($"The server process said '{first}' instead of its address.");
            using var http = Client(address, 1);
            var readerTicket = (await LoginAsync(http, 1, "bench-reader"))[0];
            await PostAsync(http, readerTicket, 1);
            writers = Child(serverGc: false, ["load", "--url", address.ToString(), "--clients", clients.ToString(CultureInfo.InvariantCulture),
                "--seconds", duration.TotalSeconds.ToString(CultureInfo.InvariantCulture), .. RequestIds ? ["--request-ids"] : Array.Empty<string>()]);
            if (await writers.StandardOutput.ReadLineAsync() != "ready") throw new InvalidOperationException("The writers' process did not get ready.");
            var alone = await ReadersAsync(http, readerTicket, TimeSpan.FromSeconds(2));
            var gc0 = await AskAsync(server);
            await writers.StandardInput.WriteLineAsync("go");
            await writers.StandardInput.FlushAsync();
            var readers = ReadersAsync(http, readerTicket, duration);
            var line = await writers.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The writers' process ended early.");
            var gc1 = await AskAsync(server);
            return Combine(Posts.Parse(line), alone, await readers, gc0, gc1);
        }
        finally
        {
            if (writers is not null)
            {
                writers.StandardInput.Close();
                if (!writers.WaitForExit(30_000)) writers.Kill();
                writers.Dispose();
            }
            server.StandardInput.Close();
            if (!server.WaitForExit(30_000)) server.Kill();
        }
    }

    /// <summary>This program again, as a process of its own.</summary>
    private static Process Child(bool serverGc, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // Run as the program itself, whether started through its own launcher or through dotnet.
        var self = Assembly.GetEntryAssembly()!;
        if (Path.GetFileName(Environment.ProcessPath!) is var exe && exe != self.GetName().Name && exe != self.GetName().Name + ".exe")
            start.ArgumentList.Add(self.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        return Process.Start(start)!;
    }

    private static async Task<GcCounters> AskAsync(Process server)
    {
        await server.StandardInput.WriteLineAsync("gc");
        await server.StandardInput.FlushAsync();
        var line = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended early.");
        var parts = line.Split(' ');
        return new GcCounters(int.Parse(parts[0], CultureInfo.InvariantCulture), TimeSpan.FromTicks(long.Parse(parts[1], CultureInfo.InvariantCulture)),
            long.Parse(parts[2], CultureInfo.InvariantCulture), TimeSpan.FromTicks(long.Parse(parts[3], CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The server process of <see cref="ApartAsync"/>: prints its address, answers each "gc" line on standard input
    /// with its collection count, time paused, bytes allocated and processor time used so far, and stops when standard
    /// input closes.
    /// </summary>
    public static async Task ServeAsync(string dir, int batch, bool sync)
    {
        await using var server = await KorvantaServer.StartAsync(Options(dir, batch, sync, "http://127.0.0.1:0"));
        Console.WriteLine(server.BaseAddress);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "gc") continue;
            var c = GcCounters.Here();
            Console.WriteLine($"{c.Collections} {c.Paused.Ticks} {c.Allocated} {c.Cpu.Ticks}");
        }
        await server.StopAsync();
    }

    /// <summary>
    /// The writers' process of <see cref="ApartAsync"/>: signs its clients in and posts once for each, prints "ready",
    /// waits for "go", posts for the given time and prints what it measured.
    /// </summary>
    public static async Task LoadAsync(Uri url, int clients, TimeSpan duration)
    {
        using var http = Client(url, clients);
        var tickets = await LoginAsync(http, clients, "bench-writer");
        foreach (var t in tickets) await PostAsync(http, t, 1);
        Console.WriteLine("ready");
        if (await Console.In.ReadLineAsync() != "go") return;
        Console.WriteLine((await WritersAsync(http, tickets, duration)).Format());
    }

    private readonly record struct GcCounters(int Collections, TimeSpan Paused, long Allocated, TimeSpan Cpu)
    {
        public static GcCounters Here() => new(GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(), Environment.CpuUsage.TotalTime);
    }

    /// <summary>Posts against servers already running (a node, a balancer), one after the other.</summary>
    public static async Task UrlsAsync(IReadOnlyList<Uri> urls, int clients, TimeSpan duration, TimeSpan warmup)
    {
        Console.WriteLine($"{clients} clients posting statistics for {duration.TotalSeconds:F0} s after a warm-up of {warmup.TotalSeconds:F0} s");
        foreach (var url in urls)
        {
            using var http = Client(url, clients);
            var tickets = await LoginAsync(http, clients, "bench-writer");
            // the nodes' code compiled again, optimised, and their pools and prepared statements made, before counting
            // (every node compiles for itself: after 3 s the compiler still took an eighth of a node's processor time)
            await WritersAsync(http, tickets, warmup);
            var cpu0 = DatabaseCpuSeconds();
            var nodes0 = NodesCpuSeconds();
            var r = await WritersAsync(http, tickets, duration);
            var cpu = DatabaseCpuSeconds() - cpu0;
            var nodes = NodesCpuSeconds().Zip(nodes0, (after, before) => (after - before) / r.Seconds).ToArray();
            var perThousand = cpu is { } c && r.Count > 0 ? $"   database CPU {c * 1000 / r.Count * 1000:F0} ms per 1 000 posts ({c / r.Seconds:F2} cores)" : "";
            // A node that gets fewer cores than it was given shares them with something else: the figure then says little.
            var nodeCores = nodes.Length > 0 ? $"   nodes' cores used {string.Join(" ", nodes.Select(n => n.ToString("F2", CultureInfo.InvariantCulture)))}" : "";
            Console.WriteLine($"{url,-34} {r.PerSecond,9:N0} posts/s   p50 {r.P50,6:F2} ms   p99 {r.P99,6:F2} ms   max {r.Max,7:F2} ms   failed {r.Failed}{perThousand}{nodeCores}");
        }
    }

    /// <summary>
    /// Processor seconds used so far by PostgreSQL (Linux), or null: the server whose data directory
    /// KORVANTA_CLUSTER_PGDATA names (scripts/cluster sets it) and its connections, else every process named postgres
    /// on this machine (another program's database counted too).
    /// </summary>
    private static double? DatabaseCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? server = null;
        if (Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_PGDATA") is { Length: > 0 } data)
        {
            try
            {
                server = File.ReadLines(Path.Combine(data, "postmaster.pid")).First().Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        }
        double ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < 0 || stat[(open + 1)..close] != "postgres") continue;
                var fields = stat[(close + 2)..].Split(' ');
                // the server itself and the processes it started (fields[1] is the parent)
                if (server is not null && Path.GetFileName(dir) != server && fields[1] != server) continue;
                // its own time, and that of its children that have ended (connections closed: the server's main process)
                for (int f = 11; f <= 14; f++) ticks += long.Parse(fields[f], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return ticks / 100.0; // clock ticks of 10 ms
    }

    /// <summary>Processor seconds used so far by each process KORVANTA_CLUSTER_PIDS names (the cluster's nodes; Linux).</summary>
    private static double[] NodesCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_PIDS") is not { Length: > 0 } pids) return [];
        return pids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pid =>
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return double.NaN;
            }
        }).ToArray();
    }

    private sealed record Result(double PostsPerSecond, double P50, double P99, double Max, double ReadsAloneP99, double ReadsBesideP99,
        double HealthAloneP99, double HealthBesideP99, int Failed, int Gcs, double GcPausedShare, double BytesPerPost, double CpuPerPost);

    /// <summary>What the writers measured: posts per second and their times in ms.</summary>
    private sealed record Posts(long Count, double Seconds, double P50, double P99, double Max, int Failed)
    {
        public double PerSecond => Count / Seconds;

        public string Format() => string.Join(' ', new object[] { Count, Seconds, P50, P99, Max, Failed }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

        public static Posts Parse(string line)
        {
            var p = line.Split(' ');
            double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
            return new Posts(long.Parse(p[0], CultureInfo.InvariantCulture), D(1), D(2), D(3), D(4), int.Parse(p[5], CultureInfo.InvariantCulture));
        }
    }

    private static Result Combine(Posts posts, (List<double> Ranking, List<double> Health) alone, (List<double> Ranking, List<double> Health) beside,
        GcCounters gc0, GcCounters gc1) =>
        new(posts.PerSecond, posts.P50, posts.P99, posts.Max, Percentile(alone.Ranking, 0.99), Percentile(beside.Ranking, 0.99),
            Percentile(alone.Health, 0.99), Percentile(beside.Health, 0.99), posts.Failed, gc1.Collections - gc0.Collections,
            (gc1.Paused - gc0.Paused).TotalSeconds / posts.Seconds, (gc1.Allocated - gc0.Allocated) / (double)Math.Max(1, posts.Count),
            (gc1.Cpu - gc0.Cpu).TotalSeconds / Math.Max(1, posts.Count));

    private static HttpClient Client(Uri address, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 4 * clients }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<string[]> LoginAsync(HttpClient http, int count, string prefix) =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            using var login = await http.PostAsJsonAsync("/auth/device", new { titleId = "korvanta", deviceId = $"{prefix}-{i:D4}-{Guid.NewGuid():N}" });
            login.EnsureSuccessStatusCode();
            return (await login.Content.ReadFromJsonAsync<JsonObject>())!["sessionTicket"]!.GetValue<string>();
        }));

    /// <summary>Every client posts as fast as it is answered, for the given time.</summary>
    private static async Task<Posts> WritersAsync(HttpClient http, string[] tickets, TimeSpan duration)
    {
        using var stop = new CancellationTokenSource(duration);
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(tickets.Select((ticket, c) => Task.Run(async () =>
        {
            var times = new List<double>(100_000);
            var rnd = new Random(c);
            while (!stop.IsCancellationRequested)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (await PostAsync(http, ticket, rnd.Next(1, 20000))) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else Interlocked.Increment(ref failed);
            }
            return times;
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var all = perClient.SelectMany(t => t).ToArray();
        Array.Sort(all);
        return new Posts(all.Length, seconds, Percentile(all, 0.5), Percentile(all, 0.99), all.Length > 0 ? all[^1] : double.NaN, failed);
    }

    /// <summary>The ranking reader and the /health asker side by side, for the given time.</summary>
    private static async Task<(List<double> Ranking, List<double> Health)> ReadersAsync(HttpClient http, string ticket, TimeSpan duration)
    {
        var both = await Task.WhenAll(ReadForAsync(http, ticket, duration), ReadForAsync(http, null, duration));
        return (both[0], both[1]);
    }

    /// <summary>A JSON body with its length, as the game sends it (a body streamed as it is written would come in chunks).</summary>
    private static StringContent Body(object value) =>
        new(JsonSerializer.Serialize(value), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    private static async Task<bool> PostAsync(HttpClient http, string ticket, long value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/statistics/update")
        {
            Content = RequestIds
                ? Body(new { statistics = new[] { new { name = "wall", value } }, requestId = Guid.NewGuid().ToString("N") })
                : Body(new { statistics = new[] { new { name = "wall", value } } }),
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

    /// <summary>One client reading the ranking around itself, or with no ticket asking /health, for a while.</summary>
    private static async Task<List<double>> ReadForAsync(HttpClient http, string? ticket, TimeSpan duration)
    {
        var times = new List<double>();
        var until = Stopwatch.StartNew();
        while (until.Elapsed < duration)
        {
            using var request = ticket is null
                ? new HttpRequestMessage(HttpMethod.Get, "/health")
                : new HttpRequestMessage(HttpMethod.Post, "/rankings/around") { Content = Body(new { statistic = "wall", maxEntries = 10 }) };
            if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
            var t0 = Stopwatch.GetTimestamp();
            // A read once started is timed to its end.
            using var response = await http.SendAsync(request, CancellationToken.None);
            await response.Content.ReadAsByteArrayAsync(CancellationToken.None);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    /// <summary>
    /// Nearest rank on a list already sorted upwards: for 250 values and p 0.99, 247.5 rounds up to
    /// 248, which is index 247. An empty list gives NaN.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
