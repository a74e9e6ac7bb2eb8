using System.Security.Cryptography;
using Korvanta.Server.Store;

namespace Korvanta.Server;

// Endless results as runs. A run starts with a record the back-end issues (its id, a seed, the server's time); a
// result enters the ranking only naming a run that this player started and has not posted before, and only within
// what a run of that length can make (EndlessOptions.ReachableScore).
public sealed partial class Backend
{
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
            return 0;
        });
        return new RunRecord(runId, seed, Time(now));
    }

    /// <summary>Whether the post names a run; a result of 0 needs none (a player is entered in the ranking, below every run).</summary>
    private static bool CheckRunPost(PostStatisticsRequest r, StatisticValue[] byRun)
    {
        if (r.RunId is null && byRun.All(st => st.Value == 0)) return false;
        if (r.RunId is null)
            throw new ApiException(ErrorKind.StatisticNotPostable, $"'{byRun[0].Name}' is posted with the record of the run that made it (runId).");
        if (r.RunId.Length != 32 || !r.RunId.All(char.IsAsciiHexDigitUpper)) throw Validation.Invalid("runId is not a run id.");
        if (byRun.Any(st => st.Value < 0)) throw new ApiException(ErrorKind.ResultOutOfReach, "A run's result is not negative.");
        return true;
    }

    /// <summary>Inside the post's write: the run is the player's, not posted before, and long enough for the result; it is marked posted.</summary>
    private void AcceptRun(StoreSession s, PlayerRecord me, string runId, StatisticValue[] byRun, long now)
    {
        var run = s.Run(me.Id, runId) ?? throw new ApiException(ErrorKind.RunNotFound, "The player started no such run (or it is too old).");
        if (run.PostedAt is not null) throw new ApiException(ErrorKind.RunAlreadyPosted, "The result of this run has been posted already.");
        var seconds = (now - run.StartedAt) / 1000.0;
        var reachable = _title.Endless.ReachableScore(seconds);
        var best = byRun.Max(st => st.Value);
        if (best > reachable)
        {
            _log.LogWarning("Player {PlayerId} posted {Value} for a run of {Seconds:F0} s; at most {Reachable} is reachable. Refused.",
                me.PublicId, best, seconds, reachable);
            throw new ApiException(ErrorKind.ResultOutOfReach, $"A run of {seconds:F0} s cannot make {best}.");
        }
        s.MarkRunPosted(runId, best, now);
    }
}
