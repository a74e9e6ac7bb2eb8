/*
 * Tests how the result of an endless run reaches the ranking. /runs/start issues a run with an id
 * and a seed, /runs/end takes a score and a log and checks them at once, and a worker later
 * replays the log and turns the pending result into a ranked or refused one. Runs builds the
 * requests and logs and waits for the outcome; the tests swap in gated, scripted or failing
 * replayers to hold, simplify or break the replay. The server's clock is moved by hand and must
 * pass at least about the log's length between start and end, which PlayAsync sees to.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Korvanta.Game.Content;
using Korvanta.Game.Core;
using Microsoft.Extensions.Logging;

namespace Korvanta.Server.Tests;

/// <summary>
/// An endless result enters the ranking only with the record of a run of this player, once, within what its length
/// allows, and only after the back-end has replayed the run's log to the same result.
/// </summary>
public sealed class RunResultTests
{
    /// <summary>
    /// Answers the scores in ranking order. A result still waiting for its replay is not among
    /// them.
    /// </summary>
    private static async Task<long[]> TopScores(Player p) =>
        (await p.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 20 }))["entries"]!.AsArray()
            .Select(e => e!["value"]!.GetValue<long>()).ToArray();

    /// <summary>
    /// One entry around the caller is his own line, which also carries the score still pending for
    /// him.
    /// </summary>
    private static async Task<JsonNode> Own(Player p) =>
        await p.OkAsync("/rankings/around", new { statistic = "highscore", maxEntries = 1 });

    [Fact]
    public async Task An_honest_run_is_pending_until_replayed_then_ranks_and_the_cheaters_results_move_nothing()
    {
        // Holds back replays until Open is called, so the test can look at the ranking while the
        // result is certain to be pending.
        var gate = new GatedReplayer();
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o => o.Replayer = gate.Over(o.Replayer!));
        var honest = await server.NewPlayerAsync();
        var cheater = await server.NewPlayerAsync();
        await honest.OkAsync("/statistics/update", Runs.Best(0));
        var run = await Runs.StartAsync(honest);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromMinutes(3));
        var answer = await honest.OkAsync("/runs/end", Runs.End(run, score, log));
        Assert.Equal("pending", answer["status"]!.GetValue<string>());
        // The new request id keeps this from counting as a retry of the first post. A run takes
        // one result, so a second is refused even with the right log.
        await honest.FailsAsync("/runs/end", Runs.End(run, score + 1, log, requestId: "another-post"), 1111);

        // the cheater's request as it was, with a run of his own posted at once, and with the honest player's run
        await cheater.FailsAsync("/statistics/update", Runs.Best(2_000_000_000), 1041);
        var his = await Runs.StartAsync(cheater);
        var (hisLog, _) = await Runs.PlayAsync(server, his, TimeSpan.Zero);
        // The run has only just been started, so two billion is far beyond what its length allows.
        // The refusal leaves the run open, which the post with -1 below relies on.
        await cheater.FailsAsync("/runs/end", Runs.End(his, 2_000_000_000, hisLog), 1112);
        // Another player's run gets the same code as the id on the next line, which was never
        // issued.
        await cheater.FailsAsync("/runs/end", Runs.End(run, 100, log), 1110);
        await cheater.FailsAsync("/runs/end", Runs.End("0123456789ABCDEF0123456789ABCDEF", 100, log), 1110);
        await cheater.FailsAsync("/runs/end", Runs.End(his, -1, hisLog), 1112);
        // a player without a result is entered with 0, which needs no run
        await cheater.OkAsync("/statistics/update", Runs.Best(0));

        // the honest player's own line shows his result at once, the ranking only once it is replayed
        Assert.Equal(new[] { 0L, 0L }, await TopScores(honest));
        // Only the player's own line knows of the result so far; the ranking above still shows him
        // with the 0 he entered with.
        Assert.Equal(score, (await Own(honest))["pending"]!.GetValue<long>());
        gate.Open();
        Assert.Equal("ranked", (await Runs.SettledAsync(honest, run))["status"]!.GetValue<string>());
        Assert.Equal(new[] { score, 0L }, await TopScores(honest));
        Assert.Equal(0, (await Own(honest))["pending"]!.GetValue<long>());
        // The refused two billion must have left a trace that names the cheater and the number.
        Assert.Contains(server.Log.Lines, l => l.Text.Contains(cheater.Id) && l.Text.Contains("2000000000"));
    }

    /// <summary>
    /// Rows sit on both sides of each bound. Ten seconds after the start a log of 15 seconds passes
    /// and one of 16 does not. One second of log allows 432,000 points; at that rate 600 seconds
    /// allow 259,200,000, so two billion is refused, while 5000 seconds allow 2,160,000,000 and it
    /// is taken.
    /// </summary>
    public static TheoryData<double, double, long, int> Lengths => new()
    {
        // seconds since the run's record, seconds of its log, result, error (0: taken)
        { 10, 10, 0, 0 },
        { 10, 15, 0, 0 },
        { 10, 16, 0, 1112 },
        { 600, 700, 0, 1112 },
        { 1, 1, 432_000, 0 },
        { 1, 1, 432_001, 1112 },
        { 600, 600, 2_000_000_000, 1112 },
        { 6000, 5000, 2_000_000_000, 0 },
    };

    /// <summary>The result's bound is the log's length, and the log cannot be longer than the time since the run's record.</summary>
    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task A_result_is_taken_only_within_what_the_runs_length_allows(double since, double logged, long result, int error)
    {
        // A scripted log can state any length and result without a run being played, which is what
        // lets the rows hit the bounds exactly.
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o => o.Replayer = new ScriptedReplayer());
        var p = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        // The clock has to move between start and end, because the log's length is held against
        // the time since the run's record.
        server.Clock.Advance(TimeSpan.FromSeconds(since));
        var log = ScriptedReplayer.Log(run, logged, result);
        // After a refusal the run is ended once more with a one-second log and score 0, which fits
        // each row since the shortest wait is one second. Its own request id makes it a new post.
        if (error == 0) await p.OkAsync("/runs/end", Runs.End(run, result, log));
        else await p.FailsAsync("/runs/end", Runs.End(run, result, log), error);
        // a refused result leaves the run open for its real result
        if (error != 0) await p.OkAsync("/runs/end", Runs.End(run, 0, ScriptedReplayer.Log(run, 1, 0), requestId: "the-real-one"));
    }

    /// <summary>
    /// Both posts are built from the same arguments and so carry the same default request id; that
    /// id makes the second a retry and not a second result for the run.
    /// </summary>
    [Fact]
    public async Task A_retry_of_a_result_whose_answer_was_lost_gets_the_first_answer()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromSeconds(30));
        var first = await p.OkAsync("/runs/end", Runs.End(run, score, log));
        Assert.Equal(first.ToJsonString(), (await p.OkAsync("/runs/end", Runs.End(run, score, log))).ToJsonString());
        await Runs.SettledAsync(p, run);
        Assert.Equal(new[] { score }, await TopScores(p));
    }

    [Fact]
    public async Task A_run_older_than_a_runs_lifetime_is_no_longer_taken()
    {
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o => o.Replayer = new ScriptedReplayer());
        var p = await server.NewPlayerAsync();
        var old = await Runs.StartAsync(p);
        // Thirteen hours lie past a run's lifetime. The result is refused first by age alone, and
        // again after another start has cleared old runs away, with the same code both times.
        server.Clock.Advance(TimeSpan.FromHours(13));
        await p.FailsAsync("/runs/end", Runs.End(old, 10, ScriptedReplayer.Log(old, 60, 10)), 1110);
        await Runs.StartAsync(p); // a later start forgets the runs past their lifetime
        await p.FailsAsync("/runs/end", Runs.End(old, 10, ScriptedReplayer.Log(old, 60, 10), requestId: "once-more"), 1110);
    }

    /// <summary>What a cheater may send instead of a run's log.</summary>
    public static TheoryData<string> Faked => ["inflated result", "tampered log"];

    [Theory]
    [MemberData(nameof(Faked))]
    public async Task A_result_the_replay_does_not_make_is_refused_logged_and_never_ranked(string fake)
    {
        var gate = new GatedReplayer();
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o => o.Replayer = gate.Over(o.Replayer!));
        var p = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromMinutes(2));
        // One case keeps the honest log and raises the score, the other keeps the score and
        // changes the log. The added 1000 makes the claim differ even for a score of 0.
        var posted = score;
        if (fake == "inflated result") posted = score * 2 + 1000;
        else log = Runs.Tampered(log);

        // Neither fake is caught when it is posted: the log is well formed and the score within
        // bounds, so only the replay can tell.
        Assert.Equal("pending", (await p.OkAsync("/runs/end", Runs.End(run, posted, log)))["status"]!.GetValue<string>());
        Assert.Equal(posted, (await Own(p))["pending"]!.GetValue<long>());
        gate.Open();
        var settled = await Runs.SettledAsync(p, run);
        Assert.Equal("refused", settled["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(settled["message"]?.GetValue<string>()));
        Assert.Empty(await TopScores(p));
        Assert.Equal(0, (await Own(p))["pending"]!.GetValue<long>());
        // One single warning must name the player, the run and the posted score, so that a
        // maintainer can trace the case from the log.
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(p.Id) && l.Text.Contains(run.Id)
            && l.Text.Contains(posted.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public async Task A_run_replayed_after_its_player_was_banned_stays_out_of_the_ranking_until_the_unban()
    {
        var gate = new GatedReplayer();
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o =>
        {
            o.Replayer = gate.Over(o.Replayer!);
            o.AdminKey = "run-admin-key";
        });
        var p = await server.NewPlayerAsync();
        var viewer = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromMinutes(2));
        await p.OkAsync("/runs/end", Runs.End(run, score, log));
        // Sets or lifts the ban through the operator route, using the key configured above.
        async Task Ban(bool banned)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/ban") { Content = JsonContent.Create(new { playerId = p.Id, banned }) };
            request.Headers.Add(ApiHeaders.AdminKey, "run-admin-key");
            Assert.True((await server.Http.SendAsync(request)).IsSuccessStatusCode);
        }
        // The ban must come before the gate opens, so that the replay finishes while the player is
        // already banned.
        await Ban(true);
        gate.Open();
        // the replay closes the job either way; the banned player's line only waits for the unban
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Asks the store directly whether a score is still pending; null means that the replay has
        // closed the job. The inner read turns the public id into the store's own.
        while (server.Handle.Backend.Store.Read(s => s.PendingScore(server.Handle.Backend.Store.Read(r => r.PlayerByPublicId(p.Id))!.Id)) is not null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the replay did not finish");
            await Task.Delay(50);
        }
        // The viewer asks for the ranking, as the player himself is banned at this point.
        Assert.Empty(await TopScores(viewer));
        await Ban(false);
        // Lifting the ban is enough to show the score; nothing is posted or replayed again.
        Assert.Equal(new[] { score }, await TopScores(viewer));
    }

    [Fact]
    public async Task A_player_with_results_waiting_for_their_replay_waits_before_posting_more_and_loses_nothing()
    {
        var gate = new GatedReplayer();
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o =>
        {
            o.Replayer = gate.Over(new ScriptedReplayer());
            // With room for two waiting results, the third of the runs started below meets the
            // limit while the gate is shut.
            o.Title.Endless.MaxPendingRunsPerPlayer = 2;
        });
        var p = await server.NewPlayerAsync();
        var runs = new List<RunStarted>();
        for (var i = 0; i < 3; i++) runs.Add(await Runs.StartAsync(p));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        foreach (var run in runs.Take(2)) await p.OkAsync("/runs/end", Runs.End(run, 100, ScriptedReplayer.Log(run, 30, 100)));
        var (status, body) = await p.PostAsync("/runs/end", Runs.End(runs[2], 200, ScriptedReplayer.Log(runs[2], 30, 200)));
        // The refusal is not kept as the answer to this request id: the same post with the same id
        // is accepted further down.
        Assert.Equal((429, ErrorKind.TooManyRequests.Code), ((int)status, body!["code"]!.GetValue<int>()));
        // once they are replayed the same post is taken
        gate.Open();
        // Both must have settled before the third is posted, or it could meet the limit again.
        foreach (var run in runs.Take(2)) await Runs.SettledAsync(p, run);
        await p.OkAsync("/runs/end", Runs.End(runs[2], 200, ScriptedReplayer.Log(runs[2], 30, 200)));
        Assert.Equal("ranked", (await Runs.SettledAsync(p, runs[2]))["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_log_of_another_run_or_not_a_log_at_all_is_refused_at_once()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        var first = await Runs.StartAsync(p);
        var second = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, first, TimeSpan.FromSeconds(20));
        // A log carries the id of its run, so the log of the first run cannot serve the second.
        await p.FailsAsync("/runs/end", Runs.End(second, score, log), 1113);
        // Valid base64 that holds no log gets the same code as a log of the wrong run, while text
        // that is not base64, as in the next post, is refused earlier as a malformed request. The
        // separate request id keeps it from repeating the post before.
        await p.FailsAsync("/runs/end", Runs.End(second, score, Convert.ToBase64String("not a log"u8.ToArray()), requestId: "junk-post"), 1113);
        await p.FailsAsync("/runs/end", new { runId = second.Id, score, log = "%%%" }, 1001);
        // the run stays open for its own log
        await p.OkAsync("/runs/end", Runs.End(first, score, log));
    }

    [Fact]
    public async Task A_run_of_a_game_version_the_back_end_cannot_replay_is_refused_with_a_message_for_the_player()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        // Starting a run with an unknown version is allowed; the version only counts when the
        // result is posted.
        var run = await Runs.StartAsync(p, gameVersion: "0-old");
        // The server has the real rules but the run does not, so Played only fills a log: 20
        // seconds make 1000 steps, with a fixed score of 1000.
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromSeconds(20));
        var refused = await p.FailsAsync("/runs/end", Runs.End(run, score, log), 1114);
        Assert.Contains("Update the game", refused["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Results_queued_under_rules_the_upgraded_back_end_no_longer_has_are_refused_after_a_lease_and_said_so()
    {
        // Two servers use this directory one after the other. The inner block ends the first
        // before the second opens the same files.
        var directory = TestDirectory.NewPath("server");
        var p = default(Player);
        RunStarted run;
        long score;
        {
            // an older back-end took the run; it stopped before any of its nodes replayed it
            await using var before = await TestServer.StartAsync(gameRules: true, directory: directory, configure: o =>
            {
                // Version "1" is what the second server will not have, and with no workers the job
                // is certain to be still queued when this server stops.
                o.Replayer = new ScriptedReplayer("1");
                o.Title.Endless.ReplayWorkers = 0;
            });
            // Without this the files would go with the server, and the queued job with them.
            before.KeepFiles = true;
            p = await before.NewPlayerAsync();
            run = await Runs.StartAsync(p, gameVersion: "1");
            before.Clock.Advance(TimeSpan.FromMinutes(1));
            score = 5000;
            await p.OkAsync("/runs/end", Runs.End(run, score, ScriptedReplayer.Log(run, 60, score)));
        }
        await using var after = await TestServer.StartAsync(gameRules: true, directory: directory, configure: o => o.Replayer = new ScriptedReplayer("2"));
        // The player keeps his identity and ticket, and only his requests now go to the new
        // server.
        p = p with { Server = after };
        after.Clock.Advance(TimeSpan.FromMinutes(1));
        // Real time for the workers to run, so that a job refused too early would be seen by the
        // next check.
        await Task.Delay(300);
        Assert.Equal("pending", (await p.OkAsync("/runs/status", new { runId = run.Id }))["status"]!.GetValue<string>());
        // A job under rules this back-end lacks is left alone for one lease and only then refused,
        // so the clock steps just past it.
        after.Clock.Advance(new EndlessOptions().ReplayLease + TimeSpan.FromSeconds(1));
        var settled = await Runs.SettledAsync(p, run);
        Assert.Equal("refused", settled["status"]!.GetValue<string>());
        Assert.Contains("Update the game", settled["message"]!.GetValue<string>());
        Assert.Empty(await TopScores(p));
    }

    [Fact]
    public async Task A_job_claimed_by_a_node_that_died_is_replayed_by_another_after_the_lease()
    {
        var directory = TestDirectory.NewPath("server");
        Player p;
        RunStarted run;
        long score;
        DateTimeOffset diedAt;
        {
            // No workers, so that nothing takes the job before the test claims it in the name of a
            // node that then vanishes.
            await using var dying = await TestServer.StartAsync(gameRules: true, directory: directory, configure: o => o.Title.Endless.ReplayWorkers = 0);
            dying.KeepFiles = true;
            p = await dying.NewPlayerAsync();
            run = await Runs.StartAsync(p);
            (var log, score) = await Runs.PlayAsync(dying, run, TimeSpan.FromSeconds(40));
            await p.OkAsync("/runs/end", Runs.End(run, score, log));
            // its worker claims the job, and the node dies before it closes it
            var now = dying.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var version = dying.Handle.Backend.Replayer!.RulesVersion;
            // Claims the job as a worker would, for the rules version it can replay and with a
            // lease of 60 seconds, and never closes it.
            var claimed = dying.Handle.Backend.Store.Write(s => s.ClaimReplayJob("node-that-died", version, now, now + 60_000));
            Assert.Equal(run.Id, claimed!.RunId);
            diedAt = dying.Clock.GetUtcNow();
        }
        await using var other = await TestServer.StartAsync(gameRules: true, directory: directory);
        p = p with { Server = other };
        // Brings the new server's clock to the moment the first one stopped, since the lease was
        // written in that clock's time.
        other.Clock.Advance(diedAt - other.Clock.GetUtcNow());
        await Task.Delay(300);
        Assert.Equal("pending", (await p.OkAsync("/runs/status", new { runId = run.Id }))["status"]!.GetValue<string>());
        // One second past the 60-second lease, the claim of the dead node no longer holds and a
        // worker here may take the job.
        other.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("ranked", (await Runs.SettledAsync(p, run))["status"]!.GetValue<string>());
        Assert.Equal(new[] { score }, await TopScores(p));
    }

    [Fact]
    public async Task A_replay_that_keeps_failing_by_the_back_ends_fault_is_tried_again_after_each_lease_then_refused()
    {
        var failing = new FailingReplayer();
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o =>
        {
            o.Replayer = failing;
            // After two failed attempts the back-end gives up, which keeps the test to two leases.
            o.Title.Endless.MaxReplayAttempts = 2;
        });
        var p = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromSeconds(30));
        await p.OkAsync("/runs/end", Runs.End(run, score, log));
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            // Each round waits for the attempt to be made, sees that its failure leaves the result
            // pending, and then steps past the lease, without which no new attempt starts.
            await WaitUntil(() => failing.Calls == attempt);
            Assert.Equal("pending", (await p.OkAsync("/runs/status", new { runId = run.Id }))["status"]!.GetValue<string>());
            server.Clock.Advance(new EndlessOptions().ReplayLease + TimeSpan.FromSeconds(1));
        }
        var settled = await Runs.SettledAsync(p, run);
        // The exact count shows that the second lease led to the refusal and not to a third
        // replay.
        Assert.Equal(("refused", 2), (settled["status"]!.GetValue<string>(), failing.Calls));
        Assert.Contains("2 attempts", settled["message"]!.GetValue<string>());
        Assert.Contains(server.Log.Lines, l => l.Error is InvalidOperationException);
    }

    /// <summary>
    /// Measures real time, not the server's clock, because it waits for background workers. The
    /// condition is tested before the first delay, so one already met returns at once.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); !condition(); await Task.Delay(20))
            Assert.True(DateTime.UtcNow < until, "timed out");
    }

    /// <summary>A replayer with a fault of its own: every replay throws.</summary>
    private sealed class FailingReplayer : IRunReplayer
    {
        /// <summary>
        /// Version and header come from a working replayer, so a post passes the checks made on
        /// arrival and only the replay itself breaks.
        /// </summary>
        private readonly ScriptedReplayer _script = new();
        /// <summary>
        /// Written by the server's worker and read by the test on another thread, hence the
        /// interlocked increment and the volatile read.
        /// </summary>
        private int _calls;
        public int Calls => Volatile.Read(ref _calls);
        public string RulesVersion => _script.RulesVersion;
        public long RulesSeed(long recordSeed) => recordSeed;
        public RunLogHeader ReadHeader(byte[] log) => _script.ReadHeader(log);

        public long Replay(byte[] log, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref _calls);
            throw new InvalidOperationException("the replayer broke");
        }
    }

    [Fact]
    public async Task A_log_beyond_the_size_limit_gets_a_clear_413_and_the_other_routes_keep_their_smaller_limit()
    {
        await using var server = await TestServer.StartAsync(gameRules: true, configure: o =>
        {
            o.Limits.MaxRequestBytes = 4096;
            o.Title.Endless.MaxRunBytes = 65536;
        });
        var p = await server.NewPlayerAsync();
        var run = await Runs.StartAsync(p);
        // 65,536 bytes become 87,384 base64 characters, which is over the larger of the two
        // limits.
        var (status, body) = await p.PostAsync("/runs/end", Runs.End(run, 1, Convert.ToBase64String(new byte[65536])));
        Assert.Equal(413, (int)status);
        Assert.Contains("65536", body!["message"]!.GetValue<string>());
        (status, _) = await p.PostAsync("/data/update", new { data = new { note = new string('x', 5000) } });
        // 5000 characters would fit the limit for logs but not the 4096 bytes of the other routes,
        // so the raised limit has not spread to them.
        Assert.Equal(413, (int)status);
        // a log above the usual limit and within this one is read
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromSeconds(1));
        // Guards the test itself: a log that fitted into 4096 bytes would prove nothing about the
        // larger limit.
        Assert.True(log.Length is > 4096 and < 65536, $"a log of {log.Length} characters");
        await p.OkAsync("/runs/end", Runs.End(run, score, log));
    }
}

/// <summary>A run's record as the back-end issued it, and the version the game said it plays.</summary>
internal sealed record RunStarted(string Id, long Seed, string Version);

/// <summary>Endless runs as the game plays and posts them.</summary>
internal static class Runs
{
    public static object Best(long value) => new { statistics = new[] { new { name = "highscore", value } } };

    public static object End(RunStarted run, long score, string log, string? requestId = null) => End(run.Id, score, log, requestId);

    /// <summary>
    /// The default request id comes from the run id, so posting the same run again counts as a
    /// retry. A test that wants a second, separate post for a run must pass an id of its own.
    /// </summary>
    public static object End(string runId, long score, string log, string? requestId = null) =>
        new { runId, score, log, requestId = requestId ?? "run-" + runId };

    public static async Task<RunStarted> StartAsync(Player p, string? gameVersion = null)
    {
        // With no version given, the game claims the version this server replays, so the run is
        // not refused for its rules.
        gameVersion ??= p.Server.Handle.Backend.Replayer!.RulesVersion;
        var run = await p.OkAsync("/runs/start", new { gameVersion });
        Assert.True(run["seed"]!.GetValue<long>() >= 0);
        return new RunStarted(run["runId"]!.GetValue<string>(), run["seed"]!.GetValue<long>(), gameVersion);
    }

    /// <summary>
    /// Plays the run for about <paramref name="length"/> by the back-end's own rules, as a player who sweeps the
    /// aim and fires in bursts would, until it ends at the line (the server's clock moves as long); answers its log
    /// and the result it makes. A server with a scripted replayer gets a scripted log.
    /// </summary>
    public static Task<(string Log, long Score)> PlayAsync(TestServer server, RunStarted run, TimeSpan length)
    {
        var replayer = server.Handle.Backend.Replayer!;
        if (replayer.RulesVersion != new GameReplayer().RulesVersion)
        {
            server.Clock.Advance(length);
            // A made-up score that grows with the length: 30 seconds give 1110. The scripted log
            // states the same number, so the replay agrees with it.
            var scripted = (long)Math.Round(length.TotalSeconds * 37);
            return Task.FromResult((ScriptedReplayer.Log(run, length.TotalSeconds, scripted), scripted));
        }
        var (log, score) = Played(run, length);
        // A step lasts 0.02 seconds. The clock moves by the log's true length and not by the one
        // asked for, so the log is never longer than the time since the start.
        server.Clock.Advance(TimeSpan.FromSeconds(log.Steps * 0.02));
        return Task.FromResult((Convert.ToBase64String(log.ToBytes()), score));
    }

    /// <summary>
    /// A run of the game's rules that ends at the line after about <paramref name="length"/>: the firing row is
    /// chosen by the length (none for a run that ends at once), the hand is played until the run ends, and the log
    /// is cut there.
    /// </summary>
    public static (RunLog Log, long Score) Played(RunStarted run, TimeSpan length)
    {
        // Takes the seed through the same conversion as the game's replayer; with another seed the
        // blocks would differ and the replay would not reach this score.
        var seed = (int)new GameReplayer().RulesSeed(run.Seed);
        // stronger rows hold the line longer
        int[] row = length < TimeSpan.FromSeconds(30) ? [-1, -1, -1, -1, -1] : length < TimeSpan.FromSeconds(75) ? [0, -1, -1, -1, -1] : [11, 12, -1, -1, -1];
        var mounts = row.Select(t => new MountLoadout(t, 0)).ToArray();
        // a run of other rules is not played here: its log is all the test needs
        var ours = run.Version == new GameReplayer().RulesVersion;
        if (!ours) return (Hand((int)(length.TotalSeconds * 50)), 1000);
        RunLog Hand(int steps)
        {
            // The log names the run's own version when the rules are not ours, which is what the
            // back-end then refuses.
            var b = new RunLog.Builder(ours ? GameRules.Version : run.Version, GameReplayer.Content, run.Id, seed, mounts);
            // Steps count from 1. The aim swings between -7 and 7 about every 143 steps, and fire
            // is held for 15 steps in each 25. The input depends on the step alone, so a shorter
            // hand is an exact beginning of a longer one.
            for (int i = 1; i <= steps; i++) b.Add(new StepInput(StepInput.Quantize(new Vector2(7f * MathF.Sin(i * 0.044f), 6f)), i % 25 < 15));
            return b.Build();
        }
        // Plays a hand meant to be too long, only to learn at which step the run ends. The replay
        // reports Diverged because inputs are left over after the end.
        var probe = RunReplayer.Replay(Hand(RunLog.MaxSteps / 20));
        Assert.Equal(ReplayError.Diverged, probe.Error); // it ended before the hand did
        // The same hand cut at that step ends together with the run, so this replay must go
        // through and its score is the true one.
        var log = Hand(probe.Steps);
        var outcome = RunReplayer.Replay(log);
        Assert.True(outcome.Replayed, outcome.Message);
        Assert.True(outcome.Score > 0 || row[0] < 0, "a row that fires breaks blocks");
        return (log, outcome.Score);
    }

    /// <summary>The log edited as a cheater would: fire held through every step, under the same header and checksum made anew.</summary>
    public static string Tampered(string log)
    {
        // Changes only the fire flag and keeps the aim. The header is copied, so the log still
        // passes as one of this run. Bytes the game's parser does not know are taken for a
        // scripted log and altered by its own helper.
        var bytes = Convert.FromBase64String(log);
        if (!RunLog.TryParse(bytes, out var parsed, out _)) return ScriptedReplayer.Tamper(log);
        var b = new RunLog.Builder(parsed.RulesVersion, parsed.Content, parsed.RunId, parsed.Seed, parsed.Mounts);
        for (int step = 1; step <= parsed.Steps; step++) b.Add(parsed.InputAt(step) with { Fire = true });
        return Convert.ToBase64String(b.Build().ToBytes());
    }

    /// <summary>Waits until the back-end has replayed the run; answers its status.</summary>
    public static Task<JsonNode> SettledAsync(Player p, RunStarted run) => SettledAsync(p, run.Id);

    /// <summary>
    /// Returns any status other than pending, so the caller still has to check whether the run was
    /// ranked or refused. The 30 seconds are real time; with a gate still shut the wait fails, and
    /// the message then includes the server's log.
    /// </summary>
    public static async Task<JsonNode> SettledAsync(Player p, string runId)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var status = await p.OkAsync("/runs/status", new { runId });
            if (status["status"]!.GetValue<string>() != "pending") return status;
            Assert.True(DateTime.UtcNow < until, $"run {runId} is still pending; the server logged: {string.Join("\n", p.Server.Log.Lines.Select(l => l.Text + " " + l.Error))}");
            await Task.Delay(50);
        }
    }
}
