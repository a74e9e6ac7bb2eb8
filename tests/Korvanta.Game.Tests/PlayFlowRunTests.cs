/*
 * Plays whole runs through the real scene, pressing buttons by their canvas path and aiming with a
 * held pointer, then compares the game manager's state, the panel texts and the saved profile. All
 * but the tutorial test build a saved player with Player and start from a home button. FireUntil
 * or HoldFireUntil then steps the host until a condition holds, and PlayUntilThePause is the
 * shared way to a block at the line. Results that depend on removed objects are read after a
 * further host step.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Whole runs in the real scene: the turrets fire at the blocks (or hold fire) until the run ends.</summary>
public class PlayFlowRunTests
{
    /// <summary>
    /// Caps every wait, so a run that never meets its condition fails its assertion instead of
    /// looping forever.
    /// </summary>
    const int MaxFrames = 6000;

    /// <summary>A player with five strong turrets on the firing mounts.</summary>
    static GameRun Player(int level, int coin = 100, int gem = 0, int score = 0)
    {
        // Seeding comes before the world is built, so draws made while it loads would follow the
        // fixed sequence too.
        CombatRandom.Seed(7);
        // The two slot lists pair up by position: slots 0 to 4 are occupied, slot 0 with type 4,
        // slot 1 with type 5 and so on.
        return GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", level).Int("coin", coin).Int("gem", gem).Int("score", score)
            .Text("occupied_slot", "t,t,t,t,t,").Text("bometype_slot", "4,5,6,4,5,"));
    }

    /// <summary>
    /// Asserts that the press was taken, with the path as the message, so a press that does not
    /// land stops the test at that step.
    /// </summary>
    static void Press(GameRun run, string path) => Assert.True(UiSystem.Ensure(run.World).Press(path), path);

    static List<spawner> Blocks(GameRun run) => run.World.FindComponents<spawner>();

    /// <summary>Runs frames with the finger held on the nearest block, as a player aims, until the condition holds.</summary>
    static void FireUntil(GameRun run, Func<bool> done)
    {
        var cam = run.GM.maincam!;
        Assert.True(run.Host.RunUntil(() =>
        {
            // Blocks come towards the line with falling Z, so the lowest Z is the most urgent
            // target; those whose number is already zero or less are passed over.
            var nearest = Blocks(run).Where(b => b.number > 0).OrderBy(b => b.transform.position.Z).FirstOrDefault();
            // With no block to aim at the finger still stays down, at X 0 and Z 0, ready for the
            // next piece.
            var aim = nearest?.transform.position ?? new Vector3(0, 1, 0);
            var target = cam.WorldToScreenPoint(new Vector3(aim.X, 1, aim.Z));
            // The aim is renewed each time the condition is polled, because the blocks move and
            // the nearest one changes when it breaks.
            run.Host.PointerDown(target.X, target.Y);
            return done();
        }, MaxFrames), $"the run did not get there: inlevel={run.GM.inlevel} blocks={Blocks(run).Count} pause={run.GM.GameOver_pause_panel!.activeSelf} time={run.World.Time.timeScale} atmenu={run.GM.atmenu} turrets={string.Join(",", run.GM.PlayerTurrets().Select(t => t.original_slot_num + ":" + t.bombType))} prompt={run.GM.abortmission_prompt!.activeSelf}");
        // Lifts the finger so that the presses and frames after this do not run with the pointer
        // still held.
        run.Host.PointerUp();
    }

    static void HoldFireUntil(GameRun run, Func<bool> done) => Assert.True(run.Host.RunUntil(done, MaxFrames), "the run did not get there");

    /// <summary>Starts the current level and holds fire until a block reaches the line.</summary>
    static void PlayUntilThePause(GameRun run)
    {
        Press(run, "Canvas/home_panel/play_button");
        HoldFireUntil(run, () => run.GM.GameOver_pause_panel!.activeSelf);
    }

    [Fact]
    public void A_level_shot_clear_is_won_pays_its_blocks_and_saves()
    {
        using var run = Player(level: 3, coin: 100);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/play_button");
        run.Host.Step();
        // The worth has to be summed before the first shot, because Blocks finds just the blocks
        // still in the scene.
        int worth = Blocks(run).Sum(b => b.value_coin);
        Assert.True(worth > 0);

        FireUntil(run, () => !gm.inlevel);

        Assert.True(gm.winlevel_caculatepanel!.activeSelf);
        Assert.False(gm.GameOver_calculate_panel!.activeSelf);
        // With every block shot, the run's coins must equal the sum taken at the start, so no
        // block paid twice or was missed.
        Assert.Equal(worth, gm.level_tempcoin);
        Assert.Equal((4, 100 + worth), (gm.level, gm.coin));
        Assert.Equal(gm.level_tempcoin.ToString(), GameUi.GetText(gm.UI_winpanel_level_tempcoin));
        var disk = run.Disk();
        Assert.Equal((4, 100 + worth), (disk.Int("level"), disk.Int("coin")));
        // One more step lets the old level's objects leave the spawn point before they are
        // counted.
        run.Host.Step();
        Assert.Equal(0, gm.level_spawn_point!.transform.childCount);
        Assert.Equal(1f, run.World.Time.timeScale);

        // the next level is the raised one
        Press(run, "Canvas/winlevel_caculatepanel/card/nextlevel_button");
        Assert.Equal("4", GameUi.GetText(gm.UI_level));
        Assert.True(gm.inlevel);
    }

    [Fact]
    public void A_level_left_to_reach_the_line_is_lost_and_pays_nothing()
    {
        using var run = Player(level: 3, coin: 100);
        var gm = run.GM;
        PlayUntilThePause(run);

        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.NotEmpty(gm.todelete_on_continuegame);
        Assert.All(gm.todelete_on_continuegame, b => Assert.True(b.transform.position.Z <= spawner.DangerLineZ));
        var z = gm.level_spawn_point!.transform.GetChild(0).position.Z;
        run.Host.Step(20);
        Assert.Equal(z, gm.level_spawn_point.transform.GetChild(0).position.Z); // nothing moves while paused

        Press(run, "Canvas/GameOver_pause_panel/card/endmission_button");

        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
        Assert.Equal((3, 100), (gm.level, gm.coin));
        Assert.Equal((3, 100), (run.Disk().Int("level"), run.Disk().Int("coin")));

        Press(run, "Canvas/GameOver_calculate_panel/card/UI_GameOver_calculate_panel_replaybutton");
        run.Host.Step();
        Assert.True(gm.inlevel);
        Assert.Equal("3", GameUi.GetText(gm.UI_level));
        Assert.Equal(1, gm.level_spawn_point.transform.childCount);
        Assert.True(gm.level_spawn_point.transform.GetChild(0).position.Z > gm.level_spawn_point.transform.position.Z - 1f); // a fresh level at the spawn point
        Assert.Empty(gm.todelete_on_continuegame);
    }

    [Fact]
    public void The_continue_breaks_every_block_past_the_danger_line_and_pays_them()
    {
        using var run = Player(level: 3, coin: 100);
        var gm = run.GM;
        PlayUntilThePause(run);
        // Copies the blocks out first, because the grant empties the list and removes the objects.
        var past = gm.todelete_on_continuegame.Select(o => o.GetComponent<spawner>()!).ToList();
        int worth = past.Sum(b => b.value_coin);
        int standing = Blocks(run).Count;
        int coinsBefore = gm.level_tempcoin;

        // Grants the reward directly, as a watched video would, so the test needs no ad service.
        gm.Ads!.GrantReward("continue");
        run.Host.Step(2);

        Assert.All(past, b => Assert.False(b.Exists));
        // The count falls by exactly the listed blocks, so those short of the danger line were
        // left standing.
        Assert.Equal(standing - past.Count, Blocks(run).Count);
        Assert.Equal(coinsBefore + worth, gm.level_tempcoin);
        Assert.Empty(gm.todelete_on_continuegame);
        Assert.True(gm.inlevel);
        Assert.False(gm.GameOver_pause_panel!.activeSelf);

        // the continue is spent: the next block at the line ends the run without the pause
        HoldFireUntil(run, () => !gm.inlevel);
        Assert.False(gm.GameOver_pause_panel.activeSelf);
        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
        // The coins paid by the continue stay in the run's own count: a lost numbered level adds
        // nothing to the balance of 100.
        Assert.Equal(100, gm.coin);
    }

    [Fact]
    public void An_endless_run_chains_harder_pieces_and_pays_coins_gems_and_a_new_best()
    {
        using var run = Player(level: 3, coin: 100, gem: 5, score: 10);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/endless_button");
        var track = arrangemanager.Of(gm)!;
        int highest = 0;

        // shoot until the third piece is in play, noting the numbers the blocks draw
        FireUntil(run, () =>
        {
            // The maximum is taken while playing, since broken blocks can no longer be read at the
            // end.
            foreach (var b in Blocks(run)) highest = Math.Max(highest, b.value_coin);
            // The counter starts at 1 and reads 11 after two reloads, which makes 11 the third
            // piece.
            return gm.endless_level_temp >= 11;
        });
        Assert.True(track.endlessmode_newlevel.Count >= 2);
        Assert.True(highest >= 5, $"blocks of later pieces draw higher numbers (highest {highest})");
        Assert.True(gm.level_tempgem >= 1, "the run reached a gem goal");

        // then hold fire and let the blocks through
        HoldFireUntil(run, () => gm.GameOver_pause_panel!.activeSelf);
        Press(run, "Canvas/GameOver_pause_panel/card/endmission_button");

        int coins = gm.level_tempcoin, gems = gm.level_tempgem;
        Assert.True(coins > 10);
        // The score can be expected to equal the coins because the line above proves they beat the
        // old best of 10.
        Assert.Equal((100 + coins, 5 + gems, coins), (gm.coin, gm.gem, gm.score));
        Assert.Equal("New High Score!", GameUi.GetText(gm.UI_GameOver_calculate_panel_score));
        Assert.Equal(coins.ToString(), GameUi.GetText(gm.UI_GameOver_calculate_panel_coin));
        Assert.Equal(gems.ToString(), GameUi.GetText(gm.UI_GameOver_calculate_panel_gem));
        Assert.Empty(track.endlessmode_newlevel);
        var disk = run.Disk();
        Assert.Equal((100 + coins, 5 + gems, coins), (disk.Int("coin"), disk.Int("gem"), disk.Int("score")));

        Press(run, "Canvas/GameOver_calculate_panel/card/home_button");
        run.Host.Step();
        Assert.Equal(0, gm.level_spawn_point!.transform.childCount);
        Assert.True(gm.home_panel!.activeSelf);
    }

    [Fact]
    public void Quitting_an_endless_run_for_the_pvp_screen_removes_every_piece()
    {
        using var run = Player(level: 3, coin: 100);
        var gm = run.GM;
        Press(run, "Canvas/home_panel/endless_button");
        var track = arrangemanager.Of(gm)!;
        // Waits for a chained piece, so that quitting has more to clear than the piece the run
        // began with.
        FireUntil(run, () => track.endlessmode_newlevel.Count >= 1);

        // Target 3 is the pvp screen; the prompt keeps it until yes is pressed.
        gm.QuitLevel(3);
        Press(run, "Canvas/abortmission_prompt/card/yes_button");
        run.Host.Step();

        Assert.Empty(track.endlessmode_newlevel);
        Assert.Equal(0, gm.level_spawn_point!.transform.childCount);
        Assert.Empty(Blocks(run));
        Assert.Equal(100, gm.coin);
        Assert.False(gm.inlevel || gm.inendless);
    }

    [Fact]
    public void The_first_run_plays_the_tutorial_level_and_goes_on_to_level_one()
    {
        CombatRandom.Seed(11);
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Finish_tutorial_0();
        // the warehouse turret dropped onto the first front mount, as the drag records it
        gm.occupied_slot[5] = false;
        gm.occupied_slot[0] = true;
        // The type must be copied before slot 5 is cleared, or the front mount would receive 0.
        gm.bombtype_slot[0] = gm.bombtype_slot[5];
        gm.bombtype_slot[5] = 0;
        gm.InitializeTurretPos();
        // No play button is pressed here: the occupied front mount is what makes the game start
        // the tutorial level during these steps.
        run.Host.Step(2);

        Assert.True(gm.inlevel);
        Assert.True(gm.tutorial_2_touchtoshoot!.activeSelf);
        Assert.Equal(0f, run.World.Time.timeScale);
        Press(run, "Canvas/tutorial_2_touchtoshoot/card/ok_button");
        // The ok button has already raised the level from 0 to 1, so the win below must leave it
        // at 1 and not make it 2.
        Assert.Equal(1, gm.level);

        FireUntil(run, () => !gm.inlevel);

        Assert.True(gm.winlevel_caculatepanel!.activeSelf);
        Assert.Equal(1, gm.level);
        Press(run, "Canvas/winlevel_caculatepanel/card/nextlevel_button");
        Assert.Equal("1", GameUi.GetText(gm.UI_level));
        Assert.Equal(1, run.Disk().Int("level"));
    }
}
