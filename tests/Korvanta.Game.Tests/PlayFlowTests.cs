/*
 * Checks how a run moves between its panels, mostly by calling the game manager and granting
 * rewards directly instead of playing the blocks, so that coins and gems are known numbers. Player
 * loads a saved profile, while WonLevel and AtTheTouchToShootPrompt carry a run on to a state that
 * several tests share. Tests then compare flags, label texts, the time scale and the profile on
 * disk. The time scale is 0 while a card holds the run and 1 once play goes on. Removed pieces are
 * counted after a host step.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The road of a run through its panels: start, pause and continue, won and result panels, quitting.</summary>
public class PlayFlowTests
{
    /// <summary>A player with a saved profile at the given level and balances.</summary>
    static GameRun Player(int level = 3, int coin = 0, int gem = 0, int score = 0) =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", level).Int("coin", coin).Int("gem", gem).Int("score", score)
            .Text("occupied_slot", "t,").Text("bometype_slot", "11,"));

    /// <summary>
    /// Returns the outcome instead of asserting it, so a test can assert the presses it is about
    /// and use the others as plain setup.
    /// </summary>
    static bool Press(GameRun run, string path) => UiSystem.Ensure(run.World).Press(path);

    static float TimeScale(GameRun run) => run.World.Time.timeScale;

    /// <summary>
    /// A numbered level is one child of the spawn point, while an endless run adds one for each
    /// reload, so the count tells how many pieces stand.
    /// </summary>
    static int RunObjects(GameRun run) => run.GM.level_spawn_point!.transform.childCount;

    static SceneObject Child(SceneObject? o, int i) => o!.transform.GetChild(i).gameObject;


    [Fact]
    public void The_play_button_starts_the_current_level_under_the_level_parent()
    {
        using var run = Player(level: 2);
        var gm = run.GM;
        // Plants a stale count from an earlier run, so the zero checked below proves that the
        // start resets it.
        gm.level_tempcoin = 99;
        GameUi.SetText(gm.UI_level_tempcoin, "99");
        run.Host.Step();
        Assert.False(gm.UI_level_tempcoin!.activeInHierarchy);

        Assert.True(Press(run, "Canvas/home_panel/play_button"));

        Assert.True(gm.inlevel);
        Assert.False(gm.inendless);
        Assert.False(gm.home_panel!.activeSelf);
        Assert.Equal(0, gm.level_tempcoin);
        Assert.True(gm.UI_level!.activeSelf);
        Assert.Equal("2", GameUi.GetText(gm.UI_level));
        Assert.Equal(1, RunObjects(run));
        // Compared before any step runs, while the new level has not yet moved away from the spawn
        // point.
        Assert.Equal(gm.level_spawn_point!.transform.position, gm.level_spawn_point.transform.GetChild(0).position);
        // Child 0 of the replay button is its label and child 1 is shown for endless runs alone,
        // so both must follow the mode of this start.
        Assert.Equal("replay level", GameUi.GetText(Child(gm.UI_GameOver_calculate_panel_replaybutton, 0)));
        Assert.False(Child(gm.UI_GameOver_calculate_panel_replaybutton, 1).activeSelf);
        Assert.Equal(1f, TimeScale(run));
        // The coin pill was hidden on the home screen and shows again, redrawn with the reset
        // count, after a step.
        run.Host.Step();
        Assert.True(gm.UI_level_tempcoin.activeInHierarchy);
        Assert.Equal("0", GameUi.GetText(gm.UI_level_tempcoin));
    }

    /// <summary>A player at level 3 with 500 coins whose run has just won its level with 40 coins.</summary>
    static GameRun WonLevel()
    {
        // The run is handed over undisposed, so the calling test owns it and must dispose of it.
        var run = Player(level: 3, coin: 500);
        Press(run, "Canvas/home_panel/play_button");
        // Sets the run's coins by hand so the payout is known: 500 + 40 = 540.
        run.GM.level_tempcoin = 40;
        run.GM.Winlevel_Calculate_Panel();
        // The step clears the won level from the spawn point before a test counts its children.
        run.Host.Step();
        return run;
    }

    [Fact]
    public void Winning_a_level_raises_it_pays_the_coins_and_the_video_triples_them()
    {
        using var run = WonLevel();
        var gm = run.GM;

        Assert.Equal(4, gm.level);
        Assert.Equal(540, gm.coin);
        Assert.False(gm.inlevel);
        Assert.Equal(0, RunObjects(run));
        Assert.True(gm.winlevel_caculatepanel!.activeSelf);
        Assert.Equal("40", GameUi.GetText(gm.UI_winpanel_level_tempcoin));
        Assert.Equal(1f, TimeScale(run));
        var disk = run.Disk();
        Assert.Equal((4, 540), (disk.Int("level"), disk.Int("coin")));
        // the offer is in its first state
        Assert.True(gm.disable_on_Winlevel_caculatepanel_grant!.activeInHierarchy);
        Assert.False(gm.enable_on_Winlevel_caculatepanel_grant!.activeInHierarchy);

        // The video adds two more shares of the 40 coins: 540 + 80 = 620 in the balance, while the
        // card shows the tripled 120.
        gm.Ads!.GrantReward("level_double");

        Assert.Equal(620, gm.coin);
        Assert.Equal("120", GameUi.GetText(gm.UI_winpanel_level_tempcoin));
        // the run's coin pill beside the panel says the same
        Assert.Equal("120", GameUi.GetText(gm.UI_level_tempcoin));
        Assert.Contains(run.NoticesAt(gm.UI_coin!), n => GameUi.GetText(n) == "+80");
        Assert.False(gm.disable_on_Winlevel_caculatepanel_grant.activeInHierarchy);
        Assert.True(gm.enable_on_Winlevel_caculatepanel_grant.activeInHierarchy);
        Assert.Equal(620, run.Disk().Int("coin"));

        // the next level starts at the raised number, and its won panel offers the video again
        Assert.True(Press(run, "Canvas/winlevel_caculatepanel/card/nextlevel_button"));
        Assert.False(gm.winlevel_caculatepanel.activeSelf);
        Assert.Equal("620", GameUi.GetText(gm.UI_coin));
        Assert.Equal("4", GameUi.GetText(gm.UI_level));
        Assert.True(gm.inlevel);
        // Winning again at once brings the offer back to its first state and raises the level from
        // 4 to 5, which the last check relies on.
        gm.Winlevel_Calculate_Panel();
        Assert.True(gm.disable_on_Winlevel_caculatepanel_grant.activeInHierarchy);
        Assert.False(gm.enable_on_Winlevel_caculatepanel_grant.activeInHierarchy);

        // home from the won panel cleans up and stays at the raised level
        Assert.True(Press(run, "Canvas/winlevel_caculatepanel/card/home_button"));
        Assert.False(gm.winlevel_caculatepanel.activeSelf);
        Assert.True(gm.home_panel!.activeSelf);
        Assert.Equal(5, gm.level);
    }

    [Fact]
    public void The_top_bar_shows_the_coins_a_won_level_paid_while_its_card_is_up()
    {
        using var run = WonLevel();
        var gm = run.GM;

        // the balance, the card and the gain agree: 500 + 40 on the bar, not 500 until the card closes
        Assert.Equal("540", GameUi.GetText(gm.UI_coin));
        Assert.Contains(run.NoticesAt(gm.UI_coin!), n => GameUi.GetText(n) == "+40");
        // No step runs between the grant and the check, so the bar has to change with the grant
        // itself.
        gm.Ads!.GrantReward("level_double");
        Assert.Equal("620", GameUi.GetText(gm.UI_coin));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void The_back_key_in_the_frame_a_block_reaches_the_line_leaves_the_line_card_alone(string how)
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");
        run.Host.Step(2);

        // the block reaches the line in this frame's steps; the back key comes in the same frame
        gm.GameOver_Pause();
        // Escape and the pad's start button both act as the back key, so each has to lose against
        // the line card that is already open.
        if (how == "key") run.Host.Input.SetKey(Key.Escape, true);
        else run.Host.Input.SetPadButton(PadButton.Start, true);
        run.Host.Step();

        Assert.True(gm.GameOver_pause_panel!.activeSelf);
        // Opening the abort prompt here would put a second card over a choice the player has not
        // made yet.
        Assert.False(gm.abortmission_prompt!.activeSelf);
        Assert.Equal(0f, TimeScale(run));
        // its own choices still answer it
        Assert.True(Press(run, "Canvas/GameOver_pause_panel/card/endmission_button"));
        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
    }

    [Fact]
    public void Losing_a_level_pays_nothing_and_replay_starts_the_same_level()
    {
        using var run = Player(level: 3, coin: 500);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");
        // These 75 coins must be lost with the level: the balance and the disk both stay at 500.
        gm.level_tempcoin = 75;

        // Stands in for a block reaching the line, which makes the same call during play.
        gm.GameOver_Pause();
        Assert.Equal(0f, TimeScale(run));
        Assert.True(gm.GameOver_pause_panel!.activeSelf);
        // The pause does not end the run; inlevel stays true until the player turns the continue
        // down.
        Assert.True(gm.inlevel);

        Assert.True(Press(run, "Canvas/GameOver_pause_panel/card/endmission_button"));

        Assert.False(gm.GameOver_pause_panel.activeSelf);
        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
        // Time stays stopped under the result panel, and it is the replay press below that starts
        // it again.
        Assert.Equal(0f, TimeScale(run));
        Assert.False(gm.inlevel);
        Assert.Equal((3, 500, 0), (gm.level, gm.coin, gm.gem));
        Assert.Equal(500, run.Disk().Int("coin"));
        // A lost numbered level has nothing to pay, so the cover replaces the coin, gem and score
        // fields and no doubling is offered.
        Assert.True(gm.UI_gameover_endmission_levelcover!.activeSelf);
        Assert.False(gm.UI_GameOver_calculate_panel_coin!.activeSelf);
        Assert.False(gm.UI_GameOver_calculate_panel_gem!.activeSelf);
        Assert.False(gm.UI_GameOver_calculate_panel_score!.activeSelf);
        Assert.False(gm.UI_endless_gameover_double!.activeSelf);

        Assert.True(Press(run, "Canvas/GameOver_calculate_panel/card/UI_GameOver_calculate_panel_replaybutton"));

        Assert.Equal(1f, TimeScale(run));
        Assert.False(gm.GameOver_calculate_panel.activeSelf);
        Assert.True(gm.inlevel);
        Assert.Equal("3", GameUi.GetText(gm.UI_level));
        // Old and new level can both hang under the spawn point in the frame of the replay, so the
        // count waits for a step.
        run.Host.Step();
        Assert.Equal(1, RunObjects(run)); // the old level went, the new one stands
    }

    /// <summary>
    /// The run earns 250 coins, which is also its score. A best of 300 stays and gets no label,
    /// while a best of 200 gives way to 250 and is announced.
    /// </summary>
    [Theory]
    [InlineData(300, 300, "")]
    [InlineData(200, 250, "New High Score!")]
    public void An_endless_run_pays_its_coins_and_gems_and_keeps_the_best_score(int best, int scoreAfter, string label)
    {
        using var run = Player(level: 5, coin: 1000, gem: 10, score: best);
        var gm = run.GM;
        Assert.True(Press(run, "Canvas/home_panel/endless_button"));
        Assert.True(gm.inendless && gm.inlevel);
        // A reload moves the run past its opening piece, so the counter and the piece count have
        // something to reset at the replay.
        gm.Endless_Reload();
        gm.level_tempcoin = 250;
        gm.level_tempgem = 2;

        gm.GameOver_Pause();
        // Ending the run pays at once: 1000 + 250 coins and 10 + 2 gems.
        gm.GameOver_Pause_EndMIssion();

        Assert.Equal((1250, 12, scoreAfter), (gm.coin, gm.gem, gm.score));
        Assert.Equal(label, GameUi.GetText(gm.UI_GameOver_calculate_panel_score));
        Assert.True(gm.UI_GameOver_calculate_panel_score!.activeSelf);
        Assert.Equal("250", GameUi.GetText(gm.UI_GameOver_calculate_panel_coin));
        Assert.Equal("2", GameUi.GetText(gm.UI_GameOver_calculate_panel_gem));
        Assert.Equal(scoreAfter.ToString(), GameUi.GetText(gm.UI_score));
        Assert.False(gm.UI_gameover_endmission_levelcover!.activeSelf);
        Assert.True(gm.UI_endless_gameover_double!.activeSelf);
        Assert.Equal("replay endless mode", GameUi.GetText(Child(gm.UI_GameOver_calculate_panel_replaybutton, 0)));
        Assert.True(Child(gm.UI_GameOver_calculate_panel_replaybutton, 1).activeSelf);
        Assert.Equal(scoreAfter, run.Disk().Int("score"));

        // The reward pays the run twice more, 1250 + 500 = 1750 coins and 12 + 4 = 16 gems, so the
        // prompt shows three times the run: 750 and 6.
        gm.Ads!.GrantReward("endless_double");

        Assert.Equal((1750, 16), (gm.coin, gm.gem));
        Assert.False(gm.UI_endless_gameover_double.activeSelf);
        Assert.True(gm.UI_endless_double_watch_doubledprompt!.activeSelf);
        Assert.Equal("750", GameUi.GetText(gm.UI_endless_double_watch_doubledprompt_coin));
        Assert.Equal("750", GameUi.GetText(gm.UI_level_tempcoin));
        Assert.Equal("6", GameUi.GetText(gm.UI_endless_double_watch_doubledprompt_gem));

        // replay starts a fresh endless run
        Press(run, "Canvas/GameOver_calculate_panel/card/UI_GameOver_calculate_panel_replaybutton");
        Assert.True(gm.inendless && gm.inlevel);
        Assert.False(gm.home_panel!.activeSelf);
        // A replay starts its own count of coins and gems, and the piece counter goes back from
        // its raised value to 1.
        Assert.Equal((0, 0, 1), (gm.level_tempcoin, gm.level_tempgem, gm.endless_level_temp));
        run.Host.Step();
        // Both pieces of the finished run are gone after the step, and just the opening piece of
        // the new one stands.
        Assert.Equal(1, RunObjects(run));
    }

    [Fact]
    public void The_continue_is_offered_once_and_a_new_run_offers_it_again()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");

        gm.GameOver_Pause();
        // without an ad service the video is never ready: the notice shows and nothing changes
        Assert.True(Press(run, "Canvas/GameOver_pause_panel/card/continue_button"));
        Assert.True(gm.Ads!.UI_noadtoshow_prompt!.activeSelf);
        Assert.True(gm.GameOver_pause_panel!.activeSelf);
        Assert.Equal(0f, TimeScale(run));
        // The flag marks the continue as spent, so a video that was not shown must leave it false
        // for another try.
        Assert.False(gm.gameover_continue);
        Press(run, "Canvas/UI_noadtoshow_prompt/card/ok_button");
        Assert.False(gm.Ads.UI_noadtoshow_prompt.activeSelf);

        // Granting the reward resumes the same run: time runs, the panel closes and the flag is
        // set.
        gm.Ads.GrantReward("continue");
        Assert.Equal(1f, TimeScale(run));
        Assert.False(gm.GameOver_pause_panel.activeSelf);
        Assert.True(gm.gameover_continue);
        Assert.True(gm.inlevel);

        // the next block at the line ends the run at once
        gm.GameOver_Pause();
        // With the flag set, the same call skips the pause, goes straight to the result panel and
        // clears the flag.
        Assert.False(gm.GameOver_pause_panel.activeSelf);
        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
        Assert.False(gm.gameover_continue);

        // a run won after its continue was used does not cost the next run its continue
        Press(run, "Canvas/GameOver_calculate_panel/card/UI_GameOver_calculate_panel_replaybutton");
        gm.GameOver_Pause();
        gm.GameOver_Pause_Continue_Grant();
        // Plants a leftover entry, so the empty list at the end proves that a new start clears it
        // and does not rely on the grant having done so.
        gm.todelete_on_continuegame.Add(new SceneObject(run.World, "left over"));
        gm.Winlevel_Calculate_Panel();
        // Winning leaves the flag as it was; the start of the next level is what resets it.
        Assert.True(gm.gameover_continue);
        Press(run, "Canvas/winlevel_caculatepanel/card/nextlevel_button");
        Assert.False(gm.gameover_continue);
        Assert.Empty(gm.todelete_on_continuegame);
    }

    [Fact]
    public void Blocks_reaching_the_line_in_the_step_that_ended_the_run_change_nothing()
    {
        using var run = Player(level: 3, coin: 100, gem: 1, score: 0);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/endless_button");
        gm.GameOver_Pause();
        // Spending the continue here makes the next pause call end the run and pay it at once.
        gm.GameOver_Pause_Continue_Grant();
        gm.level_tempcoin = 30;

        gm.GameOver_Pause(); // the run is over and paid once
        gm.GameOver_Pause(); // a second block in the same step
        // The run pays 30 coins once, giving 130; paying for the second block as well would give
        // 160.
        Assert.Equal(130, gm.coin);

        // a block at the line in the step that won a level does not open the pause
        Press(run, "Canvas/GameOver_calculate_panel/card/home_button");
        Press(run, "Canvas/home_panel/play_button");
        gm.Winlevel_Calculate_Panel();
        // The win has already ended the run, so this late call must neither open the panel nor
        // stop time.
        gm.GameOver_Pause();
        Assert.False(gm.GameOver_pause_panel!.activeSelf);
        Assert.Equal(1f, TimeScale(run));
    }

    [Fact]
    public void Home_from_the_result_panel_clears_the_run_and_shows_home()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/endless_button");
        gm.Endless_Reload();
        gm.Endless_Reload();
        // The counter goes from 1 to 11 over two reloads, and three pieces stand: the opening one
        // and one for each reload.
        Assert.Equal(11, gm.endless_level_temp);
        Assert.Equal(3, RunObjects(run));
        // Lists a piece that is also a child of the spawn point, as a pause could, so going home
        // has to clear the list as well as the scene.
        gm.todelete_on_continuegame.Add(gm.level_spawn_point!.transform.GetChild(1).gameObject);
        gm.GameOver_Pause();
        gm.GameOver_Pause_EndMIssion();

        Assert.True(Press(run, "Canvas/GameOver_calculate_panel/card/home_button"));
        run.Host.Step();

        Assert.Equal(0, RunObjects(run));
        Assert.Empty(gm.todelete_on_continuegame);
        Assert.True(gm.home_panel!.activeSelf);
        Assert.False(gm.GameOver_calculate_panel!.activeSelf);
        Assert.Equal(1f, TimeScale(run));
        Assert.False(gm.inlevel);
    }

    /// <summary>
    /// The number is the target stored on the prompt and the text is the screen that must be open
    /// after yes.
    /// </summary>
    [Theory]
    [InlineData(0, "home")]
    [InlineData(1, "upgrade")]
    [InlineData(2, "store")]
    [InlineData(3, "pvp")]
    public void Quitting_asks_first_and_yes_clears_the_run_and_opens_the_screen(int target, string screen)
    {
        using var run = Player(level: 3, coin: 200);
        var gm = run.GM;
        var menus = gm.Menus!;
        Press(run, "Canvas/home_panel/endless_button");
        gm.Endless_Reload();
        gm.level_tempcoin = 60;

        // Reaches the prompt by the way each screen offers it. Opening either store during a run
        // asks first instead of opening; the pvp target is set by a direct call.
        switch (target)
        {
            case 0: Assert.True(Press(run, "Canvas/UI_Endlesslevel/quit_button")); break;
            case 1: menus.OpenStore(); break;
            case 2: menus.OpenRealStore(); break;
            default: gm.QuitLevel(3); break;
        }
        var prompt = gm.abortmission_prompt!;
        Assert.True(prompt.activeSelf);
        Assert.Equal(target, prompt.GetComponent<towhichUI>()!.home0_upgrade1_store2_matchpvp3);
        Assert.Equal(0f, TimeScale(run));
        Assert.True(gm.inlevel);
        // Asking removes nothing: the opening piece and the reloaded one must still stand in case
        // the player answers no.
        Assert.Equal(2, RunObjects(run));

        // no: the run goes on
        Assert.True(Press(run, "Canvas/abortmission_prompt/card/no_button"));
        Assert.False(prompt.activeSelf);
        Assert.Equal(1f, TimeScale(run));
        Assert.True(gm.inlevel);

        // Answering no closed the prompt, so the question is asked again before yes can be
        // pressed.
        gm.QuitLevel(target);
        Assert.True(Press(run, "Canvas/abortmission_prompt/card/yes_button"));
        run.Host.Step();

        Assert.False(prompt.activeSelf);
        Assert.Equal(1f, TimeScale(run));
        Assert.False(gm.inlevel || gm.inendless);
        Assert.Equal(0, RunObjects(run));
        // Quitting drops the run's 60 coins, so the balance stays at 200.
        Assert.Equal(200, gm.coin);
        switch (screen)
        {
            // The atmenu flag tells home from the stores: false here, true on the upgrade and
            // store screens.
            case "home": Assert.True(gm.home_panel!.activeSelf); Assert.False(gm.atmenu); break;
            case "upgrade": Assert.True(gm.atmenu); Assert.False(gm.home_panel!.activeSelf); break;
            // The store's own objects are checked just where the scene has them, so a null here
            // counts as passed.
            case "store": Assert.True(gm.atmenu); Assert.True(menus.realstorestuff is null || menus.realstorestuff.activeSelf); break;
            // offline: the PVP screen does not open and says why
            case "pvp": Assert.True(menus.UI_pvp_offline_prompt!.activeSelf); Assert.True(Child(menus.UI_pvp_offline_prompt, menumanager.NoticeOfflineChosen).activeSelf); break;
        }
    }

    [Fact]
    public void Past_the_last_level_the_notice_says_more_levels_are_coming_and_nothing_starts()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        // Levels are indexed from 0, so the length is the first number that has no level.
        gm.level = gm.levels.Length;
        // Capturing starts before the press, or the message logged by it would be missed.
        using var log = Log.Capture();

        Press(run, "Canvas/home_panel/play_button");

        Assert.False(gm.inlevel);
        Assert.Equal(0, RunObjects(run));
        Assert.True(gm.home_panel!.activeSelf);
        var notice = gm.Menus!.UI_pvp_offline_prompt!;
        Assert.True(notice.activeSelf);
        // The offline notice is shared: its children hold the different messages, and exactly the
        // second one may show here.
        Assert.False(Child(notice, 0).activeSelf);
        Assert.True(Child(notice, 1).activeSelf);
        Assert.True(log.Contains("more levels coming soon"));
    }

    /// <summary>A first run past its welcome, the first turret dropped onto the front mount: the tutorial level and its touch-to-shoot prompt show.</summary>
    static GameRun AtTheTouchToShootPrompt()
    {
        // As with WonLevel, the caller owns the returned run and disposes of it.
        var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Finish_tutorial_0();
        gm.tutorial_1!.SetActive(true);
        gm.occupied_slot[0] = true; // what dropping a turret onto the front mount records
        // The level is not started by a call; the game sees the occupied mount during these steps
        // and opens the prompt with time stopped.
        run.Host.Step(2);
        return run;
    }

    [Fact]
    public void The_tutorial_level_waits_for_the_touch_to_shoot_button()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        Assert.True(gm.tutorial_0!.activeSelf);

        gm.Finish_tutorial_0();
        Assert.True(gm.attutorial_1);
        // The profile counts as saved as soon as the welcome is done, before the tutorial level
        // has even begun.
        Assert.True(SaveSystem.GetBool("hassave"));
        gm.tutorial_1!.SetActive(true);
        gm.occupied_slot[0] = true; // what dropping a turret onto the front mount records
        run.Host.Step(2);

        Assert.True(gm.inlevel);
        Assert.False(gm.tutorial_1.activeSelf || gm.home_panel!.activeSelf);
        Assert.Equal("0", GameUi.GetText(gm.UI_level));
        Assert.Equal(0f, TimeScale(run));
        Assert.True(gm.tutorial_2_touchtoshoot!.activeSelf);
        // Five more steps prove that the prompt waits for its button and does not run out by
        // itself.
        run.Host.Step(5);
        Assert.Equal(0f, TimeScale(run));

        Assert.True(Press(run, "Canvas/tutorial_2_touchtoshoot/card/ok_button"));

        Assert.False(gm.tutorial_2_touchtoshoot.activeSelf);
        Assert.Equal(1f, TimeScale(run));
        // The button itself moves the profile from level 0 to 1 and saves it, so closing the game
        // during the tutorial run does not bring it back.
        Assert.Equal(1, gm.level);
        Assert.Equal(1, run.Disk().Int("level"));
        Assert.True(run.Disk().Bool("hassave"));

        // winning the tutorial level leads to level 1, which is played next
        gm.Winlevel_Calculate_Panel();
        // The level is already 1, so this win must not raise it again as winning a numbered level
        // does.
        Assert.Equal(1, gm.level);
        Assert.Equal(1, run.Disk().Int("level"));
    }

    /// <summary>
    /// Each ending takes a different route out of the run, and none of them may leave the profile
    /// at 0 or push it on to 2.
    /// </summary>
    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")]
    public void However_the_tutorial_level_ends_level_one_is_next(string end)
    {
        using var run = AtTheTouchToShootPrompt();
        var gm = run.GM;
        Assert.True(Press(run, "Canvas/tutorial_2_touchtoshoot/card/ok_button"));

        switch (end)
        {
            case "won": gm.Winlevel_Calculate_Panel(); break;
            case "lost": gm.GameOver_Pause(); gm.GameOver_Pause_EndMIssion(); break;
            default: gm.QuitLevel(0); gm.QuitLevel_Yes(); break;
        }
        run.Host.Step(2);

        Assert.Equal(1, gm.level);
        Assert.Equal(1, run.Disk().Int("level"));
    }

    [Fact]
    public void Leaving_the_tutorial_level_while_its_prompt_shows_takes_the_prompt_along()
    {
        using var run = AtTheTouchToShootPrompt();
        var gm = run.GM;
        Assert.True(gm.tutorial_2_touchtoshoot!.activeSelf);

        run.Host.PressKey(Key.Escape);
        Assert.True(gm.abortmission_prompt!.activeSelf);
        // Checked in the hierarchy, so hiding the prompt itself or a parent of it both count.
        Assert.False(gm.tutorial_2_touchtoshoot.activeInHierarchy); // one card at a time
        Assert.True(Press(run, "Canvas/abortmission_prompt/card/yes_button"));
        run.Host.Step(2);

        Assert.False(gm.tutorial_2_touchtoshoot.activeInHierarchy);
        Assert.False(gm.inlevel);
        Assert.True(gm.home_panel!.activeInHierarchy);
        Assert.Equal(1f, TimeScale(run));
        // The ok button was never pressed here, so leaving the run has to save level 1 by itself.
        Assert.Equal(1, run.Disk().Int("level"));
        // what the keyboard reaches now is home's, not the prompt's
        var focused = UiSystem.Ensure(run.World).Focused;
        // Having no focus at all is accepted; a focus left inside the hidden prompt is not, since
        // keys would still reach it.
        Assert.False(focused is not null && focused.transform.IsChildOf(gm.tutorial_2_touchtoshoot.transform));
    }

    [Fact]
    public void Resuming_from_the_pause_over_the_tutorial_prompt_brings_the_prompt_back()
    {
        using var run = AtTheTouchToShootPrompt();
        var gm = run.GM;

        run.Host.PressKey(Key.Escape);
        Assert.False(gm.tutorial_2_touchtoshoot!.activeInHierarchy);
        Assert.True(Press(run, "Canvas/abortmission_prompt/card/no_button"));
        run.Host.Step();

        Assert.False(gm.abortmission_prompt!.activeSelf);
        Assert.True(gm.tutorial_2_touchtoshoot.activeInHierarchy);
        Assert.Equal(0f, TimeScale(run)); // the prompt still waits for its button
        Assert.True(gm.inlevel);
        // Going back to the prompt is not an ending, so the level stays 0 until the button is
        // pressed or the run is left.
        Assert.Equal(0, gm.level);
    }

    [Fact]
    public void Winning_a_numbered_level_leads_to_the_next()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        gm.Menus!.PlayLevels();
        run.Host.Step(2);
        Assert.True(gm.inlevel);
        gm.Winlevel_Calculate_Panel();
        // Level 3 was played, so the win itself raises it to 4, unlike the tutorial win, where the
        // button did so beforehand.
        Assert.Equal(4, gm.level);
        Assert.Equal(4, run.Disk().Int("level"));
    }

    /// <summary>
    /// The share is (all - left) / all: (40 - 30) / 40 = 0.25 and (10 - 0) / 10 = 1. A level
    /// without blocks must give an empty bar instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 0.25f)]
    [InlineData(10, 0, 1f)]
    [InlineData(0, 0, 0f)]
    public void The_level_bar_shows_the_share_of_broken_blocks(int all, int left, float scale)
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");
        run.Host.Step();
        run.World.Time.timeScale = 0f; // the header keeps drawing while the blocks stand still
        // The counts are overwritten after time has stopped, so no moving block changes them
        // before the header draws.
        gm.level_temp_allenemycount = all;
        gm.level_tempenemycount = left;
        run.Host.Step();
        var bar = gm.UI_level!.GetComponent<UI_level>()!.levelbar!;
        Assert.Equal(scale, bar.transform.localScale.X, 3);
        Assert.True(gm.gameoverline!.activeSelf);

        // A won level takes both its header and the danger line away by the next step.
        gm.Winlevel_Calculate_Panel();
        run.Host.Step();
        Assert.False(gm.UI_level.activeSelf);
        Assert.False(gm.gameoverline.activeSelf);
    }

    [Fact]
    public void The_endless_header_counts_one_gem_goal_per_step_and_stops_at_the_last()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        var header = gm.UI_Endlesslevel!.GetComponent<UI_endlesslevel>()!;
        // A short list of goals replaces the scene's own, so the last goal can be reached within a
        // few steps.
        header.gemgoal = new[] { 100, 250, 500, 1000 };
        Press(run, "Canvas/home_panel/endless_button");
        float Bar() => header.levelbar!.transform.localScale.X;

        gm.level_tempcoin = 99;
        run.Host.Step();
        Assert.Equal((0, "0"), (header.currentgemgoal_index, GameUi.GetText(gm.UI_Endlesslevel)));
        // The bar is the run's coins over the current goal: 99 / 100 = 0.99, with no gem counted
        // yet.
        Assert.Equal(0.99f, Bar(), 3);

        // Exactly 100 already counts, so a goal is met when the coins equal it.
        gm.level_tempcoin = 100;
        run.Host.Step();
        Assert.Equal((1, "1", 1), (header.currentgemgoal_index, GameUi.GetText(gm.UI_Endlesslevel), gm.level_tempgem));

        gm.level_tempcoin = 240;
        run.Host.Step();
        // A jump to 600 passes the goals 250 and 500 together, yet one step counts one goal, so
        // the label reads 2 first and 3 a step later.
        gm.level_tempcoin = 600;
        run.Host.Step();
        Assert.Equal("2", GameUi.GetText(gm.UI_Endlesslevel));
        run.Host.Step();
        Assert.Equal("3", GameUi.GetText(gm.UI_Endlesslevel));
        run.Host.Step();
        // The bar is measured from zero and not from the goal before: 600 / 1000 = 0.6.
        Assert.Equal(0.6f, Bar(), 3);

        // past the last goal: four gems, a full bar, no more counting
        gm.level_tempcoin = 5000;
        // One goal is left but three steps run, so the index has to stop at 4, the length of the
        // list, where there is no further goal to read.
        run.Host.Step(3);
        Assert.Equal((4, "4", 4), (header.currentgemgoal_index, GameUi.GetText(gm.UI_Endlesslevel), gm.level_tempgem));
        Assert.Equal(1f, Bar(), 3);

        // a new run starts counting again
        gm.GameOver_Pause();
        gm.GameOver_Pause_EndMIssion();
        Press(run, "Canvas/GameOver_calculate_panel/card/UI_GameOver_calculate_panel_replaybutton");
        run.Host.Step();
        // The index belongs to the header and the gems to the manager, so both have to be reset by
        // a new run.
        Assert.Equal((0, "0", 0), (header.currentgemgoal_index, GameUi.GetText(gm.UI_Endlesslevel), gm.level_tempgem));
    }

    [Fact]
    public void The_scene_gem_goals_rise_and_last_for_long_runs()
    {
        using var run = Player();
        var goals = run.GM.UI_Endlesslevel!.GetComponent<UI_endlesslevel>()!.gemgoal;
        Assert.True(goals.Length >= 100);
        // The header takes the goals in order, one per step, so an equal or lower goal would hand
        // out its gem right after the one before.
        for (int i = 1; i < goals.Length; i++) Assert.True(goals[i] > goals[i - 1]);
    }

    /// <summary>
    /// Kinds are matched with their case: "gem" is known and brings up the notice, while "Gem" is
    /// treated like any unknown word and stays silent.
    /// </summary>
    [Theory]
    [InlineData("continue", true)]
    [InlineData("gem", true)]
    [InlineData("Gem", false)]
    [InlineData("nonsense", false)]
    public void Without_an_ad_service_a_known_kind_shows_the_notice_and_grants_nothing(string kind, bool notice)
    {
        using var run = Player(coin: 10, gem: 2);
        var gm = run.GM;
        gm.Ads!.WatchRewardedAd(kind);
        Assert.Equal(notice, gm.Ads.UI_noadtoshow_prompt!.activeSelf);
        Assert.Equal((10, 2), (gm.coin, gm.gem));
    }

    [Fact]
    public void Home_shows_the_current_level()
    {
        using var run = Player(level: 7);
        // The level badge is read after a step, so the home panel has had a frame in which to draw
        // it.
        run.Host.Step();
        Assert.Equal("7", GameUi.GetText(run.World.Find("Canvas/home_panel/level_badge/UI_homepanel_level")));
    }

    /// <summary>
    /// In the endless case the level is -1 and is not checked; just the numbered start has to show
    /// its 5.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(-1, true)]
    public void A_direct_start_plays_the_run_right_after_the_profile_loads_even_on_a_first_start(int level, bool endless)
    {
        // No start frames are run, so the component is in the scene before the first step and
        // takes part in the start itself.
        using var run = GameRun.Fresh(startFrames: 0);
        var gm = run.GM;
        new SceneObject(run.World, "directstart").Attach(new directstart { level = level, endless = endless });

        run.Host.Step(3);

        Assert.True(gm.inlevel);
        Assert.Equal(endless, gm.inendless);
        // A fresh profile would normally open the welcome, so a direct start has to keep the
        // first-run panels shut as well as home.
        Assert.False(gm.tutorial_0!.activeSelf);
        Assert.False(gm.UI_store_freeupgradepanel!.activeSelf);
        Assert.False(gm.home_panel!.activeSelf);
        if (!endless) Assert.Equal((5, "5"), (gm.level, GameUi.GetText(gm.UI_level)));
    }

    [Fact]
    public void A_panel_of_the_paused_game_pops_in_on_real_time_each_time_it_opens()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        var card = run.World.Find("Canvas/GameOver_pause_panel/card")!.transform;
        // The second pass reopens the same card, which proves that the animation starts over and
        // is not left at full size.
        for (int shown = 0; shown < 2; shown++)
        {
            Press(run, "Canvas/home_panel/play_button");
            gm.GameOver_Pause();
            run.Host.Step();
            Assert.True(card.localScale.X < 1f);
            // Steps just past the length of the animation. Time scale is 0 throughout, so a card
            // that followed game time would never reach full size.
            run.Host.StepSeconds(popin.Seconds + 0.05f);
            Assert.Equal(0f, TimeScale(run));
            Assert.Equal(1f, card.localScale.X, 3);
            gm.GameOver_Pause_EndMIssion();
            Press(run, "Canvas/GameOver_calculate_panel/card/home_button");
        }
    }

    [Fact]
    public void Staying_in_the_run_from_the_abort_prompt_keeps_a_waiting_pause_paused()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");
        gm.GameOver_Pause();
        // Two cards now hold the run, so closing the prompt must not start time while the pause
        // below still waits for its answer.
        gm.QuitLevel(0); // the back key while the pause waits

        Press(run, "Canvas/abortmission_prompt/card/no_button");

        Assert.True(gm.GameOver_pause_panel!.activeSelf);
        Assert.Equal(0f, TimeScale(run));
        // The pause is answered here, and that is what lets time run again.
        gm.GameOver_Pause_Continue_Grant();
        Assert.Equal(1f, TimeScale(run));
    }

    [Fact]
    public void A_direct_start_past_the_last_level_says_so_and_leaves_the_profile_alone()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        using var log = Log.Capture();
        // The length of the level list is one past the last valid index, so this start has to be
        // refused.
        new SceneObject(run.World, "directstart").Attach(new directstart { level = gm.levels.Length });

        run.Host.Step(3);

        Assert.True(log.Contains($"there is no level {gm.levels.Length}", LogLevel.Error));
        Assert.False(gm.inlevel);
        // The refused number must not be written over the profile's own level.
        Assert.Equal(3, gm.level);
    }

    [Fact]
    public void Every_button_of_the_run_panels_takes_the_pointer_at_its_centre()
    {
        using var run = Player(level: 3);
        var gm = run.GM;
        var ui = UiSystem.Ensure(run.World);
        // The canvas turns a button's centre from layout to screen coordinates, which is what the
        // hit test takes.
        var canvas = gm.home_panel!.GetComponentInParent<Canvas>()!;
        void AllButtonsClickable(SceneObject panel)
        {
            run.Host.Step(15); // laid out, popped in
            var buttons = panel.GetComponentsInChildren<UiButton>().Where(b => b.isActiveAndEnabled).ToList();
            // Without this check a panel that has no enabled buttons would pass the loop without
            // testing anything.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.GetComponent<UiRect>()!.worldRect;
                var hit = ui.HitTest(canvas.CanvasToScreen(r.center));
                // A hit on a child such as the button's label still belongs to the button;
                // anything else found at that point covers it.
                Assert.True(hit is not null && (hit.gameObject == b.gameObject || hit.transform.IsChildOf(b.transform)),
                    $"{b.gameObject.Path} is covered by {hit?.gameObject.Path ?? "nothing"}");
            }
        }

        // From here the panels are visited in the order a run can reach them, and each call leaves
        // the state that the next one needs, so the lines cannot be reordered freely.
        AllButtonsClickable(gm.home_panel);
        // Level 0 is the tutorial, so the ordinary play button leads to the touch-to-shoot prompt.
        gm.level = 0;
        Press(run, "Canvas/home_panel/play_button");
        AllButtonsClickable(gm.tutorial_2_touchtoshoot!);
        gm.Tutorial_touch_to_shoot();
        AllButtonsClickable(gm.UI_level!);
        gm.QuitLevel(0);
        AllButtonsClickable(gm.abortmission_prompt!);
        gm.QuitLevel_No();
        gm.GameOver_Pause();
        AllButtonsClickable(gm.GameOver_pause_panel!);
        gm.GameOver_Pause_EndMIssion();
        AllButtonsClickable(gm.GameOver_calculate_panel!);
        // Replaying starts a new run, which the win on the next line needs, since a win follows
        // from a level in play.
        gm.GameOver_Caculate_Panel_Close("replay");
        gm.Winlevel_Calculate_Panel();
        AllButtonsClickable(gm.winlevel_caculatepanel!);
        gm.Winlevel_caculatepanel_nextlevel();
        gm.menumanager!.GetComponent<menumanager>()!.CloseAllStore();
        // Leaves the run that the next-level call began, so the endless run below starts with no
        // other in progress.
        gm.QuitLevel_Yes();
        gm.menumanager.GetComponent<menumanager>()!.PlayEndless_Grant();
        AllButtonsClickable(gm.UI_Endlesslevel!);
        gm.GameOver_Pause();
        gm.GameOver_Pause_EndMIssion();
        AllButtonsClickable(gm.GameOver_calculate_panel!);
    }

    [Fact]
    public void Once_an_endless_run_is_over_the_screens_after_it_are_menus_again_and_the_next_level_gets_its_title()
    {
        // The sound is switched on in this profile because the test tells the screens apart by the
        // music that plays.
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Bool("soundon", true)
            .Bool("firsttimestorefinished", true).Text("occupied_slot", "t,").Text("bometype_slot", "11,"));
        var gm = run.GM;
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        // Waits for the music where there is something to wait for, so the track names checked
        // below do not depend on loading time.
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        var turret = run.TurretOn(0)!;
        run.Host.Step();
        // Keeps the turret's resting direction as the reference for the check on the upgrade
        // screen.
        var rest = turret.transform.forward;

        Assert.True(Press(run, "Canvas/home_panel/endless_button"));
        run.Host.Step(3);
        Assert.Equal("music_battle", audio.Music?.name);
        gm.GameOver_Pause();
        gm.GameOver_Pause_EndMIssion();
        Assert.True(Press(run, "Canvas/GameOver_calculate_panel/card/home_button"));
        run.Host.Step(2);
        gm.Menus!.OpenStore();
        // The point lies 6 units to the side and 6 ahead of the turret, about 45 degrees off the Z
        // axis, so a turret that still aimed would turn clearly.
        var corner = gm.maincam!.WorldToScreenPoint(turret.transform.position + new Vector3(-6, 0, 6));
        run.Host.PointerMove(corner.X, corner.Y);
        // A full second gives a turret that follows the pointer time to turn, and the band, the
        // line and the music time to settle.
        run.Host.StepSeconds(1f);

        Assert.False(run.Scene.Canvas.transform.Find("run_band")!.gameObject.activeSelf, "the band under the run header stays up");
        Assert.False(run.World.Find("dangerline")!.activeSelf, "the danger line stays up");
        Assert.Equal("music_menu", audio.Music?.name);
        // A dot product above 0.99 allows about 8 degrees of drift, far less than the turn towards
        // the pointer would be.
        Assert.True(Vector3.Dot(rest, turret.transform.forward) > 0.99f, $"the turret follows the pointer on the upgrade screen: {turret.transform.forward}");

        gm.Menus.CloseAllStore();
        Assert.True(Press(run, "Canvas/home_panel/play_button"));
        run.Host.Step(2);
        var intro = run.Scene.Canvas.transform.Find("level_intro")!.gameObject;
        Assert.True(intro.activeSelf, "the level starts without its title");
        // The title shows the profile's level 3, so the endless run before it neither changed the
        // number nor used up the title.
        Assert.Equal("LEVEL 3", intro.GetComponent<UiText>()!.text);
    }
}
