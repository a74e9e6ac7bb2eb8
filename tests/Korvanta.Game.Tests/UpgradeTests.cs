/*
 * Drives turrets through the upgrade panel, the video grants and the free-upgrade offer, and
 * checks what each pays and changes. A test starts a fresh GameRun, goes to the upgrade screen,
 * drags a turret from its home mount to the upgrade slot, then presses a button or calls the game
 * state's method for it. Results are read from the turret's type, the slot entries for home and
 * upgrade slot, the panel's labels and the profile on disk, which have to agree. The order
 * matters: the screen comes before the drag, and the drag before a panel upgrade. The offer's own
 * arithmetic is tested apart, on small price tables without a run.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

// The first run leaves turrets on slots 1 (type 32, line 41 32 44 35 38), 3 (type 20) and 5 (type 0, line 11 8 14 0 4).
public class UpgradeTests
{
    /// <summary>Buys a turret into the first free warehouse mount and puts it in the upgrade slot.</summary>
    static projectileActor BuyAndOpen(GameRun run, int type, out int home)
    {
        // Gives exactly the turret's price in its own currency, so the purchase leaves both
        // balances as they were. Tests that later expect sums such as 10,000 minus one price rely
        // on this.
        var gm = run.GM;
        gm.Give_Currency(gm.turret_price_isgem[type] ? "gem" : "coin", gm.turret_price[type]);
        gm.BuyTurret(type);
        // The free-upgrade offer is open after a first run's set-up, so it is put away before the
        // upgrade screen is used.
        gm.UI_store_freeupgradepanel!.SetActive(false);
        run.AtUpgradeScreen();
        // The search starts at index 5. On a first run 5 is taken and the purchase takes 6, so the
        // first free entry is 7 and home is 6. This needs the taken entries from 5 on to have no
        // gap.
        home = Array.FindIndex(gm.occupied_slot, 5, s => !s) - 1; // the purchase took the last taken one in order
        var turret = run.TurretOn(home)!;
        // Proves the computed home is the bought turret's; a wrong index stops here and not in a
        // later, less clear assertion.
        Assert.Equal(type, turret.bombType);
        run.DragSlot(home, gamemanager.UpgradeSlot);
        return turret;
    }

    static string Text(SceneObject? label) => GameUi.GetText(label);

    /// <summary>
    /// The price label carries two icons as children, coin at 0 and gem at 1. activeSelf reads the
    /// icon's own switch, whether or not the label above it is shown.
    /// </summary>
    static bool CoinIcon(gamemanager gm) => gm.UI_upgrade_costtext1lv!.transform.GetChild(0).gameObject.activeSelf;

    [Fact]
    public void A_drop_on_the_upgrade_slot_opens_the_panel_with_the_line_s_prices_and_one_level_is_bought()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var turret = BuyAndOpen(run, 11, out int home);

        Assert.True(gm.UI_canvas_upgrade!.activeSelf);
        Assert.True(gm.submenu_freezedrag);
        Assert.Same(turret.gameObject, gm.turret_toupgrade);
        // The home slot is remembered and stays occupied while the turret stands on the upgrade
        // slot, so its place is still free for it when the panel closes.
        Assert.Equal(home, gm.turret_instore_orgslot);
        Assert.True(gm.occupied_slot[gamemanager.UpgradeSlot] && gm.occupied_slot[home]);
        Assert.Equal(gm.MountPosition(gamemanager.UpgradeSlot), turret.transform.position);

        Assert.Equal("11", Text(gm.UI_upgrade_currenttypetext));
        Assert.Equal(turret.bombList[11].name, Text(gm.UI_upgrade_bulllettypetext));
        Assert.Equal(gm.upgrade_color_reference[11], gm.UI_upgrade_bulllettypetext!.GetComponent<UiText>()!.color);
        // The bars are filled by scaling in X: attack as a share of 314, speed as 1 minus the
        // cooldown, so a shorter cooldown gives a longer bar. Both are compared to four decimals.
        Assert.Equal(gm.bullet_attack_reference[11] / 314f, gm.UI_upgrade_current_attack_fill!.transform.localScale.X, 4);
        Assert.Equal(1f - turret.bombList[11].rapidFireCooldown, gm.UI_upgrade_current_speed_fill!.transform.localScale.X, 4);
        Assert.Equal(gm.upgrade_bulletimages[11], gm.UI_upgrade_current_bullet_image!.GetComponent<bulletpicture>()!.picture);
        Assert.Equal(gamemanager.Num(gm.turret_price[8]), Text(gm.UI_upgrade_costtext1lv));
        Assert.Equal(gamemanager.Num(gm.turret_price[4]), Text(gm.UI_upgrade_costtext5lv));
        Assert.Equal(!gm.turret_price_isgem[8], CoinIcon(gm));
        // The video button goes with a coin price: where the next level costs gems it is hidden.
        Assert.Equal(!gm.turret_price_isgem[8], gm.UI_upgrade_threebuttons_watch!.activeSelf);
        Assert.False(gm.UI_upgrade_fullyupgraded_text!.activeSelf);

        // one level for the shown price, through the panel's button
        gm.Give_Currency("coin", gm.turret_price[8]);
        // Read after the gift, so the difference checked below is the price alone.
        int coins = gm.coin;
        // Pressed by its path in the scene, which also proves that the button is wired to the
        // purchase; the frame after it lets the press take effect.
        Assert.True(run.World.GetSystem<UiSystem>()!.Press("Canvas/UI_canvas_upgrade/UI_upgrade_threebuttons_up1v"));
        run.Host.Step();
        Assert.Equal(8, turret.bombType);
        Assert.Equal(coins - gm.turret_price[8], gm.coin);
        // Both entries must change. The home entry is what the turret keeps when it leaves the
        // upgrade slot, and the one looked up on disk below.
        Assert.Equal(8, gm.bombtype_slot[home]);
        Assert.Equal(8, gm.bombtype_slot[gamemanager.UpgradeSlot]);
        Assert.Equal("skin_8", turret.skin!.name);
        Assert.Equal("8", Text(gm.UI_upgrade_currenttypetext));
        // The panel has moved on by itself: from type 8 the next in the line is 14.
        Assert.Equal(gamemanager.Num(gm.turret_price[14]), Text(gm.UI_upgrade_costtext1lv));
        // The profile holds the slots as one comma-separated list, indexed by slot number. Its key
        // is spelled bometype_slot, unlike the field bombtype_slot.
        Assert.Equal("8", run.Disk().Text("bometype_slot").Split(',')[home]);

        // closing puts it back on its home mount; nothing more is saved
        var before = run.ProfileBytes();
        Assert.True(run.World.GetSystem<UiSystem>()!.Press("Canvas/UI_canvas_upgrade/close_button"));
        run.Host.Step();
        Assert.False(gm.UI_canvas_upgrade.activeSelf);
        Assert.False(gm.submenu_freezedrag);
        Assert.Equal(gm.MountPosition(home), turret.transform.position);
        // An origin slot of -1 means that no turret is on the upgrade slot.
        Assert.Equal((home, false, -1), (turret.current_slot_num, turret.ifatstore, gm.turret_instore_orgslot));
        Assert.False(gm.occupied_slot[gamemanager.UpgradeSlot]);
        Assert.Equal(before, run.ProfileBytes());

        // and after a restart it stands there with its new type
        using var again = run.Restart();
        // The purchase was saved under the home slot, so the restarted run finds type 8 there and
        // builds the matching skin.
        Assert.Equal(8, again.TurretOn(home)!.bombType);
        Assert.Equal("skin_8", again.TurretOn(home)!.skin!.name);
    }

    /// <summary>
    /// Starts from the middle of a line: type 32 is at index 1, and the jump to 38 passes over 44
    /// and 35 without charging for them.
    /// </summary>
    [Fact]
    public void To_level_5_charges_only_the_level_5_price_in_gems_and_leaves_the_fully_upgraded_text()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(1)!; // type 32, level 2 of 41 32 44 35 38
        run.DragSlot(1, gamemanager.UpgradeSlot);
        Assert.Equal(gamemanager.Num(gm.turret_price[38]), Text(gm.UI_upgrade_costtext5lv));
        // Three gems over the price: what is left afterwards shows that one price was taken and
        // nothing for the levels between.
        gm.Give_Currency("gem", gm.turret_price[38] + 3);
        gm.Give_Currency("coin", 100);
        int coins = gm.coin;

        gm.Upgradetolv5();

        Assert.Equal(38, turret.bombType);
        Assert.Equal((3, coins), (gm.gem, gm.coin));
        Assert.Equal(38, gm.bombtype_slot[1]);
        Assert.True(gm.UI_upgrade_fullyupgraded_text!.activeSelf);
        // With no level left, the buttons, the video button's base and both price labels are all
        // hidden, leaving the fully upgraded text.
        foreach (var o in new[] { gm.UI_upgrade_threebuttons_up1v, gm.UI_upgrade_threebuttons_up5v, gm.UI_upgrade_threebuttons_watch,
                     gm.UI_upgrade_threebuttons_watch_base, gm.UI_upgrade_costtext1lv, gm.UI_upgrade_costtext5lv })
            Assert.False(o!.activeSelf, o.name);
        Assert.Equal("38", run.Disk().Text("bometype_slot").Split(',')[1]);

        // nothing is left to buy: the buttons do nothing at level 5
        gm.Upgrade1lv();
        // The grant asks for no payment, so here it is the end of the line and not the balance
        // that stops it.
        gm.upgrade_turret_watch_grant();
        Assert.Equal(38, turret.bombType);
    }

    /// <summary>
    /// A turret's level is its index in the line: 11 is level 0 and 4 is level 4, the last one,
    /// which the panel calls level 5.
    /// </summary>
    static readonly int[] Line11 = [11, 8, 14, 0, 4];

    /// <summary>Prices by type: type t costs 100 + t; types 0 and 4 are priced in gems.</summary>
    static readonly int[] Prices = [.. Enumerable.Range(0, 47).Select(t => 100 + t)];
    /// <summary>
    /// Like the prices, this covers types 0 to 46; the type 99 used below lies outside both tables.
    /// </summary>
    static readonly bool[] InGems = [.. Enumerable.Range(0, 47).Select(t => t is 0 or 4)];

    /// <summary>
    /// Each expected offer reads level, next type, its price and currency, last type and its price.
    /// At level 0 the next type is 8 at 100 + 8 = 108 coins, and the last is 4 at 104. At level 2
    /// the next is type 0, at 100 gems. At level 3 the next and the last are the same type.
    /// </summary>
    public static TheoryData<int, int[], UpgradeOffer> Offers => new()
    {
        { 0, Line11, new(0, 8, 108, "coin", 4, 104) },
        { 2, Line11, new(2, 0, 100, "gem", 4, 104) },
        { 3, Line11, new(3, 4, 104, "gem", 4, 104) },
        // at level 5 and off any line there is nothing to buy
        { 4, Line11, UpgradeOffer.None with { Level = 4 } },
        { -1, Line11, UpgradeOffer.None },
        // a type the catalogue does not price is offered for nothing: no button takes it
        { 0, [11, 8, 14, 0, 99], new(0, 8, 108, "coin", 99, 0) },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_offer_is_the_next_type_s_store_price_in_its_currency_and_level_5_in_gems(int level, int[] line, UpgradeOffer expected)
    {
        var offer = UpgradeOffer.For(level, line, Prices, InGems);
        Assert.Equal(expected, offer);
        // A video stands in for a coin price while a level is left, so of these rows the ones at
        // level 0 expect it; a gem price, the last level and a type off the line do not.
        Assert.Equal(expected.NextCurrency == "coin" && level is >= 0 and < 4, offer.VideoOffered);
    }

    /// <summary>
    /// Changes what the panel displays and then buys, to prove that the price comes from the offer
    /// and not from reading the labels back.
    /// </summary>
    [Fact]
    public void The_buttons_pay_the_offer_whatever_the_panel_s_labels_and_icons_show()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var turret = BuyAndOpen(run, 11, out _); // next level 8 for coins, level 5 (type 4) for gems
        var offer = gm.CurrentUpgradeOffer();
        Assert.Equal((8, gm.turret_price[8], "coin", gm.turret_price[4]), (offer.NextType, offer.NextPrice, offer.NextCurrency, offer.LastPrice));
        gm.Give_Currency("coin", 10_000);
        // Both balances are ample and equal, so a payment in the wrong currency would succeed and
        // show up in the sums below.
        gm.Give_Currency("gem", 10_000);

        // a label that reads another number, the other currency's icon shown: the price is still the offer's
        GameUi.SetText(gm.UI_upgrade_costtext1lv, "1");
        gm.UI_upgrade_costtext1lv!.transform.GetChild(0).gameObject.SetActive(false);
        gm.UI_upgrade_costtext1lv.transform.GetChild(1).gameObject.SetActive(true);
        gm.Upgrade1lv();
        Assert.Equal(8, turret.bombType);
        // The gems are untouched although the gem icon was the one showing, and the coins fell by
        // the real price and not by the 1 on the label.
        Assert.Equal((10_000 - gm.turret_price[8], 10_000), (gm.coin, gm.gem));

        // A blank label gives no number at all, yet the jump from type 8 still costs the price of
        // type 4.
        GameUi.SetText(gm.UI_upgrade_costtext5lv, "");
        gm.Upgradetolv5();
        Assert.Equal(4, turret.bombType);
        Assert.Equal(10_000 - gm.turret_price[4], gm.gem);
        Assert.Equal(UpgradeOffer.None with { Level = 4 }, gm.CurrentUpgradeOffer());
    }

    /// <summary>
    /// Covers the change of currency inside one line: the panel has to switch its icon and drop the
    /// video offer as the turret moves up.
    /// </summary>
    [Fact]
    public void A_gem_priced_next_level_hides_the_video_offer_and_is_paid_in_gems()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var turret = BuyAndOpen(run, 21, out int home); // 21 → 24 (coin) → 27 (coin) → 30 (gem)
        Assert.True(gm.UI_upgrade_threebuttons_watch!.activeSelf);
        // Two free grants bring the turret to 27 without touching the balances, so the final sums
        // contain just the gifts below.
        gm.upgrade_turret_watch_grant();
        gm.upgrade_turret_watch_grant();
        Assert.Equal(27, turret.bombType);
        Assert.True(gm.turret_price_isgem[30]);
        Assert.False(gm.UI_upgrade_threebuttons_watch.activeSelf);
        Assert.False(gm.UI_upgrade_threebuttons_watch_base!.activeSelf);
        Assert.False(CoinIcon(gm));
        Assert.True(gm.UI_upgrade_costtext1lv!.transform.GetChild(1).gameObject.activeSelf);

        // Exactly the gem price is given, next to coins that must stay: ending at 0 gems and 5000
        // coins shows which currency paid.
        gm.Give_Currency("gem", gm.turret_price[30]);
        gm.Give_Currency("coin", 5000);
        gm.Upgrade1lv();
        Assert.Equal(30, turret.bombType);
        Assert.Equal((0, 5000), (gm.gem, gm.coin));
        Assert.Equal(30, gm.bombtype_slot[home]);
    }

    [Fact]
    public void The_paid_offers_are_greyed_while_the_balance_cannot_pay_them()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        BuyAndOpen(run, 11, out _); // next level 8 for coins, level 5 (type 4) for gems
        Assert.False(gm.turret_price_isgem[8]);
        // Runs a frame before reading the colour, so the button has had the chance to follow the
        // balance just set.
        Color Look(SceneObject? button) { run.Host.Step(); return button!.GetComponent<UiImage>()!.color; }

        // One short of each price, the highest balance that must still be refused.
        gm.coin = gm.turret_price[8] - 1;
        gm.gem = gm.turret_price[4] - 1;
        Assert.Equal((buylist.CannotPay, buylist.CannotPay), (Look(gm.UI_upgrade_threebuttons_up1v), Look(gm.UI_upgrade_threebuttons_up5v)));

        // The balance now equals the price, which is enough. The level-5 button stays grey, since
        // each button is judged by its own currency.
        gm.Give_Currency("coin", 1);
        Assert.NotEqual(buylist.CannotPay, Look(gm.UI_upgrade_threebuttons_up1v));
        Assert.Equal(buylist.CannotPay, Look(gm.UI_upgrade_threebuttons_up5v));

        gm.Give_Currency("gem", 1);
        Assert.NotEqual(buylist.CannotPay, Look(gm.UI_upgrade_threebuttons_up5v));

        // a greyed offer still answers a press with the refusal, and takes nothing
        gm.coin = 0;
        // Notices are counted beforehand and compared as a difference, so any already standing at
        // the coin display do not matter.
        int gems = gm.gem, notices = run.NoticesAt(gm.UI_coin!).Length;
        Assert.Equal(buylist.CannotPay, Look(gm.UI_upgrade_threebuttons_up1v));
        Assert.True(run.World.GetSystem<UiSystem>()!.Press("Canvas/UI_canvas_upgrade/UI_upgrade_threebuttons_up1v"));
        run.Host.Step();
        Assert.Equal((0, gems), (gm.coin, gm.gem));
        Assert.Equal(notices + 1, run.NoticesAt(gm.UI_coin!).Length);
    }

    /// <summary>
    /// Matches by the start of the name, so whatever follows upgrade_FX does not matter, and leaves
    /// out objects that no longer exist.
    /// </summary>
    static int UpgradeEffects(GameRun run) => run.World.Objects.Count(o => o.Exists && o.name.StartsWith("upgrade_FX", StringComparison.Ordinal));

    [Fact]
    public void Turrets_set_up_on_the_first_run_or_from_the_profile_play_no_upgrade_effect_and_an_upgrade_does()
    {
        // the effect lasts in game time: one left by the set-up would stand still under a pausing card
        var run = GameRun.Fresh();
        Assert.Equal(0, UpgradeEffects(run));
        // The restart covers the second way turrets are set up, from the saved profile; the fresh
        // run covered the first.
        var again = run.Restart();
        Assert.Equal(0, UpgradeEffects(again));

        again.AtUpgradeScreen();
        again.DragSlot(5, gamemanager.UpgradeSlot);
        // The grant needs no balance, so the effect is tested apart from any payment. Slot 5 holds
        // type 0, which still has one level to go.
        again.GM.upgrade_turret_watch_grant();
        Assert.Equal(1, UpgradeEffects(again));
        again.Dispose();
    }

    /// <summary>
    /// Type 0 is one step from the end of its line, so both buttons ask for type 4 in gems, and a
    /// fresh run has none to pay with.
    /// </summary>
    [Fact]
    public void A_refused_payment_changes_nothing()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(5)!; // type 0 → 4, priced in gems
        run.DragSlot(5, gamemanager.UpgradeSlot);
        // Taken after the drag, so the comparison below covers the two refused purchases alone.
        var before = run.ProfileBytes();

        gm.Upgrade1lv();
        gm.Upgradetolv5();

        Assert.Equal(0, turret.bombType);
        Assert.Equal(0, gm.bombtype_slot[5]);
        Assert.True(gm.UI_canvas_upgrade!.activeSelf);
        Assert.Equal(before, run.ProfileBytes());
        Assert.Equal(2, run.NoticesAt(gm.UI_gem!).Length); // a refusal each
    }

    /// <summary>
    /// Keeps asking for a video apart from being rewarded for one: the three watch methods show the
    /// notice when no ad is to be had, and the upgrade comes from the separate grant method.
    /// </summary>
    [Fact]
    public void The_video_grant_upgrades_one_level_for_free_and_the_video_buttons_only_ask_for_a_video()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var turret = BuyAndOpen(run, 12, out int home);
        int coins = gm.coin, gems = gm.gem;
        var noAd = gm.Ads!.UI_noadtoshow_prompt!;

        // no ad service: the notice, nothing granted
        gm.upgrade_turret_watch();
        Assert.True(noAd.activeSelf);
        Assert.Equal(12, turret.bombType);
        // The notice is hidden by hand after each check; otherwise the next assertion would pass
        // on the notice left by the call before.
        noAd.SetActive(false);
        gm.Store_Watch_FreeUpgrade();
        Assert.True(noAd.activeSelf);
        noAd.SetActive(false);
        gm.Watch_for_gem_directly();
        Assert.True(noAd.activeSelf);
        Assert.Equal(gems, gm.gem);

        // Called directly, in place of a video watched to its end. Type 12 becomes 9, and the
        // balances stay as they were.
        gm.upgrade_turret_watch_grant();
        Assert.Equal(9, turret.bombType);
        Assert.Equal(9, gm.bombtype_slot[home]);
        Assert.Equal((coins, gems), (gm.coin, gm.gem));
        Assert.Equal("9", run.Disk().Text("bometype_slot").Split(',')[home]);
    }

    /// <summary>
    /// This grant works on the turret the offer names, wherever it stands, so nothing is dragged to
    /// the upgrade slot first.
    /// </summary>
    [Fact]
    public void The_free_upgrade_offer_raises_the_named_turret_one_level_or_only_closes()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // the first run names the turret of slot 5 (type 0, level 4)
        Assert.Same(run.TurretOn(5)!.gameObject, gm.Store_freeupgrade_turret);
        Assert.True(gm.UI_store_freeupgradepanel!.activeSelf);

        gm.Store_Watch_FreeUpgrade_Grant();
        Assert.Equal(4, run.TurretOn(5)!.bombType);
        Assert.Equal("skin_4", run.TurretOn(5)!.skin!.name);
        Assert.False(gm.UI_store_freeupgradepanel.activeSelf);
        Assert.Equal("4", run.Disk().Text("bometype_slot").Split(',')[5]);

        // at level 5 it only closes the offer and saves
        gm.UI_store_freeupgradepanel.SetActive(true);
        // The turret is now at the end of its line. The panel was reopened by hand, so finding it
        // closed proves that this call closed it.
        gm.Store_Watch_FreeUpgrade_Grant();
        Assert.Equal(4, run.TurretOn(5)!.bombType);
        Assert.False(gm.UI_store_freeupgradepanel.activeSelf);

        // a turret sold since: only closes
        gm.Give_Currency("coin", gm.turret_price[11]);
        // The purchase makes the new turret the one the offer names; selling it then leaves the
        // offer pointing at a turret that is gone.
        gm.BuyTurret(11);
        var bought = run.TurretOn(6)!;
        run.AtUpgradeScreen();
        run.DragSlot(6, gamemanager.DeleteSlot);
        gm.Destroy_turret();
        // The sale is finished by a frame; after it the turret no longer exists, which the next
        // grant has to cope with.
        run.Host.Step();
        Assert.False(bought.Exists);
        gm.UI_store_freeupgradepanel.SetActive(true);
        gm.Store_Watch_FreeUpgrade_Grant();
        Assert.False(gm.UI_store_freeupgradepanel.activeSelf);
    }

    [Fact]
    public void A_gem_for_a_video_adds_exactly_one_gem_with_the_gain_shown()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        int gems = gm.gem, notices = run.NoticesAt(gm.UI_gem!).Length;
        gm.Watch_for_gem_directly_Grant();
        Assert.Equal(gems + 1, gm.gem);
        Assert.Equal(notices + 1, run.NoticesAt(gm.UI_gem!).Length);
        Assert.Equal(gems + 1, run.Disk().Int("gem"));
    }

    /// <summary>
    /// This step goes by arithmetic and not by an upgrade line: 20 + 3 = 23, written to both slot
    /// entries. It takes no payment and leaves the profile on disk as it was.
    /// </summary>
    [Fact]
    public void The_unpriced_step_adds_three_to_both_slot_entries_and_the_turret_follows()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(3)!; // type 20
        run.DragSlot(3, gamemanager.UpgradeSlot);
        var before = run.ProfileBytes();

        gm.Upgradeturret();
        // The turret's type is read after a frame, in which it takes over the changed slot entry.
        run.Host.Step();

        Assert.Equal((23, 23), (gm.bombtype_slot[3], gm.bombtype_slot[gamemanager.UpgradeSlot]));
        Assert.Equal(23, turret.bombType);
        Assert.Equal(before, run.ProfileBytes());
    }

    [Fact]
    public void A_tap_on_the_turret_in_the_upgrade_slot_takes_it_home_and_closes_the_panel()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(3)!;
        run.DragSlot(3, gamemanager.UpgradeSlot);
        Assert.True(gm.UI_canvas_upgrade!.activeSelf);

        // A drag given a single point is a tap: press and release on the same spot.
        run.Drag(run.ScreenOf(gamemanager.UpgradeSlot));

        Assert.False(gm.UI_canvas_upgrade.activeSelf);
        Assert.Equal(gm.MountPosition(3), turret.transform.position);
        Assert.Equal(3, turret.current_slot_num);
        Assert.False(gm.occupied_slot[gamemanager.UpgradeSlot]);
        Assert.False(gm.submenu_freezedrag);

        // it fires from its firing mount in the next run
        run.Menus().CloseAllStore();
        run.Menus().PlayLevels();
        run.Host.Step();
        // The first child of the skin being active is how the test sees the turret firing.
        Assert.True(turret.skin!.transform.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>
    /// These types belong to no upgrade line. That differs from having reached the end of one, and
    /// the panel has a text of its own for it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(30)]
    public void A_turret_without_an_upgrade_line_is_offered_nothing_and_no_button_takes_payment(int type)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // a turret of a line first, so that its prices stood on the panel
        run.AtUpgradeScreen();
        // Fills the labels with real prices first, so leftovers from the previous turret would be
        // caught below.
        run.DragSlot(1, gamemanager.UpgradeSlot);
        Assert.NotEqual("", Text(gm.UI_upgrade_costtext1lv));
        // Sends the turret back to slot 1 and frees the upgrade slot for the next one.
        gm.CloseUpgrade();

        var turret = BuyAndOpen(run, type, out int home);
        Assert.True(gm.UI_upgrade_noupgrades_text!.activeSelf);
        Assert.False(gm.UI_upgrade_fullyupgraded_text!.activeSelf);
        foreach (var o in new[] { gm.UI_upgrade_threebuttons_up1v, gm.UI_upgrade_threebuttons_up5v, gm.UI_upgrade_threebuttons_watch,
                     gm.UI_upgrade_threebuttons_watch_base, gm.UI_upgrade_costtext1lv, gm.UI_upgrade_costtext5lv })
            Assert.False(o!.activeSelf, o.name);
        Assert.Equal(("", ""), (Text(gm.UI_upgrade_costtext1lv), Text(gm.UI_upgrade_costtext5lv)));

        // Money is given so that a refusal cannot be put down to an empty balance.
        gm.Give_Currency("coin", 5000);
        gm.Give_Currency("gem", 500);
        int coins = gm.coin, gems = gm.gem;
        gm.Upgrade1lv();
        gm.Upgradetolv5();
        gm.upgrade_turret_watch_grant();
        Assert.Equal(type, turret.bombType);
        Assert.Equal((coins, gems), (gm.coin, gm.gem));
        Assert.Equal((type, type), (gm.bombtype_slot[home], gm.bombtype_slot[gamemanager.UpgradeSlot]));

        // the next turret of a line gets its offers back
        gm.CloseUpgrade();
        // Hiding the offers must not last: the same panel has to show them again for a turret that
        // has a line.
        run.DragSlot(1, gamemanager.UpgradeSlot);
        Assert.False(gm.UI_upgrade_noupgrades_text.activeSelf);
        Assert.True(gm.UI_upgrade_threebuttons_up1v!.activeSelf);
    }

    /// <summary>
    /// The offered turret is also the one on the panel, so the grant must bring both slot entries,
    /// the skin, the labels and the save up to date, as a purchase on the panel would.
    /// </summary>
    [Fact]
    public void A_free_upgrade_for_the_turret_on_the_upgrade_slot_finishes_as_the_panel_s_buttons_do()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Give_Currency("coin", gm.turret_price[11]);
        gm.BuyTurret(11); // into slot 6, with the free-upgrade offer
        var bought = run.TurretOn(6)!;
        Assert.Same(bought.gameObject, gm.Store_freeupgrade_turret);
        run.AtUpgradeScreen();
        run.DragSlot(6, gamemanager.UpgradeSlot);
        Assert.Equal("11", Text(gm.UI_upgrade_currenttypetext));

        gm.Store_Watch_FreeUpgrade_Grant();

        Assert.Equal(8, bought.bombType);
        Assert.Equal((8, 8), (gm.bombtype_slot[6], gm.bombtype_slot[gamemanager.UpgradeSlot]));
        Assert.Equal("skin_8", bought.skin!.name);
        Assert.Equal("8", Text(gm.UI_upgrade_currenttypetext));
        Assert.Equal(gamemanager.Num(gm.turret_price[14]), Text(gm.UI_upgrade_costtext1lv));
        Assert.False(gm.UI_store_freeupgradepanel!.activeSelf);
        Assert.Equal("8", run.Disk().Text("bometype_slot").Split(',')[6]);

        // the panel goes on from the new type: one level more is type 14 at its price
        gm.Give_Currency("coin", gm.turret_price[14]);
        int coins = gm.coin;
        // Pays for type 14, which proves that the panel's offer was worked out anew from type 8
        // and not kept from type 11.
        gm.Upgrade1lv();
        Assert.Equal(14, bought.bombType);
        Assert.Equal(coins - gm.turret_price[14], gm.coin);
    }

    [Fact]
    public void The_free_upgrade_offer_names_the_turret_it_would_raise_on_a_first_run_and_after_a_purchase()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        string Offer() => Text(gm.UI_store_freeupgradepanel!.transform.Find("text")!.gameObject);
        // Looks the name up by the turret's present type, so the expected text follows whichever
        // turret the offer names.
        string NameOf(SceneObject turret) { var a = turret.GetComponent<projectileActor>()!; return a.bombList[a.bombType].name!; }

        Assert.NotNull(gm.Store_freeupgrade_turret);
        Assert.Equal($"A video takes your new {NameOf(gm.Store_freeupgrade_turret!)} up a level.", Offer());

        gm.Give_Currency("coin", gm.turret_price[20]);
        gm.BuyTurret(20);
        Assert.Equal(20, gm.Store_freeupgrade_turret!.GetComponent<projectileActor>()!.bombType);
        Assert.Equal($"A video takes your new {NameOf(gm.Store_freeupgrade_turret)} up a level.", Offer());
        // A fixed word as well, since the comparison above takes both sides from the game and
        // would also pass if the name were blank.
        Assert.Contains("Cannon", Offer());
    }
}
