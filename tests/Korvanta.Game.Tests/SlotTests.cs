/*
 * Checks how turrets are bought, deleted and restored across the 17 numbered mounts. Mounts 0 to 4
 * are the firing row, 5 to 14 the warehouse and 16 the delete area. The arrays occupied_slot and
 * bombtype_slot hold the state: InitializeTurretPos builds turrets from them, and the profile
 * stores them as comma-ended lists. A deletion takes two steps, OpenDeletePrompt and then
 * Destroy_turret or NoDestroy_turret. Most tests begin with a fresh run, which has no coins and
 * three turrets: type 32 on mount 1, 20 on mount 3 and 0 on mount 5.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class SlotTests
{
    /// <summary>
    /// Writes only the two arrays. No turret object appears until InitializeTurretPos runs, but
    /// BuyTurret already treats the mount as taken.
    /// </summary>
    static void Occupy(gamemanager gm, int slot, int type)
    {
        gm.occupied_slot[slot] = true;
        gm.bombtype_slot[slot] = type;
    }

    [Fact]
    public void A_purchase_lands_on_the_first_free_warehouse_mount_pays_saves_and_offers_the_free_upgrade()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        Occupy(gm, 6, 13);
        gm.InitializeTurretPos();
        gm.Give_Currency("coin", 1000);

        gm.BuyTurret(12); // slot 5 holds the first-run turret, 6 is taken: slot 7
        run.Host.Step();

        var t = run.TurretOn(7)!;
        Assert.Equal(12, t.bombType);
        Assert.Equal("skin_12", t.skin!.name);
        // The whole upgrade line, beginning with the bought type because 12 is its first level.
        Assert.Equal(new[] { 12, 9, 15, 1, 5 }, t.upgrade_pattern);
        Assert.Equal(1000 - gm.turret_price[12], gm.coin);
        Assert.Same(t.gameObject, gm.Store_freeupgrade_turret);
        Assert.True(gm.UI_store_freeupgradepanel!.activeSelf);
        var disk = run.Disk();
        // Mounts 1, 3 and 5 come from the fresh run, 6 from Occupy and 7 from the purchase.
        Assert.Equal("f,t,f,t,f,t,t,t,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
        Assert.Equal("0,32,0,20,0,0,13,12,0,0,0,0,0,0,0,0,0,", disk.Text("bometype_slot"));
        Assert.Equal(gm.coin, disk.Int("coin"));
    }

    [Fact]
    public void A_gem_priced_turret_is_paid_in_gems_only()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        Assert.True(gm.turret_price_isgem[41]);
        gm.Give_Currency("coin", 5000);
        // Exactly the price, so the purchase must leave 0 gems while the 5000 coins stay
        // untouched.
        gm.Give_Currency("gem", gm.turret_price[41]);
        gm.BuyTurret(41);
        Assert.Equal((5000, 0), (gm.coin, gm.gem));
        Assert.Equal(41, run.TurretOn(6)!.bombType);
    }

    [Fact]
    public void A_refused_payment_creates_nothing_and_shows_only_the_refusal()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Give_Currency("coin", 10);
        var before = File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin"));
        // Give_Currency may already have put notices at the coin label, so only those added after
        // this count are compared.
        int noticesBefore = run.NoticesAt(gm.UI_coin!).Length;

        gm.BuyTurret(11);
        run.Host.Step();

        Assert.Equal(3, gm.PlayerTurrets().Count);
        Assert.Equal(10, gm.coin);
        Assert.False(gm.store_buyturret_noslotanimation!.activeSelf);
        var added = run.NoticesAt(gm.UI_coin!).Skip(noticesBefore).Select(o => o.name).ToArray();
        Assert.Equal(new[] { "UI_not_enough_money" }, added);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin")));
    }

    [Fact]
    public void With_a_full_warehouse_nothing_is_paid_even_when_firing_mounts_are_free()
    {
        using var log = Log.Capture();
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // Fills the whole warehouse; firing mounts 0, 2 and 4 stay free, and the purchase must not
        // fall back on them.
        for (int i = 5; i <= 14; i++) Occupy(gm, i, 11);
        gm.Give_Currency("coin", 1000);
        // Saved first so that the file matches memory; the byte comparison below then shows
        // whether the refused purchase wrote anything different.
        gm.SaveAllValuestoLocalSave();
        var before = File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin"));

        gm.BuyTurret(11);

        Assert.Equal(1000, gm.coin);
        Assert.True(gm.store_buyturret_noslotanimation!.activeSelf);
        Assert.Contains(log.Lines, l => l.Line == "all full");
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin")));
    }

    [Fact]
    public void A_turret_of_a_higher_level_is_bought_without_a_line_and_gets_it_at_the_next_build()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Give_Currency("coin", 5000);
        gm.BuyTurret(8); // level 2 of the line 11, 8, 14, 0, 4
        var t = run.TurretOn(6)!;
        // Type 8 is not the first of its line, so the purchase leaves the pattern as five zeros.
        Assert.Equal(new int[5], t.upgrade_pattern);

        gm.InitializeTurretPos();
        // The turret is looked up again after the build instead of reusing the earlier reference.
        Assert.Equal(new[] { 11, 8, 14, 0, 4 }, run.TurretOn(6)!.upgrade_pattern);
    }

    /// <summary>
    /// The refund is a fifth of the price with the fraction dropped: 99 / 5 = 19.8 gives 19, 104 /
    /// 5 = 20.8 gives 20, and 4 / 5 = 0.8 gives 0.
    /// </summary>
    public static TheoryData<int, bool, int, string> Refunds => new()
    {
        // price, in gems, refund, prompt text
        { 99, false, 19, "Delete Turret?\nYou will get 19coin\nThis operation cannot be reversed." },
        { 104, false, 20, "Delete Turret?\nYou will get 20coin\nThis operation cannot be reversed." },
        { 4, true, 0, "Delete Turret?\nYou will get 0gem\nThis operation cannot be reversed." },
    };

    [Theory]
    [MemberData(nameof(Refunds))]
    public void Deleting_a_turret_removes_it_refunds_a_fifth_of_its_price_and_frees_both_slots(int price, bool isGem, int refund, string question)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // Type 20 is the one on mount 3 in a fresh run, so changing its price sets the refund of
        // the turret deleted below.
        gm.turret_price[20] = price;
        gm.turret_price_isgem[20] = isGem;
        var turret = run.TurretOn(3)!;
        DropOnDeleteArea(gm, turret);

        Assert.Equal(question, GameUi.GetText(gm.UI_deleteturret!.transform.GetChild(2).gameObject));
        Assert.True(gm.UI_deleteturret.activeSelf);
        Assert.True(gm.submenu_freezedrag);
        // While the question is open, the saved list already shows mount 3 free and mount 16
        // taken.
        Assert.Equal("f,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,t,", run.Disk().Text("occupied_slot"));

        Assert.True(gm.UI_deleteturret.transform.GetChild(3).gameObject.GetComponent<UiButton>()!.Press()); // yes
        run.Host.Step();

        Assert.False(turret.Exists);
        // The refund goes to the currency of the price, and the other one stays at 0.
        Assert.Equal(isGem ? (0, refund) : (refund, 0), (gm.coin, gm.gem));
        var label = isGem ? gm.UI_gem! : gm.UI_coin!;
        // The notice appears even for a refund of nothing, as "+0".
        Assert.Contains(run.NoticesAt(label), n => GameUi.GetText(n) == "+" + refund);
        // The pair -1 and 0 means that no deletion is pending.
        Assert.Equal((-1, 0), (gm.turret_originalnum, gm.turret_originalbombType));
        Assert.False(gm.UI_deleteturret.activeSelf);
        Assert.False(gm.submenu_freezedrag);
        var disk = run.Disk();
        Assert.Equal("f,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
        Assert.Equal("0,32,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,", disk.Text("bometype_slot"));
        Assert.Equal(isGem ? refund : gm.coin, isGem ? disk.Int("gem") : disk.Int("coin"));
    }

    [Fact]
    public void Answering_no_puts_the_turret_back_exactly_and_frees_the_delete_area()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var turret = run.TurretOn(1)!;
        var home = turret.transform.position;
        // DropOnDeleteArea does not move the turret, so it is placed here by hand; otherwise the
        // check that it returns home would prove nothing.
        turret.transform.position = gm.MountPosition(16);
        DropOnDeleteArea(gm, turret);

        Assert.True(gm.UI_deleteturret!.transform.GetChild(4).gameObject.GetComponent<UiButton>()!.Press()); // no

        Assert.True(turret.Exists);
        Assert.Equal(home, turret.transform.position);
        Assert.Equal(home, turret.turret_originalpos);
        // Both numbers must return to 1, since the drop had set the current one to 16.
        Assert.Equal((1, 1), (turret.original_slot_num, turret.current_slot_num));
        Assert.Equal((-1, 0), (gm.turret_originalnum, gm.turret_originalbombType));
        Assert.False(gm.submenu_freezedrag);
        Assert.False(gm.UI_deleteturret.activeSelf);
        var disk = run.Disk();
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
        Assert.Equal("0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,", disk.Text("bometype_slot"));
        Assert.Equal(0, gm.coin);
    }

    [Fact]
    public void A_turret_left_on_the_delete_area_at_the_last_exit_is_back_on_a_free_mount_after_the_next_start()
    {
        using var first = GameRun.Fresh();
        var turret = first.TurretOn(1)!;
        turret.transform.position = first.GM.MountPosition(16);
        DropOnDeleteArea(first.GM, turret); // the game ends with the question open
        // Index 16 of the split list is the delete area, so the unanswered drop is what the next
        // start loads.
        Assert.Equal("t", first.Disk().Text("occupied_slot").Split(',')[16]);
        using var run = first.Restart();
        var gm = run.GM;
        gm.Menus!.OpenStore();
        run.Host.Step(2);

        // the first free warehouse mount (5 holds the first run's third turret)
        Assert.Equal(32, run.TurretOn(6)!.bombType);
        Assert.False(gm.occupied_slot[16]);
        // The turret is moved, not sold, so no refund is paid.
        Assert.Equal(0, gm.coin);
        var disk = run.Disk();
        Assert.Equal("f,f,f,t,f,t,t,f,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
        Assert.Equal("0,0,0,20,0,0,32,0,0,0,0,0,0,0,0,0,0,", disk.Text("bometype_slot"));
    }

    /// <summary>
    /// The warehouse comes first even when lower firing mounts are free: with 0, 2, 7 and 9 free
    /// the turret goes to 7. Within the row the lowest number wins, so 4 and 2 give 2 whatever
    /// their order in the array.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 7, 9 }, 7)] // the warehouse has room: its first free mount
    [InlineData(new[] { 4, 2 }, 2)] // only the front row has: its first free mount
    public void A_turret_restored_on_the_delete_area_takes_the_first_free_mount(int[] free, int expected)
    {
        // Mount 16 is always taken and 15 always free. In the second case 15 is free too, yet the
        // turret goes to 2.
        bool Taken(int i) => i == 16 || (i != 15 && !free.Contains(i));
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3)
            .Text("occupied_slot", string.Concat(Enumerable.Range(0, 17).Select(i => Taken(i) ? "t," : "f,")))
            .Text("bometype_slot", string.Concat(Enumerable.Range(0, 17).Select(i => i == 16 ? "32," : Taken(i) ? "11," : "0,"))));
        var gm = run.GM;
        Assert.Equal(32, run.TurretOn(expected)!.bombType);
        Assert.False(gm.occupied_slot[16]);
        Assert.Equal("t", run.Disk().Text("occupied_slot").Split(',')[expected]);
        Assert.Equal(0, gm.coin);
    }

    [Fact]
    public void A_turret_restored_on_the_delete_area_with_every_mount_taken_is_sold_for_its_refund()
    {
        // Only mount 15 is free, and it does not count as a place for the turret. The fillers are
        // type 11, so type 32 identifies the one on the delete area.
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", 100)
            .Text("occupied_slot", string.Concat(Enumerable.Range(0, 17).Select(i => i == 15 ? "f," : "t,")))
            .Text("bometype_slot", string.Concat(Enumerable.Range(0, 17).Select(i => i == 16 ? "32," : i == 15 ? "0," : "11,"))));
        var gm = run.GM;
        gm.Menus!.OpenStore();
        run.Host.Step(2);

        // RefundOf supplies the amount, so the test does not depend on the price set for type 32.
        Assert.Equal(100 + gm.RefundOf(32), gm.coin);
        Assert.False(gm.occupied_slot[16]);
        Assert.DoesNotContain(gm.PlayerTurrets(), t => t.bombType == 32);
        Assert.Equal(gm.coin, run.Disk().Int("coin"));
    }

    [Fact]
    public void The_answers_of_the_delete_prompt_do_nothing_but_close_it_when_no_deletion_is_pending()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.UI_deleteturret!.SetActive(true);
        gm.submenu_freezedrag = true;
        // Both answers run in turn and the state is checked once after them, so neither may
        // delete, pay or leave dragging frozen.
        gm.Destroy_turret();
        gm.NoDestroy_turret();
        Assert.Equal(3, gm.PlayerTurrets().Count);
        Assert.Equal(0, gm.coin);
        Assert.False(gm.UI_deleteturret.activeSelf);
        Assert.False(gm.submenu_freezedrag);
    }

    [Fact]
    public void Selling_the_turret_offered_the_free_upgrade_withdraws_the_offer()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var offered = run.TurretOn(5)!;
        // A fresh run already offers the upgrade to the turret on mount 5; without this check the
        // null below could pass for the wrong reason.
        Assert.Same(offered.gameObject, gm.Store_freeupgrade_turret);
        DropOnDeleteArea(gm, offered);
        gm.Destroy_turret();
        Assert.Null(gm.Store_freeupgrade_turret);
        Assert.False(gm.UI_store_freeupgradepanel!.activeSelf);
    }

    /// <summary>What dropping a dragged turret on the delete area does.</summary>
    static void DropOnDeleteArea(gamemanager gm, projectileActor turret)
    {
        // Must be set before the prompt opens. original_slot_num is left alone, as the turret's
        // home mount is still needed if the answer is no.
        turret.current_slot_num = 16;
        gm.OpenDeletePrompt(turret);
    }
}
