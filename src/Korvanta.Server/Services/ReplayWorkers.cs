using System.Diagnostics;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>What the back-end reads of a run's input log before it replays it.</summary>
public sealed record RunLogHeader(string RunId, long Seed, string RulesVersion, int Steps, double Seconds);

/// <summary>Plays a run again from its seed and input log, headless, by the game's rules this back-end links.</summary>
public interface IRunReplayer
{
    /// <summary>The version of the rules it replays by; runs of another version are not replayed.</summary>
    string RulesVersion { get; }

    /// <summary>The seed a run's rules follow, from the seed of its record.</summary>
    long RulesSeed(long recordSeed);

    /// <summary>The log's header; throws <see cref="InvalidDataException"/> for bytes that are not a log.</summary>
    RunLogHeader ReadHeader(byte[] log);

    /// <summary>
    /// The result the run makes; throws <see cref="InvalidDataException"/> for a log that cannot be played (the
    /// player's fault: the job is refused). Any other exception is the replayer's own fault: the job stays claimed,
    /// and is tried again after its lease, at most <see cref="EndlessOptions.MaxReplayAttempts"/> times.
    /// <paramref name="cancel"/> stops it early (the node shuts down: the job is left for the next claim).
    /// </summary>
    long Replay(byte[] log, CancellationToken cancel = default);
}

/// <summary>
/// The threads of this node that replay posted endless results (<see cref="EndlessOptions.ReplayWorkers"/>). Each
/// claims the oldest open job of its rules version from the database, replays it and closes it: ranked when the
/// replay makes the posted result, refused when it does not. A claim is held for <see cref="EndlessOptions.ReplayLease"/>;
/// a node that dies holding one leaves it to whichever node claims next after the lease. Nothing of this runs on
/// a request: a post only queues the job and wakes a worker here.
/// </summary>
internal sealed class ReplayWorkers : IDisposable
{
    private readonly Backend _backend;
    private readonly IRunReplayer _replayer;
    private readonly EndlessOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly ServerMetrics? _metrics;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private int _storeDown;

    public ReplayWorkers(Backend backend, IRunReplayer replayer, EndlessOptions options, TimeProvider clock, ILogger log, ServerMetrics? metrics)
    {
        _backend = backend;
        _replayer = replayer;
        _options = options;
        _clock = clock;
        _log = log;
        _metrics = metrics;
        Node = $"{Environment.MachineName}-{Environment.ProcessId}-{Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3))}";
    }

    /// <summary>The name this node's claims carry.</summary>
    public string Node { get; }

    public void Start()
    {
        for (var i = 0; i < _options.ReplayWorkers; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = $"replay-{i}", Priority = ThreadPriority.BelowNormal };
            _threads.Add(t);
            t.Start();
        }
    }

    /// <summary>A job was queued on this node: one idle worker looks at once.</summary>
    public void Wake()
    {
        if (_threads.Count > 0 && _wake.CurrentCount < _threads.Count) _wake.Release();
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Loop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = Step();
                if (Interlocked.Exchange(ref _storeDown, 0) == 1) _log.LogInformation("Replays go on: the database answers again.");
            }
            catch (Exception e) when (_backend.Store.Unavailable(e) is { } why)
            {
                // The job stays in the database; this node or another takes it when the database is back.
                if (Interlocked.Exchange(ref _storeDown, 1) == 0) _log.LogWarning("Replays wait: the database is unavailable ({Reason}).", why);
                worked = false;
            }
            catch (Exception e) when (!token.IsCancellationRequested)
            {
                _log.LogError(e, "A replay worker failed; it goes on with the next job.");
                worked = false;
            }
            catch (Exception)
            {
                return;
            }
            if (worked) continue;
            try
            {
                _wake.Wait(_options.ReplayPoll, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Takes one job to its outcome; answers false when there was none.</summary>
    internal bool Step()
    {
        var now = NowMs;
        var version = _replayer.RulesVersion;
        var job = _backend.Store.Write(s => s.ClaimReplayJob(Node, version, now, now + (long)_options.ReplayLease.TotalMilliseconds));
        if (job is null)
        {
            RefuseForeignVersions(version, now);
            return false;
        }
        if (job.Attempts > _options.MaxReplayAttempts)
        {
            Finish(job, null, $"The run could not be replayed ({_options.MaxReplayAttempts} attempts).", 0);
            return true;
        }
        var started = Stopwatch.GetTimestamp();
        long? replayed;
        string? why = null;
        try
        {
            replayed = _replayer.Replay(job.Log, _stop.Token);
        }
        catch (InvalidDataException e)
        {
            replayed = null;
            why = "The run's log does not replay: " + e.Message;
        }
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (replayed is { } r && r != job.Score) why = $"The run replays to {r}, not to the posted {job.Score}.";
        Finish(job, replayed, why, seconds);
        return true;
    }

    /// <summary>
    /// Jobs of a version this node does not replay are left a lease's time for a node that has it (an upgrade rolling
    /// through the cluster), then refused with the message the game shows.
    /// </summary>
    private void RefuseForeignVersions(string version, long now)
    {
        var refused = _backend.Store.Write(s => s.RefuseReplayJobsNotOf(version, Backend.VersionMessage(null, version), now, now - (long)_options.ReplayLease.TotalMilliseconds));
        if (refused.Count == 0) return;
        var names = _backend.Store.Read(s => s.PlayerNames(refused.Select(j => j.PlayerId).Distinct().ToArray()));
        foreach (var (runId, playerId, score, v) in refused)
        {
            _log.LogInformation("Player {PlayerId} posted {Score} for run {RunId} of game version {Version}; this back-end replays {Rules}. Refused.",
                names.TryGetValue(playerId, out var n) ? n.PublicId : playerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                score, runId, v ?? "(none)", version);
            _metrics?.Replayed("refused", 0);
        }
    }

    private void Finish(ReplayJob job, long? replayed, string? refusal, double seconds)
    {
        var outcome = _backend.FinishReplay(job, Node, replayed, refusal).GetAwaiter().GetResult();
        if (outcome is null) return; // another node took it over after the lease; its outcome counts
        _metrics?.Replayed(outcome.Value.Ranked ? "ranked" : "refused", seconds);
        if (!outcome.Value.Ranked)
            _log.LogWarning("Player {PlayerId} posted {Posted} for run {RunId}; the replay made {Replayed}. Refused: {Reason}",
                outcome.Value.PublicId, job.Score, job.RunId, replayed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nothing", refusal);
        else
            _log.LogDebug("Run {RunId} of player {PlayerId} replayed to {Score} in {Seconds:F3} s: ranked.", job.RunId, outcome.Value.PublicId, job.Score, seconds);
    }

    public void Dispose()
    {
        _stop.Cancel();
        // A replay in progress ends at its own pace; its job is claimed again after the lease if it never closes.
        var ended = _threads.All(t => t.Join(TimeSpan.FromSeconds(5)));
        if (!ended) return; // the semaphore stays for a thread still replaying
        _stop.Dispose();
        _wake.Dispose();
    }
}
