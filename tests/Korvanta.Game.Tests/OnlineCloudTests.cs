/*
 * Plays the game scene against a real loopback back-end to pin down which copy of the profile
 * survives a sync: the local one unless the cloud level is higher. A test takes a server and a
 * fresh device id, builds a scene on a client for that device, changes the profile through the
 * game manager and pumps frames with WaitFor until the log or the client shows the sync is over.
 * The cloud is then read and written through the server's own plain HTTP client, which stands in
 * for another copy of the game. Because requests and answers move with the frames, an assert on
 * the cloud is only meaningful after such a wait.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters
/// because these use static state such as SaveSystem and BackendClient.Current.
/// </summary>
[Collection(ApplicationWide.Name)]
public class OnlineCloudTests
{
    /// <summary>
    /// Slots 1, 3 and 5 taken, counting from zero: where the three starting turrets of a first run
    /// stand. The trailing comma belongs to the stored text, so it must stay for the comparisons to
    /// match.
    /// </summary>
    const string TutorialOccupied = "f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,";

    /// <summary>
    /// Returns only after the comparison started by the login has been answered as well; otherwise
    /// its read could overlap a test's first change and blur which sync produced an upload. The
    /// caller disposes both client and scene.
    /// </summary>
    static OnlineScene SignedIn(HttpBackend client, string? dataDirectory = null)
    {
        var scene = OnlineScene.Build(client, dataDirectory);
        scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1, "login and profile load");
        scene.WaitFor(() => client.PendingRequests == 0, "the comparison at load");
        return scene;
    }

    /// <summary>
    /// The count is cumulative over the scene's log, so a test that expects a second upload waits
    /// for 2, not for another 1.
    /// </summary>
    static int Uploads(OnlineScene scene) => scene.Log.Lines.Count(l => l.Line == "successfully replaced user data.");

    /// <summary>
    /// Three rounds on one scene, each rewriting the cloud copy before a local gain starts the
    /// sync: level 0 against 0 uploads, 3 against 1 uploads, 3 against 8 restores. The rounds build
    /// on each other, so their order matters.
    /// </summary>
    [Fact]
    public void The_sync_after_a_change_uploads_unless_the_cloud_level_is_higher_which_restores_and_ends_the_run()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = SignedIn(client);
        var gm = scene.GM;

        // equal levels: the local copy wins, also over more cloud coins
        server.WriteCloud(device, new() { ["level"] = "0", ["coin"] = "999" });
        gm.Give_Currency("coin", 40);
        scene.WaitFor(() => Uploads(scene) == 1, "upload on equal levels");
        // Neither 999 nor 1039: the coin entry is overwritten, not merged or added up.
        Assert.Equal("40", server.CloudData(device)["coin"]);

        // a lower cloud level: uploaded over
        gm.level = 3;
        server.WriteCloud(device, new() { ["level"] = "1" });
        gm.Give_Currency("gem", 2);
        scene.WaitFor(() => Uploads(scene) == 2, "upload over a lower cloud level");
        var cloud = server.CloudData(device);
        // The gain was only 2 gems, yet the 40 coins of the first round and the slots are there
        // too, since an upload carries the whole profile.
        Assert.Equal(("3", "40", "2", TutorialOccupied), (cloud["level"], cloud["coin"], cloud["gem"], cloud["occupied_slot"]));

        // a higher cloud level (another device got further) during a run: restored whole, the run ends, nothing uploaded
        server.WriteCloud(device, new()
        {
            ["level"] = "8", ["coin"] = "5000", ["gem"] = "60",
            ["occupied_slot"] = "t,t,x,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", ["bombtype_slot"] = "4,41,7,0,0,0,0,0,0,0,0,0,0,0,0,0,0,",
        });
        scene.Tutorial0.SetActive(false);
        gm.LoadEndless();
        Assert.True(gm.inendless);
        // This gain starts the comparison that finds level 8 above 3. The 10 coins do not survive
        // it: the balance ends at 5000, not 5010.
        gm.Give_Currency("coin", 10);
        scene.WaitFor(() => gm.level == 8 && !gm.inendless, "restore");
        // Letting the client go idle gives a wrong upload time to be logged before the count is
        // checked below.
        scene.WaitFor(() => client.PendingRequests == 0, "the restore's requests");
        Assert.Equal((5000, 60), (gm.coin, gm.gem));
        Assert.Equal("5000", GameUi.GetText(gm.UI_coin));
        // "x" leaves slot 2 as it was (free); the type list is taken as it stands
        Assert.Equal("t,t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", SlotLists.EncodeOccupied(gm.occupied_slot));
        Assert.Equal(7, gm.bombtype_slot[2]);
        // Slot 2 has type 7 in the list but is free, so no turret stands there: the occupied list
        // decides what is built.
        Assert.Equal(new Dictionary<int, int> { [0] = 4, [1] = 41 }, scene.StandingTurrets());
        Assert.True(scene.HomePanel.activeSelf);
        Assert.True(gm.hassave);
        Assert.Equal(2, Uploads(scene));
        Assert.Equal("5000", server.CloudData(device)["coin"]);
        Assert.Equal("5000", SaveSystem.GetString("coin"));
    }

    /// <summary>
    /// The device id is all the two installations share. The first scene's data directory is its
    /// own and is deleted on dispose, so whatever the second one knows must come from the cloud.
    /// </summary>
    [Fact]
    public void A_reinstalled_game_on_the_same_device_restores_the_further_cloud_copy()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using (var client = server.Client(device))
        using (var first = SignedIn(client))
        {
            first.GM.level = 6;
            first.GM.Give_Currency("coin", 5000);
            first.GM.BuyTurret(11);
            first.GM.Give_Currency("gem", 9);
            // The number of uploads is left open here; it is the idle client that shows the last
            // of these changes has landed.
            first.WaitFor(() => Uploads(first) >= 1 && client.PendingRequests == 0, "upload of the first installation");
        }
        // Taken from the cloud rather than worked out, because buying the turret also costs coins.
        var expected = server.CloudData(device);
        Assert.Equal("6", expected["level"]);

        // a fresh data directory: the first run opens the tutorial, then the comparison restores
        using var again = server.Client(device);
        using var scene = OnlineScene.Build(again);
        scene.WaitFor(() => scene.GM.level == 6, "restore at load");
        scene.WaitFor(() => again.PendingRequests == 0, "the restore's requests");
        var gm = scene.GM;
        // The restore is applied to the profile already loaded; it does not count as a second
        // load.
        Assert.Equal(1, scene.ProfileLoads);
        Assert.Equal(int.Parse(expected["gem"]), gm.gem);
        Assert.Equal(int.Parse(expected["coin"]), gm.coin);
        Assert.Equal(expected["occupied_slot"], SlotLists.EncodeOccupied(gm.occupied_slot));
        Assert.Equal(expected["bombtype_slot"], SlotLists.EncodeTypes(gm.bombtype_slot));
        // Three starting turrets and the bought one, type 11, which went to slot 6.
        Assert.Equal(4, scene.StandingTurrets().Count);
        Assert.Equal(11, scene.StandingTurrets()[6]);
        Assert.False(scene.Tutorial0.activeSelf);
        Assert.False(gm.tutorial_1!.activeSelf);
        Assert.True(scene.HomePanel.activeSelf);
        Assert.Equal(0, Uploads(scene));

        // the restored profile is on disk, marked as saved
        SaveSystem.ResetForTests();
        // Initialised again after the reset, so the values below are read from the file and not
        // from what the session held in memory.
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        Assert.True(SaveSystem.GetBool("hassave"));
        Assert.Equal(6, SaveSystem.GetInt("level"));
        // The local key is spelled "bometype_slot" and the cloud key "bombtype_slot"; the two must
        // not be swapped or evened out.
        Assert.Equal(expected["bombtype_slot"], SaveSystem.GetString("bometype_slot"));
    }

    [Fact]
    public void A_cloud_copy_without_a_level_is_left_alone_at_load_and_written_by_the_first_change()
    {
        using var server = LoopbackServer.Create(configure: o => o.Title.NewPlayerData["note"] = "new");
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = SignedIn(client);
        Assert.False(server.CloudData(device).ContainsKey("level"));
        Assert.True(scene.Tutorial0.activeSelf);

        scene.GM.Give_Currency("coin", 15);
        scene.WaitFor(() => Uploads(scene) == 1, "first upload");
        var cloud = server.CloudData(device);
        // The note is still there after the upload: it writes its own keys and leaves other
        // entries alone.
        Assert.Equal(("0", "15", TutorialOccupied, "new"), (cloud["level"], cloud["coin"], cloud["occupied_slot"], cloud["note"]));
    }

    [Fact]
    public void A_comparison_that_fails_at_load_shows_the_home_panel()
    {
        using var server = LoopbackServer.Create();
        using var client = server.Client(LoopbackServer.NewDevice());
        // the back-end goes down between the login answer and the comparison it starts
        using var stopAtLogin = Log.ListenToThisFlow((_, line) =>
        {
            // Stop blocks until the server is down, and it runs inside the call that logs the
            // line, so the comparison that follows the login finds the port closed. The listener
            // has to exist before the scene runs its first frame.
            if (line == "Login succeeded.") server.Stop();
        });
        using var scene = OnlineScene.Build(client);
        scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1 && client.PendingRequests == 0, "login, then the comparison");
        Assert.True(scene.Tutorial0.activeSelf);
        Assert.True(scene.HomePanel.activeSelf);
        Assert.Equal(0, scene.GM.level);
    }

    [Fact]
    public void A_back_end_killed_mid_game_loses_nothing_and_the_next_change_after_its_return_uploads()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = SignedIn(client);
        var gm = scene.GM;
        // Enough coins to pay for the turret bought during the outage.
        gm.Give_Currency("coin", 5000);
        scene.WaitFor(() => Uploads(scene) == 1, "upload while up");

        server.Stop();
        gm.Give_Currency("coin", 25);
        gm.BuyTurret(11);
        scene.WaitFor(() => client.PendingRequests == 0
                            && scene.Log.Lines.Count(l => l.Line.StartsWith("get player data failed: ConnectionFailed")) == 3,
            "the failed syncs (the gain, the payment and the purchase)");
        // Extra frames in which a stray new login or a second profile load would show up in the
        // asserts below.
        scene.RunFor(TimeSpan.FromMilliseconds(100));
        // still signed in and playing on the local profile, everything saved
        Assert.False(scene.DM.serverlogin_failed);
        Assert.Equal(1, scene.ProfileLoads);
        Assert.Equal(gm.coin.ToString(), SaveSystem.GetString("coin"));
        Assert.Equal(SlotLists.EncodeTypes(gm.bombtype_slot), SaveSystem.GetString("bometype_slot"));
        Assert.Equal(4, scene.StandingTurrets().Count);

        // the same back-end comes back on its port and database: the next change carries everything
        server.Start();
        // Still the amount from before the stop: neither the 25 coins nor the payment got through.
        Assert.Equal("5000", server.CloudData(device)["coin"]);
        // One gem is enough to bring the coins and the turret list up to date as well, as the
        // asserts below check.
        gm.Give_Currency("gem", 1);
        scene.WaitFor(() => Uploads(scene) == 2, "upload after the return");
        var cloud = server.CloudData(device);
        Assert.Equal(gm.coin.ToString(), cloud["coin"]);
        Assert.Equal(SlotLists.EncodeTypes(gm.bombtype_slot), cloud["bombtype_slot"]);
        Assert.Equal("1", cloud["gem"]);
    }

    /// <summary>
    /// Gems earned while the back-end could not be reached, before any login of the session: the
    /// login that follows (in the same session, or in the next one on this machine) uploads them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gains_made_offline_before_any_login_reach_the_cloud_copy_at_the_next_login(bool nextSession)
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        var dir = OnlineRoadsTests.ReturningPlayer();
        try
        {
            // the cloud copy of an earlier session, at the local level
            server.WriteCloud(device, new() { ["level"] = "3", ["coin"] = "120", ["gem"] = "0" });
            // The cloud copy had to be written first, while the server was up; from here the
            // game's first login can only fail.
            server.Stop();
            // Not declared with using, because the next-session case replaces both; the finally
            // block disposes the pair in use at the end.
            var client = server.Client(device);
            var scene = OnlineScene.Build(client, dir);
            try
            {
                scene.WaitFor(() => scene.DM.serverlogin_failed && scene.ProfileLoads == 1, "the offline start");
                scene.GM.Give_Currency("gem", 2);
                if (nextSession)
                {
                    // The old session is closed before the server returns, so it cannot upload the
                    // gems itself. Only the data directory and the device id carry over to the new
                    // pair.
                    scene.Dispose();
                    client.Dispose();
                    server.Start();
                    client = server.Client(device);
                    scene = OnlineScene.Build(client, dir);
                }
                else server.Start();
                scene.WaitFor(() => scene.DM.SignedIn && Uploads(scene) == 1 && client.PendingRequests == 0, "the login's upload");
                Assert.Equal("2", server.CloudData(device)["gem"]);
                // The flag is cleared once the upload is through; left set, it would still mark
                // the cloud copy as behind.
                Assert.False(SaveSystem.GetBool(datamanager.Key_cloud_behind));
            }
            finally
            {
                scene.Dispose();
                client.Dispose();
            }
        }
        finally
        {
            // A scene deletes only a directory it made itself; this one was passed in, so the test
            // removes it after both sessions have closed.
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void A_change_made_just_before_quitting_reaches_the_cloud_copy_during_the_quit()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        // The current client is process-wide, so the earlier one is put back in the finally block,
        // before this client is disposed, and later tests do not inherit it.
        var before = BackendClient.Current;
        BackendClient.Current = client;
        try
        {
            using (var scene = OnlineScene.Build(client))
            {
                scene.WaitFor(() => scene.DM.SignedIn && client.PendingRequests == 0, "login and the cloud comparison");
                // the upload is a read and then a write sent from the read's answer: without frames it never leaves
                scene.GM.Give_Currency("coin", 321);
                // No frames are run between the gain and the quit, so the quit itself has to see
                // both the read and the write through.
                scene.Host.World.Quit();
                // Checked before the scene is disposed, so that disposal cannot be what finished
                // the requests.
                Assert.Equal(0, client.RequestsUnderWay);
            }
            Assert.Equal("321", server.CloudData(device)["coin"]);
            Assert.Equal(0, client.PendingRequests);
        }
        finally
        {
            BackendClient.Current = before;
        }
    }
}
