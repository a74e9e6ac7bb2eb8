using System.Diagnostics;
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

// An endless best the back-end has taken waits there for its replay: the back-end plays the run's
// input log again and ranks the result only if the replay makes it. Meanwhile the own line shows it
// marked pending. The game keeps the runs it posted (in the profile) until the back-end has said how
// they came out; a refused one is told once, with the reason.
public partial class datamanager
{
    /// <summary>The profile record of the posted runs whose replay the game waits for, as JSON.</summary>
    public const string AwaitingReplayKey = "runs_awaiting_replay";

    /// <summary>How often the game asks again while a posted run waits and the endless ranking is open.</summary>
    public static readonly TimeSpan ReplayCheckPause = TimeSpan.FromSeconds(2);

    /// <summary>At most this many posted runs are followed; older ones are left to the ranking.</summary>
    const int MaxAwaitedRuns = 8;

    /// <summary>The text of the refusal the player was told last (for the notice's body and the tests).</summary>
    public string? LastRunRefusal { get; private set; }

    long _nextReplayCheckAt;
    int _replayChecksOut;

    internal sealed record AwaitedRun(string RunId, long Score);

    static readonly JsonSerializerOptions AwaitedJson = new(JsonSerializerDefaults.Web);

    internal static List<AwaitedRun> AwaitedRuns()
    {
        var text = SaveSystem.GetString(AwaitingReplayKey);
        if (text.Length == 0) return [];
        try
        {
            return (JsonSerializer.Deserialize<List<AwaitedRun>>(text, AwaitedJson) ?? []).Where(r => r is { RunId.Length: > 0 }).ToList();
        }
        catch (JsonException e)
        {
            Log.Warning($"the runs waiting for their replay cannot be read from the profile ({e.Message}); the ranking shows how they came out");
            return [];
        }
    }

    static void WriteAwaited(List<AwaitedRun> runs)
    {
        SaveSystem.SetString(AwaitingReplayKey, runs.Count == 0 ? "" : JsonSerializer.Serialize(runs, AwaitedJson));
        SaveSystem.SaveToDisk();
    }

    /// <summary>The back-end took the run's result: it is followed until its replay is done.</summary>
    void AwaitReplay(string runId, long score)
    {
        var runs = AwaitedRuns();
        runs.RemoveAll(r => r.RunId == runId);
        runs.Add(new AwaitedRun(runId, score));
        if (runs.Count > MaxAwaitedRuns) runs.RemoveRange(0, runs.Count - MaxAwaitedRuns);
        WriteAwaited(runs);
        _nextReplayCheckAt = Stopwatch.GetTimestamp() + (long)(ReplayCheckPause.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Asks the back-end how each followed run came out (at the login and when the endless ranking opens).</summary>
    void CheckAwaitedRuns()
    {
        _nextReplayCheckAt = 0;
        if (!SignedIn || _replayChecksOut > 0) return;
        foreach (var run in AwaitedRuns())
        {
            _replayChecksOut++;
            Client.GetRunStatus(run.RunId, status =>
            {
                _replayChecksOut--;
                if (Exists) ReplayStatusAnswered(run, status);
            }, error =>
            {
                _replayChecksOut--;
                if (!Exists) return;
                if (error.Code == ErrorKind.RunNotFound.Code) Forget(run);
                else Log.Info("how a posted run came out is asked again later: " + error.GenerateErrorReport());
            });
        }
    }

    void ReplayStatusAnswered(AwaitedRun run, RunStatusResponse status)
    {
        switch (status.Status)
        {
            case RunStatus.Ranked:
                Forget(run);
                Log.Info($"the endless result {gamemanager.Num((int)Math.Min(int.MaxValue, run.Score))} was verified and ranks");
                if (EndlessRankingOpen) ReadEndlessOwnLine(mayPost: false);
                break;
            case RunStatus.Refused:
                Forget(run);
                TellRefusal(status.Message, versionRefusal: false);
                ReadEndlessOwnLine(mayPost: false);
                break;
            default:
                // still waiting: asked again while the ranking shows it
                if (EndlessRankingOpen && _nextReplayCheckAt == 0)
                    _nextReplayCheckAt = Stopwatch.GetTimestamp() + (long)(ReplayCheckPause.TotalSeconds * Stopwatch.Frequency);
                break;
        }
    }

    static void Forget(AwaitedRun run)
    {
        var runs = AwaitedRuns();
        if (runs.RemoveAll(r => r.RunId == run.RunId) > 0) WriteAwaited(runs);
    }

    /// <summary>The player is told once that a result of his does not rank, and why; during a run, once it is over.</summary>
    void TellRefusal(string? why, bool versionRefusal)
    {
        LastRunRefusal = why;
        Log.Warning("an endless result was not verified by the back-end: " + (why ?? "(no reason given)"));
        TellNotice(versionRefusal ? menumanager.NoticeUpdateGame : menumanager.NoticeResultRefused);
    }

    /// <summary>A notice about an endless result, shown once no run or match is in play.</summary>
    void TellNotice(int notice)
    {
        _untoldRefusal = notice;
        TellRefusalWhenFree();
    }

    int? _untoldRefusal;

    void TellRefusalWhenFree()
    {
        var gm = gamemanager.GM;
        if (_untoldRefusal is not { } notice || gm.inlevel || gm.inpvpbattle) return;
        _untoldRefusal = null;
        gm.Menus?.ShowSharedNotice(notice);
    }

    bool EndlessRankingOpen => gamemanager.GM.Menus?.endlessleaderboard_panel is { } p && p.activeInHierarchy;

    /// <summary>From the fixed step: while a followed run waits and the ranking shows it, ask again after a pause.</summary>
    void CheckAwaitedRunsWhenDue()
    {
        if (_nextReplayCheckAt != 0 && Stopwatch.GetTimestamp() >= _nextReplayCheckAt) CheckAwaitedRuns();
        if (_untoldRefusal is not null) TellRefusalWhenFree();
    }
}
