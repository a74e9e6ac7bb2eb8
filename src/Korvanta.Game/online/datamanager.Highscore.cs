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
            // TODO: refresh the endless own line and listing (GetEndless_Leaderboard) once the leaderboards are in
            // fixed log text
            Log.Info("bounty successfully updated");
        });
    }
}
