using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The endless high score on the back-end. An endless run started while signed in gets a run record
// from the back-end (its id, a seed and the server's time); a new best is posted with the record and
// the input log of the run that made it, and is kept as an unsent change until the back-end has taken
// it, so a failed post is sent again (in this session or the next) and counted once. The back-end
// then replays the log and ranks the result only if the replay makes it (datamanager.Replay.cs). A
// run made without the back-end, or whose random choices did not follow its record's seed from the
// first block (the record came late), is kept and shown on this device and does not enter the ranking.
public partial class datamanager
{
    public const string Stat_highscore = StatisticNames.Highscore;

    /// <summary>The kind of an endless best waiting to be posted with its run's record.</summary>
    public const string Unsent_highscore = "highscore";

    /// <summary>
    /// The game version a run record carries: the rules its log replays with and the digest of the game data it is
    /// played with (<see cref="RunVersion"/>), which the back-end must have to rank the run.
    /// </summary>
    string GameVersion => RunVersion(GameRules.Version, gamemanager.GM.rulesContent);

    /// <summary>A run's game version as a run record and the back-end name it: "rules/data".</summary>
    public static string RunVersion(string rules, string content) => rules + "/" + content;

    RunRecord? _run;
    int _runNumber;
    bool _runRecordOut;

    /// <summary>The record of the endless run being played, once the back-end has issued it.</summary>
    public RunRecord? CurrentRun => _run;

    /// <summary>A record asked for ahead of the next run, so that the run's random choices follow its seed from the first block.</summary>
    RunRecord? _nextRun;
    long _nextRunAt;
    bool _nextRunOut;

    /// <summary>How long a record asked for ahead is used; an older one is left (the back-end forgets runs after a while).</summary>
    static readonly TimeSpan NextRunFreshness = TimeSpan.FromHours(1);

    /// <summary>Asks for the record of the next endless run while signed in, unless one is at hand or on its way.</summary>
    void FetchNextRun()
    {
        if (!SignedIn || _nextRun is not null || _nextRunOut) return;
        _nextRunOut = true;
        Client.StartRun(GameVersion, record =>
        {
            _nextRunOut = false;
            if (!Exists) return;
            // a run that started while this record was on its way takes it
            if (WaitingRunTakesIt())
            {
                RunRecordCame(record);
                return;
            }
            _nextRun = record;
            _nextRunAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }, error =>
        {
            _nextRunOut = false;
            if (!Exists) return;
            if (WaitingRunTakesIt())
            {
                RunRecordFailed(error);
                return;
            }
            Log.Info("no record for the next endless run yet: " + error.GenerateErrorReport());
        });
    }

    /// <summary>Whether the run now playing waits for the record asked for ahead (it then takes the answer, once).</summary>
    bool WaitingRunTakesIt()
    {
        if (_runTakesNext == 0 || _runTakesNext != _runNumber) return false;
        _runTakesNext = 0;
        return true;
    }

    /// <summary>The number of the run that takes the record asked for ahead when it comes (0: none).</summary>
    int _runTakesNext;

    /// <summary>Whether the record of the endless run just started is on its way from a back-end that answers.</summary>
    public bool RunRecordComing => _runRecordOut && _run is null && SignedIn && !Client.Unreachable;

    void RunRecordCame(RunRecord record)
    {
        _runRecordOut = false;
        _run = record;
        FetchNextRun();
    }

    void RunRecordFailed(BackendError error)
    {
        _runRecordOut = false;
        Log.Warning("the endless run has no record from the back-end; its best does not enter the ranking: " + error.GenerateErrorReport());
    }

    /// <summary>The rules' seed of a run record.</summary>
    public static int RulesSeed(RunRecord run) => unchecked((int)(run.Seed ^ (run.Seed >> 32)));

    /// <summary>
    /// An endless run starts. With a record at hand, the run's random choices follow its seed from
    /// the first block; else its record is asked for now (its best still needs it), and the run
    /// draws as it comes. Nothing of it without the back-end.
    /// </summary>
    internal void Endless_RunStarted()
    {
        int number = ++_runNumber;
        _run = null;
        _runRecordOut = false;
        _runTakesNext = 0;
        if (!SignedIn)
        {
            Log.Info("an endless run without the back-end: its best stays on this device and does not enter the ranking");
            return;
        }
        var ahead = _nextRun;
        _nextRun = null;
        if (ahead is not null && System.Diagnostics.Stopwatch.GetElapsedTime(_nextRunAt) < NextRunFreshness)
        {
            _run = ahead;
            CombatRandom.SeedRules(RulesSeed(ahead));
            FetchNextRun();
            return;
        }
        _runRecordOut = true;
        if (_nextRunOut)
        {
            // the record asked for ahead is on its way: this run takes it rather than asking again
            _runTakesNext = number;
            return;
        }
        Client.StartRun(GameVersion, record =>
        {
            if (Exists && number == _runNumber) RunRecordCame(record);
        }, error =>
        {
            if (Exists && number == _runNumber) RunRecordFailed(error);
        });
    }

    /// <summary>
    /// Posts the player's new best endless result (<see cref="gamemanager.score"/>), made by the run
    /// just ended, with that run's record; a best whose record has not arrived yet goes when it does.
    /// </summary>
    public void Server_Updatehighscore()
    {
        var gm = gamemanager.GM;
        int best = gm.score;
        var log = gm.LastRunLog;
        if (_run is { } run && log is not null && log.RunId == run.RunId && log.Seed == RulesSeed(run))
        {
            KeepBest(run, best, log);
            return;
        }
        if (_run is not null || _runRecordOut)
            Log.Info($"the endless best {gamemanager.Num(best)} was played before its run record came (its random choices did not follow the record's seed): it is kept on this device and does not enter the ranking");
        else Log.Info($"the endless best {gamemanager.Num(best)} was made without a run record from the back-end: it is kept on this device and does not enter the ranking");
        // signed in, the player expects his best in the ranking: he is told why it is not
        if (SignedIn) TellNotice(menumanager.NoticeNotRanked);
    }

    /// <summary>A player without a line in the endless ranking is entered with 0, which needs no run; the answer reads the own line again.</summary>
    void EnterEndlessRanking()
    {
        Client.PostStatistics([new StatisticValue(Stat_highscore, 0)], _ =>
        {
            if (!Exists) return;
            ReadEndlessOwnLine(mayPost: false);
            Log.Info("bounty successfully updated");
        }, error =>
        {
            if (!Exists) return;
            Log.Warning(error.GenerateErrorReport());
            ListingFailed(endless_leaderboard_failureline, gamemanager.GM.endless_leaderboard_loadingwheel, endless_leaderboardinstantiateditems);
        });
    }

    void KeepBest(RunRecord run, int best, RunLog log)
    {
        UnsentOperations.Put(Unsent_highscore, Unsent_highscore, new KeptBest(run.RunId, best, Convert.ToBase64String(log.ToBytes())).Write());
        _nextUnsentAt = 0;
        SendNextUnsent();
    }

    /// <summary>A best waiting to be posted, with its run's id.</summary>
    static KeptBest? UnsentBest() =>
        UnsentOperations.Find(Unsent_highscore) is { } op ? KeptBest.Read(op.Body) : null;

    /// <summary>The answer to a post of a kept best.</summary>
    void HighscorePostAnswered(UnsentOperation op, UnsentResult result, BackendError? error, RunStatusResponse? answer)
    {
        switch (result)
        {
            case UnsentResult.Sent:
                // the result waits for its replay; the own line shows it pending meanwhile
                if (answer is not null && answer.Status == RunStatus.Pending) AwaitReplay(answer.RunId, answer.Score);
                ReadEndlessOwnLine(mayPost: false);
                Log.Info("bounty successfully updated");
                break;
            case UnsentResult.Refused:
                // a version this back-end does not replay, or a run its quick checks refuse: the player is told
                if (error?.Code == ErrorKind.GameVersionNotReplayable.Code) TellRefusal(error.ErrorMessage, versionRefusal: true);
                else if (error?.Code == ErrorKind.ResultOutOfReach.Code || error?.Code == ErrorKind.RunLogMismatch.Code) TellRefusal(error.ErrorMessage, versionRefusal: false);
                ReadEndlessOwnLine(mayPost: false);
                break;
        }
    }

    /// <summary>
    /// After a login: a best of the local profile above the ranking's own row that has no run
    /// record (made offline) is said so in the log; one kept with its record is sent by the unsent changes.
    /// </summary>
    void PostHighscoreIfAhead()
    {
        if (gamemanager.GM.score <= 0 || UnsentBest() is not null) return;
        Client.GetRankingAround(Stat_highscore, 1, answer =>
        {
            if (!Exists) return;
            int best = gamemanager.GM.score;
            if (answer.Entries.Length > 0 && answer.Entries[0].Value >= best) return;
            Log.Info($"the endless best of this device ({gamemanager.Num(best)}) was made without a run record from the back-end; it is shown here and does not enter the ranking");
        }, error => Log.Warning(error.GenerateErrorReport()));
    }

    /// <summary>The body of a kept best: the run that made it, the result and the run's input log (base64).</summary>
    internal sealed record KeptBest(string RunId, int Score, string Log)
    {
        static readonly System.Text.Json.JsonSerializerOptions Json = new(System.Text.Json.JsonSerializerDefaults.Web);

        public string Write() => System.Text.Json.JsonSerializer.Serialize(this, Json);

        public static KeptBest? Read(string body)
        {
            try
            {
                // a best kept by an older version has no log: it cannot be verified, and stays on this device
                return System.Text.Json.JsonSerializer.Deserialize<KeptBest>(body, Json) is { RunId.Length: > 0, Log.Length: > 0 } b ? b : null;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }
}
