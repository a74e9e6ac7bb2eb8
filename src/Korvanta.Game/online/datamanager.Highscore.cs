namespace Korvanta.Game;

// The endless high score on the back-end.
public partial class datamanager
{
    /// <summary>Posts the player's best endless result (<see cref="gamemanager.score"/>) as the statistic "highscore".</summary>
    public void Server_Updatehighscore()
    {
        if (DropWhileSignedOut()) return;
        // TODO: the leaderboard requests come with the online services
    }
}
