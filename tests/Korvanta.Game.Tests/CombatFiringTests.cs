/*
 * Checks when and where turrets shoot by giving them records from a ShotCounter and stepping a run
 * frame by frame. InLevel builds a run whose level cannot be won by chance, and Opponent adds to
 * it a turret that fires by itself at the player's wall. Fire input may change between frames, but
 * shots are made in fixed steps, so several tests vary the frame length or stop time to show that
 * no press is lost or doubled. The later tests call the turret's methods directly for the wobble,
 * type switching, shot effects and upgrade panel.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Turrets in a run: the fire input, rapid fire, which mounts fire, the opponent's rhythm, wobble, the upgrade panel.</summary>
public class CombatFiringTests
{
    /// <summary>Counts the shots of the turrets given a counting record.</summary>
    sealed class ShotCounter
    {
        /// <summary>
        /// Tests set this back to 0 between phases, so it counts the shots since the last reset.
        /// </summary>
        public int Shots;
        public readonly Template Shot;
        /// <summary>
        /// The builder runs for each shot made from the template, which is what raises the count.
        /// Without gravity the balls do not drop.
        /// </summary>
        public ShotCounter() => Shot = new Template("countedshot", root => { Shots++; root.AddComponent<RigidBody>().useGravity = false; });
        /// <summary>
        /// Records made by one counter share its template, so shots from several turrets or several
        /// records add up in one tally.
        /// </summary>
        public projectile Record(bool rapid, float cooldown = 0f) =>
            new() { name = "counted", bombPrefab = Shot, min = 10f, max = 10f, rapidFire = rapid, rapidFireCooldown = cooldown };
    }

    /// <summary>
    /// The types string gives one bomb type per slot, in slot order, so "0,0," puts turrets on
    /// slots 0 and 1.
    /// </summary>
    static GameRun InLevel(string types = "0,")
    {
        var run = Combat.Player(types: types);
        // One distant block with a huge number keeps the level going through long tests. It fills
        // four entries because LoadLevel(3) picks by index.
        var far = Combat.FixedLevel((new Vector3(0, CombatContent.BlockY, 40), 100000));
        run.GM.levels = new[] { far, far, far, far };
        run.GM.LoadLevel(3);
        return run;
    }

    [Fact]
    public void A_single_shot_record_fires_once_per_press_and_a_rapid_one_repeats_after_its_cooldown_plus_delay()
    {
        using var run = InLevel();
        run.Host.FrameDelta = 0.04f; // whole frames of held time: 0.28 is not past 0.3, 0.32 is
        var turret = run.TurretOn(0)!;
        var counter = new ShotCounter();

        // The list is replaced by a single record, so the type must be 0 to stay inside it.
        turret.bombList = new[] { counter.Record(rapid: false) };
        turret.bombType = 0;
        run.Host.FireDown();
        // The button is held for 40 frames, 1.6 s, and a record without rapid fire still gives one
        // shot.
        run.Host.Step(40);
        Assert.Equal(1, counter.Shots);
        // Let go before the record is swapped, so that the next FireDown is a new press and not a
        // hold that goes on.
        run.Host.FireUp();
        run.Host.Step();

        turret.bombList = new[] { counter.Record(rapid: true, cooldown: 0.25f) };
        // The repeat time is the sum 0.25 + 0.05 = 0.3 s and must be exceeded. After the shot at
        // the press, seven frames reach 0.28 s and the eighth 0.32 s; the count then starts again,
        // so eight more frames bring the third shot.
        turret.rapidFireDelay = 0.05f;
        counter.Shots = 0;
        run.Host.FireDown();
        run.Host.Step(1);
        Assert.Equal(1, counter.Shots); // at the press
        run.Host.Step(7);
        Assert.Equal(1, counter.Shots); // 0.28 s held
        run.Host.Step(1);
        Assert.Equal(2, counter.Shots); // past 0.3 s
        run.Host.Step(8);
        Assert.Equal(3, counter.Shots);

        // releasing resets the timer: a new press fires at once
        run.Host.FireUp();
        run.Host.Step(3);
        Assert.Equal((false, 0f), (turret.firing, turret.firingTimer));
        run.Host.FireDown();
        run.Host.Step(1);
        Assert.Equal(4, counter.Shots);
    }

    [Theory]
    [InlineData("fire1")]
    [InlineData("space")]
    [InlineData("mouse")]
    // pressed and let go between two frames (a quick click, a touchpad tap): one shot all the same
    [InlineData("fire1 tap")]
    [InlineData("mouse tap")]
    public void The_fire_button_the_space_bar_and_a_click_on_the_field_all_fire(string input)
    {
        using var run = InLevel();
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        turret.bombList = new[] { counter.Record(rapid: false) };
        turret.bombType = 0;
        // The mouse cases click where the pointer already is, so it is first put over a point of
        // the field.
        Combat.AimAt(run, new Vector3(0, 1, 0));
        var pointer = run.World.Input.mousePosition;
        switch (input)
        {
            case "fire1": run.Host.FireDown(); break;
            case "space": run.Host.Input.SetKey(Key.Space, true); break;
            // Down and up both happen before any frame runs, so the turret can only learn of the
            // press if the input keeps it until the next step.
            case "fire1 tap": run.Host.FireDown(); run.Host.FireUp(); break;
            case "mouse tap": run.Host.PointerDown(pointer.X, pointer.Y); run.Host.PointerUp(); break;
            default: run.Host.PointerDown(pointer.X, pointer.Y); break;
        }
        run.Host.Step(2);
        Assert.Equal(1, counter.Shots);
        // The cases without a tap still hold their input here, and 20 more frames must not add a
        // shot.
        run.Host.Step(20);
        Assert.Equal(1, counter.Shots);
    }

    [Theory]
    [InlineData(0.02f)] // one step a frame
    [InlineData(1f / 144)] // most frames without a step: the tap waits for the next one
    [InlineData(0.07f)] // three or four steps a frame: the tap is the first one's
    public void A_tap_fires_once_and_a_hold_repeats_by_steps_at_any_frame_rate(float frameDelta)
    {
        using var run = InLevel();
        run.Host.FrameDelta = frameDelta;
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        // a tap with a record that repeats every step it is held: one shot all the same
        turret.bombList = new[] { counter.Record(rapid: true, cooldown: 0f) };
        turret.bombType = 0;
        turret.rapidFireDelay = 0f;
        // Its Steps counter gives the number of fixed steps really run, so the expected shots do
        // not depend on how frames and steps line up.
        var input = RunInput.Of(run.World);
        run.Host.Step(3);

        run.Host.FireDown();
        run.Host.FireUp();
        run.Host.StepSeconds(0.5f);
        Assert.Equal(1, counter.Shots);

        turret.bombList = new[] { counter.Record(rapid: true, cooldown: 0.1f) };
        counter.Shots = 0;
        run.Host.FireDown();
        long pressed = input.Steps;
        run.Host.StepSeconds(1f);
        // The sixth step after a shot is the first past 0.1 s, since five steps of 0.02 s only
        // reach it. With 50 steps held, 1 + 49 / 6 gives 9 shots, at steps 1, 7, 13 and so on to
        // 49.
        int held = (int)(input.Steps - pressed);
        run.Host.FireUp();
        run.Host.StepSeconds(0.5f);
        // one at the press, then one each time more than 0.1 s of steps have passed: every sixth step
        Assert.Equal(1 + (held - 1) / 6, counter.Shots);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_is_no_shot_but_one_on_a_label_is()
    {
        using var run = InLevel();
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        turret.bombList = new[] { counter.Record(rapid: false) };
        turret.bombType = 0;
        run.Host.Step();
        var canvas = run.World.Find("Canvas")!.GetComponent<Canvas>()!;
        // The button sits at the centre of the canvas and the label 400 higher. Both are 200 high,
        // so they do not overlap and each press below meets one of them.
        Korvanta.Engine.Ui.Button(canvas.transform, "testbutton", "B", Color.white, Korvanta.Engine.Ui.Center, Vector2.Zero, new Vector2(200, 200));
        Korvanta.Engine.Ui.Text(canvas.transform, "testlabel", "L", 40, Color.white, Korvanta.Engine.Ui.Center, new Vector2(0, 400), new Vector2(200, 200));
        run.Host.Step();

        // Held for three frames, so the press must be refused for as long as it lasts and not only
        // at its start.
        run.Host.PointerDown(540, 960); // on the button
        run.Host.Step(3);
        run.Host.PointerUp();
        run.Host.Step();
        Assert.Equal(0, counter.Shots);

        run.Host.PointerDown(540, 1360); // on the label
        run.Host.Step(3);
        Assert.Equal(1, counter.Shots);
    }

    [Fact]
    public void Only_turrets_on_firing_mounts_aim_and_fire_and_the_others_hide_their_model()
    {
        using var run = InLevel(types: "0,0,0,0,0,0,");
        var counter = new ShotCounter();
        // Slots 0 to 4 are firing mounts and slot 5 is not. With the turret of slot 2 held over
        // the upgrade slot, those on 0, 1, 3 and 4 are left to fire, hence the four shots below.
        var turrets = Enumerable.Range(0, 6).Select(s => run.TurretOn(s)!).ToArray();
        foreach (var t in turrets) { t.bombList = new[] { counter.Record(rapid: false) }; t.bombType = 0; }
        // The slot a turret is over now decides whether it may fire, not the slot it belongs to.
        turrets[2].current_slot_num = gamemanager.UpgradeSlot; // held over the upgrade slot, home on a firing mount
        var before = turrets[5].transform.rotation;

        Combat.AimAt(run, new Vector3(8, 1, 0));
        run.Host.FireDown();
        run.Host.Step(2);

        Assert.Equal(4, counter.Shots);
        // The first child under skin is what gets hidden; the turret object itself stays active
        // and can show its model again later.
        Assert.False(turrets[5].skin!.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(turrets[2].skin!.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(turrets[0].skin!.transform.GetChild(0).gameObject.activeSelf);
        // A turret that may not fire does not follow the pointer either, so its rotation is
        // exactly what it was.
        Assert.Equal(before, turrets[5].transform.rotation);
        // the firing ones turned toward the pointer (to the right, +x)
        Assert.True(turrets[0].transform.forward.X > 0.3f);

        // at the menu the hidden model shows again
        run.GM.atmenu = true;
        run.Host.Step();
        Assert.True(turrets[5].skin!.transform.GetChild(0).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, -5f)]
    [InlineData(-6f, 6f)]
    public void A_turret_turns_about_its_vertical_axis_toward_the_point_under_the_pointer(float x, float z)
    {
        using var run = InLevel(types: "0,0,0,0,0,");
        // The target is at the turrets' own height, so the wanted direction is level and can be
        // compared with a turret that turns about its vertical axis only.
        var target = new Vector3(x, gamemanager.TurretHeight, z);
        Combat.AimAt(run, target);
        run.Host.Step();
        foreach (var turret in Enumerable.Range(0, 5).Select(s => run.TurretOn(s)!))
        {
            var want = Vector3.Normalize(target - turret.transform.position);
            Assert.True(Vector3.Dot(turret.transform.forward, want) > 0.9999f, $"slot {turret.original_slot_num}");
            Assert.Equal(0f, turret.transform.forward.Y, 4);
            // worldpos holds the field point that the turret worked out from the pointer, compared
            // to two decimals.
            Assert.Equal(x, turret.worldpos.X, 2);
            Assert.Equal(z, turret.worldpos.Z, 2);
        }
    }

    /// <summary>
    /// The caller owns the returned run and must dispose of it. The turret on slot 0 is the
    /// opponent's, and any other turrets in types stay the player's.
    /// </summary>
    static (GameRun Run, ShotCounter Counter, projectileActor Turret) Opponent(string types = "0,")
    {
        var run = InLevel(types);
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        turret.bombList = new[] { counter.Record(rapid: false) };
        turret.bombType = 0;
        // This flag takes the turret off the fire input: it shoots on its own count of steps and
        // aims at the wall set below.
        turret.pvp_isenemyturret = true;
        var wall = new SceneObject(run.World, "playerwall");
        wall.transform.position = new Vector3(0, 0, -40);
        run.GM.pvp_player_wallmount = wall;
        return (run, counter, turret);
    }

    /// <summary>
    /// Shots fall on fixed steps 11, 22, 33 and so on, and the frames follow from that. At 0.01 s a
    /// step takes two frames, so step 11 is in frame 22. At 0.04 s a frame runs two steps, so step
    /// 11 is in frame 6 and step 22 in frame 11.
    /// </summary>
    [Theory]
    [InlineData(0.02f, new[] { 11, 22, 33 })] // the held 50 frames a second: one step a frame
    [InlineData(0.01f, new[] { 22, 44, 66 })] // twice as many frames: the same shots in game time
    [InlineData(0.04f, new[] { 6, 11, 17, 22, 28, 33 })] // two steps a frame
    public void An_opponent_turret_fires_on_its_11th_fixed_step_and_then_every_11_steps(float frameDelta, int[] expected)
    {
        var (run, counter, turret) = Opponent();
        using var _ = run;
        run.Host.FrameDelta = frameDelta;

        var shotFrames = new List<int>();
        // The loop ends on the last expected frame, and the whole list is compared, so an early,
        // late or extra shot fails.
        for (int frame = 1; frame <= expected[^1]; frame++)
        {
            int before = counter.Shots;
            run.Host.Step();
            if (counter.Shots > before) shotFrames.Add(frame);
        }
        Assert.Equal(expected, shotFrames);
        // it aims at the wall, slightly upward
        var f = turret.transform.forward;
        // The wall stands at z -40, so aiming at it means facing toward -z.
        Assert.True(f.Z < -0.9f && f.Y > 0f);
    }

    [Fact]
    public void While_time_stands_still_no_turret_fires()
    {
        // The opponent on slot 0 and the player's turret on slot 1 share one counter, so a single
        // number shows whether either has fired.
        var (run, counter, _) = Opponent("0,0,");
        using var __ = run;
        var player = run.TurretOn(1)!;
        player.bombList = new[] { counter.Record(rapid: true, cooldown: 0f) };
        player.bombType = 0;
        // Five steps are fewer than the opponent's 11, and nothing is pressed yet.
        run.Host.Step(5);
        int before = counter.Shots;

        run.World.Time.timeScale = 0f; // a pause, a question, a finished match
        run.Host.FireDown();
        run.Host.Step(200);
        Assert.Equal(before, counter.Shots);

        // time runs again with the button still held: the player's turret fires at once
        run.World.Time.timeScale = 1f;
        // The opponent has only its sixth step here, so the one new shot is the player's.
        run.Host.Step();
        Assert.Equal(before + 1, counter.Shots);
        run.Host.FireUp();
        // With the button released, 11 more steps carry the opponent past its 11th, and its shot
        // raises the count again.
        run.Host.Step(11);
        Assert.True(counter.Shots > before + 1);
    }

    [Fact]
    public void Fire_let_go_and_pressed_again_while_time_stands_still_is_a_new_press_when_time_runs()
    {
        using var run = InLevel();
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        turret.bombList = new[] { counter.Record(rapid: false) };
        turret.bombType = 0;
        run.Host.FireDown();
        run.Host.Step(3);
        Assert.Equal(1, counter.Shots);

        run.World.Time.timeScale = 0f; // a pause
        // The button is down in the last step before the pause and in the first one after it. A
        // turret that only compared those two would see one long hold, so the release in between
        // has to be remembered.
        run.Host.FireUp();
        run.Host.Step(5);
        run.Host.FireDown();
        run.Host.Step(5);
        Assert.Equal(1, counter.Shots);

        run.World.Time.timeScale = 1f;
        run.Host.Step(2);
        Assert.Equal(2, counter.Shots);
        // The second press is also worth one shot only, however long it is held.
        run.Host.Step(20);
        Assert.Equal(2, counter.Shots);
    }

    [Fact]
    public void Behind_a_won_levels_panel_the_players_turrets_do_not_fire()
    {
        using var run = InLevel();
        var counter = new ShotCounter();
        var turret = run.TurretOn(0)!;
        turret.bombList = new[] { counter.Record(rapid: true, cooldown: 0f) };
        turret.bombType = 0;
        // The panel is opened directly, since the level's block is too strong to be shot down
        // here.
        run.GM.Winlevel_Calculate_Panel();
        Assert.True(run.GM.winlevel_caculatepanel!.activeSelf);

        // The space bar fires without touching the screen, so the panel itself must hold the
        // turret back, not the rule about presses on buttons.
        run.Host.Input.SetKey(Key.Space, true);
        run.Host.Step(30);
        Assert.Equal(0, counter.Shots);
    }

    [Fact]
    public void With_both_wobbles_each_shot_applies_two_rows_and_the_fourth_shot_starts_again()
    {
        using var run = InLevel();
        var turret = run.TurretOn(0)!;
        turret.MinorRotate = true;
        turret.MajorRotate = true;
        turret.CameraShake = false;
        turret.transform.rotation = Quaternion.Identity;
        // The probe is turned by the expected angles and then compared with the turret.
        var probe = new SceneObject(run.World, "probe");

        Vector3[] minor = { new(0, 1, 0), new(1, 1, 0), new(1, -3, 0), new(-2, 1, 0), new(1, 1, 1), new(-1, -1, -1) };
        Vector3[] major = { new(0, 25, 0), new(0, -50, 0), new(0, 25, 0), new(25, 0, 0), new(-50, 0, 0), new(25, 0, 0) };
        (int Minor, int Major)[] rows = { (0, 1), (2, 3), (4, 5), (0, 1) };
        var seqs = new List<int>();
        foreach (var (mi, ma) in rows)
        {
            // Copying the turret's rotation before each shot checks that shot alone. The minor
            // turn comes before the major one, because the order of two rotations changes the
            // result.
            probe.transform.rotation = turret.transform.rotation;
            probe.transform.Rotate(minor[mi]);
            probe.transform.Rotate(major[ma]);
            turret.Fire();
            seqs.Add(turret.seq);
            Assert.True(MathX.Angle(probe.transform.rotation, turret.transform.rotation) < 0.01f);
        }
        // seq is the next row to use. Each shot takes a minor row and the major row after it and
        // moves seq on by two, and after row 5 it returns to 0.
        Assert.Equal(new[] { 2, 4, 0, 2 }, seqs);
    }

    /// <summary>
    /// The records run from 0 to 46, so one step back from 0 lands on 46 and one step on from 46
    /// lands on 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 46)]
    [InlineData(46, 1, 0)]
    [InlineData(10, 1, 11)]
    [InlineData(10, -3, 7)]
    public void Switch_steps_the_type_and_wraps_around_the_records(int from, int by, int to)
    {
        using var run = InLevel();
        var turret = run.TurretOn(0)!;
        turret.bombType = from;
        turret.Switch(by);
        Assert.Equal(to, turret.bombType);
        // The turret's text must follow the switch and show the name of the new record.
        Assert.Equal(turret.bombList[to].name, GameUi.GetText(turret.UiText));
    }

    [Fact]
    public void A_shot_in_a_run_plays_sound_zero_and_shakes_the_camera_and_makes_flash_shell_and_pellets()
    {
        using var run = InLevel(types: "13,"); // a scatter turret: pellets and shells
        run.GM.soundmanager!.SetActive(true);
        var audio = new RecordingAudio();
        // The recorder takes the place of the world's audio, so the clips asked for can be read
        // back from its list.
        run.World.Audio = audio;
        var turret = run.TurretOn(0)!;
        var record = turret.bombList[13];
        Assert.True(record.shotgunBehavior && record.hasShells);

        turret.Fire();
        run.Host.Step();

        Assert.Equal(new[] { ("shot", 1f) }, audio.Played.Where(p => p.Clip == "shot").ToArray());
        Assert.True(run.Scene.CameraShake.CamerShakeAnimator!.IsPlaying("shake"));
        // The shot makes one bullet of its own and one more for each pellet, under the same name.
        Assert.Equal(1 + record.shotgunPellets, Combat.Count(run, "bullet_13"));
        Assert.Equal(1, Combat.Count(run, "muzzleflare_13"));
        Assert.Equal(1, Combat.Count(run, "shell_13"));
        // the shell is thrown out sideways and falls to the ground
        var shell = Combat.Named(run, "shell_13")[0];
        var thrownFrom = shell.transform.position;
        run.Host.StepSeconds(0.8f);
        var landed = shell.transform.position;
        // Only x and z are compared, so the fall does not count toward the distance thrown.
        Assert.True(new Vector2(landed.X - thrownFrom.X, landed.Z - thrownFrom.Z).Length() > 0.8f);
        Assert.True(landed.Y < 0.2f);

        // outside a run a shot is silent
        run.GM.inlevel = false;
        audio.Played.Clear();
        turret.Fire();
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void The_upgrade_panel_shows_the_costs_of_the_line_and_at_its_end_only_the_fully_upgraded_text()
    {
        using var run = InLevel(types: "11,");
        var gm = run.GM;
        // Each part gets a text component, so the panel can write to it.
        SceneObject Ui(string name) { var o = new SceneObject(run.World, name); o.AddComponent<UiText>(); return o; }
        gm.UI_canvas_upgrade = Ui("canvas");
        // Starts hidden, so that finding it active later proves that the recheck opened it.
        gm.UI_canvas_upgrade.SetActive(false);
        gm.UI_upgrade_currenttypetext = Ui("type");
        gm.UI_upgrade_bulllettypetext = Ui("name");
        gm.UI_upgrade_current_attack_fill = Ui("attack");
        gm.UI_upgrade_current_speed_fill = Ui("speed");
        gm.UI_upgrade_threebuttons_up1v = Ui("up1");
        gm.UI_upgrade_threebuttons_up5v = Ui("up5");
        gm.UI_upgrade_threebuttons_watch = Ui("watch");
        gm.UI_upgrade_threebuttons_watch_base = Ui("watchbase");
        gm.UI_upgrade_fullyupgraded_text = Ui("full");
        gm.UI_upgrade_costtext1lv = Ui("cost1");
        gm.UI_upgrade_costtext5lv = Ui("cost5");
        var coin = new SceneObject(run.World, "coin"); coin.transform.SetParent(gm.UI_upgrade_costtext1lv.transform);
        var gem = new SceneObject(run.World, "gem"); gem.transform.SetParent(gm.UI_upgrade_costtext1lv.transform);

        var turret = run.TurretOn(0)!;
        // The line of types this turret is upgraded along: it stands at 11, the next type is 8 and
        // the last is 4. The prices checked below belong to those two.
        Assert.Equal(new[] { 11, 8, 14, 0, 4 }, turret.upgrade_pattern);
        turret.Recheck_after_upgrade();

        Assert.True(gm.UI_canvas_upgrade.activeSelf && gm.submenu_freezedrag && turret.ifatstore);
        Assert.Equal(0, gm.turret_instore_orgslot);
        Assert.Same(turret.gameObject, gm.turret_toupgrade);
        Assert.Equal("11", GameUi.GetText(gm.UI_upgrade_currenttypetext));
        Assert.Equal(turret.bombList[11].name, GameUi.GetText(gm.UI_upgrade_bulllettypetext));
        Assert.Equal(gm.bullet_attack_reference[11] / 314f, gm.UI_upgrade_current_attack_fill.transform.localScale.X, 4);
        // A shorter cooldown gives a longer bar: a cooldown of 0.25 would fill three quarters.
        Assert.Equal(1f - turret.bombList[11].rapidFireCooldown, gm.UI_upgrade_current_speed_fill.transform.localScale.X, 4);
        Assert.Equal(gm.turret_price[8].ToString(), GameUi.GetText(gm.UI_upgrade_costtext1lv));
        Assert.Equal(gm.turret_price[4].ToString(), GameUi.GetText(gm.UI_upgrade_costtext5lv));
        // The price of the next type is in coins or in gems. The matching icon is shown, and the
        // watch button appears only for a coin price.
        bool nextIsGem = gm.turret_price_isgem[8];
        Assert.Equal((!nextIsGem, nextIsGem), (coin.activeSelf, gem.activeSelf));
        Assert.Equal(!nextIsGem, gm.UI_upgrade_threebuttons_watch.activeSelf);
        Assert.False(gm.UI_upgrade_fullyupgraded_text.activeSelf);

        // At the last type there is nothing left to buy, so the buttons and prices give way to the
        // one text.
        turret.bombType = 4; // the last level of the line
        turret.Recheck_after_upgrade();
        Assert.True(gm.UI_upgrade_fullyupgraded_text.activeSelf);
        foreach (var o in new[] { gm.UI_upgrade_threebuttons_up1v, gm.UI_upgrade_threebuttons_up5v, gm.UI_upgrade_threebuttons_watch,
                     gm.UI_upgrade_threebuttons_watch_base, gm.UI_upgrade_costtext1lv, gm.UI_upgrade_costtext5lv })
            Assert.False(o.activeSelf, o.name);
    }
}
