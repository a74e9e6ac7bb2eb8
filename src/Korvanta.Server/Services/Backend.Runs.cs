using System.Security.Cryptography;
using Korvanta.Server.Store;

namespace Korvanta.Server;

// Endless results as runs. A run starts with a record the back-end issues (its id, a seed, the server's time, the
// game version). Its end brings the result and the run's input log: the cheap checks come first, at once (the run
// is this player's, not posted before, not too old, long enough for the result, the log is this run's, its version
// is one this back-end replays); then the result waits as "pending" in the replay queue until a worker has played
// the log again (ReplayWorkers) and either enters it into the ranking or refuses it.
public sealed partial class Backend
{
    /// <summary>The replayer of this back-end's game rules; null: none is linked, and no run's result can rank.</summary>
    internal IRunReplayer? Replayer { get; init; }

    /// <summary>This node's workers, woken when a result is queued here.</summary>
    internal ReplayWorkers? Workers { get; set; }

    /// <summary>Issues the record of an endless run about to start.</summary>
    public async Task<RunRecord> StartRun(PlayerRecord me, StartRunRequest r)
    {
        if (r.GameVersion is { } v && (v.Length > 64 || !Validation.IsCleanText(v)))
            throw Validation.Invalid("gameVersion is at most 64 printable characters.");
        var now = NowMs;
        var runId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var seed = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;
        var before = now - (long)_title.Endless.RunLifetime.TotalMilliseconds;
        await _store.WriteAsync(s =>
        {
            s.LockPlayer(me.Id);
            s.InsertRun(me.Id, runId, seed, r.GameVersion, now, before);
            // the outcomes of his replays older than a run's lifetime go with it (nothing asks for them any more)
            s.DeleteFinishedReplayJobs(me.Id, before);
            return 0;
        });
        return new RunRecord(runId, seed, Time(now));
    }

    /// <summary>A result above 0 comes with its run's log through <see cref="EndRun"/>; 0 enters a player in the ranking, below every run.</summary>
    private static void CheckRunPost(StatisticValue[] byRun)
    {
        if (byRun.All(st => st.Value == 0)) return;
        throw new ApiException(ErrorKind.StatisticNotPostable,
            $"'{byRun[0].Name}' is the result of a recorded run: post it with the run's log to /runs/end.");
    }

    /// <summary>
    /// The end of a recorded run: its result and input log. The cheap checks are made at once; the result then waits
    /// for its replay (status "pending"). A retry with the same request id gets the first answer.
    /// </summary>
    public async Task<RunStatusResponse> EndRun(PlayerRecord me, EndRunRequest r)
    {
        Require(r.RunId, "runId");
        Require(r.Log, "log");
        if (r.RunId.Length != 32 || !r.RunId.All(char.IsAsciiHexDigitUpper)) throw Validation.Invalid("runId is not a run id.");
        if (r.Score is < 0 or > int.MaxValue) throw new ApiException(ErrorKind.ResultOutOfReach, "A run's result is 0 to 2147483647.");
        byte[] log;
        try
        {
            log = Convert.FromBase64String(r.Log);
        }
        catch (FormatException)
        {
            throw Validation.Invalid("log is not base64.");
        }
        var replayer = Replayer ?? throw new ApiException(ErrorKind.GameVersionNotReplayable,
            "This back-end cannot replay runs, so no run's result can rank here.");
        RunLogHeader header;
        try
        {
            header = replayer.ReadHeader(log);
        }
        catch (InvalidDataException e)
        {
            throw new ApiException(ErrorKind.RunLogMismatch, "log is not a run's input log: " + e.Message);
        }
        var now = NowMs;
        var answer = (await WriteOnceAsync(me, r.RequestId ?? "run-" + r.RunId, "runs/end", now, s =>
        {
            var run = s.Run(me.Id, r.RunId) ?? throw new ApiException(ErrorKind.RunNotFound, "The player started no such run (or it is too old).");
            if (run.PostedAt is not null) throw new ApiException(ErrorKind.RunAlreadyPosted, "The result of this run has been posted already.");
            if (run.StartedAt < now - (long)_title.Endless.RunLifetime.TotalMilliseconds)
                throw new ApiException(ErrorKind.RunNotFound, "The run is too old to be ranked.");
            CheckRunLength(me, run, header, r.Score, now);
            if (header.RunId != run.RunId || header.Seed != replayer.RulesSeed(run.Seed))
                throw new ApiException(ErrorKind.RunLogMismatch, "The log is not the log of this run (its run id or seed differ).");
            if (run.GameVersion != replayer.RulesVersion)
                throw new ApiException(ErrorKind.GameVersionNotReplayable, VersionMessage(run.GameVersion, replayer.RulesVersion));
            if (header.RulesVersion != run.GameVersion)
                throw new ApiException(ErrorKind.RunLogMismatch, "The log was recorded by another game version than the run's.");
            if (s.PendingRuns(me.Id) >= _title.Endless.MaxPendingRunsPerPlayer)
                throw new ApiException(ErrorKind.TooManyRequests,
                    $"{_title.Endless.MaxPendingRunsPerPlayer} results of this player wait for their replay; post this one when they are done.")
                { RetryAfter = TimeSpan.FromSeconds(10) };
            s.MarkRunPosted(run.RunId, r.Score, now);
            s.InsertReplayJob(me.Id, run, r.Score, log, now);
            return new RunStatusResponse(run.RunId, RunStatus.Pending, r.Score);
        })).Answer;
        Workers?.Wake();
        return answer;
    }

    /// <summary>The log cannot be longer than the time since the run's record, nor the result beyond what that length can make.</summary>
    private void CheckRunLength(PlayerRecord me, RunRow run, RunLogHeader header, long score, long now)
    {
        var since = (now - run.StartedAt) / 1000.0;
        // some room for the clocks of the nodes, which issue the record and judge the post (a few seconds and 2 %)
        if (header.Seconds > since * 1.02 + 5)
        {
            _log.LogWarning("Player {PlayerId} posted a log of {Logged:F0} s for run {RunId} {Seconds:F0} s after its record. Refused.",
                me.PublicId, header.Seconds, run.RunId, since);
            throw new ApiException(ErrorKind.ResultOutOfReach, $"A log of {header.Seconds:F0} s cannot come {since:F0} s after its run's record.");
        }
        var reachable = _title.Endless.ReachableScore(header.Seconds);
        if (score > reachable)
        {
            _log.LogWarning("Player {PlayerId} posted {Value} for a run of {Seconds:F0} s; at most {Reachable} is reachable. Refused.",
                me.PublicId, score, header.Seconds, reachable);
            throw new ApiException(ErrorKind.ResultOutOfReach, $"A run of {header.Seconds:F0} s cannot make {score}.");
        }
    }

    /// <summary>What the game shows for a run this back-end does not replay.</summary>
    internal static string VersionMessage(string? runVersion, string rules) =>
        runVersion is not null && int.TryParse(runVersion, out var run) && int.TryParse(rules, out var ours) && run > ours
            ? $"Runs of game version {runVersion} are not ranked here yet (this server ranks version {rules})."
            : $"Update the game to rank your runs: this server ranks runs of game version {rules}" +
              (runVersion is null ? "." : $", this run was played with {runVersion}.");

    /// <summary>Where the player's run stands: pending, ranked or refused (with why).</summary>
    public async Task<RunStatusResponse> RunStatusOf(PlayerRecord me, GetRunRequest r)
    {
        Require(r.RunId, "runId");
        if (r.RunId.Length != 32 || !r.RunId.All(char.IsAsciiHexDigitUpper)) throw Validation.Invalid("runId is not a run id.");
        var row = await _store.ReadAsync(s => s.ReplayJobOf(me.Id, r.RunId))
            ?? throw new ApiException(ErrorKind.RunNotFound, "No result of this run was posted by the player (or it is too old).");
        return new RunStatusResponse(row.RunId, row.Status, row.Score, row.Message);
    }

    /// <summary>
    /// Closes a claimed job: a replay that made the posted result enters it into the ranking (the best kept, as a
    /// posted statistic is), anything else refuses it. Null when the job was no longer this node's to close.
    /// </summary>
    internal async Task<(bool Ranked, string PublicId)?> FinishReplay(ReplayJob job, string node, long? replayed, string? refusal)
    {
        var now = NowMs;
        var ranked = refusal is null && replayed == job.Score;
        var name = StatisticNames.Highscore;
        var (closed, publicId, key) = await _store.WriteAsync(s =>
        {
            s.LockPlayer(job.PlayerId);
            if (!s.FinishReplayJob(job.RunId, node, ranked ? RunStatus.Ranked : RunStatus.Refused, replayed, refusal, now))
                return (false, "", (Ranking.RankKey?)null);
            var who = s.PlayerNames([job.PlayerId]).TryGetValue(job.PlayerId, out var n) ? n.PublicId : "?";
            if (!ranked || !_title.Statistics.TryGetValue(name, out var stat)) return (true, who, null);
            var current = s.Statistic(job.PlayerId, name);
            var value = stat.Aggregation == StatisticAggregation.Max && current is not null ? Math.Max(current.Value, job.Score) : job.Score;
            var key = s.PutStatistic(job.PlayerId, name, value, now, current);
            // a player banned while his run waited keeps the result, out of the ranking until an unban puts him back
            return (true, who, s.BannedAt(job.PlayerId) is null ? key : (Ranking.RankKey?)null);
        });
        if (!closed) return null;
        if (key is { } k) await _rankings.SetAsync(name, k);
        return (ranked, publicId);
    }

    /// <summary>The player's own result waiting for its replay, when it is above his ranked value.</summary>
    private async Task<long> OwnPending(PlayerRecord me, string statistic, List<Ranking.RankKey> keys)
    {
        if (_title.Statistics[statistic].Source != StatisticSource.Runs) return 0;
        var pending = await _store.ReadAsync(s => s.PendingScore(me.Id));
        var ranked = keys.Where(k => k.PlayerId == me.Id).Select(k => (long?)k.Value).FirstOrDefault();
        return pending is { } p && (ranked is null || p > ranked) ? p : 0;
    }
}
