/*
 * Checks number blocks by placing them in a game run, setting their fields and stepping the host,
 * because a block settles its number, takes a hit and breaks during a step. A hit is asked for by
 * setting number_attack and then decreasenumber, and the next step applies it. The tests of the
 * danger and game-over lines start from InEmptyLevel, whose one distant block keeps the level
 * running. Blocks and the game manager share the coin and enemy counts, the list of recorded
 * blocks and the time scale. The last tests cover the cannon and two small components that remove
 * or hide objects.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Number blocks: drawn numbers, hits, the flash, breaking and its payout, the danger and game-over lines.</summary>
public class CombatBlockTests
{
    static readonly Vector3 Here = new(0, CombatContent.BlockY, 0);

    /// <summary>
    /// The bound is 5 * (level + 1) in a numbered level and 5 * endless_level_temp in endless mode,
    /// where the level has no say: level 2 gives 15, and piece 6 gives 30 although the level is 3.
    /// Level -1 and piece 0 both give 0, and such blocks draw 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 5)]
    [InlineData(false, 1, 0, 10)]
    [InlineData(false, 2, 0, 15)]
    [InlineData(true, 3, 1, 5)]
    [InlineData(true, 3, 6, 30)]
    [InlineData(true, 3, 11, 55)]
    [InlineData(false, -1, 0, 0)]
    [InlineData(true, 3, 0, 0)]
    public void A_block_draws_its_number_below_the_bound_of_the_level_or_the_endless_piece(bool endless, int level, int endlessTemp, int bound)
    {
        using var run = Combat.Player();
        var gm = run.GM;
        gm.inendless = endless;
        gm.level = level;
        gm.endless_level_temp = endlessTemp;
        var blocks = new List<spawner>();
        // With 300 blocks both ends of the range can be looked for: at the widest bound, 55, each
        // number is expected between five and six times.
        for (int i = 0; i < 300; i++)
            blocks.Add(run.World.Instantiate(Combat.Content.Block, new Vector3(0, 0, 30), Quaternion.Identity, null).GetComponent<spawner>()!);
        run.Host.Step();
        var numbers = blocks.Select(b => b.value_coin).ToList();

        // A bound of 0 would turn the range into 0 to -1, so its upper end is held at 0.
        Assert.All(numbers, n => Assert.InRange(n, 0, Math.Max(bound - 1, 0)));
        if (bound > 1) Assert.Equal(bound - 1, numbers.Max());
        Assert.Equal(0, numbers.Min());
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(250, 250)]
    public void A_boss_takes_its_fixed_number_and_an_unset_one_keeps_the_drawn_number(int overwrite, int expected)
    {
        using var run = Combat.Player(level: 3);
        // The seed makes the draw repeatable: a second Random with the same seed foretells the
        // block's number, as long as the block's draw is the first one after seeding. Level 3 has
        // the bound 5 * (3 + 1) = 20.
        CombatRandom.Seed(5);
        int drawn = new Random(5).Next(0, 20);
        var obj = run.World.Instantiate(Combat.Content.Block, Here, Quaternion.Identity, null);
        var boss = obj.GetComponent<spawner>()!;
        // Both boss fields are set before the first step, because that step settles the number. An
        // overwrite value of 0 counts as unset and leaves the draw in place.
        boss.islevelboss = true;
        boss.number_overwritevalue = overwrite;
        run.Host.Step();
        Assert.Equal(overwrite == 0 ? drawn : expected, boss.number);
        Assert.Equal(boss.number, boss.value_coin);
    }

    [Fact]
    public void The_label_lies_flat_on_the_top_face_travels_with_the_block_and_shows_the_number()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, Here, 42);
        run.Host.Step();
        var label = block.newtextmesh!;
        Assert.Same(block.transform, label.transform.parent);
        Assert.Equal(Here.Y + 0.51f, label.transform.position.Y, 4);
        Assert.True(Vector3.Dot(label.transform.forward, MathX.Down) > 0.999f); // read from above
        Assert.Equal("42", label.GetComponent<TextMesh>()!.text);
        // No step follows the move: the label is a child of the block, so its world position
        // changes at once.
        block.transform.position += new Vector3(0, 0, -3);
        Assert.Equal(-3f, label.transform.position.Z, 4);
    }

    [Fact]
    public void A_hit_flashes_the_block_red_for_a_twentieth_of_a_second_and_then_shows_the_colour_of_its_new_number()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, Here, 90);
        run.Host.Step();
        var look = block.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(BlockPalette.ColorOf(90), look.color);

        block.number_attack = 60;
        // The flag is a request for one hit. The block takes 60 from 90 and clears the flag
        // itself, so the next step does not apply the hit again.
        block.decreasenumber = true;
        run.Host.Step();
        Assert.Equal(30, block.number);
        Assert.False(block.decreasenumber);
        Assert.Equal(spawner.FlashColor, look.color);
        // Three steps at 50 a second are 0.06 s, just past the 0.05 s of the flash.
        run.Host.Step(3);
        Assert.Equal(BlockPalette.ColorOf(30), look.color);
    }

    [Fact]
    public void A_hit_past_zero_breaks_the_block_in_the_same_step_and_pays_its_starting_number()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        var taps = TapCounter.On(gm);
        gm.hapticmanager!.SetActive(true);
        var block = Combat.Block(run, Here, 3);
        var other = Combat.Block(run, Here + new Vector3(3, 0, 0), 9);
        run.Host.Step();
        Assert.Equal((2, 2), (gm.level_tempenemycount, gm.level_temp_allenemycount));
        // Starting from 10 coins shows that the payout is added: 10 plus the block's starting 3
        // gives 13, however far below zero the hit of 5 takes the number.
        gm.level_tempcoin = 10;

        block.number_attack = 5;
        block.decreasenumber = true;
        run.Host.Step();

        Assert.Equal(-2, block.number);
        Assert.False(block.Exists);
        Assert.False(block.newtextmesh!.Exists);
        Assert.Equal(13, gm.level_tempcoin);
        Assert.Equal("13", GameUi.GetText(gm.UI_level_tempcoin));
        // The first count follows the blocks still standing, while the second keeps the total and
        // does not fall with a break.
        Assert.Equal((1, 2), (gm.level_tempenemycount, gm.level_temp_allenemycount));
        Assert.Equal(spawner.BreakFragments, Combat.Count(run, "blockfragment"));
        Assert.Equal(1, taps.taps);
        Assert.True(other.Exists);
    }

    [Fact]
    public void A_block_reports_its_break_with_its_coins_and_place_to_its_own_scene()
    {
        using var run = Combat.Player();
        var heard = new List<(Vector3 At, int Coins)>();
        BlockEvents.Of(run.World).Broken += (at, coins) => heard.Add((at, coins));
        var block = Combat.Block(run, Here, 4);
        run.Host.Step();
        // Read before the hit, since the block is gone after the step that breaks it.
        var at = block.transform.position;
        block.number_attack = 9;
        block.decreasenumber = true;
        run.Host.Step();
        Assert.Equal([(at, 4)], heard);
        // another scene's blocks are not heard here
        using var other = Combat.Player();
        // The second run has its own world, so this break goes to that world's BlockEvents and the
        // list keeps its single entry.
        var theirs = Combat.Block(other, Here, 2);
        other.Host.Step();
        theirs.number_attack = 9;
        theirs.decreasenumber = true;
        other.Host.Step();
        Assert.Single(heard);
    }

    [Fact]
    public void A_block_of_zero_breaks_at_once_pays_nothing_and_gives_no_tap_and_haptics_off_give_none()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        var taps = TapCounter.On(gm);
        gm.hapticmanager!.SetActive(true);
        var zero = Combat.Block(run, Here, 0);
        zero.islevelboss = false; // drawn as 0 in level -1
        // The bound here is 5 * (-1 + 1) = 0, so the next step draws 0 and breaks the block in
        // that same step.
        gm.level = -1;
        run.Host.Step();
        Assert.False(zero.Exists);
        Assert.Equal((0, 0), (gm.level_tempcoin, taps.taps));

        gm.hapticmanager.SetActive(false);
        var paying = Combat.Block(run, Here, 4);
        run.Host.Step();
        // A number of 0 breaks the block even without a hit, and the payout is still its starting
        // 4.
        paying.number = 0;
        run.Host.Step();
        Assert.False(paying.Exists);
        Assert.Equal((4, 0), (gm.level_tempcoin, taps.taps));
    }

    /// <summary>A numbered level whose blocks the test places itself.</summary>
    static GameRun InEmptyLevel()
    {
        var run = Combat.Player(level: 3);
        var keep = Combat.FixedLevel((new Vector3(0, CombatContent.BlockY, 60), 100000)); // keeps the level from being won
        // LoadLevel(3) picks by index, so the array needs at least four entries.
        run.GM.levels = new[] { keep, keep, keep, keep };
        run.GM.LoadLevel(3);
        run.Host.Step();
        return run;
    }

    [Fact]
    public void The_danger_line_records_a_block_once_and_the_line_pauses_the_run_whether_recorded_or_not()
    {
        using var run = InEmptyLevel();
        var gm = run.GM;
        // Blocks come on toward lower z. This one stands a tenth short of the danger line at -18,
        // and a block exactly on the line already counts as over it.
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, -17.9f), 5);
        run.Host.Step();
        Assert.False(block.to_delete);

        block.transform.position = new Vector3(0, CombatContent.BlockY, -18f);
        // Five steps on the line show that the block is listed once and not once a step.
        run.Host.Step(5);
        Assert.True(block.to_delete);
        Assert.Single(gm.todelete_on_continuegame, block.gameObject);
        Assert.Equal(1f, run.World.Time.timeScale);

        // a block placed straight past the game-over line, never recorded, pauses too
        var late = Combat.Block(run, new Vector3(3, CombatContent.BlockY, -23f), 5);
        late.to_delete = true; // recorded or not makes no difference before a continue
        run.Host.Step();
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.True(gm.GameOver_pause_panel!.activeSelf);
        Assert.True(gm.inlevel);
    }

    [Fact]
    public void The_continue_breaks_every_recorded_block_and_afterwards_only_an_unrecorded_block_ends_the_run()
    {
        using var run = InEmptyLevel();
        var gm = run.GM;
        var recorded = Combat.Block(run, new Vector3(0, CombatContent.BlockY, -20f), 6);
        var over = Combat.Block(run, new Vector3(2, CombatContent.BlockY, -23.5f), 8);
        // One step handles both blocks: the one at -20 is between the lines and is recorded, and
        // the one at -23.5 is past the game-over line at -23, so it is recorded and also pauses
        // the run.
        run.Host.Step();
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.Equal(2, gm.todelete_on_continuegame.Count);

        gm.GameOver_Pause_Continue_Grant();
        // The recorded blocks break in the step after the grant and pay like blocks that were
        // shot: 6 + 8 = 14.
        run.Host.Step();
        Assert.False(recorded.Exists);
        Assert.False(over.Exists);
        Assert.Equal(14, gm.level_tempcoin);
        Assert.Empty(gm.todelete_on_continuegame);
        Assert.True(gm.gameover_continue);

        // after the continue nothing is recorded at the danger line, and a block at the line ends the run
        var next = Combat.Block(run, new Vector3(0, CombatContent.BlockY, -19f), 3);
        run.Host.Step();
        Assert.False(next.to_delete);
        Assert.Empty(gm.todelete_on_continuegame);
        // With the continue used, crossing -23 leaves the level and goes to the result panel
        // instead of pausing at the first game-over panel.
        next.transform.position = new Vector3(0, CombatContent.BlockY, -23.2f);
        run.Host.Step();
        Assert.False(gm.inlevel);
        Assert.True(gm.GameOver_calculate_panel!.activeSelf);
        Assert.False(gm.GameOver_pause_panel!.activeSelf);
    }

    [Fact]
    public void In_a_pvp_battle_blocks_ignore_both_lines()
    {
        using var run = InEmptyLevel();
        var gm = run.GM;
        gm.inpvpbattle = true;
        // At -30 the block is past both lines, at -18 and -23.
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, -30f), 5);
        run.Host.Step(3);
        Assert.False(block.to_delete);
        Assert.Empty(gm.todelete_on_continuegame);
        Assert.Equal(1f, run.World.Time.timeScale);
    }

    [Fact]
    public void A_cannon_fires_on_its_first_step_and_then_every_period_at_its_target()
    {
        using var run = Combat.Player();
        int launched = 0;
        // The builder runs for each ball made from the template, so its counter is the number of
        // shots.
        var ball = new Template("ball", root => { launched++; var b = root.AddComponent<RigidBody>(); b.useGravity = false; });
        var target = new SceneObject(run.World, "target");
        target.transform.position = new Vector3(10, 0, 0);
        var cannonObj = new SceneObject(run.World, "cannon");
        cannonObj.Attach(new cannon_attached { speed = 4, projectile = ball, target = target });

        var steps = new List<int>();
        for (int step = 1; step <= 9; step++)
        {
            int before = launched;
            run.Host.Step();
            if (launched > before) steps.Add(step);
        }
        // The cannon's speed is a period in steps: with 4, the shots come at steps 1, 1 + 4 and 5
        // + 4.
        Assert.Equal(new[] { 1, 5, 9 }, steps);
        // The cannon makes its balls children of itself, so child 0 is a shot, and its forward
        // axis along +x shows that it was turned to the target.
        var shot = cannonObj.transform.GetChild(0);
        Assert.True(Vector3.Dot(shot.forward, MathX.Right) > 0.99f);
    }

    [Fact]
    public void The_animation_event_components_remove_or_hide_their_object()
    {
        using var run = Combat.Player();
        var doomed = new SceneObject(run.World, "doomed");
        doomed.AddComponent<selfdestroy>().Selfdestroy();
        var panel = new SceneObject(run.World, "panel");
        var first = new SceneObject(run.World, "first"); first.transform.SetParent(panel.transform); first.SetActive(false);
        var second = new SceneObject(run.World, "second"); second.transform.SetParent(panel.transform);
        // Besides hiding its own object, the component resets the two children, the first on and
        // the second off. Their activeSelf is their own flag, so the first can be true under a
        // hidden panel.
        panel.AddComponent<setactivefalse>().SetActiveFalse();
        run.Host.Step();
        Assert.False(doomed.Exists);
        Assert.Equal((false, true, false), (panel.activeSelf, first.activeSelf, second.activeSelf));
    }
}
