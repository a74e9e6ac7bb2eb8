using System.Diagnostics;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The two rankings: "highscore" (the best endless run) and "wall" (the PVP wall strength). Each
// shows the player's own line and the top twenty. A listing answer that arrives after a newer
// listing of the same ranking was sent is dropped, so a list never shows two answers at once.
public partial class datamanager
{
    public const string Stat_wall = StatisticNames.Wall;
    public const int ListedPlayers = 20;
    public const string UnnamedPlayer = "unnamed player";
    public const string OwnRowMark = " (ME)";
    public static readonly Color OwnRowColor = new(1f, 0f, 0f, 1f);

    /// <summary>Shown in place of a list whose ranking could not be read (scene-set).</summary>
    public SceneObject? endless_leaderboard_failureline;
    public SceneObject? pvp_leaderboard_failureline;

    int _endlessListing, _pvpListing;
    // the PVP own line of a player not yet listed is read again once, after his wall has been posted
    bool _pvpOwnLineWanted, _pvpOwnLineReread, _wallPostAnswered;
    int _wallPostsSent;

    // ---- endless ----

    /// <summary>Opens the endless ranking: the own line, then the list; a player not listed yet is entered with his best score first.</summary>
    public void GetEndless_Leaderboard()
    {
        ReadEndlessOwnLine(mayPost: true);
        CheckAwaitedRuns();
    }

    void ReadEndlessOwnLine(bool mayPost)
    {
        Client.GetRankingAround(Stat_highscore, 1, answer =>
        {
            if (!Exists) return;
            var gm = gamemanager.GM;
            // a best kept with its run's record goes up first (once per opening); its answer reads the line again
            bool kept = mayPost && UnsentBest() is { } best && (answer.Entries.Length == 0 || answer.Entries[0].Value < best.Score);
            if (kept)
            {
                _nextUnsentAt = 0;
                SendNextUnsent();
            }
            ShowPending(gm, answer.Pending);
            if (answer.Entries.Length == 0)
            {
                // entered once per opening, with 0 (a result above it needs its run's record); the post's success
                // reads the own line again, without posting
                if (kept) return;
                if (mayPost) EnterEndlessRanking();
                else ListLeaderboard_endless();
                return;
            }
            var entry = answer.Entries[0];
            if (kept) return;
            GameUi.SetText(gm.UI_endlessleaderboard_position, Position(entry));
            Log.Info("position successfully got, current position = " + gamemanager.Num(entry.Position));
            GameUi.SetText(gm.UI_endlessleaderboard_playername, NameOf(entry));
            if (answer.Pending <= 0)
                GameUi.SetText(gm.UI_endlessleaderboard_score, entry.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            gm.myPlayfabID = entry.PlayerId;
            ListLeaderboard_endless();
        }, error =>
        {
            if (!Exists) return;
            Log.Warning(error.GenerateErrorReport());
            ListingFailed(endless_leaderboard_failureline, gamemanager.GM.endless_leaderboard_loadingwheel, endless_leaderboardinstantiateditems);
        });
    }

    /// <summary>
    /// The own line's result waiting for its replay: shown in place of the ranked one, marked pending, and asked
    /// about again while the ranking is open. Without one the mark goes.
    /// </summary>
    void ShowPending(gamemanager gm, long pending)
    {
        gm.UI_endlessleaderboard_pending?.SetActive(pending > 0);
        if (pending <= 0) return;
        GameUi.SetText(gm.UI_endlessleaderboard_score, pending.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_nextReplayCheckAt == 0)
            _nextReplayCheckAt = Stopwatch.GetTimestamp() + (long)(ReplayCheckPause.TotalSeconds * Stopwatch.Frequency);
    }

    public void ListLeaderboard_endless()
    {
        var gm = gamemanager.GM;
        List(Stat_highscore, ++_endlessListing, () => _endlessListing, endless_leaderboardarea, endless_leaderboardcontentprefab,
            endless_leaderboardinstantiateditems, gm.endless_leaderboard_loadingwheel, endless_leaderboard_failureline, gm.UI_endlessleaderboard_playername);
    }

    // ---- PVP ----

    /// <summary>
    /// Opens the PVP ranking: reads the player's wall (a player without one starts at 10000, which
    /// is posted) and, at the same time, his own line, which lists the ranking.
    /// </summary>
    public void Getrank_pvp()
    {
        var gm = gamemanager.GM;
        _pvpOwnLineWanted = false;
        _pvpOwnLineReread = false;
        _wallPostAnswered = false;
        ReadWall(gm);
        ReadPvpOwnLine();
    }

    /// <summary>
    /// Reads the wall strength from the back-end. A wall change the back-end has not confirmed yet
    /// is the newer value: it is shown and sent, and no read takes it back, nor a read that may have
    /// been answered before a post sent after it arrived.
    /// </summary>
    void ReadWall(gamemanager gm)
    {
        if (UnsentWall() is { } unsent)
        {
            gm.wall = unsent;
            gm.wall_known = true;
            ShowWall(gm);
            SendNextUnsent();
            return;
        }
        if (_wallReadOut) return;
        _wallReadOut = true;
        int postsBefore = _wallPostsSent;
        Client.GetStatistics([Stat_wall], answer =>
        {
            _wallReadOut = false;
            if (!Exists || _wallPostsSent != postsBefore) return;
            var stat = answer.Statistics.FirstOrDefault(s => s.Name == Stat_wall);
            if (stat is not null)
            {
                gm.wall = ClampWall(stat.Value);
                gm.wall_known = true;
                Log.Info("stat successfully got, current stat = " + gamemanager.Num(gm.wall));
            }
            else
            {
                gm.wall = gamemanager.DefaultWall;
                gm.wall_known = true;
                UpdateLeaderBoard_pvp();
            }
            ShowWall(gm);
        }, error =>
        {
            // the wall stays unknown (or as last read): nothing posts it and no match starts on a guess;
            // the match and wall buttons read it again
            _wallReadOut = false;
            if (!Exists) return;
            Log.Info("get leaderboard error");
            Log.Info(error.GenerateErrorReport());
        });
    }

    bool _wallReadOut;

    /// <summary>
    /// The match or the wall button was pressed before the wall or an opponent were known: what is
    /// missing is asked for again (a read that failed has no other way back).
    /// </summary>
    internal void ReadPvpAgain()
    {
        if (!SignedIn) return;
        var gm = gamemanager.GM;
        if (!gm.wall_known) ReadWall(gm);
        else if (!gm.pvp_opponent_ready) GetOpponent_pvp();
    }

    /// <summary>The wall as the newest change the back-end has not confirmed leaves it, if one waits.</summary>
    static int? UnsentWall() =>
        UnsentOperations.All().Where(o => o.Kind is Unsent_matchend or Unsent_wallgrant).Select(o => WallChange.Read(o.Body))
            .LastOrDefault(c => c is not null) is { } change ? ClampWall(change.Wall) : null;

    void ReadPvpOwnLine()
    {
        Client.GetRankingAround(Stat_wall, 1, answer =>
        {
            if (!Exists) return;
            var gm = gamemanager.GM;
            if (answer.Entries.Length == 0)
            {
                // a player without a wall yet: his own line follows the post of his first wall
                if (_pvpOwnLineReread) return;
                if (_wallPostAnswered)
                {
                    _pvpOwnLineReread = true;
                    ReadPvpOwnLine();
                }
                else _pvpOwnLineWanted = true;
                return;
            }
            var entry = answer.Entries[0];
            GameUi.SetText(gm.UI_position_pvp, Position(entry));
            Log.Info("position successfully got, current position = " + gamemanager.Num(entry.Position));
            GameUi.SetText(gm.UI_playername_pvp, NameOf(entry));
            gm.myPlayfabID = entry.PlayerId;
            ListLeaderboard_pvp();
        }, error =>
        {
            if (!Exists) return;
            Log.Warning(error.GenerateErrorReport());
            // no listing follows: the ranking's box says it could not be loaded instead of staying empty
            ListingFailed(pvp_leaderboard_failureline, gamemanager.GM.pvp_leaderboard_loadingwheel, pvp_leaderboardinstantiateditems);
        });
    }

    /// <summary>
    /// Sends the player's wall change and shows the new wall; once the back-end has answered, the
    /// ranking is listed and a new opponent looked up, so both see the new value. The back-end
    /// keeps the wall: the game sends what changed it (a match's end, a grant), never a value, and
    /// takes the wall of the answer. A change is kept in the profile until the back-end has taken
    /// it, so one that fails (no answer, too many requests, the back-end busy) is sent again once
    /// the back-end answers, in this session or the next, and is applied once. Without a change
    /// (a player's first wall) the back-end's wall is asked for; it gives a new player his first.
    /// </summary>
    public void UpdateLeaderBoard_pvp()
    {
        var gm = gamemanager.GM;
        if (!gm.wall_known)
        {
            Log.Warning("the wall strength has not been read from the back-end yet; it is not posted");
            return;
        }
        _wallPostsSent++;
        ShowWall(gm);
        if (UnsentWall() is not null)
        {
            SendNextUnsent();
            return;
        }
        Client.GetWall(answer =>
        {
            if (!Exists) return;
            var g = gamemanager.GM;
            if (UnsentWall() is null) g.wall = ClampWall(answer.Wall);
            Log.Debug("UpdateLeaderBoard_winssuccessfully updatedas win ==" + gamemanager.Num(g.wall));
            ShowWall(g);
            AfterWallPost();
        }, error =>
        {
            if (Exists) Log.Warning(error.GenerateErrorReport());
        });
    }

    /// <summary>
    /// Keeps a change of the wall the game has just shown (the end of the running match, or a grant)
    /// as unsent, to be sent by <see cref="UpdateLeaderBoard_pvp"/>. The end of a match needs the
    /// record the back-end issued for it; a match fought without one (no back-end) changes nothing there.
    /// </summary>
    internal void Pvp_RecordWallChange(string result)
    {
        var gm = gamemanager.GM;
        if (result == WallGrant)
        {
            var id = "grant-" + Guid.NewGuid().ToString("N");
            UnsentOperations.Put(Unsent_wallgrant, id, new WallChange(null, result, id, gm.wall).Write());
            _nextUnsentAt = 0;
            return;
        }
        var match = _match;
        _match = null;
        gm.pvp_opponent_ready = false;
        if (match is null)
        {
            Log.Warning("the match had no record from the back-end; its result is not sent");
            return;
        }
        UnsentOperations.Put(Unsent_matchend, "match-" + match.MatchId,
            new WallChange(match.MatchId, result, "end-" + match.MatchId, gm.wall).Write());
        _nextUnsentAt = 0;
    }

    /// <summary>The result names of the back-end's match and grant operations.</summary>
    public const string MatchWin = "win", MatchLoss = "loss", MatchSurrender = "surrender", WallGrant = "grant";

    /// <summary>The record of the match the player may fight now (against the shown opponent); used up by its end.</summary>
    MatchRecord? _match;

    internal MatchRecord? MatchRecordOfOpponent => _match;

    /// <summary>The answer to a wall change (the one just made, or one sent again).</summary>
    void WallPostAnswered(UnsentOperation op, UnsentResult result, WallResponse? answer)
    {
        var gm = gamemanager.GM;
        switch (result)
        {
            case UnsentResult.Sent:
                // the back-end's wall, unless a newer change waits: its wall is the one shown
                if (answer is not null && UnsentWall() is null && gm.wall_known) gm.wall = ClampWall(answer.Wall);
                Log.Debug("UpdateLeaderBoard_winssuccessfully updatedas win ==" + gamemanager.Num(answer is null ? gm.wall : ClampWall(answer.Wall)));
                if (gm.wall_known) ShowWall(gm);
                AfterWallPost();
                break;
            case UnsentResult.NotYet:
                // the change stands and is shown as not sent yet; the ranking and the lookup follow its post
                if (gm.wall_known) ShowWall(gm);
                break;
            case UnsentResult.Refused:
                // the change shown as made did not happen: the player is told, and the back-end's wall comes back
                Log.Warning("the back-end refused the new wall strength; the wall is read again");
                gm.Menus?.ShowSharedNotice(menumanager.NoticeWallRefused);
                if (UnsentWall() is null)
                {
                    gm.wall_known = false;
                    ReadWall(gm);
                }
                AfterWallPost();
                break;
        }
    }

    void AfterWallPost()
    {
        _wallPostAnswered = true;
        if (_pvpOwnLineWanted && !_pvpOwnLineReread)
        {
            _pvpOwnLineWanted = false;
            _pvpOwnLineReread = true;
            ReadPvpOwnLine();
        }
        ListLeaderboard_pvp();
        GetOpponent_pvp();
    }

    public void ListLeaderboard_pvp()
    {
        var gm = gamemanager.GM;
        List(Stat_wall, ++_pvpListing, () => _pvpListing, pvp_leaderboardarea, pvp_leaderboardcontentprefab,
            pvp_leaderboardinstantiateditems, gm.pvp_leaderboard_loadingwheel, pvp_leaderboard_failureline, gm.UI_playername_pvp);
    }

    static void ShowWall(gamemanager gm)
    {
        var text = gamemanager.Num(gm.wall);
        GameUi.SetText(gm.UI_wall, text);
        GameUi.SetText(gm.pvp_upgrade_wall_mainwalldisplay, text);
        gm.pvp_wall_unsent?.SetActive(UnsentWall() is not null);
    }

    /// <summary>A wall strength as the game holds it: 0 to the largest 32-bit value.</summary>
    internal static int ClampWall(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    // ---- the listing ----

    void List(string statistic, int listing, Func<int> latest, SceneObject? area, Template? row, List<SceneObject> rows,
        SceneObject? wheel, SceneObject? failure, SceneObject? ownNameLabel)
    {
        wheel?.SetActive(true);
        failure?.SetActive(false);
        foreach (var r in rows) SceneObject.Destroy(r);
        rows.Clear();
        Client.GetRankingTop(statistic, 0, ListedPlayers, answer =>
        {
            if (!Exists || listing != latest()) return;
            var gm = gamemanager.GM;
            if (area is not null && row is not null)
            {
                foreach (var entry in answer.Entries.Take(ListedPlayers))
                {
                    var item = World.Instantiate(row, area.transform.position, Quaternion.Identity, null);
                    item.transform.SetParent(area.transform, false);
                    FillRow(gm, item, entry, ownNameLabel);
                    rows.Add(item);
                }
            }
            wheel?.SetActive(false);
        }, error =>
        {
            if (!Exists || listing != latest()) return;
            Log.Warning(error.GenerateErrorReport());
            ListingFailed(failure, wheel, rows);
        });
    }

    /// <summary>A listing that failed: the wheel goes, and so do the rows of an earlier listing, which the failure line would cover.</summary>
    static void ListingFailed(SceneObject? failure, SceneObject? wheel, List<SceneObject> rows)
    {
        wheel?.SetActive(false);
        foreach (var r in rows) SceneObject.Destroy(r);
        rows.Clear();
        failure?.SetActive(true);
    }

    static void FillRow(gamemanager gm, SceneObject item, RankingEntry entry, SceneObject? ownNameLabel)
    {
        var t = item.transform;
        if (t.childCount < 5) return;
        var name = t.GetChild(0).gameObject;
        bool own = gm.myPlayfabID.Length > 0 && entry.PlayerId == gm.myPlayfabID;
        if (own)
        {
            var ownName = GameUi.GetText(ownNameLabel);
            GameUi.SetText(name, (ownName.Length > 0 ? ownName : NameOf(entry)) + OwnRowMark);
            GameUi.SetTextColor(name, OwnRowColor);
        }
        else GameUi.SetText(name, NameOf(entry));
        GameUi.SetText(t.GetChild(3).gameObject, Position(entry));
        GameUi.SetText(t.GetChild(4).gameObject, entry.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static string Position(RankingEntry entry) => gamemanager.Num(entry.Position + 1);

    static string NameOf(RankingEntry entry) => string.IsNullOrEmpty(entry.DisplayName) ? UnnamedPlayer : entry.DisplayName;
}
