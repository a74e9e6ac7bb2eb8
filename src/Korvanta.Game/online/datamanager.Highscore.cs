using Korvanta.Engine;

namespace Korvanta.Game;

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
}
