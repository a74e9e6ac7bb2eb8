/*
 * Exercises several server processes behind one balancer: acknowledged writes must survive the
 * death of a node, a posted run must be replayed by some node, and a push must reach a stream held
 * elsewhere. Addresses, process ids and the admin key come from environment variables, and the
 * tests are skipped when no balancer is given. Requests go through TryPostAsync, which turns a
 * failure on the way into null, so each caller decides whether to try again or to fail. The load
 * test kills a real process that isn't started again here, so tests look for living nodes before
 * they pick one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Korvanta.Game.Core;
using Xunit.Abstractions;

namespace Korvanta.Server.Tests;

/// <summary>Runs only inside a running cluster: scripts/cluster --no-rate-limits -- dotnet test ... --filter ClusterTests.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is built, so without a cluster the test is reported as
    /// skipped and its body doesn't run.
    /// </summary>
    public ClusterFactAttribute()
    {
        if (ClusterTests.Balancer is null) Skip = "needs a cluster (scripts/cluster -- dotnet test ...)";
    }
}

/// <summary>Three server processes on PostgreSQL and Redis behind haproxy, as scripts/cluster starts them.</summary>
[Collection("cluster")]
public sealed class ClusterTests(ITestOutputHelper output)
{
    /// <summary>
    /// An empty variable counts as unset, so both give null and lead to the skip.
    /// </summary>
    public static Uri? Balancer => Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_URL") is { Length: > 0 } u ? new Uri(u) : null;

    /// <summary>
    /// The order matters: position 0 is "node1", and Pids uses the same positions. The array is
    /// built anew at each access, so a node is looked up by Uri equality and not by reference.
    /// </summary>
    internal static Uri[] Nodes => Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_NODES")!
        .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(u => new Uri(u + "/")).ToArray();

    /// <summary>
    /// Entry i is the process that serves Nodes[i]; the load test relies on this to kill the node
    /// it means to.
    /// </summary>
    internal static int[] Pids => Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_PIDS")!
        .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    private static string AdminKey => Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_ADMIN_KEY") ?? "cluster-admin-key";

    /// <summary>
    /// Pooled connections are retired after 2 s, so a client keeps opening new ones during a test
    /// and the balancer gets new chances to choose a node.
    /// </summary>
    private static HttpClient Client(Uri address) => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(2) })
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(15),
    };

    /// <summary>The nodes that answer their health check now.</summary>
    private static async Task<List<Uri>> AliveNodesAsync()
    {
        var alive = new List<Uri>();
        // Nodes are asked one after another and kept in the order of Nodes. A failed connection or
        // a non-success status leaves a node out of the list.
        foreach (var node in Nodes)
        {
            using var http = Client(node);
            try
            {
                using var r = await http.GetAsync("/health");
                if (r.IsSuccessStatusCode) alive.Add(node);
            }
            catch (HttpRequestException) { }
        }
        return alive;
    }

    /// <summary>One simulated player: what the server acknowledged to him.</summary>
    private sealed class Sim(int index)
    {
        /// <summary>
        /// The index marks the values this player writes and later picks the surviving node he is
        /// checked on. A Sim is changed by its own task alone and read by the checks after all
        /// tasks have ended, so its fields need no lock.
        /// </summary>
        public int Index { get; } = index;
        /// <summary>
        /// The Guid makes a new player at each run, so data left in the cluster by an earlier run
        /// can't mix with this one.
        /// </summary>
        public string Device { get; } = $"cluster-device-{index:D4}-{Guid.NewGuid():N}";
        /// <summary>
        /// Stays empty until the sign-in succeeds; the checks after the load use that to find
        /// players who never got in.
        /// </summary>
        public string Id = "";
        /// <summary>
        /// While this is empty, requests go out without the ticket header, as the sign-in itself
        /// does.
        /// </summary>
        public string Ticket = "";
        /// <summary>
        /// The last acknowledged value of each key. A key whose latest write has no clear outcome
        /// is taken out, so what remains must be found on the server exactly as it is here.
        /// </summary>
        public readonly Dictionary<string, string> AckedData = new(StringComparer.Ordinal);
        /// <summary>
        /// Runs whose end was acknowledged; the server must still know each of them after the kill.
        /// </summary>
        public List<string> PostedRuns = [];
        /// <summary>
        /// Belongs to the run in Run and is set from the same record; the run's log is built from
        /// both.
        /// </summary>
        public long Seed;
        /// <summary>The endless run under way and when its record came; a result is posted with it.</summary>
        public string? Run;
        /// <summary>
        /// Counts purchases the server confirmed; the final check allows one at most.
        /// </summary>
        public int Purchases;
        /// <summary>
        /// Counts acknowledged writes whose turn began after the kill, as proof that this player
        /// was still served.
        /// </summary>
        public int AcksAfterKill;
        public int Acks;
    }

    /// <summary>Answers the status and body, or null for a failure of the road (a node gone, a reset connection).</summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)?> TryPostAsync(HttpClient http, string path, object body, string? ticket)
    {
        // The message is built inside the method because HttpClient refuses to send the same
        // request message twice; a caller that tries again calls the whole method again.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
        try
        {
            using var response = await http.SendAsync(request);
            // 502, 503 and 504 are treated like a broken connection, since a balancer may answer
            // so while a node is disappearing. Other statuses go back to the caller with their
            // body, refusals included.
            if (response.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout) return null;
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Null doesn't say whether the server did the work: the answer may have been lost
            // after the write was stored. Callers that try again may therefore send something
            // twice.
            return null;
        }
    }

    [ClusterFact]
    public async Task Two_hundred_players_through_the_balancer_lose_nothing_acknowledged_while_a_node_dies()
    {
        const int players = 200;
        var runFor = TimeSpan.FromSeconds(12);
        // The kill falls at 4 s of 12, which leaves about 8 s of traffic in which each player must
        // get something acknowledged.
        var killAt = TimeSpan.FromSeconds(4);
        var alive = await AliveNodesAsync();
        Assert.True(alive.Count >= 2, "the cluster needs two live nodes for this test");
        using var http = Client(Balancer!);
        var sims = Enumerable.Range(0, players).Select(i => new Sim(i)).ToArray();
        var unexpected = new ConcurrentQueue<string>();
        // Shared by the tasks of all players, hence the interlocked increment in Call.
        var roadFailures = 0;
        var killed = 0;
        var clock = Stopwatch.StartNew();

        // Sends one request until it gets a real answer and returns the body of a 200, or null.
        // Failures on the way are counted and tried again after 50 ms. A refusal whose code isn't
        // in the refusals list goes into the unexpected queue, which must be empty at the end.
        // Retries stop at 22 s on the shared clock, 10 s after players stop beginning new turns.
        async Task<JsonNode?> Call(Sim s, string path, object body, params int[] refusals)
        {
            while (clock.Elapsed < runFor + TimeSpan.FromSeconds(10))
            {
                var answer = await TryPostAsync(http, path, body, s.Ticket.Length == 0 ? null : s.Ticket);
                if (answer is not { } a)
                {
                    Interlocked.Increment(ref roadFailures);
                    await Task.Delay(50);
                    continue;
                }
                if (a.Status == HttpStatusCode.OK) return a.Body;
                // An error body without a code counts as 0, which no caller lists, so it is
                // reported as unexpected.
                var code = a.Body?["code"]?.GetValue<int>() ?? 0;
                if (!refusals.Contains(code)) unexpected.Enqueue($"{path} answered {(int)a.Status}: {a.Body?.ToJsonString()}");
                return null;
            }
            unexpected.Enqueue($"{path} got no answer in time");
            return null;
        }

        var kill = Task.Run(async () =>
        {
            await Task.Delay(killAt);
            // The node the balancer lists first dies without a word, in the middle of the traffic.
            var victim = Pids[Array.IndexOf(Nodes, alive[0])];
            // Kill ends the process without a chance to finish requests or shut down. The flag is
            // written after it, so a player who reads 1 knows that the kill has already been
            // issued.
            Process.GetProcessById(victim).Kill();
            Volatile.Write(ref killed, 1);
        });

        await Task.WhenAll(sims.Select(s => Task.Run(async () =>
        {
            // A player who can't sign in leaves here with an empty Id, and the check after the
            // load reports him.
            var login = await Call(s, "/auth/device", new { titleId = TestServer.Title, deviceId = s.Device, createAccount = true });
            if (login is null) return;
            s.Id = login["playerId"]!.GetValue<string>();
            s.Ticket = login["sessionTicket"]!.GetValue<string>();
            var rnd = new Random(s.Index);
            // The counter drives a cycle of four actions: a data write, a run step, a ranking
            // read, and spending. Whatever is under way at 12 s is finished, and no new turn
            // begins.
            for (var i = 0; clock.Elapsed < runFor; i++)
            {
                // Read before the request is sent, so a write that was already on its way when the
                // node died isn't counted as one made after it.
                var afterKill = Volatile.Read(ref killed) == 1;
                var acked = false;
                switch (i % 4)
                {
                    // The key changes once per cycle and repeats after 40 cycles: turn 0 writes
                    // k0, turn 4 writes k1, and turn 160 writes k0 again.
                    case 0:
                        // a bounded set of keys: a fast machine must not run a player into the per-player key limit
                        var key = $"k{i / 4 % 40}";
                        // The turn number makes each value of a player different, so an older
                        // value left under a reused key is noticed. Player 7 writes "7:4" to k1 at
                        // turn 4 and "7:164" to the same key at turn 164.
                        var value = $"{s.Index}:{i}";
                        if (await Call(s, "/data/update", new { data = new Dictionary<string, string> { [key] = value }, permission = "private" }) is not null)
                        {
                            s.AckedData[key] = value;
                            acked = true;
                        }
                        else s.AckedData.Remove(key); // it may or may not have replaced the older value
                        break;
                    // Takes two turns per run: turn 1 starts it, turn 5 posts its end, turn 9
                    // starts the next. The start isn't counted as an acknowledged write.
                    case 1:
                        // a run's record first, its end (a short log, queued for its replay) the next time
                        if (s.Run is null)
                        {
                            var record = await Call(s, "/runs/start", new { gameVersion = new GameReplayer().RulesVersion });
                            // If the start gave no record, Run stays null and the next turn of
                            // this kind tries a start again.
                            s.Run = record?["runId"]?.GetValue<string>();
                            s.Seed = record?["seed"]?.GetValue<long>() ?? 0;
                            break;
                        }
                        // 1081: his earlier ends still wait for their replay (the workers are busy under this load)
                        if (await Call(s, "/runs/end", new { runId = s.Run, score = 0, log = ShortLog(s.Run, s.Seed) }, 1111, 1081) is not null)
                        {
                            s.PostedRuns.Add(s.Run);
                            acked = true;
                        }
                        // Cleared after a refusal as well, so the next turn starts a new run. A
                        // refused end isn't in PostedRuns and isn't looked for later.
                        s.Run = null;
                        break;
                    case 2:
                        await Call(s, "/rankings/around", new { statistic = "highscore", maxEntries = 5 });
                        break;
                    default:
                        // The same purchase is tried in each cycle and 1063 is an accepted
                        // refusal. Only confirmed purchases are counted, which shows whether one
                        // unit of currency could be spent twice across nodes.
                        if (await Call(s, "/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 }, 1063) is not null)
                            s.Purchases++;
                        await Call(s, "/inventory/currency/subtract", new { currency = "TI", amount = 1 }, 1063);
                        break;
                }
                if (acked) s.Acks++;
                if (acked && afterKill) s.AcksAfterKill++;
            }
        })));
        // Awaited so that a failure to find or kill the process fails the test instead of being
        // lost in the background task.
        await kill;
        output.WriteLine($"{sims.Sum(s => s.Acks)} writes acknowledged in {runFor.TotalSeconds:F0} s, {sims.Sum(s => s.AcksAfterKill)} after the kill; " +
                         $"{roadFailures} requests failed on the road and were sent again");

        // At most 20 entries go into the failure message, as one fault under this load could
        // repeat thousands of times.
        Assert.Empty(unexpected.Take(20));
        Assert.All(sims, s => Assert.NotEqual("", s.Id));
        // The clients carried on through the other nodes.
        Assert.All(sims, s => Assert.True(s.AcksAfterKill > 0, $"player {s.Index} got nothing acknowledged after the kill"));

        var survivors = await AliveNodesAsync();
        // Exactly one node must be missing: none fewer, which would mean that the kill did
        // nothing, and none more, which would mean that another fell with it.
        Assert.Equal(alive.Count - 1, survivors.Count);
        // From here the survivors are asked directly, so each answer comes from a known node.
        var direct = survivors.Select(Client).ToArray();
        try
        {
            foreach (var s in sims)
            {
                // Spreads the players over the survivors: with two of them, even indexes are read
                // from the first and odd ones from the second.
                var node = direct[s.Index % direct.Length];
                var data = (await TryPostAsync(node, "/data/get", new { }, s.Ticket))!.Value.Body!["data"]!.AsObject();
                foreach (var (k, v) in s.AckedData)
                    Assert.True(data[k]?["value"]?.GetValue<string>() == v, $"player {s.Index} lost acknowledged {k}={v}");
                // Being known is enough here; whether the replay accepted the run doesn't matter,
                // since these short logs are meant to be refused.
                foreach (var run in s.PostedRuns)
                    Assert.True((await TryPostAsync(node, "/runs/status", new { runId = run }, s.Ticket))!.Value.Status == HttpStatusCode.OK,
                        $"player {s.Index} lost the acknowledged end of run {run}");
                var inventory = (await TryPostAsync(node, "/inventory/get", new { }, s.Ticket))!.Value.Body!;
                // Many subtractions were sent, some perhaps twice, but none may have taken a
                // balance below zero.
                foreach (var (_, c) in inventory["currencies"]!.AsObject()) Assert.True(c!["balance"]!.GetValue<long>() >= 0);
                Assert.True(s.Purchases <= 1, $"player {s.Index} bought {s.Purchases} times with one unit");

                // Every node puts him at the same place.
                var places = new HashSet<string>();
                // The entries are compared as JSON text in a set, so a single element means that
                // the nodes gave identical answers.
                foreach (var n in direct)
                    places.Add((await TryPostAsync(n, "/rankings/around", new { statistic = "highscore", maxEntries = 1 }, s.Ticket))!.Value.Body!["entries"]!.ToJsonString());
                Assert.Single(places);
            }
        }
        finally
        {
            foreach (var d in direct) d.Dispose();
        }
    }

    /// <summary>A few steps of input of a run: its post is acknowledged and queued; its replay refuses it (the run did not end there).</summary>
    private static string ShortLog(string runId, long seed)
    {
        // The builder gets the run's own id and a seed derived from the one the server gave out,
        // so the log belongs to this run although it holds just ten default steps.
        var b = new RunLog.Builder(GameRules.Version, GameReplayer.Content, runId, (int)new GameReplayer().RulesSeed(seed), [.. Enumerable.Repeat(new MountLoadout(-1, 0), 5)]);
        for (int i = 0; i < 10; i++) b.Add(default);
        return Convert.ToBase64String(b.Build().ToBytes());
    }

    [ClusterFact]
    public async Task An_honest_run_posted_to_the_cluster_is_replayed_by_a_node_and_ranks_and_an_inflated_one_is_refused()
    {
        using var balancer = Client(Balancer!);
        var login = (await TryPostAsync(balancer, "/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-run-" + Guid.NewGuid().ToString("N") }, null))!.Value.Body!;
        var ticket = login["sessionTicket"]!.GetValue<string>();
        // Starts a run through the balancer and packs the id and seed of the answer into the
        // record that Runs.Played and Runs.End take.
        async Task<RunStarted> Start()
        {
            var record = (await TryPostAsync(balancer, "/runs/start", new { gameVersion = new GameReplayer().RulesVersion }, ticket))!.Value.Body!;
            return new RunStarted(record["runId"]!.GetValue<string>(), record["seed"]!.GetValue<long>(), new GameReplayer().RulesVersion);
        }
        // Both runs are started before either is played, so one waiting period covers the two.
        var (honest, tampered) = (await Start(), await Start());
        var played = Stopwatch.StartNew();
        var (honestRun, score) = Runs.Played(honest, TimeSpan.FromSeconds(40));
        var (tamperedRun, _) = Runs.Played(tampered, TimeSpan.FromSeconds(40));
        // the runs last as long as they were played: the back-end's clock is the real one here
        var longest = TimeSpan.FromSeconds(Math.Max(honestRun.Steps, tamperedRun.Steps) * 0.02);
        // A step lasts 0.02 s, so 2000 steps stand for 40 s. Time already spent on playing counts:
        // if that took 3 s, 37 s are left to wait. Posting sooner would claim more play than real
        // time has passed.
        if (longest > played.Elapsed) await Task.Delay(longest - played.Elapsed);
        var (honestLog, tamperedLog) = (Convert.ToBase64String(honestRun.ToBytes()), Convert.ToBase64String(tamperedRun.ToBytes()));
        Assert.Equal(HttpStatusCode.OK, (await TryPostAsync(balancer, "/runs/end", Runs.End(honest, score, honestLog), ticket))!.Value.Status);
        // Claims 500 more than the honest run's score beside the second run's unchanged log, so
        // the claim and the replay disagree.
        Assert.Equal(HttpStatusCode.OK, (await TryPostAsync(balancer, "/runs/end", Runs.End(tampered, score + 500, tamperedLog), ticket))!.Value.Status);

        // Asks every 200 ms for up to 60 s until the status is something other than "pending". A
        // failed request gives null and is simply asked again. Running out of time returns
        // "pending", so the assertion shows what the run was stuck at.
        async Task<string> Settled(RunStarted run)
        {
            for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); DateTime.UtcNow < until; await Task.Delay(200))
            {
                var status = (await TryPostAsync(balancer, "/runs/status", new { runId = run.Id }, ticket))?.Body?["status"]?.GetValue<string>();
                if (status is not null and not "pending") return status;
            }
            return "pending";
        }
        Assert.Equal("ranked", await Settled(honest));
        Assert.Equal("refused", await Settled(tampered));
        var own = (await TryPostAsync(balancer, "/rankings/around", new { statistic = "highscore", maxEntries = 1 }, ticket))!.Value.Body!;
        // The ranking must hold the honest score, which also shows that the inflated one didn't
        // replace it.
        Assert.Equal(score, own["entries"]!.AsArray().Single()!["value"]!.GetValue<long>());
    }

    [ClusterFact]
    public async Task A_run_whose_claim_a_dead_node_holds_is_replayed_by_a_live_node_once_the_claim_runs_out()
    {
        using var balancer = Client(Balancer!);
        var login = (await TryPostAsync(balancer, "/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-lease-" + Guid.NewGuid().ToString("N") }, null))!.Value.Body!;
        var ticket = login["sessionTicket"]!.GetValue<string>();
        var record = (await TryPostAsync(balancer, "/runs/start", new { gameVersion = new GameReplayer().RulesVersion }, ticket))!.Value.Body!;
        var run = new RunStarted(record["runId"]!.GetValue<string>(), record["seed"]!.GetValue<long>(), new GameReplayer().RulesVersion);
        var (log, score) = Runs.Played(run, TimeSpan.FromSeconds(40));
        // Waits out the run's full length in real time, 0.02 s per step, before its end is posted.
        await Task.Delay(TimeSpan.FromSeconds(log.Steps * 0.02));
        Assert.Equal(HttpStatusCode.OK, (await TryPostAsync(balancer, "/runs/end", Runs.End(run, score, Convert.ToBase64String(log.ToBytes())), ticket))!.Value.Status);

        // a node that is gone holds the job for 3 s more (whether a live node had claimed it already or not: that
        // node's outcome no longer counts)
        await using (var db = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable("KORVANTA_TEST_POSTGRES")))
        {
            await db.OpenAsync();
            // Writes the claim of a node that doesn't exist straight into the job's row. The
            // status condition leaves a job alone that has already been settled.
            await using var claim = new Npgsql.NpgsqlCommand(
                "UPDATE replay_jobs SET claimed_by = 'node-that-died', lease_until = @u WHERE run_id = @r AND status = 'pending'", db);
            // The lease end is a Unix time in milliseconds, here 3000 ms ahead of this machine's
            // clock.
            claim.Parameters.AddWithValue("u", DateTimeOffset.UtcNow.AddSeconds(3).ToUnixTimeMilliseconds());
            claim.Parameters.AddWithValue("r", run.Id);
            // One changed row proves that the job was still pending. If a node had already settled
            // it, the count would be 0 and the test would stop here, with no dead claim to wait
            // for.
            Assert.Equal(1, await claim.ExecuteNonQueryAsync());
        }
        // Started after the update, so it shows slightly less than the time since the lease was
        // set.
        var claimedAt = Stopwatch.StartNew();
        string? status = null;
        while (claimedAt.Elapsed < TimeSpan.FromSeconds(60))
        {
            status = (await TryPostAsync(balancer, "/runs/status", new { runId = run.Id }, ticket))?.Body?["status"]?.GetValue<string>();
            if (status is not null and not "pending") break;
            await Task.Delay(200);
        }
        Assert.Equal("ranked", status);
        // The lower limit shows that the live nodes respected the claim. It is 2.5 s and not 3 s
        // because the lease was computed shortly before the stopwatch started.
        Assert.True(claimedAt.Elapsed > TimeSpan.FromSeconds(2.5), $"ranked {claimedAt.Elapsed.TotalSeconds:F1} s after the dead node's claim, before it ran out");
        var own = (await TryPostAsync(balancer, "/rankings/around", new { statistic = "highscore", maxEntries = 1 }, ticket))!.Value.Body!;
        Assert.Equal(score, own["entries"]!.AsArray().Single()!["value"]!.GetValue<long>());
    }

    [ClusterFact]
    public async Task A_push_posted_on_one_node_arrives_on_a_stream_held_by_another()
    {
        var alive = await AliveNodesAsync();
        Assert.True(alive.Count >= 2, "the cluster needs two live nodes for this test");
        // Two different nodes are addressed directly; through the balancer the stream and the push
        // could land on the same one and prove nothing.
        using var holder = Client(alive[0]);
        using var poster = Client(alive[1]);
        using var balancer = Client(Balancer!);
        var login = (await TryPostAsync(balancer, "/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-push-" + Guid.NewGuid().ToString("N") }, null))!.Value.Body!;
        var (id, ticket) = (login["playerId"]!.GetValue<string>(), login["sessionTicket"]!.GetValue<string>());
        var token = "cluster-token-" + Guid.NewGuid().ToString("N");
        Assert.Equal(HttpStatusCode.OK, (await TryPostAsync(balancer, "/push/register", new { deviceToken = token }, ticket))!.Value.Status);

        // The receiver is started but not awaited, and the 500 ms pause gives its stream time to
        // open before the push is posted on the other node.
        var stream = PushStream.ReceiveAsync(holder, token, 1, timeout: TimeSpan.FromSeconds(8));
        await Task.Delay(500);
        await PushStream.AdminPushAsync(poster, AdminKey, new { playerId = id, title = "Wall attacked" });
        // The event id is kept because the second half resumes from it.
        var (firstId, first) = Assert.Single(await stream);
        Assert.Equal("Wall attacked", first["notification"]!["title"]!.GetValue<string>());

        // Back on the node that posted, with the last id seen: only what came after.
        var resumed = PushStream.ReceiveAsync(poster, token, 1, lastEventId: firstId, timeout: TimeSpan.FromSeconds(8));
        await Task.Delay(500);
        // The roles are swapped: the stream is now on the node that posted before, and the push
        // goes in through the one that held the first stream.
        await PushStream.AdminPushAsync(holder, AdminKey, new { playerId = id, title = "Revenge" });
        // The receiver asks for one message, so if the first push were sent again, it would arrive
        // in place of "Revenge" and fail the comparison.
        Assert.Equal("Revenge", Assert.Single(await resumed).Message["notification"]!["title"]!.GetValue<string>());
    }
}
