/*
 * Drives the game's menus by pressing buttons by scene path, sending keys and dragging turrets,
 * then checks which panels show, what the game state holds and whether time runs. Each test owns a
 * GameRun and disposes it at the end; most take one from Player, which starts from a saved
 * profile, while the tutorial tests start from GameRun.Fresh. Press is checked straight after the
 * call, but drags, slides, level loading and panels that react to other panels are given frames
 * through run.Host.Step first. Restart starts a second run to prove that a setting was saved.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The menu screens and their roads: tutorial, screens, buy-turrets menu, side bar, back key.</summary>
public class MenuTests
{
    /// <summary>
    /// Hands back the UI system's own answer, and most callers assert it, so a press that is not
    /// taken fails at that line and not at a later check.
    /// </summary>
    static bool Press(GameRun run, string path) => UiSystem.Ensure(run.World).Press(path);

    /// <summary>
    /// Needs the object and all its parents to be active, and counts null as hidden. An
    /// Assert.False on a looked-up path therefore also passes when nothing is found there; tests
    /// that ask about the object's own switch read activeSelf.
    /// </summary>
    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;

    /// <summary>
    /// Starts at level 3 with the first tutorial behind it. The defaults leave no money and the
    /// store tutorial done, so a test names only what it depends on.
    /// </summary>
    static GameRun Player(int coin = 0, int gem = 0, bool storeTutorialDone = true)
    {
        // The two slot lists match by position: slot 0 holds type 11 and slot 5, the first
        // warehouse mount, holds type 20. Tests below rely on that turret in slot 5. The keys are
        // the profile's own spelling and must stay as they are.
        var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", coin).Int("gem", gem)
            .Bool("soundon", true).Bool("hapticon", true).Bool("firsttimestorefinished", storeTutorialDone)
            .Text("occupied_slot", "t,f,f,f,f,t,").Text("bometype_slot", "11,0,0,0,0,20,"));
        // Has to come before a test calls PlayLevels, because the level is made from these
        // templates.
        UseEmptyLevels(run.GM);
        return run;
    }

    /// <summary>Level templates without blocks: the flow alone.</summary>
    static void UseEmptyLevels(gamemanager gm)
    {
        // Four or more templates already in place are kept; with fewer, ten take over, level_0 to
        // level_9, whose build action adds nothing to the scene.
        if (gm.levels.Length > 3) return;
        gm.levels = Enumerable.Range(0, 10).Select(i => new Template("level_" + i, _ => { })).ToArray();
    }

    /// <summary>
    /// Follows one unbroken path: each press or drag relies on the state the step before it left,
    /// so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void The_first_run_tutorial_leads_through_the_turrets_to_level_1()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        UseEmptyLevels(gm);
        Assert.True(Shown(gm.tutorial_0));
        Assert.False(Shown(gm.home_panel));

        Assert.True(Press(run, "Canvas/tutorial_0/ok_button"));
        Assert.True(gm.attutorial_1);
        Assert.True(Shown(gm.tutorial_1));

        Assert.True(Press(run, "Canvas/tutorial_1/open_button"));
        run.Host.Step();
        Assert.True(gm.atmenu);
        Assert.True(Shown(gm.tutorial_1)); // the hint stays while the player drags
        Assert.False(Shown(run.World.Find("Canvas/tutorial_1/open_button")));
        // everything but the field is dimmed, and only the field takes presses
        var spotlight = run.World.Find("Canvas/tutorial_spotlight");
        // Looked up once and checked again after the drag, when the dimming must be gone along
        // with the hint.
        Assert.True(Shown(spotlight));
        Assert.True(spotlight!.GetComponentInChildren<reversemask>()!.invertMask);
        Assert.False(Shown(run.Menus().tutorial_store)); // the first run has no saved profile yet

        gm.UI_store_freeupgradepanel!.SetActive(false);
        // Moving the turret from mount 3 to mount 0 is what completes this step: the menu closes,
        // home is skipped and the level starts directly.
        run.DragSlot(3, 0);
        run.Host.Step(2);

        Assert.False(gm.atmenu);
        Assert.False(Shown(gm.tutorial_1));
        Assert.False(Shown(gm.home_panel));
        Assert.False(Shown(spotlight));
        Assert.True(gm.inlevel);
        // The level has started but stands still under the touch-to-shoot card, so inlevel is true
        // while the time scale is 0.
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.True(Shown(gm.tutorial_2_touchtoshoot));
        Assert.True(Press(run, "Canvas/tutorial_2_touchtoshoot/card/ok_button"));
        Assert.Equal(1, gm.level);
        // Reads the stored profile, not the live state, to prove that progress was written by this
        // point.
        var disk = run.Disk();
        Assert.Equal(1, disk.Int("level"));
        // One letter per slot, 17 in all, each followed by a comma. Slots 0, 1 and 5 are taken: 0
        // received the dragged turret and 3, where it came from, is free.
        Assert.Equal("t,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
    }

    [Theory]
    [InlineData("Canvas/home_panel/upgrade_button", "upgrade")]
    [InlineData("Canvas/home_panel/store_button", "store")]
    [InlineData("Canvas/realstorestuff/header/switch_button", "upgrade")]
    [InlineData("Canvas/UI_upgradepanel/header/switch_button", "store")]
    [InlineData("Canvas/UI_upgradepanel/header/home_button", "home")]
    public void Each_screen_shows_its_own_parts(string button, string screen)
    {
        using var run = Player();
        var gm = run.GM;
        var m = run.Menus();
        // The header buttons sit inside their own screens, so that screen is opened first; the
        // home buttons need nothing, since Player starts on home.
        if (button.Contains("realstorestuff")) m.OpenRealStore();
        if (button.Contains("UI_upgradepanel")) m.OpenStore();

        Assert.True(Press(run, button));

        // The order here is the order of the flags below. For "store" the flags { false, false,
        // true, true, false } mean that only warehousestuff and realstorestuff are on; the upgrade
        // screen shares the warehouse part.
        var parts = new[] { m.storestuff_world, gm.UI_upgradepanel, m.warehousestuff, m.realstorestuff, gm.home_panel };
        bool[] expected = screen switch
        {
            "upgrade" => new[] { true, true, true, false, false },
            "store" => new[] { false, false, true, true, false },
            _ => new[] { false, false, false, false, true },
        };
        Assert.Equal(expected, parts.Select(p => p!.activeSelf).ToArray());
        // Both turret screens count as being in the menu, and only home does not.
        Assert.Equal(screen != "home", gm.atmenu);
    }

    [Theory]
    [InlineData("upgrade")]
    [InlineData("store")]
    public void The_upgrade_and_sell_pads_carry_their_labels_on_every_screen_that_shows_them(string screen)
    {
        using var run = Player();
        var gm = run.GM;
        if (screen == "store") run.Menus().OpenRealStore(); else run.Menus().OpenStore();
        run.Host.Step(2);
        // Label texts are collected from the whole scene, while the plate is checked on the mount
        // itself.
        var labels = run.World.FindComponents<TextMesh>().Select(t => t.text).ToArray();
        foreach (var (slot, label) in new[] { (gamemanager.UpgradeSlot, "UPGRADE"), (gamemanager.DeleteSlot, "SELL") })
        {
            Assert.True(gm.turretmounts[slot].transform.Find("plate")!.gameObject.activeInHierarchy);
            Assert.Contains(label, labels);
        }
    }

    [Fact]
    public void Opening_the_upgrade_screen_always_empties_the_upgrade_slot_and_the_delete_area()
    {
        using var run = Player();
        var gm = run.GM;
        // The first pass opens the screen from home, the second during a run, where the abort
        // prompt comes up instead; the two slots must be emptied in both cases.
        foreach (bool duringRun in new[] { false, true })
        {
            // Writes the lists directly, with no turret dragged there, so the clearing is tested
            // on the slot data alone.
            gm.occupied_slot[15] = gm.occupied_slot[16] = true;
            gm.bombtype_slot[15] = gm.bombtype_slot[16] = 20;
            gm.turret_instore_orgslot = 5;
            gm.turret_originalnum = 5;
            if (duringRun) run.Menus().PlayLevels();

            run.Menus().OpenStore();

            Assert.False(gm.occupied_slot[15] || gm.occupied_slot[16]);
            // An empty slot has type 0, while the two remembered slot numbers go back to -1,
            // because 0 is a real mount.
            Assert.Equal((0, 0, -1, -1), (gm.bombtype_slot[15], gm.bombtype_slot[16], gm.turret_instore_orgslot, gm.turret_originalnum));
            Assert.Equal(duringRun, Shown(gm.abortmission_prompt));
        }
        // The prompt remembers where the player was heading: 1 is the upgrade screen, as the
        // field's name spells out.
        Assert.Equal(1, gm.abortmission_prompt!.GetComponent<towhichUI>()!.home0_upgrade1_store2_matchpvp3);
    }

    /// <summary>
    /// The number is the destination stored in the prompt: 0 home, 1 upgrade, 2 store. Each case
    /// reaches the prompt by a different road, then goes through no twice and yes once.
    /// </summary>
    [Theory]
    [InlineData("upgrade", 1)]
    [InlineData("store", 2)]
    [InlineData("home", 0)]
    public void During_a_run_a_menu_button_asks_first_and_keeps_the_level_paused_under_the_prompt(string target, int number)
    {
        using var run = Player();
        var gm = run.GM;
        var m = run.Menus();
        m.PlayLevels();
        run.Host.Step();
        // Held from before the prompt opens, so the check below can tell that this very level
        // survived and was not rebuilt.
        var level = gm.level_spawn_point!.transform.GetChild(0).gameObject;

        if (target == "upgrade") m.OpenStore();
        else if (target == "store") m.OpenRealStore();
        else run.Host.PressKey(Key.Escape);

        Assert.True(Shown(gm.abortmission_prompt));
        Assert.Equal(number, gm.abortmission_prompt!.GetComponent<towhichUI>()!.home0_upgrade1_store2_matchpvp3);
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.True(gm.inlevel && level.Exists);
        Assert.False(gm.atmenu);

        // Esc on the prompt is its no, and so is Enter (RESUME)
        run.Host.PressKey(Key.Escape);
        Assert.False(Shown(gm.abortmission_prompt));
        Assert.True(gm.inlevel);
        Assert.Equal(1f, run.World.Time.timeScale);
        // Opens the prompt again directly with the same destination, since the Esc above closed
        // it.
        gm.QuitLevel(number);
        run.Host.PressKey(Key.Enter);
        Assert.False(Shown(gm.abortmission_prompt));
        Assert.Equal(1f, run.World.Time.timeScale);

        gm.QuitLevel(number);
        Assert.True(Press(run, "Canvas/abortmission_prompt/card/yes_button"));
        // Gives the game a frame to leave the level and show the chosen screen before the checks.
        run.Host.Step();
        Assert.False(gm.inlevel);
        Assert.Equal(target != "home", gm.atmenu);
        // Exactly one of these three may show, the one the prompt was opened for.
        Assert.Equal(target == "store", Shown(m.realstorestuff));
        Assert.Equal(target == "upgrade", Shown(gm.UI_upgradepanel));
        Assert.Equal(target == "home", Shown(gm.home_panel));
    }

    [Fact]
    public void The_store_tutorial_shows_on_the_first_visit_with_a_profile_only()
    {
        using var run = Player(storeTutorialDone: false);
        var m = run.Menus();
        m.OpenStore();
        Assert.True(Shown(m.tutorial_store));
        Assert.True(Press(run, "Canvas/tutorial_store/ok_button"));
        Assert.False(Shown(m.tutorial_store));
        // The screen is closed and opened anew, so this is a second visit and not the first one
        // still showing.
        m.CloseAllStore();
        m.OpenStore();
        Assert.False(Shown(m.tutorial_store));

        // A restarted run has only the saved profile to go by, so a hidden tutorial here proves
        // that its OK was stored.
        using var again = run.Restart();
        again.Menus().OpenStore();
        Assert.False(Shown(again.Menus().tutorial_store));
    }

    [Fact]
    public void An_offer_left_open_does_not_cover_the_field_during_a_run()
    {
        using var run = Player();
        var gm = run.GM;
        var offer = gm.UI_store_freeupgradepanel!;
        offer.SetActive(true);
        run.Menus().PlayLevels();
        run.Host.Step();
        // The offer stays switched on and only its image and buttons are hidden. That is how it
        // can come back after the run without being opened again.
        Assert.True(offer.activeSelf);
        Assert.False(offer.GetComponent<UiImage>()!.enabled);
        Assert.False(Shown(run.World.Find("Canvas/UI_store_freeupgradepanel/watch_button")));

        // QuitLevel only asks, with 0 for home; QuitLevel_Yes gives the answer that ends the run.
        gm.QuitLevel(0);
        gm.QuitLevel_Yes();
        run.Host.Step();
        Assert.True(offer.GetComponent<UiImage>()!.enabled);
        Assert.True(Shown(run.World.Find("Canvas/UI_store_freeupgradepanel/watch_button")));
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void An_offer_left_open_waits_behind_the_result_card_of_a_run_and_shows_once_it_is_closed(string result)
    {
        using var run = Player();
        var gm = run.GM;
        var offer = gm.UI_store_freeupgradepanel!;
        var card = result == "won" ? gm.winlevel_caculatepanel! : gm.GameOver_calculate_panel!;
        offer.SetActive(true);
        // The result card is switched on by hand, with no run played, so the offer's hiding is
        // shown to follow the card itself.
        card.SetActive(true);
        run.Host.Step(2);
        Assert.False(offer.GetComponent<UiImage>()!.enabled);
        Assert.False(Shown(run.World.Find("Canvas/UI_store_freeupgradepanel/watch_button")));
        // The dimmer belongs to the offer and must go with it, or it would darken the screen with
        // no offer to be seen.
        Assert.False(Shown(run.World.Find("Canvas/offer_dimmer")));

        card.SetActive(false);
        run.Host.Step(2);
        Assert.True(Shown(run.World.Find("Canvas/UI_store_freeupgradepanel/watch_button")));
        Assert.True(Shown(run.World.Find("Canvas/offer_dimmer")));
    }

    [Fact]
    public void Closing_the_screens_during_the_first_tutorial_leaves_home_hidden()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // Ends only the first tutorial step, so the tutorial is still going when the screens are
        // closed. With a finished tutorial, leaving the upgrade screen shows home instead.
        gm.Finish_tutorial_0();
        run.Menus().OpenStore();
        run.Menus().CloseAllStore();
        Assert.False(Shown(gm.home_panel));
        Assert.False(gm.atmenu);
    }

    [Fact]
    public void A_purchase_refused_on_the_buy_list_shows_its_notice_over_the_list()
    {
        // Ten coins do not cover the turret bought below, which is what brings up the notice.
        using var run = Player(coin: 10);
        var m = run.Menus();
        Press(run, "Canvas/home_panel/store_button");
        Assert.True(Press(run, "Canvas/realstorestuff/buyturrets_button"));
        Assert.True(Press(run, "Canvas/buyturretsmenu/card/buyturret_sub_0/list/turret_11/buy_button"));
        run.Host.Step();

        var canvas = run.World.Find("Canvas")!.transform;
        // Assert.Single also makes sure that the refusal put up one notice and not several.
        var notice = Assert.Single(canvas.gameObject.GetComponentsInChildren<TimedEffect>(), fx => fx.gameObject.name == "UI_not_enough_money").transform;
        // the canvas draws its children in order: the notice's branch must come after the list's
        var branch = notice;
        while (branch.parent != canvas) branch = branch.parent!;
        Assert.True(branch.GetSiblingIndex() > m.buyturretsmenu!.transform.GetSiblingIndex(),
            $"the notice lies under \"{branch.gameObject.name}\", drawn before the buy list");
    }

    [Fact]
    public void The_buy_turrets_menu_sells_every_level_1_type_and_the_gem_turrets_into_the_first_free_warehouse_mount()
    {
        using var run = Player(coin: 1000, gem: 100);
        var gm = run.GM;
        var m = run.Menus();
        Press(run, "Canvas/home_panel/store_button");
        Assert.True(Press(run, "Canvas/realstorestuff/buyturrets_button"));
        Assert.True(Shown(m.buyturretsmenu));
        var sub0 = m.buyturret_sub[0];
        Assert.True(Shown(sub0));
        var rows = sub0.transform.Find("list")!;
        // Types are read from the row names: "turret_11" without its first 7 characters gives 11.
        // The order is checked too, so the first row below is type 11.
        Assert.Equal(new[] { 11, 12, 13, 20, 21, 22, 41, 42, 43 },
            Enumerable.Range(0, rows.childCount).Select(i => int.Parse(rows.GetChild(i).gameObject.name["turret_".Length..])).ToArray());
        var price = rows.GetChild(0).Find("buy_button/price")!.gameObject;
        Assert.Equal(gamemanager.Num(gm.turret_price[11]), GameUi.GetText(price));

        // the gem turrets open over the first list, which stays shown
        Assert.True(Press(run, "Canvas/buyturretsmenu/card/buyturret_sub_0/more_button"));
        Assert.True(Shown(m.buyturret_sub[1]) && Shown(sub0));
        var gemRows = m.buyturret_sub[1].transform.Find("list")!;
        // Each row of the second list must be marked as priced in gems, without fixing which types
        // are offered.
        for (int i = 0; i < gemRows.childCount; i++)
            Assert.True(gm.turret_price_isgem[int.Parse(gemRows.GetChild(i).gameObject.name["turret_".Length..])]);
        Assert.True(Press(run, "Canvas/buyturretsmenu/card/buyturret_sub_1/close_button"));
        Assert.False(Shown(m.buyturret_sub[1]));

        // slot 5 is taken: the bought turret goes to slot 6
        Assert.True(Press(run, "Canvas/buyturretsmenu/card/buyturret_sub_0/list/turret_12/buy_button"));
        Assert.Equal(12, run.TurretOn(6)!.bombType);
        Assert.Equal(1000 - gm.turret_price[12], gm.coin);
        // A purchase brings up the free-upgrade offer over the list; it is closed before going on
        // to the list's own close button.
        Assert.True(Shown(gm.UI_store_freeupgradepanel));
        Assert.True(Press(run, "Canvas/UI_store_freeupgradepanel/close_button"));

        Assert.True(Press(run, "Canvas/buyturretsmenu/card/buyturret_sub_0/close_button"));
        Assert.False(Shown(m.buyturretsmenu));
    }

    [Fact]
    public void A_full_warehouse_shows_the_notice_and_its_button_hides_it()
    {
        using var run = Player(coin: 1000);
        var gm = run.GM;
        // Slots 5 to 14 are the whole warehouse. Only the flags are set, with no turrets behind
        // them, because the search for a free mount reads just those.
        for (int i = 5; i <= 14; i++) gm.occupied_slot[i] = true;
        gm.BuyTurret(11);
        Assert.True(Shown(gm.store_buyturret_noslotanimation));
        // A refusal for want of space must not take the price, although 1000 coins were there to
        // spend.
        Assert.Equal(1000, gm.coin);
        Assert.True(Press(run, "Canvas/store_buyturret_noslotanimation/ok_button"));
        Assert.False(Shown(gm.store_buyturret_noslotanimation));
    }

    [Fact]
    public void The_side_bar_slides_out_pauses_the_game_and_its_backdrop_closes_it()
    {
        using var run = Player();
        var m = run.Menus();
        var bar = m.UIsidebar!.GetComponent<UI_sidebar>()!;
        var panel = m.UIsidebar.transform.Find("bar")!;
        // Measured before the bar opens, as the reference for both the slide out and the return.
        float closedX = panel.localPosition.X;

        Assert.True(Press(run, "Canvas/home_panel/sidebar_button"));
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.True(Shown(bar.snapbackbutton));
        Assert.Equal(UI_sidebar.PulloutState, m.UIsidebar.GetComponent<Animator>()!.CurrentState!.name);
        // The slide needs frames to move, so the position is read only after 20 of them; state and
        // time scale change at the press itself.
        run.Host.Step(20); // it slides in real time while the game stands still
        Assert.True(panel.localPosition.X > closedX + 500);

        Assert.True(Press(run, "Canvas/UIsidebar/snapbackbutton"));
        Assert.Equal(1f, run.World.Time.timeScale);
        Assert.False(Shown(bar.snapbackbutton));
        run.Host.Step(20);
        // Compared to one decimal place, so a tiny rounding difference at the end of the slide
        // does not fail the test.
        Assert.Equal(closedX, panel.localPosition.X, 1);

        // the PVP button in the bar closes it first
        Assert.True(Press(run, "Canvas/home_panel/sidebar_button"));
        Assert.True(Press(run, "Canvas/UIsidebar/bar/pvp_button"));
        Assert.Equal(1f, run.World.Time.timeScale);
        Assert.False(Shown(bar.snapbackbutton));
        Assert.True(Shown(m.UI_pvp_offline_prompt));
    }

    [Fact]
    public void The_sound_and_haptic_switches_in_the_side_bar_are_saved()
    {
        using var run = Player();
        var gm = run.GM;
        Assert.True(Press(run, "Canvas/home_panel/sidebar_button"));
        run.Host.Step();
        Assert.True(Press(run, "Canvas/UIsidebar/bar/soundtoggle"));
        Assert.False(gm.soundon);
        // Turning sound off switches off the whole sound manager object, not just the flag.
        Assert.False(gm.soundmanager!.activeSelf);
        // Sound must come back off from the saved profile, while haptics, not pressed here, must
        // still be on as Player set it.
        using var again = run.Restart();
        Assert.False(again.GM.soundon);
        Assert.True(again.GM.hapticon);
    }

    [Fact]
    public void Online_screens_show_the_offline_notice_while_offline()
    {
        using var run = Player();
        var m = run.Menus();
        Assert.True(Press(run, "Canvas/home_panel/leaderboard_button"));
        Assert.True(Shown(m.UI_pvp_offline_prompt));
        // this run plays offline by choice: the notice says so, not "connect to the internet"
        Assert.True(m.UI_pvp_offline_prompt!.transform.GetChild(menumanager.NoticeOfflineChosen).gameObject.activeSelf);
        Assert.False(m.UI_pvp_offline_prompt.transform.GetChild(menumanager.NoticeOffline).gameObject.activeSelf);
        Assert.False(Shown(m.endlessleaderboard_panel));
        run.Host.PressKey(Key.Escape);
        Assert.False(Shown(m.UI_pvp_offline_prompt));
    }

    /// <summary>
    /// Walks down one layer per Esc: upgrade panel, then turret screen, then home's quit card. Each
    /// press may undo only the topmost layer, so the checks between them matter as much as the last
    /// one.
    /// </summary>
    [Fact]
    public void Esc_closes_the_top_panel_first_then_leaves_the_screen()
    {
        using var run = Player(coin: 1000);
        var gm = run.GM;
        var m = run.Menus();
        m.OpenStore();
        run.Host.Step();
        run.DragSlot(5, gamemanager.UpgradeSlot);
        Assert.True(Shown(gm.UI_canvas_upgrade));

        run.Host.PressKey(Key.Escape);
        Assert.False(Shown(gm.UI_canvas_upgrade));
        Assert.True(gm.atmenu);
        // Closing the panel also sends the turret from the upgrade pad back to the mount it was
        // dragged from.
        Assert.Equal(gm.MountPosition(5), run.TurretOn(5)!.transform.position);

        run.Host.PressKey(Key.Escape);
        Assert.False(gm.atmenu);
        Assert.True(Shown(gm.home_panel));
        // on home, Esc asks whether to quit: Esc or Enter (its STAY) keeps the game, QUIT ends it
        run.Host.PressKey(Key.Escape);
        Assert.True(Shown(gm.home_panel));
        Assert.True(Shown(m.quit_prompt));
        run.Host.PressKey(Key.Escape);
        Assert.False(Shown(m.quit_prompt));
        // Brings the quit card up again so that Enter has something to answer.
        run.Host.PressKey(Key.Escape);
        run.Host.PressKey(Key.Enter);
        Assert.False(Shown(m.quit_prompt));
        Assert.False(run.World.QuitRequested);
        run.Host.PressKey(Key.Escape);
        Assert.True(Press(run, "Canvas/quit_prompt/card/quit_button"));
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public void Sub_menus_open_without_hiding_each_other_and_a_reverse_mask_draws_inverted()
    {
        using var run = Player();
        var m = run.Menus();
        m.OpenBuyTurretsMenu();
        // The first sub-menu shows as soon as the menu opens, so it is closed here to let the next
        // call prove that it can open it.
        m.CloseBuyTurret_SubMenu(0);
        m.OpenBuyTurret_SubMenu(0);
        m.OpenBuyTurret_SubMenu(1);
        m.OpenBuyTurret_SubMenu(7); // no such sub-menu: nothing
        Assert.True(m.buyturret_sub[0].activeSelf && m.buyturret_sub[1].activeSelf);
        // A mask made on its own, with no scene around it, must already start inverted.
        Assert.True(new reversemask().invertMask);
    }

    /// <summary>Opens the turret screen, drops the turret of slot 5 on the upgrade pad and lets the panel open.</summary>
    static projectileActor UpgradePanelOn(GameRun run, string screen)
    {
        if (screen == "store") run.Menus().OpenRealStore(); else run.Menus().OpenStore();
        run.Host.Step(2);
        // Fetched before the drag, while slot 5 still leads to it, so callers can follow the same
        // turret afterwards.
        var turret = run.TurretOn(5)!;
        run.DragSlot(5, gamemanager.UpgradeSlot);
        // The drop needs a couple of frames before the panel is up; the check after it stops a
        // caller from testing a panel that never opened.
        run.Host.Step(2);
        Assert.True(Shown(run.GM.UI_canvas_upgrade));
        return turret;
    }

    [Theory]
    [InlineData("upgrade")]
    [InlineData("store")]
    public void The_upgrade_panel_opened_on_either_turret_screen_lies_over_that_screen_and_its_buttons_take_the_click(string screen)
    {
        using var run = Player();
        UpgradePanelOn(run, screen);

        var ui = run.World.GetSystem<UiSystem>()!;
        // Collects each enabled button of the panel that another widget covers, along with that
        // widget's path, so a failure names all such pairs at once and not just the first.
        var covered = run.GM.UI_canvas_upgrade!.GetComponentsInChildren<UiButton>()
            .Where(b => b.isActiveAndEnabled && ui.CoveringWidget(b) is not null)
            .Select(b => $"{b.gameObject.Path} under {ui.CoveringWidget(b)!.gameObject.Path}")
            .ToArray();
        Assert.True(covered.Length == 0, string.Join("; ", covered));
    }

    [Theory]
    [InlineData("upgrade")]
    [InlineData("store")]
    public void Switching_to_the_upgrade_screen_with_the_upgrade_panel_open_sends_the_turret_home_and_closes_the_panel(string screen)
    {
        using var run = Player();
        var gm = run.GM;
        // Keeps the turret object, because the checks below ask where this very one ended up.
        var turret = UpgradePanelOn(run, screen);

        run.Menus().OpenStore(); // the header's UPGRADE button on the store screen, or home's
        run.Host.Step(2);

        Assert.False(Shown(gm.UI_canvas_upgrade));
        // A drag freeze or an upgrade target left behind would outlive the panel, so both must be
        // cleared along with it.
        Assert.False(gm.submenu_freezedrag);
        Assert.Null(gm.turret_toupgrade);
        Assert.Equal(gm.MountPosition(5), turret.transform.position);
        // The turret's own slot number, its position and the slot lists must agree again: slot 5
        // taken by type 20, the upgrade slot free.
        Assert.Equal(5, turret.current_slot_num);
        Assert.False(gm.occupied_slot[gamemanager.UpgradeSlot]);
        Assert.True(gm.occupied_slot[5]);
        Assert.Equal(20, gm.bombtype_slot[5]);
    }

    [Fact]
    public void Quit_pressed_on_home_s_quit_card_ends_its_frame_without_an_error()
    {
        using var run = Player();
        run.Host.PressKey(Key.Escape);
        Assert.True(Shown(run.Menus().quit_prompt));
        // Lets the card be up for half a second before the button's position is measured.
        run.Host.StepSeconds(0.5f);
        var button = run.World.Find("Canvas/quit_prompt/card/quit_button")!;
        // The button's rectangle is in canvas coordinates while the pointer works in screen
        // coordinates, so its centre is converted first.
        var at = button.GetComponentInParent<Canvas>()!.CanvasToScreen(button.GetComponent<UiRect>()!.worldRect.center);

        // Capture starts after the setup, so only lines logged during the click can fail the test.
        using var log = Log.Capture();
        // Move, press and release each get a frame of their own, as with a real pointer, instead
        // of the shortcut that Press takes.
        run.Host.PointerMove(at.X, at.Y);
        run.Host.Step();
        run.Host.PointerDown(at.X, at.Y);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step(); // the click: the quit comes in the middle of this frame

        Assert.True(run.World.QuitRequested);
        // Keeps the first line of each error, so the failure message stays readable without stack
        // traces.
        var failed = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line.Split('\n')[0]).ToArray();
        Assert.True(failed.Length == 0, string.Join("; ", failed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and let go between two frames: a quick click, a touchpad tap
    public void A_click_on_a_card_button_presses_it_however_short(bool tap)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        Assert.True(gm.tutorial_0!.activeSelf);
        var button = run.World.Find("Canvas/tutorial_0/ok_button")!.GetComponent<UiRect>()!;
        var canvas = button.GetComponentInParent<Canvas>()!;
        var at = canvas.CanvasToScreen(button.worldRect).center;

        run.Host.PointerDown(at.X, at.Y);
        // Without this frame the press and the release both arrive before the next step, and the
        // click must still count.
        if (!tap) run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step(2);

        Assert.False(gm.tutorial_0.activeSelf);
        Assert.True(gm.tutorial_1!.activeSelf);
    }
}
