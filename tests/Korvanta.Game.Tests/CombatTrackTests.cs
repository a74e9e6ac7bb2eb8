/*
 * Drives the level track through whole runs, step by step, and reads back where pieces stand, what
 * the run paid and how far its level or difficulty rose. Each test builds its own game through
 * Combat.Player, swaps in templates of known shape where it needs exact counts, then loads a level
 * or an endless run. Blocks are cleared by BreakAll rather than by shots, so the test chooses the
 * moment a piece empties. Steps have to follow such a change before its results are read, because
 * breaking, paying, winning and loading the next piece happen as the world steps.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The level track: travel, the won level, endless chaining through anchors, bosses.</summary>
public class CombatTrackTests
{
    static arrangemanager Track(GameRun run) => arrangemanager.Of(run.GM)!;

    /// <summary>
    /// Only marks the blocks tagged at this moment: with number 0 they break and pay on a later
    /// step while time runs. Callers that expect a win step at least twice, once for the breaks and
    /// once for the track to notice.
    /// </summary>
    static void BreakAll(GameRun run)
    {
        foreach (var o in run.World.FindAllWithTag(spawner.Tag)) o.GetComponent<spawner>()!.number = 0;
    }

    [Fact]
    public void A_level_slides_toward_the_turrets_and_is_won_on_the_step_after_its_last_block_breaks()
    {
        using var run = Combat.Player(level: 2, coin: 100);
        var gm = run.GM;
        // The level number is the index into this array, so level 2 loads the third entry and the
        // first two merely fill the places before it.
        gm.levels = new[] { Combat.Level("#"), Combat.Level("#"), Combat.FixedLevel((new Vector3(-1, CombatContent.BlockY, 0), 7), (new Vector3(1, CombatContent.BlockY, 0), 5)) };
        gm.LoadLevel(2);
        var level = Track(run).current_level!;
        float z0 = level.transform.position.Z;
        run.Host.StepSeconds(2f);
        Assert.Equal(z0 - 2f * CombatContent.TrackSpeed, level.transform.position.Z, 1);
        Assert.True(gm.inlevel);

        using var log = Log.Capture();
        BreakAll(run);
        run.Host.Step(); // the blocks break and pay
        run.Host.Step(); // the track sees no block left
        Assert.False(gm.inlevel);
        // Each block pays its number: 100 + 7 + 5 = 112 coins, and the level goes from 2 to 3.
        Assert.Equal((3, 112), (gm.level, gm.coin));
        Assert.True(gm.winlevel_caculatepanel!.activeSelf);
        Assert.Contains(log.Lines, l => l.Line == "end");
        // Keeps stepping with the track empty; a win counted again would push the level past 3.
        run.Host.Step(50);
        Assert.Equal(3, gm.level); // won once
    }

    /// <summary>The numbers of an endless run's first two pieces under a rules seed; <paramref name="effects"/> draws of effects come between.</summary>
    static int[] EndlessNumbers(int effects)
    {
        using var run = Combat.Player();
        var gm = run.GM;
        gm.Endlesslevel = Combat.EndlessPiece("#.#.#.#.#", ".#.#.#.#.", "....A....");
        // Combat.Player has already seeded the random numbers, so this seed must come after it,
        // and before LoadEndless draws the first piece.
        CombatRandom.SeedRules(42);
        gm.LoadEndless();
        run.Host.Step();
        var numbers = run.World.FindAllWithTag(spawner.Tag).Select(o => o.GetComponent<spawner>()!.number).ToList();
        // If effects shared a sequence with the rules, these draws could shift the numbers of the
        // second piece.
        for (int i = 0; i < effects; i++) CombatRandom.EffectOnUnitSphere();
        BreakAll(run);
        run.Host.Step(3);
        numbers.AddRange(run.World.FindAllWithTag(spawner.Tag).Select(o => o.GetComponent<spawner>()!.number));
        return numbers.ToArray();
    }

    [Fact]
    public void Runs_seeded_alike_draw_the_same_blocks_whatever_their_effects_drew()
    {
        var plain = EndlessNumbers(effects: 0);
        // The template has 5 + 4 = 9 blocks and its A cell adds none, so a tenth number must come
        // from the second piece.
        Assert.True(plain.Length > 9, "both pieces were read");
        Assert.Contains(plain, n => n > 4); // the second piece draws from its own, higher bound
        Assert.Equal(plain, EndlessNumbers(effects: 100));
    }

    [Fact]
    public void Clearing_an_endless_piece_before_its_anchor_fires_loads_the_next_one_at_once_and_the_old_anchor_never_fires()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        gm.Endlesslevel = Combat.EndlessPiece("....A....", ".........", "....#....");
        gm.LoadEndless();
        run.Host.Step();
        var first = Track(run).current_level!;
        // Held from before the clearing, so the test can later tell that this very anchor is gone
        // and not just replaced.
        var firstAnchor = Track(run).endlessmode_tempanchor!;
        Assert.True(firstAnchor.transform.IsChildOf(first.transform));
        Assert.Equal(1, gm.endless_level_temp);

        BreakAll(run);
        run.Host.Step(3);
        // Difficulty starts at 1 and gains 5 with each further piece: one load gives 6, a second
        // would give 11.
        Assert.Equal(6, gm.endless_level_temp);
        Assert.Single(Track(run).endlessmode_newlevel);
        Assert.False(firstAnchor.Exists);
        // The list holds the pieces after the first, which stays in current_level, so index 0 is
        // the second piece.
        var second = Track(run).endlessmode_newlevel[0];
        Assert.True(Track(run).endlessmode_tempanchor!.transform.IsChildOf(second.transform));
        Assert.Equal(1, Combat.Blocks(run));

        // the two pieces travel together and keep their distance
        float gap = first.transform.position.Z - second.transform.position.Z;
        run.Host.StepSeconds(1f);
        Assert.Equal(gap, first.transform.position.Z - second.transform.position.Z, 3);
        Assert.Equal(6, gm.endless_level_temp);
    }

    [Fact]
    public void An_anchor_that_passes_its_mark_loads_the_next_piece_once_and_numbers_rise_piece_by_piece()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        gm.Endlesslevel = Combat.EndlessPiece("A........", "#########", "#########");
        gm.LoadEndless();
        run.Host.Step();
        // each piece's anchor reaches its mark two seconds after the piece enters
        float travel = Track(run).endlessmode_tempanchor!.transform.position.Z - spawners_endless_anchor.ActivateZ;
        // Speed comes from the distance left: 30 units, for example, would give 15 per second.
        Track(run).speed = travel / 2f;
        var pieceNumbers = new List<int>();
        using var log = Log.Capture();
        int reloads = 0;
        // At 50 steps a second these 249 steps last 4.98 seconds, enough for the anchors due at
        // about 2 and 4 seconds but not for the one due at about 6.
        for (int i = 0; i < 50 * 5 - 1; i++)
        {
            int before = gm.endless_level_temp;
            run.Host.Step();
            // Two loads within one step would count once here; the difficulty of 1 + 5 + 5 = 11
            // and the two log lines checked below would expose them.
            if (gm.endless_level_temp != before) reloads++;
        }
        Assert.Equal(2, reloads);
        Assert.Equal(11, gm.endless_level_temp);
        Assert.Equal(2, log.Lines.Count(l => l.Line == "anchor activated, load endless next level"));

        // Order matters: the ranges below belong to the first, second and third piece loaded.
        var pieces = new List<SceneObject> { Track(run).current_level! };
        pieces.AddRange(Track(run).endlessmode_newlevel);
        var maxima = pieces.Select(p => p.GetComponentsInChildren<spawner>().Max(b => b.value_coin)).ToArray();
        Assert.InRange(maxima[0], 0, 4);
        // The ranges don't overlap, so each piece's largest block must beat the whole range before
        // it. Their upper ends are 5 × difficulty − 1: 4, 29 and 54 for difficulties 1, 6 and 11.
        Assert.InRange(maxima[1], 5, 29);
        Assert.InRange(maxima[2], 30, 54);
    }

    [Fact]
    public void With_time_stopped_nothing_moves_and_no_level_is_won()
    {
        using var run = Combat.Player(level: 1);
        var gm = run.GM;
        gm.levels = new[] { Combat.Level("#"), Combat.FixedLevel((new Vector3(0, CombatContent.BlockY, 0), 5)) };
        gm.LoadLevel(1);
        run.Host.Step();
        var level = Track(run).current_level!;
        float z = level.transform.position.Z;
        run.World.Time.timeScale = 0f;
        BreakAll(run);
        run.Host.Step(20);
        // Compared without tolerance, since a stopped track must not drift at all.
        Assert.Equal(z, level.transform.position.Z);
        Assert.True(gm.inlevel);
        Assert.Equal(1, Combat.Blocks(run));
        run.World.Time.timeScale = 1f;
        // The zeroed block was still waiting; once time runs it breaks, and the track then finds
        // the level empty.
        run.Host.Step(3);
        Assert.False(gm.inlevel);
    }

    [Fact]
    public void A_boss_travels_with_its_level_goes_with_an_abandoned_run_and_never_blocks_the_next_win()
    {
        using var run = Combat.Player(level: 5);
        var gm = run.GM;
        Assert.NotNull(gm.levelboss[5]);
        gm.LoadLevel(5);
        run.Host.Step();
        // Single throws unless exactly one block carries the boss flag.
        var boss = run.World.FindAllWithTag(spawner.Tag).Select(o => o.GetComponent<spawner>()!).Single(b => b.islevelboss);
        var level = Track(run).current_level!;
        Assert.True(boss.transform.IsChildOf(level.transform));
        Assert.Equal(LevelFiles.Load(LevelFiles.LevelFile(5), false).BossNumber, boss.number);
        float offset = boss.transform.position.Z - level.transform.position.Z;
        run.Host.StepSeconds(1f);
        Assert.Equal(offset, boss.transform.position.Z - level.transform.position.Z, 3);

        // the player leaves the run: everything of it goes, the boss too
        gm.QuitLevel(0);
        gm.QuitLevel_Yes();
        run.Host.Step();
        Assert.False(boss.Exists);
        Assert.Equal(0, Combat.Blocks(run));

        // the next level (without a boss) is won as soon as its own blocks are gone
        gm.level = 4;
        Assert.Null(gm.levelboss[4]);
        gm.LoadLevel(4);
        run.Host.Step();
        Assert.DoesNotContain(run.World.FindAllWithTag(spawner.Tag), o => o.GetComponent<spawner>()!.islevelboss);
        BreakAll(run);
        run.Host.Step(3);
        Assert.False(gm.inlevel);
        Assert.Equal(5, gm.level);
    }

    [Fact]
    public void The_camera_shows_the_whole_field_while_a_run_is_on_it_home_behind_home_and_the_menu_view_otherwise()
    {
        using var run = Combat.Player(level: 1);
        var gm = run.GM;
        // The position is checked on the camera's parent, which is what moves between views.
        var rig = run.Scene.Camera.transform.parent!;
        var menu = run.Scene.Layout.camera!.position!.Vector;
        gm.levels = new[] { Combat.Level("#"), Combat.FixedLevel((new Vector3(0, CombatContent.BlockY, 0), 5)) };
        // behind home the turrets are seen from behind, the lane before them, through a lens of its own
        run.Host.StepSeconds(2f);
        Assert.True(gm.home_panel!.activeInHierarchy);
        Assert.Equal(CombatContent.HomeCameraPosition, rig.position);
        Assert.Equal(CombatContent.HomeCameraFieldOfView, gm.maincam!.fieldOfView, 3);
        gm.home_panel.SetActive(false); // as the play button leaves home

        gm.LoadLevel(1);
        run.Host.StepSeconds(2f);
        Assert.Equal(CombatContent.RunCameraPosition, rig.position);
        // the entering level is in view, right below the band under the run header
        var entry = gm.maincam!.WorldToScreenPoint(gm.level_spawn_point!.transform.position);
        Assert.InRange(entry.Y / run.World.Screen.height, 0.6f, BandBottom(run));

        BreakAll(run);
        run.Host.StepSeconds(2f);
        Assert.False(gm.inlevel);
        // Home was hidden earlier and the run is over, so the menu view is the one left.
        Assert.Equal(menu, rig.position);
        Assert.Equal(run.Scene.Layout.camera!.fieldOfView, gm.maincam.fieldOfView, 3);
    }

    /// <summary>Where the band under the run header ends, as a fraction of the screen's height from the bottom.</summary>
    static float BandBottom(GameRun run)
    {
        var band = run.Scene.Canvas.transform.Find("run_band")!.gameObject.GetComponent<UiRect>()!;
        // A band 192 high gives 1 − 192 / 1920 = 0.9, comparable with a screen point's Y divided
        // by the screen height.
        return 1f - band.sizeDelta.Y / 1920f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void A_new_level_s_blocks_are_seen_below_the_run_header_from_its_first_second(int level)
    {
        using var run = Combat.Player(level: level);
        var gm = run.GM;
        gm.LoadLevel(level);
        run.Host.StepSeconds(1f);
        var blocks = gm.level_spawn_point!.GetComponentsInChildren<spawner>();
        // Also guards the Min below, which throws on an empty sequence.
        Assert.NotEmpty(blocks);
        // the row nearest the turrets: its top faces, where the numbers are, lie between the band and the turrets
        float nearest = blocks.Min(b => b.transform.position.Z);
        var screen = run.World.Screen;
        float band = BandBottom(run), turrets = gm.maincam!.WorldToScreenPoint(run.TurretOn(0)!.transform.position).Y / screen.height;
        // The 0.1 margin gathers one row: with the nearest block at Z 12, one at 12.05 is included
        // and one at 13 is not.
        foreach (var b in blocks.Where(b => b.transform.position.Z < nearest + 0.1f))
        {
            var top = gm.maincam.WorldToScreenPoint(b.transform.position + new Vector3(0, 0.5f, 0));
            // The turrets' own height on screen is the lower limit, and 0.01 keeps the numbers one
            // percent of the screen clear of the band.
            Assert.InRange(top.Y / screen.height, turrets, band - 0.01f);
            Assert.InRange(top.X / screen.width, 0f, 1f);
        }
        // and the turrets, with the names below them, stay inside the view
        Assert.InRange(turrets, 0.1f, 0.5f);
    }
}
