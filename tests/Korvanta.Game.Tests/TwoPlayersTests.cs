namespace Korvanta.Game.Tests;

/// <summary>Two players in one process: two scenes on one thread, taking turns, on one back-end.</summary>
public class TwoPlayersTests
{
    [Fact]
    public void Two_players_side_by_side_keep_their_own_game_state_profile_and_cloud_copy()
    {
        using var server = LoopbackServer.Create();
        string deviceA = LoopbackServer.NewDevice(), deviceB = LoopbackServer.NewDevice();
        using var clientA = server.Client(deviceA);
        using var clientB = server.Client(deviceB);
        using var a = OnlineScene.Build(clientA);
        using var b = OnlineScene.Build(clientB);
        Assert.NotSame(a.GM, b.GM);

        // frames in turns until both are signed in and their comparisons answered
        var until = DateTime.UtcNow + OnlineScene.Patience;
        while (!(a.DM.SignedIn && b.DM.SignedIn && clientA.PendingRequests == 0 && clientB.PendingRequests == 0) && DateTime.UtcNow < until)
        {
            a.Host.Step();
            b.Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(a.DM.SignedIn && b.DM.SignedIn, "both signed in");

        // each plays on the scene he drives: the game state reached from there is his own
        a.Host.Step();
        Assert.Same(a.GM, gamemanager.GM);
        a.GM.Give_Currency("coin", 120);
        b.Host.Step();
        Assert.Same(b.GM, gamemanager.GM);
        b.GM.Give_Currency("gem", 7);
        a.WaitFor(() => clientA.PendingRequests == 0, "the first player's upload");
        b.WaitFor(() => clientB.PendingRequests == 0, "the second player's upload");

        Assert.Equal((120, 0), (a.GM.coin, a.GM.gem));
        Assert.Equal((0, 7), (b.GM.coin, b.GM.gem));
        Assert.Equal(("120", "0"), (server.CloudData(deviceA)["coin"], server.CloudData(deviceA)["gem"]));
        Assert.Equal(("0", "7"), (server.CloudData(deviceB)["coin"], server.CloudData(deviceB)["gem"]));
        var diskA = DiskProfile.Read(Path.Combine(a.DataDirectory, SaveSystem.DefaultFile));
        var diskB = DiskProfile.Read(Path.Combine(b.DataDirectory, SaveSystem.DefaultFile));
        Assert.Equal((120, 0), (diskA.Int("coin"), diskA.Int("gem")));
        Assert.Equal((0, 7), (diskB.Int("coin"), diskB.Int("gem")));
    }
}
