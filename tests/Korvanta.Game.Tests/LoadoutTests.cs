namespace Korvanta.Game.Tests;

[Collection(Independent.Name)]
public class LoadoutTests
{
    [Theory]
    // taken warehouse slots → the slot a purchase goes to
    [InlineData(new int[0], 5)]
    [InlineData(new[] { 5, 6, 8 }, 7)]
    // the firing mounts, the upgrade slot and the delete area are no place for a bought turret
    [InlineData(new[] { 0, 1, 2, 3, 4, 15, 16 }, 5)]
    [InlineData(new[] { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, -1)]
    public void A_purchase_goes_to_the_first_free_warehouse_mount_or_nowhere(int[] taken, int expected)
    {
        var loadout = new Loadout();
        foreach (var s in taken) loadout.Put(s, 20);
        Assert.Equal(expected, loadout.FirstFreeWarehouse());
    }

    [Fact]
    public void Put_and_free_write_both_lists_and_leave_slots_outside_them_alone()
    {
        var loadout = new Loadout();
        loadout.Put(1, 32);
        loadout.Put(16, 8);
        loadout.Free(16);
        loadout.Put(17, 4);
        loadout.Free(-1);
        Assert.Equal(("f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", "0,32,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,"), loadout.Encode());

        // a scene with shorter lists: the warehouse ends where they do
        var narrow = new Loadout { Occupied = new bool[7], Types = new int[7] };
        narrow.Put(5, 1);
        narrow.Put(6, 1);
        Assert.Equal(-1, narrow.FirstFreeWarehouse());
    }

    [Fact]
    public void The_game_state_s_slot_lists_are_the_loadout_s()
    {
        var gm = new gamemanager();
        gm.occupied_slot[3] = true;
        gm.bombtype_slot[3] = 20;
        Assert.Equal(("f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,", "0,0,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,"), gm.Loadout.Encode());
        gm.occupied_slot = new bool[17];
        Assert.Same(gm.occupied_slot, gm.Loadout.Occupied);
    }
}
