/*
 * Checks moving turrets between mounts with the pointer: picking up, snapping, dropping, selling,
 * and the cases where a drag must come to nothing. Gestures come from the DragSupport extensions,
 * which turn mount positions into screen points and step the host after each pointer event. Most
 * tests open the upgrade screen first, because a press drags nothing outside the menu screens.
 * Results are read from three places: the turret's slot numbers and position, the manager's
 * occupied_slot list, and the saved profile.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

// The first run leaves turrets on slots 1 (type 32), 3 (type 20) and 5 (type 0).
public class DragTests
{
    [Fact]
    public void The_pointer_over_a_mount_lies_in_its_snap_zone_for_every_mount()
    {
        using var run = GameRun.Fresh();
        var turret = run.TurretOn(5)!;
        // Half the side of the square around a mount: the pointer snaps when it is nearer than
        // this in both x and z.
        float s = turret.drag_sensitivity;
        for (int k = 0; k < gamemanager.SlotCount; k++)
        {
            var screen = run.ScreenOf(k);
            // The screen point is turned back into a world point at the depth the turret holds in
            // cameraDif.
            var w = run.GM.maincam!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, turret.cameraDif));
            var m = run.GM.turretmounts[k].transform.position;
            // the pointer's world point is taken at a depth along the tilted view, so it lands off the
            // mount (on the front row by most of the zone's half-width); it must still fall inside the square
            Assert.True(MathF.Abs(w.X - m.X) < s && MathF.Abs(w.Z - m.Z) < s,
                $"mount {k}: pointer lands at ({w.X:0.00}, {w.Z:0.00}), mount at ({m.X:0.00}, {m.Z:0.00})");
        }
    }

    [Fact]
    public void A_drop_on_a_free_mount_moves_the_turret_there_and_saves()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(5)!;

        run.DragSlot(5, 0);

        Assert.Equal(0, turret.original_slot_num);
        Assert.Equal(0, turret.current_slot_num);
        Assert.Equal(gm.MountPosition(0), turret.transform.position);
        Assert.False(turret.turretfollowmouse);
        var disk = run.Disk();
        Assert.Equal("t,t,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,", disk.Text("occupied_slot"));
        // Type 0 is a real type, so a 0 in this list may mean an empty slot or a turret of type 0.
        // Only the occupied list tells them apart: slot 0 holds one here, slot 5 is now empty, and
        // the types read the same for both.
        Assert.Equal("0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,", disk.Text("bometype_slot"));

        // the next start places it there, and it fires from there in a run
        using var again = run.Restart();
        Assert.Equal(0, again.TurretOn(0)!.bombType);
        Assert.Null(again.TurretOn(5));
    }

    [Theory]
    [InlineData(5, 1)]   // onto an occupied firing mount
    [InlineData(5, 5)]   // onto its own home mount
    [InlineData(1, 3)]
    public void A_drop_on_an_occupied_mount_returns_the_turret_home_and_saves_nothing(int from, int onto)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(from)!;
        // Taken after the screen is open, so that only what the drag writes can make a difference.
        var before = run.ProfileBytes();

        run.DragSlot(from, onto);

        Assert.Equal(from, turret.original_slot_num);
        Assert.Equal(from, turret.current_slot_num);
        Assert.Equal(gm.MountPosition(from), turret.transform.position);
        Assert.Equal(before, run.ProfileBytes());
    }

    [Fact]
    public void A_held_turret_follows_the_pointer_snaps_onto_free_mounts_and_shows_where_it_lands()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(5)!;

        // The button stays down, so the following checks see the turret in the middle of a drag.
        run.PressAndMove(run.ScreenOf(5), run.ScreenOf(2));
        Assert.True(turret.turretfollowmouse);
        // The position equals the mount's own, although the pointer's world point lies off it.
        Assert.Equal(gm.MountPosition(2), turret.transform.position);
        Assert.Equal(2, turret.LandingMount);
        var mark = run.World.Find("drag_landing/mark")!;
        // The landing mark is read after one more frame, so it may follow the turret by a step.
        run.Host.Step();
        Assert.True(mark.activeSelf);
        Assert.Equal(gm.MountPosition(2).X, mark.transform.position.X, 3);

        // between the rows nothing is under the pointer: the turret hangs at the pointer, unsnapped
        var between = (run.ScreenOf(2) + run.ScreenOf(7)) / 2;
        run.Host.PointerMove(between.X, between.Y);
        run.Host.Step(2);
        // This flag decides the release: while it is false, letting go sends the turret home, even
        // though current_slot_num still names mount 2.
        Assert.False(turret.cansavedrag);
        Assert.Equal(-1, turret.LandingMount);
        Assert.Equal(2, turret.current_slot_num); // the last snap is remembered
        Assert.False(mark.activeSelf);

        // released there it goes home, and its mount number is its home again
        run.Host.PointerUp();
        run.Host.Step();
        Assert.Equal(gm.MountPosition(5), turret.transform.position);
        Assert.Equal(5, turret.current_slot_num);
        // The list is the same as before the drag: mount 2, which the turret had snapped to, was
        // not left marked.
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", SlotLists.EncodeOccupied(gm.occupied_slot));
    }

    [Fact]
    public void With_overlapping_zones_the_lower_numbered_free_mount_wins()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(5)!;
        turret.drag_sensitivity = 2.5f; // mount 1 (taken) lies between 0 and 2; both are in reach from it

        run.Drag(run.ScreenOf(5), run.ScreenOf(1));

        // Mount 2 was just as free and in reach, so landing on 0 shows that the number decides.
        Assert.Equal(0, turret.original_slot_num);
        Assert.Equal(gm.MountPosition(0), turret.transform.position);
    }

    [Fact]
    public void A_press_on_empty_space_or_on_a_button_picks_up_nothing()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turrets = gm.PlayerTurrets();

        // empty ground between the mounts
        var empty = (run.ScreenOf(2) + run.ScreenOf(7)) / 2;
        run.Drag(empty, run.ScreenOf(0));
        // Both flags are checked on all turrets, since either one being set would mean that the
        // press had taken hold of it.
        Assert.All(turrets, t => Assert.False(t.turretfollowmouse || t.nosnap));
        Assert.False(gm.occupied_slot[0]);

        // a widget lying over a turret takes the press itself
        var screen = run.ScreenOf(5);
        var cover = Korvanta.Engine.Ui.Canvas(run.World, "cover", sortOrder: 50);
        var canvasPoint = cover.ScreenToCanvas(screen);
        // The image is placed by its bottom left corner, so subtracting (50, 50) centres its 100
        // by 100 area on the turret.
        Korvanta.Engine.Ui.Image(cover.transform, "over_turret", Color.white, Korvanta.Engine.Ui.BottomLeft, canvasPoint - new Vector2(50, 50), new Vector2(100, 100));
        // A frame passes so that the new widget is in place before the press arrives.
        run.Host.Step();
        run.Drag(screen, run.ScreenOf(0));
        Assert.Equal(5, run.TurretOn(5)!.current_slot_num);
        Assert.False(gm.occupied_slot[0]);
    }

    [Fact]
    public void A_press_near_two_turrets_picks_up_both()
    {
        using var run = GameRun.Fresh();
        run.AtUpgradeScreen();
        var a = run.TurretOn(1)!;
        var b = run.TurretOn(3)!;
        // At 2.5 the zones of mounts 1 and 3 both reach mount 2, which is empty and where the
        // press lands.
        a.drag_sensitivity = b.drag_sensitivity = 2.5f;

        // Start and end are the same point, so the pick-up comes from the press alone and not from
        // a movement.
        run.PressAndMove(run.ScreenOf(2), run.ScreenOf(2));

        Assert.True(a.turretfollowmouse && b.turretfollowmouse);
        run.Host.PointerUp();
        run.Host.Step();
    }

    [Fact]
    public void Drags_are_frozen_while_a_prompt_is_open_and_a_release_puts_the_turret_back()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        // The flag is set by hand without opening a prompt, so the test isolates its effect on the
        // drag.
        gm.submenu_freezedrag = true;
        var turret = run.TurretOn(5)!;

        run.PressAndMove(run.ScreenOf(5), run.ScreenOf(0));
        // The press still picks the turret up; the freeze only stops it from moving, so the
        // release has to end the drag properly.
        Assert.True(turret.turretfollowmouse);
        Assert.Equal(gm.MountPosition(5), turret.transform.position);
        run.Host.PointerUp();
        run.Host.Step();

        Assert.Equal(gm.MountPosition(5), turret.transform.position);
        Assert.False(gm.occupied_slot[0]);
    }

    [Fact]
    public void Outside_the_menu_screens_a_press_drags_nothing()
    {
        using var run = GameRun.Fresh();
        var turret = run.TurretOn(5)!;
        // The same gesture moves the turret when the upgrade screen is open, so the missing screen
        // is what stops it.
        run.DragSlot(5, 0);
        Assert.Equal(5, turret.original_slot_num);
        Assert.False(turret.turretfollowmouse || turret.nosnap);
    }

    [Fact]
    public void Closing_the_screen_during_a_drag_returns_the_turret_home()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        var turret = run.TurretOn(5)!;
        run.PressAndMove(run.ScreenOf(5), run.ScreenOf(0));
        // The turret is already snapped to a free mount when the screen closes, so this landing
        // has to be given up.
        Assert.Equal(gm.MountPosition(0), turret.transform.position);

        // The screen closes before the button is released; the late release must not place the
        // turret on mount 0.
        run.Menus().CloseAllStore();
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.Step();

        Assert.Equal(gm.MountPosition(5), turret.transform.position);
        Assert.False(turret.turretfollowmouse);
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", SlotLists.EncodeOccupied(gm.occupied_slot));

        // the next visit starts clean: a drag works at once
        run.AtUpgradeScreen();
        run.DragSlot(5, 4);
        Assert.Equal(4, turret.original_slot_num);
    }

    [Fact]
    public void The_delete_area_takes_a_drop_even_when_marked_occupied()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        gm.occupied_slot[gamemanager.DeleteSlot] = true; // a profile saved with the prompt open
        var turret = run.TurretOn(5)!;

        // An ordinary occupied mount would send the turret home; the delete area must accept it
        // all the same.
        run.DragSlot(5, gamemanager.DeleteSlot);

        Assert.True(gm.UI_deleteturret!.activeSelf);
        // The manager keeps the turret and its home slot until the question is answered, since
        // "No" has to put it back there.
        Assert.Same(turret.gameObject, gm.turret_todestroy);
        Assert.Equal(5, gm.turret_originalnum);
    }

    [Fact]
    public void A_drop_on_the_delete_area_asks_first_yes_refunds_a_fifth_and_no_restores()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.AtUpgradeScreen();
        // Balances are noted before the drop, so a refund paid ahead of the answer would show up
        // in the final comparison.
        int coins = gm.coin, gems = gm.gem;

        // type 20 is coin-priced
        var t20 = run.TurretOn(3)!;
        run.DragSlot(3, gamemanager.DeleteSlot);
        Assert.True(gm.UI_deleteturret!.activeSelf);
        Assert.True(gm.submenu_freezedrag);
        // Integer division drops the remainder: a price of 99 would refund 19.
        int refund = gm.turret_price[20] / 5;
        string currency = gm.turret_price_isgem[20] ? "gem" : "coin";
        Assert.Equal($"Delete Turret?\nYou will get {refund}{currency}\nThis operation cannot be reversed.",
            GameUi.GetText(gm.UI_deleteturret.transform.GetChild(2).gameObject));
        var disk = run.Disk();
        // Slot 3 is already cleared and the last entry, index 16, is set for the delete area.
        Assert.Equal("f,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,t,", disk.Text("occupied_slot")); // saved before the answer

        gm.NoDestroy_turret();
        // The answer is followed by a frame before the turret's place is checked.
        run.Host.Step();
        Assert.Equal(3, t20.original_slot_num);
        Assert.Equal(gm.MountPosition(3), t20.transform.position);
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", run.Disk().Text("occupied_slot"));
        Assert.Equal("0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,", run.Disk().Text("bometype_slot"));

        // the restored turret can be dragged again, and this time it is sold
        run.DragSlot(3, gamemanager.DeleteSlot);
        Assert.True(gm.UI_deleteturret.activeSelf);
        gm.Destroy_turret();
        run.Host.Step();
        Assert.False(t20.Exists);
        // The refund goes to the currency the type is priced in, and the other balance must stay
        // as it was.
        Assert.Equal(currency == "coin" ? coins + refund : coins, gm.coin);
        Assert.Equal(currency == "gem" ? gems + refund : gems, gm.gem);
        // Selling clears the delete area's entry as well as leaving slot 3 empty, so the next drop
        // starts from a clean list.
        Assert.Equal("f,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,", run.Disk().Text("occupied_slot"));
    }
}
