using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Korvanta.Server;
using Korvanta.Server.Store;

// Ranking at scale: around-the-player and top-20 over a million players, the in-memory rank index against the plain
// SQL COUNT(*) position, in one run on one database.
//   dotnet run -c Release --project bench/Korvanta.Server.Bench -- [--players 1000000] [--samples 2000] [--keep DIR]
// The write path: statistic posts by many clients over HTTP, grouped commits against one transaction per post.
//   dotnet run -c Release --project bench/Korvanta.Server.Bench -- writes [--clients 64] [--seconds 5] [--repeat 3]
//     [--in-process] [--server-gc on|off] [--cases per,grouped,per-synced,grouped-synced] [--request-ids]
// Each server runs in a process of its own and the writers in another, unless --in-process; the server runs with
// workstation GC, as the benchmark always has, unless --server-gc on (the standalone program's own setting).
// Posts against running servers, e.g. a cluster's balancer (see scripts/cluster):
//   dotnet run -c Release --project bench/Korvanta.Server.Bench -- posts --url URL [--url URL ...] [--clients 64] [--seconds 5] [--warmup 15] [--request-ids]
// It reports the processor time of PostgreSQL per 1 000 posts (the cluster's server, or every postgres process). Scale across nodes, each node
// and the database on cores of their own (scripts/cluster --pin), the load on the cores above them:
//   KORVANTA_Title__Statistics__wall__Source=Client scripts/cluster --pin --nodes 3 --no-rate-limits -- bash -c 'taskset -c 12-14 dotnet bench/Korvanta.Server.Bench/bin/Release/net10.0/Korvanta.Server.Bench.dll posts --url $KORVANTA_CLUSTER_URL --url ${KORVANTA_CLUSTER_NODES%% *}' 
// With --redis HOST:PORT the ranking run measures the rankings in Redis too, on the same database.
WriteBench.RequestIds = args.Contains("--request-ids");
if (args is ["writes", ..])
{
    await WriteBench.SqliteAsync(IntArg("--clients", 64), TimeSpan.FromSeconds(IntArg("--seconds", 5)), IntArg("--repeat", 3),
        args.Contains("--in-process"), StringArg("--server-gc") == "on", StringArg("--cases"));
    return 0;
}
// The processes of the write benchmark: the server, and the writers.
if (args is ["serve", ..])
{
    await WriteBench.ServeAsync(StringArg("--dir")!, IntArg("--batch", 256), StringArg("--sync") == "true");
    return 0;
}
if (args is ["load", ..])
{
    await WriteBench.LoadAsync(new Uri(StringArg("--url")!), IntArg("--clients", 64), TimeSpan.FromSeconds(IntArg("--seconds", 5)));
    return 0;
}
if (args is ["posts", ..])
{
    var urls = args.Select((a, i) => (a, i)).Where(x => x.a == "--url" && x.i + 1 < args.Length).Select(x => new Uri(args[x.i + 1])).ToList();
    await WriteBench.UrlsAsync(urls, IntArg("--clients", 64), TimeSpan.FromSeconds(IntArg("--seconds", 5)), TimeSpan.FromSeconds(IntArg("--warmup", 15)));
    return 0;
}

var players = IntArg("--players", 1_000_000);
var samples = IntArg("--samples", 2000);
// A directory given with --keep survives the run and can be used again; the temporary one is
// deleted at the end.
var dir = StringArg("--keep") ?? Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var dbPath = Path.Combine(dir, "backend.db");
Console.WriteLine($"{players:N0} players, {samples:N0} samples per measurement, database {dbPath}");

// Shared by the server options and Now, so inserted rows and server writes take their time from
// the same source.
var clock = TimeProvider.System;
var sw = Stopwatch.StartNew();
// The block closes this store before the server opens the same database file.
using (var store = GameStore.Open(new ServerOptions { DatabasePath = dbPath }))
{
    // A kept database that already has players is not filled again. Give it the same --players as
    // when it was made, since the samples below draw ids up to that number.
    if (store.Read(s => s.PlayerCount()) == 0)
    {
        // The fixed seed makes the same field of values on each run.
        var rnd = new Random(1);
        // Values around 10000 with a spread of about 2000: on average some 80 players share each value.
        var inserted = store.Write(s => s.BulkInsertRanked("wall",
            Enumerable.Range(0, players).Select(i => (i.ToString("X16"), (string?)$"Player{i}", (long)Math.Round(10000 + 2000 * Gaussian(rnd)))), Now()));
        Console.WriteLine($"bulk insert of {inserted:N0} players with a wall value: {sw.Elapsed.TotalSeconds:F1} s");
    }
}

sw.Restart();
// the limiter stays in the request path, with room for one client's thousands of timed writes
var options = new ServerOptions
{
    DatabasePath = dbPath, Urls = "http://127.0.0.1:0", Seed = false, Clock = clock,
    RateLimits = new RateLimitOptions { WritesPerAddressPerMinute = 1_000_000, WritesPerPlayerPerMinute = 1_000_000 },
};
await using var server = await KorvantaServer.StartAsync(options);
var backend = server.Backend;
Console.WriteLine($"server start with the ranking index loaded: {sw.Elapsed.TotalSeconds:F1} s");

var store2 = backend.Store;
var rng = new Random(2);
// The upper bound of Next is exclusive, hence the + 1. The ids are taken to run from 1 to players
// without gaps, which the lookups below rely on.
var ids = Enumerable.Range(0, samples).Select(_ => (long)rng.Next(1, players + 1)).ToArray();
var records = ids.Select(id => new PlayerRecord(id, "", null, 0)).ToArray();
// The SQL baselines need a player's full sort key, not just the id: value, the sequence at which
// it was reached, then id. The keys are fetched beforehand so that this read isn't part of the
// timing.
var keys = ids.Select(id => store2.Read(s => s.Statistic(id, "wall"))!).Select((r, i) => new Korvanta.Server.Ranking.RankKey(r.Value, r.ReachedSeq, ids[i])).ToArray();

var results = new List<(string Name, double[] Ms)>();
// Runs op for up to 200 untimed calls, then times n calls one by one. op must finish its work
// before returning, which is why the callers block on their tasks. The samples are sorted before
// they are stored because Pct expects them in order, and n must be at least 1.
void Measure(string name, Action<int> op, int? count = null)
{
    var n = count ?? samples;
    for (var i = 0; i < Math.Min(200, n); i++) op(i); // warm-up
    var ms = new double[n];
    for (var i = 0; i < n; i++)
    {
        var t = Stopwatch.GetTimestamp();
        op(i);
        ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    Array.Sort(ms);
    results.Add((name, ms));
    Console.WriteLine($"{name,-52} median {Pct(ms, 0.50),8:F3} ms   p99 {Pct(ms, 0.99),8:F3} ms   max {ms[^1],8:F3} ms");
}

Console.WriteLine();
Console.WriteLine("operation (names included)                           per call");
Measure("around player, 10 entries, rank index", i => backend.RankingAround(records[i], new RankingAroundRequest("wall", 10)).GetAwaiter().GetResult());
Measure("around player, 1 entry, rank index", i => backend.RankingAround(records[i], new RankingAroundRequest("wall", 1)).GetAwaiter().GetResult());
Measure("top 20, rank index", i => backend.RankingTop(new RankingTopRequest("wall", 0, 20)).GetAwaiter().GetResult());
Measure($"top 20 from position {players / 2}, rank index", i => backend.RankingTop(new RankingTopRequest("wall", players / 2, 20)).GetAwaiter().GetResult());

// With a writer posting new values all the while (the index takes its write lock for each).
using (var stop = new CancellationTokenSource())
{
    // Written by the writer task and read only after that task has been awaited, so it needs no
    // lock.
    var posts = 0;
    var writer = Task.Run(() =>
    {
        var wr = new Random(3);
        // The token is merely polled between posts and isn't given to Task.Run, so the writer
        // completes its last post and awaiting it doesn't throw a cancellation.
        while (!stop.IsCancellationRequested)
        {
            var id = wr.Next(1, players + 1);
            backend.PostStatistics(new PlayerRecord(id, "", null, 0),
                new PostStatisticsRequest([new StatisticValue("wall", (long)Math.Round(10000 + 2000 * Gaussian(wr)))])).GetAwaiter().GetResult();
            posts++;
        }
    });
    // Started just before the two measurements, so the rate covers their warm-up calls as well.
    var t0 = Stopwatch.GetTimestamp();
    Measure("around player, 10 entries, index, writer running", i => backend.RankingAround(records[i], new RankingAroundRequest("wall", 10)).GetAwaiter().GetResult());
    Measure("top 20, index, writer running", i => backend.RankingTop(new RankingTopRequest("wall", 0, 20)).GetAwaiter().GetResult());
    stop.Cancel();
    await writer;
    Console.WriteLine($"  (the writer posted {posts / Stopwatch.GetElapsedTime(t0).TotalSeconds:N0} values/s meanwhile)");
}
// Refresh the keys the writer may have moved.
keys = ids.Select(id => store2.Read(s => s.Statistic(id, "wall"))!).Select((r, i) => new Korvanta.Server.Ranking.RankKey(r.Value, r.ReachedSeq, ids[i])).ToArray();

// Fewer samples for the queries that count rows, since their cost grows with the player's
// position. The cap never exceeds samples, so keys[i] stays in range.
var sqlSamples = Math.Min(samples, 500);
Measure("position only, COUNT(*) in SQL", i => store2.Read(s => s.CountBetter("wall", keys[i])), sqlSamples);
Measure("around player, 10 entries, COUNT(*) + OFFSET in SQL", i => store2.Read(s =>
{
    var position = s.CountBetter("wall", keys[i]);
    // Puts the player sixth of ten: position 100 reads 95 to 104. Near the top the window is held
    // at 0, so position 3 reads 0 to 9.
    var start = Math.Max(0, position - 5);
    var window = s.RankRange("wall", start, 10);
    return s.PlayerNames(window.Select(k => k.PlayerId).ToArray());
}), sqlSamples);
Measure("top 20, ORDER BY LIMIT in SQL", i => store2.Read(s => s.PlayerNames(s.RankRange("wall", 0, 20).Select(k => k.PlayerId).ToArray())));

// The same through HTTP, for one signed-in player placed in the middle of the field.
using var http = new HttpClient { BaseAddress = server.BaseAddress };
// A new device id on each run signs in as a new player, even on a kept database.
var login = await (await http.PostAsJsonAsync("/auth/device", new { titleId = options.Title.TitleId, deviceId = "bench-device-" + Guid.NewGuid() })).Content.ReadFromJsonAsync<JsonObject>();
// Set as a default header, so the later calls through Post carry the ticket without further work.
http.DefaultRequestHeaders.Add("X-Session-Ticket", login!["sessionTicket"]!.GetValue<string>());
(await http.PostAsJsonAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 10000 } } })).EnsureSuccessStatusCode();
Console.WriteLine();
Console.WriteLine("over HTTP on loopback (one client, sequential)");
// A baseline: subtracting it from the figures below shows roughly what the endpoints themselves
// cost.
Measure("HTTP GET /health (the web stack alone)", _ =>
{
    using var r = http.GetAsync("/health").GetAwaiter().GetResult();
    r.EnsureSuccessStatusCode();
});
Measure("HTTP /inventory/get (ticket check and two reads)", _ => Post("/inventory/get", new { }));
Measure("HTTP /rankings/around, 10 entries", _ => Post("/rankings/around", new { statistic = "wall", maxEntries = 10 }));
Measure("HTTP /rankings/top, 20 entries", _ => Post("/rankings/top", new { statistic = "wall", startPosition = 0, maxEntries = 20 }));

// What the game itself sends, request by request, when the PVP panel opens and a match ends.
Console.WriteLine();
Console.WriteLine("the game's own requests over HTTP (one client, sequential)");
// Formatted like the ids in the bulk insert, sixteen hex digits, so it names a player who exists
// there.
var opponent = 1.ToString("X16");
// Body receives the sample number, which lets the match result alternate between 10000 and 10001
// and so keep changing the stored value. The first five entries must remain the panel's reads,
// because the combined measurement takes them by position.
var game = new (string Name, string Path, Func<int, object> Body)[]
{
    ("game: own wall, /statistics/get", "/statistics/get", _ => new { names = new[] { "wall" } }),
    ("game: own line, /rankings/around 1", "/rankings/around", _ => new { statistic = "wall", maxEntries = 1 }),
    ("game: list, /rankings/top 20", "/rankings/top", _ => new { statistic = "wall", startPosition = 0, maxEntries = 20 }),
    ("game: opponent, /rankings/around 10", "/rankings/around", _ => new { statistic = "wall", maxEntries = 10 }),
    ("game: opponent's layout, /data/get", "/data/get", _ => new { playerId = opponent }),
    ("game: match result, /statistics/update", "/statistics/update", i => new { statistics = new[] { new { name = "wall", value = 10000 + i % 2 } } }),
};
// The names become "HTTP game: ...", the prefix by which the goal for the game's requests finds
// them.
foreach (var (name, path, body) in game) Measure("HTTP " + name, i => Post(path, body(i)));
Measure("HTTP game: the PVP panel opening, all five reads in turn", i =>
{
    foreach (var (_, path, body) in game[..5]) Post(path, body(i));
});

// The same field with the rankings in Redis: a node on the same database, loading the sets at its start.
if (StringArg("--redis") is { } redis)
{
    var prefix = "bench-" + Guid.NewGuid().ToString("N") + ":";
    sw.Restart();
    var redisOptions = new ServerOptions
    {
        DatabasePath = dbPath, Urls = "http://127.0.0.1:0", Seed = false, Clock = clock,
        RateLimits = new RateLimitOptions { Enabled = false },
        Redis = new RedisOptions { Configuration = redis, KeyPrefix = prefix },
    }.WithStandaloneParts();
    await using var redisServer = await KorvantaServer.StartAsync(redisOptions);
    Console.WriteLine();
    Console.WriteLine($"a second node with the rankings loaded into Redis from the database: {sw.Elapsed.TotalSeconds:F1} s");
    var rb = redisServer.Backend;
    Measure("around player, 10 entries, Redis", i => rb.RankingAround(records[i], new RankingAroundRequest("wall", 10)).GetAwaiter().GetResult());
    Measure("around player, 1 entry, Redis", i => rb.RankingAround(records[i], new RankingAroundRequest("wall", 1)).GetAwaiter().GetResult());
    Measure("top 20, Redis", i => rb.RankingTop(new RankingTopRequest("wall", 0, 20)).GetAwaiter().GetResult());
    Measure($"top 20 from position {players / 2}, Redis", i => rb.RankingTop(new RankingTopRequest("wall", players / 2, 20)).GetAwaiter().GetResult());
    using var redisHttp = new HttpClient { BaseAddress = redisServer.BaseAddress };
    redisHttp.DefaultRequestHeaders.Add("X-Session-Ticket", login!["sessionTicket"]!.GetValue<string>());
    Measure("HTTP /rankings/around, 10 entries, Redis", _ => PostTo(redisHttp, "/rankings/around", new { statistic = "wall", maxEntries = 10 }));
    Measure("HTTP /rankings/top, 20 entries, Redis", _ => PostTo(redisHttp, "/rankings/top", new { statistic = "wall", startPosition = 0, maxEntries = 20 }));
    foreach (var statistic in redisOptions.Title.Statistics.Keys) await ((Korvanta.Server.Ranking.RedisRankings)rb.Rankings).DeleteAsync(statistic);
}

// Selects by name, so renaming a measurement can move it in or out of the goal. The SQL baselines
// and the first server's HTTP calls contain neither word and aren't judged here.
var goal = results.Where(r => r.Name.Contains("index") || r.Name.Contains("Redis")).All(r => Pct(r.Ms, 0.99) <= 5);
// The panel opening is left out because one of its samples is five requests, while the limit is
// for a single one.
var gameGoal = results.Where(r => r.Name.StartsWith("HTTP game:", StringComparison.Ordinal) && !r.Name.Contains("opening")).All(r => Pct(r.Ms, 0.99) <= 5);
Console.WriteLine();
Console.WriteLine($"goal p99 <= 5 ms for every rank-index and Redis measurement: {(goal ? "met" : "MISSED")}");
Console.WriteLine($"goal p99 <= 5 ms for every request the game sends: {(gameGoal ? "met" : "MISSED")}");

// The server must stop before the directory holding its database is deleted.
await server.StopAsync();
if (StringArg("--keep") is null) Directory.Delete(dir, recursive: true);
return 0;

void Post(string path, object body) => PostTo(http, path, body);

// Reads the whole body so that the timing includes the transfer. A failure status throws and ends
// the benchmark, so failed requests never enter the figures.
static void PostTo(HttpClient client, string path, object body)
{
    using var r = client.PostAsJsonAsync(path, body).GetAwaiter().GetResult();
    r.EnsureSuccessStatusCode();
    r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
}

long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

// Nearest rank on an ascending array: p99 of 2000 samples is index 1979. p must be above 0, or the
// index would be -1.
static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// Box-Muller transform: two uniform numbers give one value with mean 0 and deviation 1. Taking 1 -
// NextDouble() keeps the logarithm away from zero.
static double Gaussian(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

// An absent option gives the fallback, while a value that isn't a whole number throws.
int IntArg(string name, int fallback) => StringArg(name) is { } v ? int.Parse(v) : fallback;

// Returns the argument after the first occurrence of the name, or null when the name is absent or
// comes last.
string? StringArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
