using System.Diagnostics;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

// Changes shown as made that the back-end has not confirmed yet (UnsentOperations): sent one at a
// time while signed in, kept through failures that say nothing about the change itself (no answer,
// too many requests, the back-end busy or down) and sent again once it answers; a change the
// back-end refuses is dropped and the player is told.
public partial class datamanager
{
    /// <summary>A match's end (its record's id and result) and the grant of a watched bonus break: the wall's changes.</summary>
    public const string Unsent_matchend = "match_end", Unsent_wallgrant = "wall_grant";

    /// <summary>The kind an older version kept: a wall value, which the back-end no longer takes from the game.</summary>
    public const string Unsent_wall = "wall";

    /// <summary>After a failure that may pass the next attempt waits this long, doubled up to the maximum, and at least the back-end's Retry-After.</summary>
    public static readonly TimeSpan UnsentRetryPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan UnsentRetryMaxPause = TimeSpan.FromSeconds(30);

    UnsentOperation? _unsentInFlight;
    TimeSpan _unsentPause;
    long _nextUnsentAt;

    /// <summary>The back-end gave no verdict on the change: it did not answer, was busy or asked to wait; the change stays unsent.</summary>
    internal static bool MayPass(BackendError e) =>
        e.HttpStatus is 0 or 401 or 408 or 425 or 429 or >= 500 || e.Code is BackendError.ConnectionFailed or BackendError.Timeout or BackendError.NoBackend;

    /// <summary>Records a change and sends it now if nothing else is on its way.</summary>
    UnsentOperation PutUnsent(string kind, string key, string body)
    {
        var op = UnsentOperations.Put(kind, key, body);
        _nextUnsentAt = 0;
        SendNextUnsent();
        return op;
    }

    /// <summary>Sends the oldest unsent operation, while signed in and once the pause after a failure has passed.</summary>
    void SendNextUnsent()
    {
        if (_unsentInFlight is not null || !IsSignedIn || serverlogin_failed) return;
        if (_nextUnsentAt != 0 && Stopwatch.GetTimestamp() < _nextUnsentAt) return;
        var waiting = UnsentOperations.All();
        if (waiting.Count == 0)
        {
            _nextUnsentAt = 0;
            return;
        }
        var op = waiting[0];
        if (!TrySendUnsent(op))
        {
            Log.Warning(op.Kind switch
            {
                Unsent_wall => "a wall value kept by an older version is dropped: the back-end keeps the wall by the match results",
                Unsent_highscore => "an endless best kept by an older version without its run's log is dropped from the unsent changes: it cannot be verified, and stays on this device",
                _ => $"an unsent change of an unknown kind (\"{op.Kind}\") is dropped",
            });
            UnsentOperations.Remove(op);
            return;
        }
        _unsentInFlight = op;
    }

    bool TrySendUnsent(UnsentOperation op)
    {
        switch (op.Kind)
        {
            case Unsent_matchend when WallChange.Read(op.Body) is { MatchId: { } match } change:
                Client.EndMatch(match, change.Result, change.RequestId, a => UnsentAnswered(op, null, a), e => UnsentAnswered(op, e, null));
                return true;
            case Unsent_highscore when KeptBest.Read(op.Body) is { } best:
                Client.PostHighscore(best.Score, best.RunId, best.Log, a => UnsentAnswered(op, null, null, a), e => UnsentAnswered(op, e, null));
                return true;
            case Unsent_wallgrant when WallChange.Read(op.Body) is { } change:
                Client.GrantWall(change.RequestId, a => UnsentAnswered(op, null, a), e => UnsentAnswered(op, e, null));
                return true;
            default:
                return false;
        }
    }

    void UnsentAnswered(UnsentOperation op, BackendError? error, WallResponse? answer, RunStatusResponse? run = null)
    {
        _unsentInFlight = null;
        if (!Exists) return;
        if (error is null)
        {
            _unsentPause = TimeSpan.Zero;
            _nextUnsentAt = 0;
            UnsentOperations.Remove(op);
            UnsentOutcome(op, UnsentResult.Sent, answer, null, run);
        }
        else if (MayPass(error))
        {
            Log.Warning($"not sent yet, tried again later: {error.GenerateErrorReport()}");
            _unsentPause = _unsentPause == TimeSpan.Zero ? UnsentRetryPause
                : TimeSpan.FromTicks(Math.Min(_unsentPause.Ticks * 2, UnsentRetryMaxPause.Ticks));
            var pause = error.RetryAfter is { } wait && wait > _unsentPause ? wait : _unsentPause;
            _nextUnsentAt = Stopwatch.GetTimestamp() + (long)(pause.TotalSeconds * Stopwatch.Frequency);
            UnsentOutcome(op, UnsentResult.NotYet, null, error, null);
            return;
        }
        else
        {
            Log.Warning($"the back-end refused a change, which is dropped: {error.GenerateErrorReport()}");
            UnsentOperations.Remove(op);
            UnsentOutcome(op, UnsentResult.Refused, null, error, null);
        }
        SendNextUnsent();
    }

    enum UnsentResult { Sent, NotYet, Refused }

    /// <summary>
    /// The body of a wall change: the match it ends (none for a grant), the result, the request id the back-end
    /// answers once (the same through every retry, also in a later session) and the wall the game shows meanwhile.
    /// </summary>
    internal sealed record WallChange(string? MatchId, string Result, string RequestId, int Wall)
    {
        static readonly System.Text.Json.JsonSerializerOptions Json = new(System.Text.Json.JsonSerializerDefaults.Web);

        public string Write() => System.Text.Json.JsonSerializer.Serialize(this, Json);

        public static WallChange? Read(string body)
        {
            try
            {
                return System.Text.Json.JsonSerializer.Deserialize<WallChange>(body, Json) is { Result: not null, RequestId.Length: >= 8 } c ? c : null;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>What an answer means to the part of the game that made the change.</summary>
    void UnsentOutcome(UnsentOperation op, UnsentResult result, WallResponse? answer, BackendError? error, RunStatusResponse? run)
    {
        if (op.Kind is Unsent_matchend or Unsent_wallgrant) WallPostAnswered(op, result, answer);
        else if (op.Kind == Unsent_highscore) HighscorePostAnswered(op, result, error, run);
    }

    /// <summary>A login succeeded: what waits goes out at once.</summary>
    void SendUnsentAfterLogin()
    {
        _unsentPause = TimeSpan.Zero;
        _nextUnsentAt = 0;
        SendNextUnsent();
    }
}
