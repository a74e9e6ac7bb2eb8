/*
 * Steps the game in a headless host and checks what the player sees and hears: flying coins,
 * turret aim and names, damage numbers, break effects, camera shake and win moments. A test builds
 * its own run or match, brings it to a state through the manager's methods or by writing a block's
 * fields, steps the host so the components react, and then reads scene objects, animator states or
 * recorded sounds. A hit is made by setting number_attack and decreasenumber, a break by setting
 * number to zero; both show only after a step, so the order of write, step and assert matters.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>What the game shows beyond its rules: coins flying to the counter, a run's title, a turret's new level.</summary>
public class FeelTests
{
    /// <summary>
    /// A returning player at level 3, with turrets of types 11 and 20 on mounts 0 and 5. The tests
    /// using it lean on the turret on mount 0 and on the LEVEL 3 title.
    /// </summary>
    static GameRun Player() =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3)
            .Bool("soundon", true).Bool("hapticon", true).Bool("firsttimestorefinished", true)
            .Text("occupied_slot", "t,f,f,f,f,t,").Text("bometype_slot", "11,0,0,0,0,20,"));

    /// <summary>
    /// Breaks blocks in turn and waits for the coins to land in between, so that the number in
    /// flight belongs to a known block: a value of 7 sends one coin, 0 sends none, and 200 sends
    /// the cap, MostPerBreak.
    /// </summary>
    [Fact]
    public void A_broken_block_sends_its_coins_to_the_counter_and_a_run_opens_with_its_title()
    {
        using var run = Player();
        var gm = run.GM;
        gm.Menus!.PlayLevels();
        run.Host.Step(2);
        var intro = run.Scene.Canvas.transform.Find("level_intro")!.gameObject;
        Assert.True(intro.activeSelf);
        Assert.Equal("LEVEL 3", intro.GetComponent<UiText>()!.text);

        var blocks = gm.level_spawn_point!.GetComponentsInChildren<spawner>();
        Assert.NotEmpty(blocks);
        // Read before the break, so the coins are checked as a difference and do not depend on
        // what the run started with.
        int earned = gm.level_tempcoin;
        blocks[0].value_coin = 7;
        blocks[0].number = 0;
        run.Host.Step(2);
        Assert.Equal(earned + 7, gm.level_tempcoin);
        Assert.Equal(1, gm.coinflight!.Flying);

        // a block worth nothing sends nothing; a landed coin leaves the pool free again
        blocks[1].value_coin = 0;
        blocks[1].number = 0;
        run.Host.Step((int)(coinflight.FlightTime * 60) + 4);
        Assert.Equal(0, gm.coinflight.Flying);

        // a big block pays a shower, which lands whole
        blocks[2].value_coin = 200;
        blocks[2].number = 0;
        run.Host.Step(2);
        Assert.Equal(coinflight.MostPerBreak, gm.coinflight.Flying);
        run.Host.StepSeconds(coinflight.FlightTime + 0.5f);
        Assert.Equal(0, gm.coinflight.Flying);
        // The title was already up before the flights above, so a full Duration on top of them
        // must see it gone.
        run.Host.Step((int)(levelintro.Duration * 60));
        Assert.False(intro.activeSelf);
    }

    /// <summary>
    /// Goes by activeInHierarchy, so a text that is switched off does not count as shown.
    /// </summary>
    static IEnumerable<string> LevelTexts(GameRun run) =>
        run.World.TextMeshes.Items.Where(t => t.gameObject.activeInHierarchy && t.text.StartsWith("LV ")).Select(t => t.text);

    [Fact]
    public void A_turret_going_up_a_level_shows_its_new_level_on_itself_for_a_moment()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(1)!; // type 32, level 2 of 41 32 44 35 38
        run.DragSlot(1, gamemanager.UpgradeSlot);
        run.Host.Step();
        Assert.Empty(LevelTexts(run)); // opening the panel is no upgrade

        gm.upgrade_turret_watch_grant();
        run.Host.Step();
        Assert.Equal(44, turret.bombType);
        Assert.Equal("LV 3", Assert.Single(LevelTexts(run)));
        var banner = gm.levelup_banner!.GetComponent<levelupbanner>()!;
        Assert.True(banner.Showing && banner.label!.gameObject.activeInHierarchy, "the screen says LEVEL UP! with it");
        var shown = run.World.TextMeshes.Items.Single(t => t.text == "LV 3");
        Assert.True(shown.transform.position.Z > turret.transform.position.Z, "the level rises up the screen from the turret");

        // the paid upgrade sounds as an upgrade, in the frame its level shows, and not as a purchase
        gm.Give_Currency("gem", gm.turret_price[38]);
        // A frame passes before the recorder goes in, so that sounds due from the first upgrade or
        // the grant stay out of the exact list checked below.
        run.Host.Step();
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        gm.Upgradetolv5();
        run.Host.Step();
        // Contains and not Single, since the LV 3 of the first upgrade may still be on the screen.
        Assert.Contains("LV 5", LevelTexts(run));
        Assert.Equal(["upgrade"], audio.Played.Select(p => p.Clip).ToArray());

        // gone after its moment; at level 5 the button raises nothing and shows nothing
        run.Host.Step((int)(TurretContent.LevelUpTime * 60) + 5);
        Assert.Empty(LevelTexts(run));
        Assert.False(banner.label!.gameObject.activeInHierarchy);
        gm.Upgrade1lv();
        run.Host.Step();
        Assert.Empty(LevelTexts(run));
    }

    /// <summary>
    /// Screen points far apart, at corners, sides and inside, so that a turret following the
    /// pointer would have to turn clearly away from straight ahead at some of them.
    /// </summary>
    static readonly (float X, float Y)[] PointerSpots = [(0, 0), (1079, 0), (540, 1900), (40, 960), (1040, 1500)];

    /// <summary>Moves the pointer over the window's corners and edges and checks every front turret still faces the field (behind home, within its idle sweep).</summary>
    static void AssertFacingTheFieldWhilePointerRoams(GameRun run, string screen)
    {
        // The dot product of two unit vectors is the cosine of the angle between them: cos 15° is
        // about 0.966, which leaves room for the idle sweep at home, while 0.999 allows only about
        // 2.6° on the other screens.
        float facing = screen == "home" ? MathF.Cos(15f * MathX.Deg2Rad) : 0.999f;
        // An empty mount gives null, which OfType drops. The NotEmpty check that follows keeps the
        // loop from passing with no turret looked at.
        var turrets = Enumerable.Range(0, gamemanager.LastFiringSlot + 1).Select(run.TurretOn).OfType<projectileActor>().ToList();
        Assert.NotEmpty(turrets);
        foreach (var (x, y) in PointerSpots)
        {
            run.Host.PointerMove(x, y);
            // Twenty steps at each spot, so that a turret turning gradually would have time to
            // pass the limit.
            run.Host.Step(20);
            foreach (var t in turrets)
                Assert.True(Vector3.Dot(t.transform.forward, MathX.Forward) > facing, $"{screen}: the turret on slot {t.current_slot_num} turned to {t.transform.forward} for the pointer at {x},{y}");
        }
    }

    /// <summary>
    /// The welcome screen needs a fresh profile, so it gets a run of its own, disposed before the
    /// second one starts. The last part is the counterpart: in a run the same turret must follow
    /// the pointer, which shows that the stillness belongs to the menus.
    /// </summary>
    [Fact]
    public void Turrets_behind_the_menus_keep_facing_the_field_wherever_the_pointer_rests_and_aim_at_it_in_a_run()
    {
        using (var fresh = GameRun.Fresh())
        {
            Assert.True(fresh.GM.tutorial_0!.activeInHierarchy);
            AssertFacingTheFieldWhilePointerRoams(fresh, "welcome");
        }

        using var run = Player();
        var gm = run.GM;
        AssertFacingTheFieldWhilePointerRoams(run, "home");
        gm.Menus!.OpenStore();
        AssertFacingTheFieldWhilePointerRoams(run, "upgrade");
        gm.Menus.OpenRealStore();
        AssertFacingTheFieldWhilePointerRoams(run, "store");
        gm.Menus.CloseAllStore();

        // in a run the front turret turns toward the point under the pointer
        gm.Menus.PlayLevels();
        run.Host.StepSeconds(1f);
        var turret = run.TurretOn(0)!;
        // A point as far to the left as it is ahead, turned into screen coordinates because the
        // pointer lives there. Facing it gives a forward of about (-0.71, 0, 0.71), and the limits
        // of 0.6 leave roughly 8° either way.
        var at = gm.maincam!.WorldToScreenPoint(turret.transform.position + new Vector3(-6, 0, 6));
        run.Host.PointerMove(at.X, at.Y);
        run.Host.Step(2);
        var aim = turret.transform.forward;
        Assert.True(aim.X < -0.6f && aim.Z > 0.6f, $"in a run the turret aims at the pointer, faced {aim}");
    }

    [Fact]
    public void A_turret_s_name_keeps_its_place_while_the_turret_aims_and_stays_in_view_when_the_turret_is_dragged_to_an_edge()
    {
        using var run = Player();
        var gm = run.GM;
        gm.Menus!.PlayLevels();
        run.Host.StepSeconds(1f);
        var turret = run.TurretOn(0)!;
        var name = turret.UiText!.transform;
        // The one place that all spots are compared with. Comparing each spot with the spot before
        // it would let small drifts add up unseen.
        var rest = name.position;
        Assert.True(rest.Z < turret.transform.position.Z - 1f, "the name stands below its turret on the screen");
        foreach (var (x, y) in PointerSpots)
        {
            run.Host.PointerMove(x, y);
            run.Host.Step(2);
            Assert.True(Vector3.Distance(name.position, rest) < 1e-3f, $"the name moved to {name.position} as the turret aimed at {x},{y}");
        }
        gm.QuitLevel_Yes();
        run.Host.Step();

        // held at the bottom or top edge of the upgrade screen, the turret's name shows whole
        run.AtUpgradeScreen();
        var camera = gm.maincam!;
        var screen = run.World.Screen;
        foreach (float edge in new[] { 4f, screen.height - 4f })
        {
            // The pointer stays down while the name is measured: the rule is about a turret being
            // held at the edge, and a release would end the drag.
            run.PressAndMove(run.ScreenOf(0), new Vector2(screen.width / 2f, edge));
            run.Host.Step();
            var text = name.gameObject.GetComponent<TextMesh>()!;
            Assert.True(text.enabled);
            // Half the text's height in pixels: the name's middle and a point half a font size
            // above it, along the camera's up, are both projected, and the difference in Y is
            // taken. Middle minus half and middle plus half must then both lie between 0 and the
            // screen's height.
            float half = camera.WorldToScreenPoint(name.position + camera.transform.up * text.fontSize * 0.5f).Y - camera.WorldToScreenPoint(name.position).Y;
            float at = camera.WorldToScreenPoint(name.position).Y;
            Assert.InRange(at - half, 0f, screen.height);
            Assert.InRange(at + half, 0f, screen.height);
            // Ends this drag and gives the turret a few frames to settle, because the next edge
            // starts with a new press on mount 0.
            run.Host.PointerUp();
            run.Host.Step(3);
        }
    }

    /// <summary>
    /// Compares places in the scene's text list before the drag and after the panel closes. The
    /// name is switched off in between, so this covers the way back: if the shadow returned to the
    /// list after the name, it would be drawn on top.
    /// </summary>
    [Fact]
    public void A_turret_s_name_is_drawn_over_its_shadow_again_once_the_turret_leaves_the_upgrade_pad()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(1)!;
        var label = turret.UiText!.GetComponent<TextMesh>()!;
        var shadow = label.GetComponent<LabelFollowsModel>()!.shadow!;
        // texts alike are drawn in the order of the scene's list: the later one covers the earlier
        int Order(TextMesh t) => run.World.TextMeshes.Items.ToList().IndexOf(t);
        Assert.True(Order(shadow) < Order(label), "at the start the name is drawn after its shadow");

        run.DragSlot(1, gamemanager.UpgradeSlot);
        run.Host.Step(2);
        Assert.False(label.enabled, "on the upgrade pad the panel names the turret");
        gm.upgrade_turret_watch_grant();
        gm.CloseUpgrade();
        run.Host.Step(2);

        Assert.True(label.enabled && shadow.enabled);
        Assert.True(Order(shadow) < Order(label), "back on its pad the name is drawn after its shadow, not dimmed under it");
    }

    /// <summary>
    /// Walks the text meshes and not the damage numbers themselves; GetComponent gives null for
    /// other texts, and OfType drops those. Numbers that are switched off, such as pooled ones, are
    /// left out.
    /// </summary>
    static List<damagenumber> LiveDamageNumbers(GameRun run) =>
        run.World.TextMeshes.Items.Where(t => t.gameObject.activeInHierarchy).Select(t => t.gameObject.GetComponent<damagenumber>()).OfType<damagenumber>().ToList();

    /// <summary>Hits a block with the given attack on every physics step for a while, as a hail of pellets would.</summary>
    static void Hail(GameRun run, spawner block, int attack, float seconds, Dictionary<damagenumber, string> seen)
    {
        // Fifty hits for each second asked for: 2 s makes 100 hits, and 0.02 s makes exactly one.
        for (int i = 0; i < (int)(seconds * 50); i++)
        {
            // Attack and flag are written again in each round, before the step that applies them,
            // so every round is a hit of its own.
            block.number_attack = attack;
            block.decreasenumber = true;
            run.Host.Step();
            // Looked at after each step because the numbers fade: a single look at the end would
            // miss the early ones.
            See(run, seen);
        }
    }

    /// <summary>Notes every damage number on the field with the text it shows.</summary>
    static void See(GameRun run, Dictionary<damagenumber, string> seen)
    {
        // TryAdd keeps the text from the first sighting. A pooled number that came back with a new
        // text would therefore not be noted again, which is why callers turn pooling off or clear
        // the dictionary between hails.
        foreach (var n in LiveDamageNumbers(run)) seen.TryAdd(n, n.GetComponent<TextMesh>()!.text);
    }

    /// <summary>
    /// Merging hits must not lose any: 100 hits of 3 take 300 off the block, and the few numbers
    /// shown must add up to the same 300.
    /// </summary>
    [Fact]
    public void A_hail_of_hits_on_a_block_shows_as_a_few_damage_numbers_that_add_up_to_what_it_lost()
    {
        using var run = Combat.Player();
        run.World.Pooling = false; // every number its own object, so each can be counted
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, 0), 10000);
        run.Host.Step();
        var seen = new Dictionary<damagenumber, string>();
        Hail(run, block, 3, 2f, seen);
        // Hits of the last interval may still be held back for merging; waiting a little longer
        // than one interval brings them out before the sum is taken.
        run.Host.StepSeconds(spawner.DamageMergeSeconds + 0.05f);
        See(run, seen);

        Assert.Equal(10000 - 300, block.number);
        // one number per short interval, not one per hit (a hundred hits in two seconds)
        Assert.InRange(seen.Count, (int)(2f / spawner.DamageMergeSeconds), (int)(2f / spawner.DamageMergeSeconds) + 2);
        // The texts carry a minus sign, as in "-3", so each is negated to give a positive loss.
        Assert.Equal(300, seen.Values.Sum(text => -int.Parse(text, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(LiveDamageNumbers(run), n => Assert.True(n.transform.position.Y > block.transform.position.Y + 0.5f, "a number rises over its block"));

        // numbers fade and go; a quiet block shows none
        run.Host.StepSeconds(1f);
        Assert.Empty(LiveDamageNumbers(run));
    }

    [Fact]
    public void A_breaking_block_shows_its_last_hit_at_once_and_bursts_in_its_own_colour()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, 0), 12);
        run.Host.Step();
        // The colour belongs to 12, the number the block starts with, although it has only 7 left
        // when the last hit breaks it.
        var colour = BlockPalette.ColorOf(12);
        var seen = new Dictionary<damagenumber, string>();
        Hail(run, block, 5, 0.02f, seen); // 12 -> 7, shown at once
        Hail(run, block, 9, 0.02f, seen); // breaks within the interval: its hit shows before the block goes
        Assert.False(block.gameObject.Exists);
        // The last number shows the whole attack, 9, and not the 7 that the block still had.
        Assert.Equal(["-5", "-9"], seen.Values.Order().ToArray());

        var bursts = run.World.MeshRenderers.Items.Where(r => r.gameObject.name is "breakflash" or "breakring").ToList();
        Assert.Equal(2, bursts.Count);
        var ring = bursts.Single(r => r.gameObject.name == "breakring");
        Assert.Equal((colour.r, colour.g, colour.b), (ring.color.r, ring.color.g, ring.color.b));
        Assert.NotEqual(spawner.FlashColor.r, ring.color.r);
        // and so do its fragments, though the hit that broke it had just flashed it red
        var fragments = run.World.MeshRenderers.Items.Where(r => r.gameObject.name == "blockfragment" && r.gameObject.activeInHierarchy).ToList();
        Assert.Equal(spawner.BreakFragments, fragments.Count);
        Assert.All(fragments, f => Assert.Equal((colour.r, colour.g, colour.b), (f.color.r, f.color.g, f.color.b)));
    }

    /// <summary>
    /// Runs the same kind of hit twice with pooling on. The second number must be the very object
    /// of the first, with its text, alpha and scale set anew; otherwise it would come up faded, or
    /// at the size it ended with.
    /// </summary>
    [Fact]
    public void Reused_damage_numbers_and_break_bursts_start_like_new_ones()
    {
        using var run = Combat.Player();
        run.World.Pooling = true;
        var at = new Vector3(0, CombatContent.BlockY, 0);
        var first = Combat.Block(run, at, 4);
        run.Host.Step();
        var seen = new Dictionary<damagenumber, string>();
        Hail(run, first, 4, 0.02f, seen);
        var number = Assert.Single(seen).Key;
        var text = number.GetComponent<TextMesh>()!;
        // Noted one step after the hit. The second number is read at the same age, so equal values
        // mean that its fade and its pop began again from the start.
        var (alpha, scale) = (text.color.a, number.transform.localScale);
        run.Host.StepSeconds(1.5f);
        _ = run.World.Objects; // the lists are cleared of the spent effects: they are kept for reuse
        Assert.False(number.gameObject.activeInHierarchy);
        Assert.True(run.World.PooledCount(Combat.Content.DamageNumber) > 0);
        Assert.True(run.World.PooledCount(Combat.Content.BreakRing) > 0);

        var second = Combat.Block(run, at, 11);
        run.Host.Step();
        // Without this, the entry of the first hail would satisfy Single and Same even if the
        // second hit showed no number at all.
        seen.Clear();
        Hail(run, second, 11, 0.02f, seen);
        var again = Assert.Single(seen).Key;
        Assert.Same(number, again); // the kept number, back in use
        Assert.Equal("-11", text.text);
        Assert.Equal(alpha, text.color.a, 3);
        Assert.True(Vector3.Distance(scale, again.transform.localScale) < 1e-3f, "it pops in at its starting size again");
    }

    [Fact]
    public void A_boss_going_down_shakes_the_field_harder_and_the_shots_do_not_cut_it_short_while_a_plain_block_does_not()
    {
        using var run = Combat.Player();
        var shaker = run.Scene.CameraShake;
        var animator = shaker.CamerShakeAnimator!;
        var at = new Vector3(0, CombatContent.BlockY, 0);

        // Made straight from the prefab, without the fixed number that Combat.Block gives, so it
        // counts as a plain block.
        var plain = run.World.Instantiate(Combat.Content.Block, at, Quaternion.Identity, null).GetComponent<spawner>()!;
        run.Host.Step();
        plain.number = 0;
        run.Host.Step();
        Assert.False(plain.gameObject.Exists);
        Assert.False(animator.IsPlaying("breakshake"));

        var boss = Combat.Block(run, at, 3); // a block of a fixed number is a boss
        run.Host.Step();
        boss.number = 0;
        run.Host.Step();
        Assert.True(animator.IsPlaying("breakshake"));
        shaker.ShakeCamera(); // a shot right after
        run.Host.Step();
        Assert.True(animator.IsPlaying("breakshake"));
        // Once the long shake has run out, shots must be able to shake the camera again: the
        // boss's knock holds them off only while it plays.
        run.Host.StepSeconds(CameraShake.BreakShakeSeconds + 0.1f);
        Assert.False(animator.IsPlaying("breakshake"));
        shaker.ShakeCamera();
        run.Host.Step();
        Assert.True(animator.IsPlaying("shake"));
    }

    [Fact]
    public void A_damage_number_far_up_the_field_is_drawn_larger_so_it_reads_as_well_as_one_near_the_turrets()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        gm.LoadLevel(3); // the run's camera
        run.Host.StepSeconds(1f);
        // The two blocks stand 38 apart in depth and take the same hit in the same step, so
        // distance is what sets their numbers apart.
        var near = Combat.Block(run, new Vector3(-3, CombatContent.BlockY, -14), 100);
        var far = Combat.Block(run, new Vector3(3, CombatContent.BlockY, 24), 100);
        run.Host.Step();
        var seen = new Dictionary<damagenumber, string>();
        near.number_attack = far.number_attack = 5;
        near.decreasenumber = far.decreasenumber = true;
        run.Host.Step(2);
        See(run, seen);
        var camera = gm.maincam!;
        // The height of a text line in screen pixels: font size times world scale, laid along the
        // camera's up from the number's position and projected. Perspective is included, so a far
        // number needs a larger scale to give the same result.
        float Pixels(damagenumber n)
        {
            var t = n.GetComponent<TextMesh>()!;
            float line = t.fontSize * n.transform.lossyScale.Y;
            return camera.WorldToScreenPoint(n.transform.position + camera.transform.up * line).Y - camera.WorldToScreenPoint(n.transform.position).Y;
        }
        // ToDictionary throws on a key that comes twice and the lookups below throw on a missing
        // one, so this also demands exactly one number from each block.
        var byBlock = seen.Keys.ToDictionary(n => n.transform.position.Z > 0 ? "far" : "near");
        // 1.25 is 1 / 0.8, so the allowance is the same whichever of the two is larger.
        Assert.InRange(Pixels(byBlock["far"]) / Pixels(byBlock["near"]), 0.8f, 1.25f);
        // and neither is drawn smaller than a block's own number there (reference pixels: the window's 720 is 1080 here)
        Assert.All(byBlock.Values, n => Assert.True(Pixels(n) >= 24f, $"{Pixels(n)} px"));
    }

    [Fact]
    public void A_hit_flashes_and_squashes_the_block_and_swells_its_number_and_all_settle_back()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, 0), 50);
        run.Host.Step();
        var body = block.GetComponentInChildren<MeshRenderer>()!;
        var label = block.newtextmesh!.transform;
        // The sizes at rest are kept before the hit, since both the squash and the return are
        // measured against them.
        var (height, width, labelWidth, labelY) = (body.transform.localScale.Y, body.transform.localScale.X, label.localScale.X, label.localPosition.Y);
        // The body's position is its middle, so the foot lies half the height below it.
        float foot = body.transform.localPosition.Y - height / 2;

        block.number_attack = 5;
        block.decreasenumber = true;
        run.Host.Step();
        Assert.True(block.Squashed);
        Assert.True(body.emission > 0f, "the flash lights the block up");
        Assert.True(body.transform.localScale.Y < height * 0.9f && body.transform.localScale.X > width, $"squashed: {body.transform.localScale}");
        // A squash about the middle would lift the foot, so the body has to sink as it shrinks: a
        // height of 1 going to 0.8 needs the middle to drop by 0.1.
        Assert.Equal(foot, body.transform.localPosition.Y - body.transform.localScale.Y / 2, 3); // its foot stays on the ground
        Assert.True(label.localScale.X > labelWidth * 1.2f, "the number swells");
        Assert.True(label.localPosition.Y < labelY, "the number rides the top face down");

        run.Host.StepSeconds(spawner.PopTime + 0.05f);
        Assert.False(block.Squashed);
        Assert.Equal(0f, body.emission);
        Assert.Equal(height, body.transform.localScale.Y, 4);
        Assert.Equal(labelWidth, label.localScale.X, 4);
        Assert.Equal(labelY, label.localPosition.Y, 4);
    }

    /// <summary>What each kind of knock plays on the camera, with the shake on and off.</summary>
    [Theory]
    [InlineData(true, "shot", "shake")]
    [InlineData(true, "block", "blockshake")]
    [InlineData(true, "boss", "breakshake")]
    [InlineData(false, "shot", "idle")]
    [InlineData(false, "block", "idle")]
    [InlineData(false, "boss", "idle")]
    public void Shots_and_breaks_shake_the_camera_unless_the_player_switched_the_shake_off(bool shake, string what, string plays)
    {
        using var run = Combat.Player();
        var settings = run.World.Find("settings")!.GetComponent<settingsmanager>()!;
        settings.SetShake(shake);
        var animator = run.Scene.CameraShake.CamerShakeAnimator!;
        run.Host.Step();
        var at = new Vector3(0, CombatContent.BlockY, 0);
        if (what == "shot") run.Scene.CameraShake.ShakeCamera();
        else
        {
            var block = what == "boss" ? Combat.Block(run, at, 3) : run.World.Instantiate(Combat.Content.Block, at, Quaternion.Identity, null).GetComponent<spawner>()!;
            run.Host.Step();
            block.number = 0;
        }
        run.Host.Step();
        // CurrentState can be null, which counts as idle here, so the rows with the shake off pass
        // whether the animator rests in idle or has no state.
        Assert.Equal(plays, animator.CurrentState?.name ?? "idle");
    }

    [Fact]
    public void Blocks_breaking_one_after_another_rock_the_camera_at_a_steady_pace_instead_of_restarting_its_knock()
    {
        using var run = Combat.Player();
        var animator = run.Scene.CameraShake.CamerShakeAnimator!;
        var blocks = Enumerable.Range(0, 3).Select(i => run.World.Instantiate(Combat.Content.Block, new Vector3(i * 2 - 2, CombatContent.BlockY, 0), Quaternion.Identity, null).GetComponent<spawner>()!).ToList();
        run.Host.Step();
        blocks[0].number = 0;
        run.Host.Step(3);
        Assert.True(animator.IsPlaying("blockshake"));
        // How far the knock has played. A restart would put it back near zero, so the second break
        // is judged by whether this value keeps growing.
        float into = animator.StateTime;
        blocks[1].number = 0; // soon after: the knock plays on
        run.Host.Step();
        // The knock may also have reached its end in this step, so idle is accepted too; only a
        // smaller time in a running knock means a restart.
        Assert.True(animator.StateTime > into || animator.IsPlaying("idle"), "the second break restarted the knock");
        // A whole gap is waited after the second break, so it is past whether it is counted from
        // the first break or from the second.
        run.Host.StepSeconds(CameraShake.BlockShakeGap);
        blocks[2].number = 0; // once the gap is past, a new knock
        run.Host.Step();
        // With only one step since the break, a time below 0.05 s can only belong to a knock that
        // has just begun.
        Assert.True(animator.IsPlaying("blockshake") && animator.StateTime < 0.05f);
    }

    [Fact]
    public void The_shake_switch_of_the_side_bar_is_kept_in_the_settings_file_and_survives_a_restart()
    {
        // Not held by a using, because Restart puts another run in its place; that one is disposed
        // by hand at the end.
        var run = Combat.Player();
        const string path = "Canvas/UIsidebar/bar/shake_toggle";
        var toggle = run.World.Find(path)!.GetComponent<UiToggle>()!;
        Assert.True(toggle.isOn);
        // Pressed through the interface by its path and not by setting isOn, so the route of a
        // real click is tested along with the switch.
        Assert.True(UiSystem.Ensure(run.World).Press(path));
        run.Host.Step();
        // Read one frame after the press and before the restart, so the choice must be on disk at
        // once and not only when the game closes.
        Assert.Contains("\"shake\": false", File.ReadAllText(Path.Combine(run.DataDir, GameSettings.FileName)));

        var again = run.Restart();
        Assert.False(again.World.Find(path)!.GetComponent<UiToggle>()!.isOn);
        again.Scene.CameraShake.ShakeForBreak();
        again.Host.Step();
        Assert.False(again.Scene.CameraShake.CamerShakeAnimator!.IsPlaying("breakshake"));
        again.Dispose();
    }

    /// <summary>The number a player reads on a label (a rolling count, or the label's own).</summary>
    static int Shown(GameRun run, SceneObject label) =>
        int.Parse(run.World.FindComponent<winmoment>()!.Showing(label), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A level won, an endless run with a new best, and one without: the moment each starts, its sound, and the number that rolls up.</summary>
    [Theory]
    [InlineData("level won", winmoment.Kind.Level, "won")]
    [InlineData("new high score", winmoment.Kind.Record, "record")]
    [InlineData("endless below the best", winmoment.Kind.None, null)]
    [InlineData("level lost after a new high score", winmoment.Kind.None, null)]
    public void A_win_starts_its_moment_with_confetti_a_number_rolling_up_and_its_fanfare(string how, winmoment.Kind kind, string? fanfare)
    {
        // The saved best is 60, which decides the endless cases: 80 coins make a record and 40 do
        // not.
        using var run = Combat.Player(level: 3, score: 60);
        var gm = run.GM;
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        gm.soundmanager!.SetActive(true);
        // Waits for the music first, so the volume checks further down do not depend on how
        // quickly it became ready.
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        float music = new GameSettings().music;
        var moment = run.World.FindComponent<winmoment>()!;
        SceneObject counter;
        if (how == "level won")
        {
            gm.LoadLevel(3);
            run.Host.Step(2);
            // Breaks the whole level at once to win it, at 10 coins a block, so that the total is
            // large enough for the rolling count to be caught between its ends.
            foreach (var b in run.World.FindComponents<spawner>()) (b.value_coin, b.number) = (10, 0);
            counter = gm.UI_winpanel_level_tempcoin!;
            Assert.True(run.Host.RunUntil(() => gm.winlevel_caculatepanel!.activeInHierarchy, maxFrames: 100));
        }
        else if (how == "level lost after a new high score")
        {
            gm.LoadEndless();
            run.Host.Step(2);
            gm.level_tempcoin = 80;
            gm.GameOver_Pause_EndMIssion();
            // The record's confetti is left to fall and its card is closed before the level is
            // lost, so a moment seen afterwards would have to come from the level's own card.
            run.Host.StepSeconds(winmoment.ConfettiSeconds + 0.1f);
            gm.GameOver_Caculate_Panel_Close("home");
            run.Host.Step(2);
            gm.LoadLevel(3);
            run.Host.Step(2);
            gm.GameOver_Pause_EndMIssion(); // the card's "New High Score!" line is hidden for a level, its text left over
            counter = gm.UI_GameOver_calculate_panel_coin!;
        }
        else
        {
            gm.LoadEndless();
            run.Host.Step(2);
            gm.level_tempcoin = how == "new high score" ? 80 : 40;
            gm.GameOver_Pause_EndMIssion();
            counter = gm.UI_GameOver_calculate_panel_coin!;
        }
        int final = gm.level_tempcoin;
        run.Host.Step();

        Assert.Equal(kind, moment.Playing);
        if (kind == winmoment.Kind.None)
        {
            Assert.Equal(0, moment.ConfettiFlying);
            // With no moment playing nothing rolls: the full amount must be readable after the
            // first frame.
            if (how == "endless below the best") Assert.Equal(final, Shown(run, counter));
            return;
        }
        Assert.Equal(moment.confetti.Length, moment.ConfettiFlying);
        Assert.Equal(gamemanager.Num(final), GameUi.GetText(counter)); // the label itself says the amount all along
        Assert.Contains(fanfare, audio.Played.Select(p => p.Clip));
        Assert.InRange(Shown(run, counter), 0, final / 2);
        run.Host.StepSeconds(winmoment.RollSeconds / 2);
        // Halfway through the roll the count must have left zero without having arrived, so both
        // ends are shut out.
        Assert.InRange(Shown(run, counter), 1, final - 1);
        Assert.Contains("tick", audio.Played.Select(p => p.Clip));
        Assert.Equal(music * gameaudio.Ducked, audio.MusicVolume, 3); // the music steps back under the fanfare
        run.Host.StepSeconds(winmoment.RollSeconds / 2 + 0.05f);
        Assert.Equal(final, Shown(run, counter));
        run.Host.StepSeconds(winmoment.ConfettiSeconds);
        Assert.Equal(winmoment.Kind.None, moment.Playing);
        Assert.Equal(music, audio.MusicVolume, 3);
        Assert.All(moment.confetti, c => Assert.False(c.gameObject.activeSelf));
    }

    /// <summary>
    /// The card is closed after a few frames, long before the confetti would end by itself. The
    /// pieces must be switched off with it, or they would go on falling over the home screen.
    /// </summary>
    [Fact]
    public void The_confetti_of_a_card_closed_before_it_has_fallen_goes_with_the_card()
    {
        using var run = Combat.Player(level: 3, score: 60);
        var gm = run.GM;
        var moment = run.World.FindComponent<winmoment>()!;
        gm.LoadEndless();
        run.Host.Step(2);
        gm.level_tempcoin = 80;
        gm.GameOver_Pause_EndMIssion();
        run.Host.Step(3);
        // Shows that the confetti really was in the air; without this, the zero after closing
        // would prove nothing.
        Assert.Equal(moment.confetti.Length, moment.ConfettiFlying);
        gm.GameOver_Caculate_Panel_Close("home"); // at once, as a player who does not wait
        run.Host.Step(2);
        Assert.Equal(0, moment.ConfettiFlying);
        Assert.All(moment.confetti, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void Coins_tripled_while_the_count_rolls_up_show_the_tripled_amount()
    {
        using var run = Combat.Player(level: 3);
        var gm = run.GM;
        gm.LoadLevel(3);
        run.Host.Step(2);
        foreach (var b in run.World.FindComponents<spawner>()) (b.value_coin, b.number) = (10, 0);
        Assert.True(run.Host.RunUntil(() => gm.winlevel_caculatepanel!.activeInHierarchy, maxFrames: 100));
        // Five frames start the count but do not finish it, so the grant arrives in the middle of
        // the roll.
        run.Host.Step(5);
        gm.Winlevel_caculatepanel_grant();
        run.Host.StepSeconds(winmoment.RollSeconds);
        // The field keeps the amount before tripling, so the label is held against three times its
        // value.
        Assert.Equal(3 * gm.level_tempcoin, Shown(run, gm.UI_winpanel_level_tempcoin!));
    }

    [Fact]
    public void A_PVP_wall_cracks_as_it_falls_bursts_when_broken_and_the_won_match_has_its_moment_while_time_stands_still()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var host = p.Scene.Host;
        var world = host.World;
        p.OpenPvp();
        p.StartMatch();
        // Put in after the match has started, so the cracks counted below come only from the hits
        // made here.
        var audio = new RecordingAudio();
        world.Audio = audio;
        Assert.True(p.GM.soundmanager!.activeInHierarchy);
        var wall = p.Wall(enemy: true);
        var cracks = wall.GetComponent<pvp_wallcracks>()!;
        foreach (var (share, open) in new[] { (0.8f, 0), (0.7f, 1), (0.45f, 2), (0.2f, 3) })
        {
            // The attack is whatever brings the wall down to the wanted share. With a full value
            // of 1000 and 800 left, a share of 0.7 needs 800 - 700 = 100.
            wall.number_attack = wall.number - (int)(wall.value_coin * share);
            wall.decreasenumber = true;
            host.Step(2);
            Assert.Equal(open, cracks.Open);
            Assert.Equal(open, cracks.stages.Count(s => s.activeSelf));
        }
        // One sound for each stage that opened: the first hit, down to 0.8, opens none and must
        // stay silent.
        Assert.Equal(3, audio.Played.Count(c => c.Clip == "crack"));

        // the player's wall is hit just before the end: it stands in its own colour, not lit by a flash cut short
        var mine = p.Wall(enemy: false);
        (mine.number_attack, mine.decreasenumber) = (1, true);
        host.Step();
        PvpPlayer.Finish(wall);
        host.Step(2);
        Assert.Equal(0f, world.Time.timeScale);
        var standing = mine.GetComponentInChildren<MeshRenderer>()!;
        // The hit came just before time stopped, so a flash that waited for game time to fade
        // would stay on the wall. Colour and emission must already be back to rest.
        Assert.Equal((mine.GetComponent<pvp_spawner>()!.SideColor, 0f), (standing.color, standing.emission));
        var chunks = world.Objects.Where(o => o.Exists && !o.IsDestroying && o.name == "blockfragment").ToList();
        Assert.True(chunks.Count >= spawner.WallChunks, $"{chunks.Count} pieces");
        var before = chunks.Select(c => c.transform.position).ToList();
        host.Step(5);
        // Zip pairs each piece with its own earlier position. A piece that is gone counts as not
        // moved, so more than half must still be there and have travelled over 0.1 in five frames.
        Assert.True(chunks.Zip(before).Count(x => x.First.Exists && Vector3.Distance(x.First.transform.position, x.Second) > 0.1f) > chunks.Count / 2,
            "the pieces fly on while the match's end stops time");
        Assert.Contains("wallburst", audio.Played.Select(c => c.Clip));
        Assert.True(p.Scene.Scene.CameraShake.CamerShakeAnimator!.IsPlaying("breakshake"));

        var moment = world.FindComponent<winmoment>()!;
        Assert.Equal(winmoment.Kind.Pvp, moment.Playing);
        Assert.Contains("victory", audio.Played.Select(c => c.Clip));
        var result = p.GM.pvp_winpanel!.transform.GetChild(1).gameObject;
        // The label holds the final amount from the start, while Showing gives the rolling count,
        // so the two differ until the roll ends.
        Assert.NotEqual(GameUi.GetText(result), moment.Showing(result)); // the health won rolls up
        // The time scale is zero here, so the count can only finish if the moment runs on time
        // that the pause does not stop.
        host.Step(80);
        Assert.Equal(GameUi.GetText(result), moment.Showing(result));
    }
}
