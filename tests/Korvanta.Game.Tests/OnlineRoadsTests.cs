/*
 * Runs the online scene headless and presses its widgets by path, to check which screens a
 * returning player meets around the login. ReturningPlayer writes a profile to a new directory,
 * OnlineScene.Build loads the game on it, and the tests step frames or wait on a condition before
 * asserting. Two kinds of server stand behind the client: LoopbackServer answers, so the login
 * completes, while SilentServer accepts and stays mute, so the login stays in flight. Screen
 * checks go through Shown and Notice, which read the live scene objects.
 */
using System.Net;
using System.Net.Sockets;
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The online roads a player meets from home: a returning player's start, and the online panels before and after signing in.</summary>
public class OnlineRoadsTests
{
    /// <summary>
    /// A missing object counts as hidden. activeInHierarchy also takes in the parents, so a panel
    /// switched on under a hidden canvas is not shown.
    /// </summary>
    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;

    static SceneObject Notice(OnlineScene scene) => scene.GM.Menus!.UI_pvp_offline_prompt!;

    /// <summary>The one message of the shared notice that shows.</summary>
    static int NoticeMessage(OnlineScene scene)
    {
        var t = Notice(scene).transform;
        // Assert.Single fails both when no child is active and when two are, so the index returned
        // is the only message. It is compared with constants such as menumanager.NoticeSigningIn,
        // so the order of the children matters.
        return Assert.Single(Enumerable.Range(0, t.childCount), i => t.GetChild(i).gameObject.activeSelf);
    }

    /// <summary>A data directory holding a returning player's profile.</summary>
    internal static string ReturningPlayer()
    {
        var dir = TestDirectory.NewPath("online-data");
        using var store = new ScratchStore(dir);
        SaveSystem.Initialize("Profile.bin");
        SaveSystem.SetBool("hassave", true);
        // Level 3, coin 120 and the slot string below are compared literally by tests in this
        // class; change them together.
        SaveSystem.SetInt("level", 3);
        SaveSystem.SetInt("coin", 120);
        SaveSystem.SetBool("firsttimestorefinished", true);
        SaveSystem.SetString("occupied_slot", "t,f,f,f,f,t,");
        SaveSystem.SetString("bometype_slot", "11,0,0,0,0,20,");
        // The profile must be on disk before the reset: callers receive only the directory, and
        // the scene loads from there.
        SaveSystem.SaveToDisk();
        SaveSystem.ResetForTests();
        return dir;
    }

    /// <summary>The daily reward the login opens is a real panel over home: its close control closes it.</summary>
    static void CloseTheDailyReward(OnlineScene scene)
    {
        // A login that opened no daily reward is accepted, so callers can use this whether or not
        // the panel came up.
        if (!Shown(scene.DailyReward)) return;
        Assert.True(UiSystem.Ensure(scene.Host.World).Press("Canvas/dailyreward_panel/card/close_button"));
        scene.Host.Step();
        Assert.False(Shown(scene.DailyReward));
    }

    /// <summary>
    /// Checks what a bare Press by path might not show: the button is active and no widget lies
    /// over it.
    /// </summary>
    static void PressPlayAsAPlayerWould(OnlineScene scene)
    {
        var ui = UiSystem.Ensure(scene.Host.World);
        var play = scene.Host.World.Find("Canvas/home_panel/play_button")!.GetComponent<UiSelectable>()!;
        Assert.True(play.isActiveAndEnabled, "the play button is not shown");
        // Comparing the path with null, rather than testing a bool, makes a failure name the
        // widget that covers the button.
        Assert.Null(ui.CoveringWidget(play)?.gameObject.Path);
        Assert.True(ui.Press("Canvas/home_panel/play_button"));
        scene.Host.Step();
    }

    /// <summary>
    /// Two starts share one device and one data directory, so the second meets the cloud copy and
    /// the profile that the first one left behind.
    /// </summary>
    [Fact]
    public void A_returning_player_signed_in_finds_home_open_and_plays_on_every_start()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        var dir = ReturningPlayer();
        try
        {
            for (int start = 1; start <= 2; start++)
            {
                // Declared inside the loop, so the scene and then its client are disposed at the
                // end of each pass, and start 2 builds both anew.
                using var client = server.Client(device);
                using var scene = OnlineScene.Build(client, dir);
                // Being signed in is not enough: the profile must have loaded once and the
                // comparison with the cloud copy must have been answered before home is judged.
                scene.WaitFor(() => scene.DM.SignedIn && scene.ProfileLoads == 1 && client.PendingRequests == 0, $"login and comparison, start {start}");
                scene.Host.Step(2);
                Assert.True(Shown(scene.HomePanel), $"start {start}: home is hidden");
                CloseTheDailyReward(scene);
                PressPlayAsAPlayerWould(scene);
                Assert.True(scene.GM.inlevel, $"start {start}: play did not start the level");
                // Level 3 comes from the saved profile, which shows that play continues it instead
                // of beginning a new game.
                Assert.Equal(3, scene.GM.level);
                scene.GM.QuitLevel(0);
                scene.GM.QuitLevel_Yes();
            }
        }
        finally
        {
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void Whatever_stands_in_the_daily_reward_place_closes_with_the_back_key()
    {
        using var server = LoopbackServer.Create();
        using var client = server.Client(LoopbackServer.NewDevice());
        using var scene = OnlineScene.Build(client, ReturningPlayer());
        scene.WaitFor(() => scene.DM.SignedIn && client.PendingRequests == 0, "login");
        // Opened by hand, so the check does not depend on whether the login brought up a reward.
        scene.DailyReward.SetActive(true);
        scene.Host.PressKey(Key.Escape);
        Assert.False(Shown(scene.DailyReward));
        Assert.True(Shown(scene.HomePanel));
    }

    /// <summary>A back-end that takes connections and never answers: the login stays in flight.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps a reference to every accepted socket, so the connections stay open and unanswered
        /// until Dispose.
        /// </summary>
        readonly List<Socket> _held = new();

        public SilentServer()
        {
            // Port 0 lets the system choose a free port. The real number is known only once the
            // listener has started, so this must come before BaseAddress is read.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                // The lock is held while the accept blocks, so _held stays locked until a
                // connection arrives or the listener stops. Stopping it makes the pending accept
                // throw, which ends the loop through the catches below.
                try { while (true) lock (_held) _held.Add(_listener.AcceptSocketAsync().GetAwaiter().GetResult()); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { }
                await Task.CompletedTask;
            });
        }

        public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public void Dispose()
        {
            // Stop comes first: it breaks the pending accept, which releases the lock on _held.
            // Taking the lock before that would wait on an accept that nothing ends.
            _listener.Stop();
            lock (_held) foreach (var s in _held) s.Dispose();
        }
    }

    public static TheoryData<string> OnlineButtons => new() { "Canvas/home_panel/leaderboard_button", "Canvas/home_panel/pvp_button" };

    /// <summary>
    /// Runs once for each button path. A press during the login must leave home in place under the
    /// notice, and one back key must remove only the notice.
    /// </summary>
    [Theory, MemberData(nameof(OnlineButtons))]
    public void Online_buttons_before_the_first_answer_show_a_closable_notice_and_home_stays(string button)
    {
        using var silent = new SilentServer();
        using var client = new HttpBackend(silent.BaseAddress, new BackendSettings { DeviceId = LoopbackServer.NewDevice() }, TimeSpan.FromSeconds(20));
        using var scene = OnlineScene.Build(client, ReturningPlayer());
        scene.Host.Step(3);
        // The precondition for the rest: after three frames the login is neither answered nor
        // failed.
        Assert.True(scene.DM.LoginInFlight);
        // no answer yet: the profile is not loaded, but home's buttons are there to press
        Assert.True(UiSystem.Ensure(scene.Host.World).Press(button));
        Assert.True(Shown(Notice(scene)));
        Assert.Equal(menumanager.NoticeSigningIn, NoticeMessage(scene));
        Assert.False(Shown(scene.GM.Menus!.endlessleaderboard_panel));
        Assert.True(Shown(scene.HomePanel));
        scene.Host.PressKey(Key.Escape);
        Assert.False(Shown(Notice(scene)));
        Assert.True(Shown(scene.HomePanel));
    }

    /// <summary>
    /// The ranking must open its own panel without the notice. For pvp either the pvp panel or the
    /// notice is accepted, and the back key is tried only on the notice.
    /// </summary>
    [Fact]
    public void Signed_in_the_ranking_opens_and_pvp_leads_to_a_closable_notice()
    {
        using var server = LoopbackServer.Create();
        using var client = server.Client(LoopbackServer.NewDevice());
        using var scene = OnlineScene.Build(client, ReturningPlayer());
        scene.WaitFor(() => scene.DM.SignedIn && client.PendingRequests == 0, "login");
        scene.Host.Step(2);
        CloseTheDailyReward(scene);
        var ui = UiSystem.Ensure(scene.Host.World);
        var menus = scene.GM.Menus!;

        Assert.True(ui.Press("Canvas/home_panel/leaderboard_button"));
        Assert.True(Shown(menus.endlessleaderboard_panel));
        Assert.False(Shown(Notice(scene)));
        scene.Host.PressKey(Key.Escape);
        Assert.False(Shown(menus.endlessleaderboard_panel));

        Assert.True(ui.Press("Canvas/home_panel/pvp_button"));
        scene.Host.Step();
        // a screen with something to close on it, never a hidden home with nothing over it
        bool pvpScreen = Shown(menus.UI_pvp_panel);
        Assert.True(pvpScreen || Shown(Notice(scene)));
        if (!pvpScreen)
        {
            Assert.True(Shown(scene.HomePanel));
            scene.Host.PressKey(Key.Escape);
            Assert.False(Shown(Notice(scene)));
            Assert.True(Shown(scene.HomePanel));
        }
    }

    /// <summary>
    /// The second value is a control to press first, or null when the button can be pressed
    /// straight from home. Only the gem button needs one, since it sits in the sidebar.
    /// </summary>
    public static TheoryData<string, string?> ButtonsThatPlayOrPay => new()
    {
        { "Canvas/home_panel/play_button", null },
        { "Canvas/home_panel/endless_button", null },
        { "Canvas/home_panel/upgrade_button", null },
        { "Canvas/home_panel/store_button", null },
        { "Canvas/UIsidebar/bar/watch_gem_button", "Canvas/home_panel/sidebar_button" },
    };

    /// <summary>
    /// Covers both halves of the guard during an unanswered login: the press ends in the signing-in
    /// notice with no game mode entered, and a change of state leaves the saved profile as it was.
    /// </summary>
    [Theory, MemberData(nameof(ButtonsThatPlayOrPay))]
    public void Before_the_first_answer_nothing_starts_from_the_empty_game_and_nothing_is_written_over_the_profile(string button, string? opener)
    {
        using var silent = new SilentServer();
        using var client = new HttpBackend(silent.BaseAddress, new BackendSettings { DeviceId = LoopbackServer.NewDevice() }, TimeSpan.FromSeconds(20));
        var dir = ReturningPlayer();
        using var scene = OnlineScene.Build(client, dir);
        scene.Host.Step(3);
        Assert.True(scene.DM.LoginInFlight);
        var ui = UiSystem.Ensure(scene.Host.World);
        if (opener is not null)
        {
            Assert.True(ui.Press(opener));
            // Gives the sidebar thirty frames after its opener before the button inside it is
            // pressed.
            scene.Host.Step(30);
        }
        Assert.True(ui.Press(button));
        scene.Host.Step(3);
        Assert.True(Shown(Notice(scene)));
        Assert.Equal(menumanager.NoticeSigningIn, NoticeMessage(scene));
        // One assertion for three flags: it fails if a single one of them is set.
        Assert.False(scene.GM.inlevel || scene.GM.inendless || scene.GM.atmenu);
        Assert.False(Shown(scene.Host.World.Find("BonusBreakCanvas/bonusbreak")));

        // whatever changes the game state meanwhile, the returning player's profile on disk stays his
        scene.GM.Give_Currency("gem", 1);
        // Reads the file itself and not SaveSystem, whose values in memory could differ from what
        // was written.
        var disk = DiskProfile.Read(Path.Combine(dir, "Profile.bin"));
        Assert.Equal((3, 120, "t,f,f,f,f,t,"), (disk.Int("level"), disk.Int("coin"), disk.Text("occupied_slot")));
        // The warning proves that a save was attempted and refused, so the unchanged file is not
        // just the result of nothing having asked for a save.
        Assert.True(scene.Log.Contains("the profile is not loaded yet: nothing is saved", LogLevel.Warning));
    }
}
