using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The endless high score on the back-end.
public partial class datamanager
{
    public const string Stat_highscore = StatisticNames.Highscore;

    /// <summary>Posts the player's best endless result (<see cref="gamemanager.score"/>) as the statistic "highscore".</summary>
    public void Server_Updatehighscore()
    {
        Client.PostStatistics([new StatisticValue(Stat_highscore, gamemanager.GM.score)], _ =>
        {
            if (!Exists) return;
            // the own line and the list, read after the post so that they show the new best
            ReadEndlessOwnLine(mayPost: false);
            Log.Info("bounty successfully updated");
        }, error =>
        {
            if (!Exists) return;
            Log.Warning(error.GenerateErrorReport());
            ListingFailed(endless_leaderboard_failureline, gamemanager.GM.endless_leaderboard_loadingwheel, endless_leaderboardinstantiateditems);
        });
    }

    /// <summary>
    /// After a login: a best of the local profile above the ranking's own row (made offline, or
    /// whose post did not get through) is posted, so the ranking need not wait for it to be beaten.
    /// </summary>
    void PostHighscoreIfAhead()
    {
        if (gamemanager.GM.score <= 0) return;
        Client.GetRankingAround(Stat_highscore, 1, answer =>
        {
            if (!Exists) return;
            int best = gamemanager.GM.score;
            if (answer.Entries.Length > 0 && answer.Entries[0].Value >= best) return;
            Log.Info($"the endless best of the local profile ({gamemanager.Num(best)}) is not in the ranking yet; posting it");
            Client.PostStatistics([new StatisticValue(Stat_highscore, best)],
                _ => Log.Info("bounty successfully updated"),
                error => Log.Warning(error.GenerateErrorReport()));
        }, error => Log.Warning(error.GenerateErrorReport()));
    }
}
