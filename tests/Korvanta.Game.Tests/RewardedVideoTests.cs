/*
 * Checks how a video button leads to a bonus break and then to a grant, using games built from a
 * saved profile. A button's operation asks the manager for a kind by name; if a break is ready it
 * shows and stops game time, otherwise the notice appears. A break that runs to its end grants its
 * kind, while one closed early grants nothing. Tests move time with the host's steps, and their
 * figures rest on the profile's 100 coins and 10 gems and on the load and wait seconds chosen in
 * the options. The last test covers pushing a button from code.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The video buttons, the dispatcher and the desktop's bonus break, in the real scene.</summary>
public class RewardedVideoTests
{
    /// <summary>Breaks that are ready at once and last one second.</summary>
    static readonly GameOptions OneSecondBreaks = new() { BonusBreaks = new BonusBreakSettings { LoadSeconds = 0, WaitSeconds = 1 } };

    /// <summary>A player at level 3 with a turret of type 11 on slot 0.</summary>
    static GameRun Player(GameOptions? options = null, int coin = 100, int gem = 10) =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", coin).Int("gem", gem)
            .Text("occupied_slot", "t,").Text("bometype_slot", "11,"), options: options ?? OneSecondBreaks);

    /// <summary>
    /// Finds the break in the given run's world, so a restarted run yields its own and not the one
    /// from before.
    /// </summary>
    static BonusBreak Breaks(GameRun run) => run.World.FindComponent<BonusBreak>()!;

    static bool Press(GameRun run, string path) => UiSystem.Ensure(run.World).Press(path);

    /// <summary>Each kind: how the game is made ready for its grant, the button's operation, and what the grant changes.</summary>
    sealed record Kind(string Name, Action<GameRun> Arrange, Action<GameRun> Request, Func<GameRun, string> Observe);

    /// <summary>
    /// Coins and gems are read together, so a grant that pays the right amount in the wrong
    /// currency also fails.
    /// </summary>
    static string Balances(GameRun r) => $"coin {r.GM.coin} gem {r.GM.gem}";

    /// <summary>
    /// Arrange runs once before both attempts, so a break closed early must leave the prepared
    /// values usable for the next. The two doubling kinds add the pending amount twice: 10 pending
    /// coins turn 100 into 120, and 2 pending gems turn 10 into 14.
    /// </summary>
    static readonly Kind[] Cases =
    {
        new("daily", r => Daily(r).amount = 7, r => Daily(r).Pressed(), Balances),
        new("level_double", r => r.GM.level_tempcoin = 10, r => r.GM.Winlevel_caculatepanel_watch(), Balances),
        new("gem", _ => { }, r => r.GM.Watch_for_gem_directly(), Balances),
        new("store_upgrade", r => r.GM.Store_freeupgrade_turret = r.TurretOn(0)!.gameObject, r => r.GM.Store_Watch_FreeUpgrade(),
            r => "type " + r.TurretOn(0)!.bombType),
        new("pvp_upgrade_wall", r => { r.GM.wall_known = true; r.GM.wall = 100; }, r => r.GM.Menus!.pvp_upgrade_wall_by_watching_ad(),
            r => "wall " + r.GM.wall),
        new("upgrade", r => { r.GM.Menus!.OpenStore(); r.TurretOn(0)!.DropOn(gamemanager.UpgradeSlot); }, r => r.GM.upgrade_turret_watch(),
            r => "type " + r.TurretOn(0)!.bombType),
        new("endless_double", r => { r.GM.level_tempcoin = 10; r.GM.level_tempgem = 2; }, r => r.GM.Endless_double_watch(), Balances),
        new("continue", r => r.GM.gameover_continue = false, r => r.GM.GameOver_Pause_Continue(), r => "continued " + r.GM.gameover_continue),
    };

    /// <summary>
    /// The theory receives names, not the records, whose delegates do not serialize as test data.
    /// The test finds the record again by name, so names in Cases must be unique or Single throws.
    /// </summary>
    public static TheoryData<string> KindNames => new(Cases.Select(c => c.Name));

    static dailyrewardx2button Daily(GameRun r) => r.GM.Ads!.Ad_daily_script!.GetComponent<dailyrewardx2button>()!;

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_break_watched_to_the_end_grants_its_kind_once_and_one_closed_early_grants_nothing(string name)
    {
        var kind = Cases.Single(c => c.Name == name);
        // the upgrade kinds move the turret one step along its line (that step is the upgrade tests' matter)
        string? Expected() => name switch
        {
            "daily" => "coin 100 gem 17",
            "level_double" => "coin 120 gem 10",
            "gem" => "coin 100 gem 11",
            "store_upgrade" or "upgrade" => null,
            "pvp_upgrade_wall" => "wall 105",
            "endless_double" => "coin 120 gem 14",
            "continue" => "continued True",
            _ => throw new ArgumentException(name),
        };

        using var run = Player();
        // A load of zero seconds still needs frames to complete; without these steps the first
        // request could meet a break that is not ready.
        run.Host.Step(2);
        kind.Arrange(run);
        var before = kind.Observe(run);
        var breaks = Breaks(run);

        // closed early: nothing, and a fresh break takes the used one's place
        kind.Request(run);
        Assert.True(breaks.IsShowing, "the break shows");
        // Half of the one-second break, so the close button is pressed clearly before the reward
        // is due.
        run.Host.StepSeconds(0.5f);
        Assert.True(Press(run, "BonusBreakCanvas/bonusbreak/close_button"));
        run.Host.Step(3);
        Assert.False(breaks.IsShowing);
        Assert.Equal(before, kind.Observe(run));

        // watched to the end: the grant, once, also after the close that follows
        kind.Request(run);
        Assert.True(breaks.IsShowing, "a new break is ready again");
        // 1.2 seconds passes the end of the one-second break with some margin.
        run.Host.StepSeconds(1.2f);
        Assert.False(breaks.IsShowing);
        var after = kind.Observe(run);
        Assert.NotEqual(before, after);
        // The two turret upgrade kinds have no fixed expectation, so for them the change itself is
        // the check.
        if (Expected() is { } expected) Assert.Equal(expected, after);
        // Longer than a whole break, which gives a second grant time to show up if one were
        // pending.
        run.Host.StepSeconds(1.5f);
        Assert.Equal(after, kind.Observe(run));
        Assert.False(run.GM.Ads!.UI_noadtoshow_prompt!.activeSelf);
    }

    /// <summary>
    /// Runs three breaks: one from running time, one from a pause watched to the end, and one from
    /// a pause closed early. The last tells a restored pause from a scale simply set to 1, since no
    /// grant follows that could change it.
    /// </summary>
    [Fact]
    public void A_break_freezes_game_time_and_gives_back_the_time_scale_it_found_before_the_grant_runs()
    {
        using var run = Player();
        run.Host.Step(2);
        var gm = run.GM;
        using var log = Log.Capture();

        // running time: frozen while it shows, running again after
        gm.Watch_for_gem_directly();
        Assert.Equal(0f, run.World.Time.timeScale);
        float scaled = run.World.Time.time;
        run.Host.StepSeconds(0.5f);
        // Game time stands still while the ring moves on, so the break must count by time that the
        // scale does not affect.
        Assert.Equal(scaled, run.World.Time.time);
        var ring = Breaks(run).ring!;
        // After 0.5 of 1 second the ring is about half full; the range allows for frame rounding.
        // The label still reads 1 with half a second left.
        Assert.InRange(ring.fillAmount, 0.4f, 0.6f);
        Assert.Equal("1", Breaks(run).secondsText!.text);
        run.Host.StepSeconds(0.7f);
        Assert.Equal(1f, run.World.Time.timeScale);

        // paused at the line: the break gives back the pause, and the continue's own grant then resumes the run
        gm.gameover_continue = false;
        run.World.Time.timeScale = 0f;
        gm.GameOver_Pause_Continue();
        run.Host.StepSeconds(1.2f);
        Assert.True(gm.gameover_continue);
        Assert.Equal(1f, run.World.Time.timeScale);
        run.World.Time.timeScale = 0f;
        gm.GameOver_Pause_Continue();
        Assert.True(Press(run, "BonusBreakCanvas/bonusbreak/close_button"));
        run.Host.Step(2);
        Assert.Equal(0f, run.World.Time.timeScale);

        // the reward is reported before the close, each once per break
        var lines = log.Lines.Select(l => l.Line).Where(l => l.StartsWith("HandleRewardedAd", StringComparison.Ordinal) && !l.Contains("Loaded")).ToList();
        Assert.Equal(new[]
        {
            "HandleRewardedAdRewarded event received for 1 bonus", "HandleRewardedAdClosed event received",
            "HandleRewardedAdRewarded event received for 1 bonus", "HandleRewardedAdClosed event received",
            "HandleRewardedAdClosed event received",
        }, lines);
    }

    /// <summary>
    /// The open sidebar has already stopped game time, so the break finds a scale of 0 and must
    /// give back 0. One key press may close one layer: the break goes, the bar stays.
    /// </summary>
    [Fact]
    public void The_back_key_closes_a_showing_break_early_and_nothing_under_it()
    {
        using var run = Player();
        run.Host.Step(2);
        var gm = run.GM;
        var sidebar = gm.Menus!.UIsidebar!.GetComponent<UI_sidebar>()!;
        sidebar.OpenBar();
        Assert.True(Press(run, "Canvas/UIsidebar/bar/watch_gem_button"));
        Assert.True(Breaks(run).IsShowing);
        run.Host.PressKey(Key.Escape);
        run.Host.Step(2);
        Assert.False(Breaks(run).IsShowing);
        Assert.Equal(10, gm.gem);
        // the bar under it is still open, with game time still stopped by it
        Assert.True(sidebar.snapbackbutton!.activeSelf);
        Assert.Equal(0f, run.World.Time.timeScale);
    }

    /// <summary>
    /// The load takes 1 second and each early ask starts it anew. The second ask comes 0.6 seconds
    /// after the first, so the load is due 1 second after that: not ready at 0.6, ready at 1.1.
    /// </summary>
    [Fact]
    public void Asking_while_the_break_loads_shows_the_notice_and_restarts_the_load_and_the_next_ask_after_it_shows_the_break()
    {
        var options = new GameOptions { BonusBreaks = new BonusBreakSettings { LoadSeconds = 1, WaitSeconds = 0 } };
        using var run = Player(options);
        var gm = run.GM;
        var notice = gm.Ads!.UI_noadtoshow_prompt!;
        var first = gm.Ads.Ad_gem;

        gm.Watch_for_gem_directly();
        Assert.True(notice.activeSelf);
        var second = gm.Ads.Ad_gem;
        Assert.NotSame(first, second);
        // Hidden by hand so that the next check proves the notice was shown again and is not left
        // over.
        notice.SetActive(false);
        run.Host.StepSeconds(0.6f);
        gm.Watch_for_gem_directly();
        Assert.True(notice.activeSelf);
        Assert.NotSame(second, gm.Ads.Ad_gem);
        notice.SetActive(false);

        // the restarted load takes its whole second again
        run.Host.StepSeconds(0.6f);
        // 1.2 seconds have passed since the first ask, so a load that had not been restarted would
        // be ready here.
        Assert.False(gm.Ads.Ad_gem!.IsLoaded());
        run.Host.StepSeconds(0.5f);
        Assert.True(gm.Ads.Ad_gem.IsLoaded());
        gm.Watch_for_gem_directly();
        Assert.False(notice.activeSelf);
        run.Host.Step(3);
        Assert.Equal(11, gm.gem);

        // an event of a replaced video matches no kind: nothing is granted
        gm.Ads.HandleUserEarnedReward(first, new AdReward("bonus", 1));
        // The count stays at the 11 reached by the watched break, although the event carries a
        // valid reward.
        Assert.Equal(11, gm.gem);
    }

    /// <summary>
    /// Kinds match by exact case, so "Gem" is not "gem", and "bonus" is the reward's name, not a
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("Gem")]
    [InlineData("bonus")]
    [InlineData("")]
    public void A_name_that_is_not_a_kind_does_nothing_not_even_the_notice(string name)
    {
        using var run = Player();
        run.Host.Step(2);
        var ads = run.GM.Ads!;
        // Reads the field "Ad_" plus the kind's name for each kind by reflection, so a kind
        // without such a public field throws here. Comparing the videos before and after shows
        // that an unknown name does not restart a load.
        var videos = admobmanager.Kinds.Select(k => typeof(admobmanager).GetField("Ad_" + k)!.GetValue(ads)).ToArray();
        ads.WatchRewardedAd(name);
        Assert.False(Breaks(run).IsShowing);
        Assert.False(ads.UI_noadtoshow_prompt!.activeSelf);
        Assert.Equal(videos, admobmanager.Kinds.Select(k => typeof(admobmanager).GetField("Ad_" + k)!.GetValue(ads)));
    }

    [Fact]
    public void With_breaks_switched_off_every_button_ends_in_the_notice_which_closes()
    {
        var options = new GameOptions { BonusBreaks = new BonusBreakSettings { Enabled = false } };
        using var run = Player(options);
        // Three seconds of stepping gives a load the chance to finish, so the notice is due to the
        // switch and not to asking too soon.
        run.Host.StepSeconds(3);
        var gm = run.GM;
        gm.Watch_for_gem_directly();
        Assert.True(gm.Ads!.UI_noadtoshow_prompt!.activeSelf);
        Assert.False(Breaks(run).IsShowing);
        Assert.True(Press(run, "Canvas/UI_noadtoshow_prompt/card/ok_button"));
        Assert.False(gm.Ads.UI_noadtoshow_prompt.activeSelf);
        Assert.Equal(10, gm.gem);
    }

    /// <summary>
    /// The wait is set to 30 seconds, so a grant within three frames can come only from the skip.
    /// The restarted run then has to read the switch back from the profile.
    /// </summary>
    [Fact]
    public void The_players_switch_skips_the_wait_and_is_kept_in_the_profile()
    {
        var options = new GameOptions { BonusBreaks = new BonusBreakSettings { LoadSeconds = 0, WaitSeconds = 30 } };
        using var run = Player(options);
        run.Host.Step(2);
        Assert.True(Press(run, "Canvas/UIsidebar/bar/bonuswait_toggle"));
        run.GM.Watch_for_gem_directly();
        run.Host.Step(3);
        Assert.Equal(11, run.GM.gem);
        using var again = run.Restart();
        Assert.True(Breaks(again).playerSkipsWait);
    }

    /// <summary>
    /// The button has two handlers, one adding 1 and one adding 10. A total of 11 means both ran
    /// once; 1 or 10 would mean one was missed, and 22 that both ran twice.
    /// </summary>
    [Fact]
    public void Pushing_a_button_from_code_runs_what_a_tap_on_it_runs()
    {
        using var run = Player();
        var o = new SceneObject(run.World, "pusher");
        int taps = 0;
        var button = Ui.Button(run.Scene.Canvas.transform, "target", "x", Color.white, Ui.Center, Vector2.Zero, new Vector2(10, 10), () => taps++);
        button.onClick.AddListener(() => taps += 10);
        o.Attach(new pressbuttonafterwatchad { referencebutton = button }).pushbutton();
        Assert.Equal(11, taps);
    }
}
