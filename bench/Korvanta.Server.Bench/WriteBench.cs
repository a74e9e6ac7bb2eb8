/*
 * Measures how fast a server takes statistic posts from many HTTP clients, and what those writes
 * do to the delay of ranking reads. SqliteAsync goes through the write settings on fresh databases
 * and starts a server for each, in this process or in a child process that runs ServeAsync;
 * UrlsAsync takes servers that already run. Both hand the address to RunAsync, which logs the
 * clients in, lets them post until the time is up and turns the timings into one Result. The
 * parent and child talk over standard input and output, so the lines one side writes must match
 * what the other reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Reflection;
using System.Text.Json.Nodes;
using Korvanta.Server;

/// <summary>
/// Statistic posts over HTTP by many clients at once: on the embedded store with writes grouped against one
/// transaction per post, and against any running server (one node, or a cluster's balancer).
/// </summary>
internal static class WriteBench
{
    /// <summary>
    /// Batch becomes MaxWriteBatch and Sync becomes SyncCommits in Options. The names must differ,
    /// since the closing summary collects the results of a case by its name.
    /// </summary>
    private static readonly (string Name, int Batch, bool Sync)[] Cases =
    [
        ("one transaction per post", 1, false), ("grouped (up to 256 per commit)", 256, false),
        ("one synced transaction per post", 1, true), ("grouped, synced commits", 256, true),
    ];

    /// <summary>
    /// Grouped against one transaction per post, on fresh SQLite files, with a reader measuring beside the writers.
    /// By default each server runs in a process of its own, as a deployed one does, so that the clients' work and
    /// garbage never pause it; <paramref name="inProcess"/> puts clients and server in this one process.
    /// </summary>
    public static async Task SqliteAsync(int clients, TimeSpan duration, int repeat, bool inProcess, bool serverGc)
    {
        var where = inProcess ? "clients and server in one process" : $"the server in a process of its own ({(serverGc ? "server" : "workstation")} GC)";
        Console.WriteLine($"SQLite, {clients} clients posting statistics for {duration.TotalSeconds:F0} s each, {where}; one more client reading /rankings/around");
        Console.WriteLine($"{"write path",-34} {"posts/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"reads p99 alone",16} {"reads p99 beside",17} {"server GCs",11} {"GC paused",10} {"KB/post",8}");
        var all = new List<(string Name, Result R)>();
        // The rounds are the outer loop, so repeats of one case are spread over the whole session
        // and a slow spell of the machine doesn't fall on one case alone.
        for (var round = 0; round < repeat; round++)
        {
            foreach (var (name, batch, sync) in Cases)
            {
                // A new directory for each run keeps rows written by one case from weighing on the
                // next.
                var dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-writes-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var r = inProcess ? await InProcessAsync(dir, batch, sync, clients, duration) : await ApartAsync(dir, batch, sync, serverGc, clients, duration);
                    all.Add((name, r));
                    Console.WriteLine($"{name,-34} {r.PostsPerSecond,9:N0} {r.P50,8:F2} {r.P99,8:F2} {r.Max,8:F2} {r.ReadsAloneP99,16:F2} {r.ReadsBesideP99,17:F2} {r.Gcs,11} {r.GcPausedShare,9:P1} {r.BytesPerPost / 1024,8:F1}");
                }
                finally
                {
                    // Both ways of running return only after their server has been disposed or its
                    // process waited for, so the database files are deleted after the run, also
                    // when it threw.
                    if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                }
            }
        }
        if (repeat < 2) return;
        Console.WriteLine();
        Console.WriteLine($"ranges over {repeat} runs");
        foreach (var (name, _, _) in Cases)
        {
            var rs = all.Where(x => x.Name == name).Select(x => x.R).ToList();
            Console.WriteLine($"{name,-34} {Span(rs, r => r.PostsPerSecond, "N0"),15} p99 {Span(rs, r => r.P99, "F2"),11}   reads p99 alone {Span(rs, r => r.ReadsAloneP99, "F2"),11} beside {Span(rs, r => r.ReadsBesideP99, "F2"),11}");
        }
    }

    /// <summary>
    /// Gives the lowest and highest value of one figure over the rounds: 1200 and 1350 with "N0"
    /// become "1,200–1,350". The list must not be empty.
    /// </summary>
    private static string Span(List<Result> rs, Func<Result, double> f, string format) =>
        $"{rs.Min(f).ToString(format, CultureInfo.InvariantCulture)}–{rs.Max(f).ToString(format, CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Used by the in-process server and by the child alike, so the two ways differ in where the
    /// server runs and not in its settings. Rate limits are off because the clients post without a
    /// pause.
    /// </summary>
    private static ServerOptions Options(string dir, int batch, bool sync, string urls)
    {
        var options = new ServerOptions { DatabasePath = Path.Combine(dir, "backend.db"), Urls = urls, Seed = false };
        options.RateLimits.Enabled = false;
        options.Database.MaxWriteBatch = batch;
        options.Database.SyncCommits = sync;
        return options;
    }

    private static async Task<Result> InProcessAsync(string dir, int batch, bool sync, int clients, TimeSpan duration)
    {
        // Port 0 lets the system pick a free port, so the address has to be read from the started
        // server.
        await using var server = await KorvantaServer.StartAsync(Options(dir, batch, sync, "http://127.0.0.1:0"));
        return await RunAsync(server.BaseAddress, clients, duration, withReader: true, GcCounters.Here);
    }

    private static async Task<Result> ApartAsync(string dir, int batch, bool sync, bool serverGc, int clients, TimeSpan duration)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // Run as the program itself, whether started through its own launcher or through dotnet.
        var self = Assembly.GetEntryAssembly()!;
        // When the running executable isn't named after the entry assembly, as with dotnet itself,
        // the assembly's path must come first among the arguments; its own launcher needs no such
        // argument.
        if (Path.GetFileName(Environment.ProcessPath!) is var exe && exe != self.GetName().Name && exe != self.GetName().Name + ".exe")
            start.ArgumentList.Add(self.Location);
        foreach (var a in new[] { "serve", "--dir", dir, "--batch", batch.ToString(CultureInfo.InvariantCulture), "--sync", sync ? "true" : "false" })
            start.ArgumentList.Add(a);
        // The runtime picks its garbage collector at start-up, so the choice goes into the child's
        // environment before it starts and leaves this process as it is.
        start.Environment["DOTNET_gcServer"] = serverGc ? "1" : "0";
        using var child = Process.Start(start)!;
        try
        {
            // The child's first output line has to be its address. Null means that its output
            // closed before it printed one.
            var first = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended before it listened.");
            if (!Uri.TryCreate(first, UriKind.Absolute, out var address))
                throw new InvalidOperationException($"The server process said '{first}' instead of its address.");
            // One "gc" line out, one line of three numbers back: collections, paused ticks,
            // allocated bytes. RunAsync calls this twice, one after the other, so an answer can't
            // be taken for that of another question.
            return await RunAsync(address, clients, duration, withReader: true, async () =>
            {
                await child.StandardInput.WriteLineAsync("gc");
                await child.StandardInput.FlushAsync();
                var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended early.");
                var parts = line.Split(' ');
                return new GcCounters(int.Parse(parts[0], CultureInfo.InvariantCulture), TimeSpan.FromTicks(long.Parse(parts[1], CultureInfo.InvariantCulture)),
                    long.Parse(parts[2], CultureInfo.InvariantCulture));
            });
        }
        finally
        {
            // Closing its input ends the child's read loop in ServeAsync, which then stops the
            // server. This stands in the finally block so that a failed run ends the child too;
            // after 30 s it is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(30_000)) child.Kill();
        }
    }

    /// <summary>
    /// The server process of <see cref="ApartAsync"/>: prints its address, answers each "gc" line on standard input
    /// with its collection count and time paused so far, and stops when standard input closes.
    /// </summary>
    public static async Task ServeAsync(string dir, int batch, bool sync)
    {
        await using var server = await KorvantaServer.StartAsync(Options(dir, batch, sync, "http://127.0.0.1:0"));
        // Printed only once StartAsync has returned, so the parent, which waits for this line,
        // doesn't send requests too early. Nothing else may be printed before it.
        Console.WriteLine(server.BaseAddress);
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "gc") continue;
            var c = await GcCounters.Here();
            Console.WriteLine($"{c.Collections} {c.Paused.Ticks} {c.Allocated}");
        }
        await server.StopAsync();
    }

    /// <summary>
    /// Running totals since the process started, so only the difference of two readings says
    /// something about a run. Collections counts generation 0, which each collection of an older
    /// generation includes as well.
    /// </summary>
    private readonly record struct GcCounters(int Collections, TimeSpan Paused, long Allocated)
    {
        /// <summary>
        /// Returns a finished task so that it fits the same delegate as the question sent to the
        /// child process.
        /// </summary>
        public static Task<GcCounters> Here() => Task.FromResult(new GcCounters(GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes()));
    }

    /// <summary>Posts against servers already running (a node, a balancer), one after the other.</summary>
    public static async Task UrlsAsync(IReadOnlyList<Uri> urls, int clients, TimeSpan duration)
    {
        Console.WriteLine($"{clients} clients posting statistics for {duration.TotalSeconds:F0} s");
        foreach (var url in urls)
        {
            // Without a reader and without counters, the read and garbage figures in the Result
            // stay 0 and aren't printed. Options plays no part here: each server keeps its own
            // settings.
            var r = await RunAsync(url, clients, duration, withReader: false, null);
            Console.WriteLine($"{url,-34} {r.PostsPerSecond,9:N0} posts/s   p50 {r.P50,6:F2} ms   p99 {r.P99,6:F2} ms   max {r.Max,7:F2} ms   failed {r.Failed}");
        }
    }

    /// <summary>
    /// Times are in milliseconds, and GcPausedShare is a fraction of the elapsed time: 50 ms paused
    /// in 10 s gives 0.005, printed as 0.5%.
    /// </summary>
    private sealed record Result(double PostsPerSecond, double P50, double P99, double Max, double ReadsAloneP99, double ReadsBesideP99, int Failed,
        int Gcs, double GcPausedShare, double BytesPerPost);

    private static async Task<Result> RunAsync(Uri address, int clients, TimeSpan duration, bool withReader, Func<Task<GcCounters>>? gc)
    {
        // At most one request per client and one for the reader are under way together, so the
        // limit leaves room: 32 clients need 33 connections and may open 128.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4 * clients }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        // One login per client and a last one for the reader. The random part of the device id
        // gives each run devices of its own, also on a server that was measured before.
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
        // Two seconds of reads with no writers give the baseline for the reads taken beside them
        // later.
        if (withReader) readsAlone = Percentile(await ReadForAsync(http, readerTicket, TimeSpan.FromSeconds(2), CancellationToken.None), 0.99);

        // Read after the logins, first posts and baseline reads, so that their garbage isn't
        // charged to the measured posts.
        var gc0 = gc is null ? default : await gc();
        using var stop = new CancellationTokenSource(duration);
        var failed = 0;
        var reader = withReader ? ReadForAsync(http, readerTicket, duration, stop.Token) : Task.FromResult(new List<double>());
        var clock = Stopwatch.StartNew();
        // Each client sends its next post only when the last one is answered, so no more than one
        // post per client is open and a slower server is also sent fewer posts.
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var times = new List<double>(100_000);
            // Seeding with the client's number makes it post the same sequence of values in each
            // run.
            var rnd = new Random(c);
            while (!stop.IsCancellationRequested)
            {
                var t0 = Stopwatch.GetTimestamp();
                // The stop signal isn't passed on, so a post begun in time is finished and
                // counted. Failed posts add to the shared counter and leave no timing.
                if (await PostAsync(http, tickets[c], rnd.Next(1, 20000))) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                else Interlocked.Increment(ref failed);
            }
            return times;
        })));
        // Taken when the last client is done, so late answers count together with their time:
        // 20,100 posts in 10.05 s are 2,000 a second.
        var elapsed = clock.Elapsed;
        // Read before the timings are merged and sorted, because in one process that work would
        // show up as the server's garbage.
        var gc1 = gc is null ? default : await gc();
        var all = perClient.SelectMany(t => t).ToArray();
        Array.Sort(all);
        var beside = await reader;
        return new Result(all.Length / elapsed.TotalSeconds, Percentile(all, 0.5), Percentile(all, 0.99), all[^1], readsAlone,
            withReader ? Percentile(beside, 0.99) : 0, failed, gc1.Collections - gc0.Collections, (gc1.Paused - gc0.Paused) / elapsed,
            (gc1.Allocated - gc0.Allocated) / (double)Math.Max(1, all.Length));
    }

    /// <summary>
    /// Returns false for an error status, a broken connection or a timeout, so one failed post
    /// doesn't end its client's loop.
    /// </summary>
    private static async Task<bool> PostAsync(HttpClient http, string ticket, long value)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/statistics/update")
        {
            Content = JsonContent.Create(new { statistics = new[] { new { name = "wall", value } } }),
        };
        // The ticket goes on the request because all clients share one HttpClient, whose default
        // headers would be the same for everyone.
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

    /// <summary>
    /// Reads one after another until the time is up or the token is cancelled, whichever comes
    /// first. The times come back sorted, as Percentile needs them.
    /// </summary>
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

    /// <summary>
    /// Nearest rank on a list already sorted upwards: for 250 values and p 0.99, 247.5 rounds up to
    /// 248, which is index 247. An empty list gives NaN.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
