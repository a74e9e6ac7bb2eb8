/*
 * Plays the game with no back-end answering, and with a profile that cannot be written, and checks
 * what the player sees and what is kept. Offline builds a scene over a loopback server that is
 * created but not started, waits until the login has failed and the profile is loaded, and hands
 * the scene to the tests. These press buttons by their canvas path and step the host before they
 * read a panel. The save test blocks the disk, changes currency, unblocks the disk, and then
 * resets the static SaveSystem so that the final values come from the file and not from memory.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>What the player is told while the game plays without its back-end.</summary>
public class OnlineOfflineTests
{
    /// <summary>A returning player's scene offline: by choice (no back-end at all) or with a back-end that does not answer.</summary>
    sealed class Offline : IDisposable
    {
        /// <summary>
        /// Left unstarted for the whole life of the scene, so the login of a client made from it
        /// cannot succeed.
        /// </summary>
        readonly LoopbackServer _server = LoopbackServer.Create(start: false);
        readonly HttpBackend _client;
        readonly string _dir = OnlineRoadsTests.ReturningPlayer();

        public Offline(bool chosen)
        {
            _client = _server.Client(LoopbackServer.NewDevice());
            Scene = OnlineScene.Build(_client, _dir);
            // Set before the wait for the start, so the login already sees the choice. Both modes
            // end with serverlogin_failed set, which lets one wait serve them both.
            Scene.DM.forceOffline = chosen;
            Scene.WaitFor(() => Scene.DM.serverlogin_failed && Scene.ProfileLoads == 1, "the offline start");
            Scene.Host.Step(2);
        }

        public OnlineScene Scene { get; }
        public gamemanager GM => Scene.GM;
        public bool Press(string path) => UiSystem.Ensure(Scene.Host.World).Press(path);

        public void Dispose()
        {
            // The scene goes first because it was built on the client and the directory; the
            // directory is deleted last, after its users are gone.
            Scene.Dispose();
            _client.Dispose();
            _server.Dispose();
            TestDirectory.Delete(_dir);
        }
    }

    /// <summary>
    /// A missing object counts as not shown, and so does an active one below a hidden parent.
    /// </summary>
    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;

    /// <summary>A reward panel opened offline: "offline", why, no busy ring; its close control closes it.</summary>
    static void SaysItNeedsTheServer(Offline o, string why, UiText? status, UiText? note, SceneObject? wheel, string panelName, SceneObject panel)
    {
        Assert.Equal(backendpanel.Text_offline, status!.text);
        Assert.Equal(why, note!.text);
        Assert.False(Shown(wheel));
        // Pressing by canvas path means that a close control which is missing or cannot be pressed
        // fails here, before the panel's state is read.
        Assert.True(o.Press($"Canvas/{panelName}/card/close_button"));
        o.Scene.Host.Step();
        Assert.False(Shown(panel));
    }

    [Theory]
    [InlineData(true, "daily")]
    [InlineData(true, "bank")]
    [InlineData(true, "pvp")]
    [InlineData(true, "leaderboard")]
    [InlineData(false, "daily")]
    [InlineData(false, "bank")]
    [InlineData(false, "pvp")]
    [InlineData(false, "leaderboard")]
    public void Offline_home_says_so_and_each_online_panel_says_it_needs_the_server_and_closes(bool chosen, string button)
    {
        using var o = new Offline(chosen);
        var gm = o.GM;
        var mark = o.Scene.Host.World.Find("Canvas/home_panel/offline_mark")!;
        Assert.True(Shown(mark));
        Assert.Equal(chosen ? offlinemark.Text_chosen : offlinemark.Text_unreachable, mark.transform.Find("label")!.gameObject.GetComponent<UiText>()!.text);

        Assert.True(o.Press($"Canvas/home_panel/{button}_button"));
        o.Scene.Host.Step(2);
        // The ending shared by both reward panels; the panel's name is put in front, as in "The
        // bank" + need.
        string need = chosen ? backendpanel.Text_needsserver_chosen : backendpanel.Text_needsserver_unreachable;
        switch (button)
        {
            case "daily":
                var daily = gm.dailyreward_panel!.GetComponent<dailyrewardpanel>()!;
                SaysItNeedsTheServer(o, "The daily reward" + need, daily.countdown_text, daily.note_text, daily.loggingwheel, "dailyreward_panel", daily.gameObject);
                break;
            case "bank":
                var bank = gm.Ads!.Ad_bank_script!.GetComponent<timedreward_panel>()!;
                SaysItNeedsTheServer(o, "The bank" + need, bank.countdown_text, bank.note_text, bank.loggingwheel, "timedreward_panel", bank.gameObject);
                break;
            // The pvp and leaderboard buttons both lead to one shared notice, whose child at the
            // index of the message is the active one.
            default:
                var notice = gm.Menus!.UI_pvp_offline_prompt!;
                Assert.True(Shown(notice));
                int message = chosen ? menumanager.NoticeOfflineChosen : menumanager.NoticeOffline;
                Assert.True(notice.transform.GetChild(message).gameObject.activeSelf);
                o.Scene.Host.PressKey(Key.Escape);
                Assert.False(Shown(notice));
                break;
        }
        Assert.True(Shown(o.Scene.HomePanel));
        // a start the player chose to make offline failed at nothing
        if (chosen) Assert.DoesNotContain(o.Scene.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_run_offline_starts_at_once_and_its_best_is_kept_without_a_notice(bool chosen)
    {
        using var o = new Offline(chosen);
        var gm = o.GM;
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        // With no back-end there is no run record to wait for, so the run must have begun by the
        // time LoadEndless returns.
        Assert.False(gm.awaitingRunRecord);
        o.Scene.Host.Step();
        var world = o.Scene.Host.World;
        Assert.True(world.FindAllWithTag(spawner.Tag).Length > 0, "the first blocks are drawn at once");
        // Four clears make the run earn enough to pass the returning player's stored best. Blocks
        // already at 0 are skipped.
        for (int clear = 0; clear < 4; clear++)
        {
            foreach (var b in world.FindAllWithTag(spawner.Tag))
                if (b.GetComponent<spawner>() is { number: > 0 } block) PvpPlayer.Finish(block);
            o.Scene.Host.Step(3);
        }
        // Read before the run is ended, since ending it is what raises the best.
        int before = gm.score;
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        o.Scene.Host.Step(3);
        Assert.True(gm.score > before, "a new best");
        // Passes when the prompt is hidden, and also when it is open for another reason than an
        // unranked run.
        Assert.False(gm.Menus!.UI_pvp_offline_prompt is { activeSelf: true } n && n.transform.GetChild(menumanager.NoticeNotRanked).gameObject.activeSelf);
    }
}

/// <summary>A profile that cannot be written: the player is told, and nothing of the game in memory is lost.</summary>
public class SaveFailureTests
{
    [Theory]
    [InlineData("the file cannot be written")]
    [InlineData("the data directory is gone")]
    public void When_saves_fail_the_player_is_told_once_and_the_next_save_that_works_writes_everything(string cause)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var menus = gm.Menus!;
        var notice = menus.UI_pvp_offline_prompt!;
        gm.Give_Currency("coin", 10);
        Assert.False(SaveSystem.SaveFailing);
        var profile = SaveSystem.GetPath();
        var moved = run.DataDir + ".away";

        // a full disk or a read-only folder as the file system reports it: the write fails
        bool gone = cause == "the data directory is gone";
        // A directory standing at the temporary file's path cannot be opened as a file, so the
        // save fails while the profile's folder stays in place.
        if (!gone) Directory.CreateDirectory(SerializatorBinary.TempPath(profile));
        else
        {
            Directory.Move(run.DataDir, moved);
            File.WriteAllText(run.DataDir, "a file where the data directory was"); // nothing can be made there
        }
        try
        {
            gm.Give_Currency("coin", 25);
            gm.Give_Currency("gem", 3);
            run.Host.Step(2);
            Assert.True(notice.activeSelf);
            Assert.True(notice.transform.GetChild(menumanager.NoticeNotSaved).gameObject.activeSelf);
            // The failed saves take nothing from memory: 10 + 25 coins make 35, and the 3 gems are
            // there too.
            Assert.Equal((35, 3), (gm.coin, gm.gem));
            run.Host.PressKey(Key.Escape);
            // A further failing save after the notice was dismissed, to see that it does not open
            // the notice again.
            gm.Give_Currency("coin", 1);
            run.Host.Step(2);
            Assert.False(notice.activeSelf); // once per spell of failures
        }
        finally
        {
            // Undone even when an assertion fails, so that cleanup finds the directory. The file
            // has to go first, because the directory takes its name back.
            if (gone)
            {
                File.Delete(run.DataDir);
                Directory.Move(moved, run.DataDir);
            }
            else Directory.Delete(SerializatorBinary.TempPath(profile));
        }

        gm.Give_Currency("gem", 1);
        run.Host.Step(2);
        Assert.False(SaveSystem.SaveFailing);
        Assert.False(notice.activeSelf);
        // Drops the values in memory, so the check below reads the disk. The last save was caused
        // by a gem, yet the coins must be 36 (35 + 1): a save that works also writes what earlier
        // ones could not.
        SaveSystem.ResetForTests();
        SaveSystem.Initialize("Profile.bin");
        Assert.Equal((36, 4), (SaveSystem.GetInt("coin"), SaveSystem.GetInt("gem")));
    }
}
