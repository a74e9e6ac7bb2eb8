using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Progress made while the back-end could not take it reaches the back-end once it answers again.</summary>
public class OnlineProgressTests
{
    /// <summary>A returning player's data directory whose profile holds an endless best of <paramref name="score"/>.</summary>
    static string PlayerWithBest(int score)
    {
        var dir = OnlineRoadsTests.ReturningPlayer();
        using var store = new ScratchStore(dir);
        SaveSystem.Initialize("Profile.bin");
        SaveSystem.SetInt("score", score);
        SaveSystem.SaveToDisk();
        SaveSystem.ResetForTests();
        return dir;
    }

    // ---- the endless best ----

    [Theory]
    [InlineData(null, 4321)]
    [InlineData(1000L, 4321)]
    [InlineData(4321L, 4321)]
    [InlineData(9000L, 9000)]
    public void At_login_an_endless_best_above_the_rankings_own_row_is_posted(long? onServer, long ranked)
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        if (onServer is { } value) server.PostStatistic(device, "highscore", value);
        var dir = PlayerWithBest(4321);
        try
        {
            using var client = server.Client(device);
            using var scene = OnlineScene.Build(client, dir);
            scene.WaitFor(() => scene.DM.SignedIn && scene.ProfileLoads == 1, "login");
            scene.WaitFor(() => client.PendingRequests == 0, "the back-end's answers");
            Assert.Equal(ranked, server.Statistic(device, "highscore"));
            Assert.Equal(4321, scene.GM.score);
        }
        finally
        {
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void A_best_whose_post_failed_is_posted_when_the_ranking_is_opened_after_the_back_end_returns()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.Equal(0, server.Statistic(p.Device, "highscore"));

        server.Stop();
        gm.score = 4321;
        p.DM.Server_Updatehighscore();
        p.Settle();
        server.Start();
        Assert.Equal(0, server.Statistic(p.Device, "highscore"));

        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.Equal(4321, server.Statistic(p.Device, "highscore"));
        Assert.Equal("4321", GameUi.GetText(gm.UI_endlessleaderboard_score));
        Assert.Equal("4321", Assert.Single(p.DM.endless_leaderboardinstantiateditems).transform.GetChild(4).gameObject.GetComponent<UiText>()!.text);
    }
}
