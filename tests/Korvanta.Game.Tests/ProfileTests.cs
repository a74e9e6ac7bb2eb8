/*
 * Starts the game over a data directory that is empty, filled with chosen values or damaged, then
 * compares the game manager's fields, the turret objects in the scene and the values on disk.
 * Slots are stored as two lists read by position, one of occupied flags and one of turret types. A
 * type counts only where its flag is t, because type 0 is a real turret as well as the filler of
 * empty slots. Restart carries one run's directory into a second run, and Host.Step lets changes
 * reach the scene. Log captures are opened before the run, so they also hold what loading writes.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class ProfileTests
{
    /// <summary>
    /// The position in the list is the slot number, 0 to 16, and each entry ends with a comma, the
    /// last one too. Here slots 1, 3 and 5 are occupied.
    /// </summary>
    const string FirstRunOccupied = "f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,";
    /// <summary>
    /// Slot 5 reads 0 like the empty slots, yet it holds a turret of type 0; only the occupied list
    /// tells them apart.
    /// </summary>
    const string FirstRunTypes = "0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,";

    [Fact]
    public void A_fresh_data_directory_gives_the_first_run_profile_and_three_starting_turrets()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;

        // The starting layout is already on disk while hassave is still false, so hassave alone
        // does not tell a first run from a later one.
        var disk = run.Disk();
        Assert.False(disk.Bool("hassave"));
        Assert.Equal(0, disk.Int("level"));
        Assert.True(disk.Bool("soundon"));
        Assert.True(disk.Bool("hapticon"));
        Assert.Equal(FirstRunOccupied, disk.Text("occupied_slot"));
        Assert.Equal(FirstRunTypes, disk.Text("bometype_slot"));

        // Sorting by slot makes the comparisons below independent of the order in which
        // PlayerTurrets returns the turrets.
        var turrets = gm.PlayerTurrets().OrderBy(t => t.original_slot_num).ToList();
        Assert.Equal(new[] { 1, 3, 5 }, turrets.Select(t => t.original_slot_num));
        Assert.Equal(new[] { 32, 20, 0 }, turrets.Select(t => t.bombType));
        Assert.Equal(new[] { "skin_32", "skin_20", "skin_0" }, turrets.Select(t => t.skin!.name));
        Assert.Equal(new[] { 41, 32, 44, 35, 38 }, turrets[0].upgrade_pattern);
        Assert.Equal(new[] { 20, 23, 26, 29, 17 }, turrets[1].upgrade_pattern);
        Assert.Equal(new[] { 11, 8, 14, 0, 4 }, turrets[2].upgrade_pattern);
        foreach (var t in turrets)
        {
            // A turret takes X and Z from its mount but stands at the fixed height 1.09, whatever
            // the mount's own Y is.
            var mount = gm.turretmounts[t.original_slot_num].transform.position;
            Assert.Equal(new Vector3(mount.X, 1.09f, mount.Z), t.transform.position);
            Assert.Same(gm.turretmounts, t.turret_mounts);
            Assert.Same(gm.maincam, t.maincamera);
            Assert.Same(t.gameObject, t.skin!.transform.parent!.gameObject);
        }

        Assert.False(gm.home_panel!.activeSelf);
        Assert.True(gm.tutorial_0!.activeSelf);
        Assert.True(gm.UI_store_freeupgradepanel!.activeSelf);
        // On a first run the free upgrade is offered on the turret of slot 5, the one of type 0.
        Assert.Same(run.TurretOn(5)!.gameObject, gm.Store_freeupgrade_turret);
        Assert.True(gm.soundmanager!.activeSelf);
        Assert.True(GameUi.GetToggle(gm.soundtoggle));
        Assert.Equal("0", GameUi.GetText(gm.UI_coin));
        Assert.Equal("0", GameUi.GetText(gm.UI_gem));
    }

    [Fact]
    public void Before_the_first_login_outcome_nothing_is_loaded_and_the_offline_start_then_loads_once()
    {
        using var log = Log.Capture();
        using var run = GameRun.Fresh(startFrames: 1);
        // the first frame starts the login; its answer arrives with the next frame
        Assert.Empty(run.GM.PlayerTurrets());
        // The missing file shows that the starting layout is not written either until the login
        // has an outcome.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "Profile.bin")));

        // The steps leave ample frames for the failed login and anything after it. A second load
        // that added turrets would give six below instead of three.
        run.Host.Step(50);
        Assert.True(run.Scene.Data.serverlogin_failed);
        Assert.False(run.Scene.Data.Relogin_trying);
        Assert.Equal(3, run.GM.PlayerTurrets().Count);
        // offline by choice: said once, as information, not as a failure
        Assert.Single(log.Lines, l => l.Line.StartsWith("offline by choice", StringComparison.Ordinal) && l.Level == LogLevel.Info);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // cloud requests before a login are dropped, and said so once
        Assert.Single(log.Lines, l => l.Line.Contains("dropped until a login succeeds"));
    }

    [Fact]
    public void A_restart_loads_the_same_layout_with_one_turret_per_slot()
    {
        using var first = GameRun.Fresh();
        // The balance starts at 0, so 500 less the price of 150 for type 11 leaves the 350
        // expected after the restart. The test itself calls no save in between.
        first.GM.Give_Currency("coin", 500);
        first.GM.BuyTurret(11);
        var layout = SlotLists.EncodeTypes(first.GM.bombtype_slot);
        using var second = first.Restart();

        var gm = second.GM;
        Assert.Equal(500 - 150, gm.coin);
        Assert.Equal("350", GameUi.GetText(gm.UI_coin));
        Assert.Equal(layout, SlotLists.EncodeTypes(gm.bombtype_slot));
        var slots = gm.PlayerTurrets().Select(t => t.original_slot_num).OrderBy(s => s).ToArray();
        // The bought turret went to slot 6 although 0, 2 and 4 were free: purchases pass over
        // those slots, and 5 was taken.
        Assert.Equal(new[] { 1, 3, 5, 6 }, slots);
        foreach (var t in gm.PlayerTurrets()) Assert.Equal(gm.bombtype_slot[t.original_slot_num], t.bombType);
        // not a first run any more: nothing granted, the home panel stays
        Assert.False(gm.tutorial_0!.activeSelf);
        Assert.True(gm.home_panel!.activeSelf);
    }

    [Fact]
    public void Loading_twice_in_one_process_keeps_one_turret_per_slot_and_no_reference_to_a_removed_turret()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        var before = gm.PlayerTurrets().Select(t => t.gameObject).ToList();

        // This second load finds the layout it already shows, so it must keep the very same
        // objects instead of replacing them. The step after it gives a removal that waits for the
        // next frame time to show up in the checks.
        gm.Getsavefile();
        run.Host.Step();
        var after = gm.PlayerTurrets();
        Assert.Equal(3, after.Count);
        Assert.All(before, o => Assert.True(o.Exists));
        Assert.True(gm.Store_freeupgrade_turret!.Exists);

        // a layout changed behind the turrets' back (a cloud restore): they are rebuilt to match
        gm.occupied_slot[5] = false; gm.bombtype_slot[5] = 0;
        // Together the edits cover each kind of change: slot 5 is emptied, slot 7 is filled, slot
        // 1 goes from type 32 to 9, and slot 3 stays as it was.
        gm.occupied_slot[7] = true; gm.bombtype_slot[7] = 12;
        gm.bombtype_slot[1] = 9;
        gm.InitializeTurretPos();
        run.Host.Step();
        var rebuilt = gm.PlayerTurrets().OrderBy(t => t.original_slot_num).ToList();
        Assert.Equal(new[] { 1, 3, 7 }, rebuilt.Select(t => t.original_slot_num));
        Assert.Equal(new[] { 9, 20, 12 }, rebuilt.Select(t => t.bombType));
        Assert.Equal(new[] { "skin_9", "skin_20", "skin_12" }, rebuilt.Select(t => t.skin!.name));
        Assert.Null(gm.Store_freeupgrade_turret); // it named the turret of slot 5, which is gone
    }

    /// <summary>
    /// A first run needs hassave false, level 0 and no saved turrets, all at once. Each row breaks
    /// exactly one of these, so a check that dropped a condition would fail on its row. The last
    /// value lists the slots expected to hold turrets.
    /// </summary>
    public static TheoryData<string, bool, int, string, int[]> NotFirstRuns => new()
    {
        // hassave false but turrets saved: a first run left before the tutorial ended
        { "left during the tutorial", false, 0, "f,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", new[] { 2 } },
        // hassave true, level 0 and no turrets
        { "saved with no turrets", true, 0, "", Array.Empty<int>() },
        { "level reached, no turrets", false, 4, "", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(NotFirstRuns))]
    public void A_profile_that_is_not_a_first_run_grants_nothing(string why, bool hassave, int level, string occupied, int[] slots)
    {
        // Only the first row has an occupied slot, so only it needs a type list; its 25 stands at
        // position 2, matching the flag.
        using var run = GameRun.WithProfile(p => p.Bool("hassave", hassave).Int("level", level)
            .Text("occupied_slot", occupied).Text("bometype_slot", occupied == "" ? "" : "0,0,25,0,0,0,0,0,0,0,0,0,0,0,0,0,0,"));
        // SequenceEqual inside Assert.True lets the failure message carry the row's reason.
        Assert.True(slots.SequenceEqual(run.GM.PlayerTurrets().Select(t => t.original_slot_num)), why);
        Assert.False(run.GM.tutorial_0!.activeSelf, why);
        // Loading must leave hassave as it was saved, even when it finds turrets or a level.
        Assert.Equal(hassave, run.GM.hassave);
    }

    [Fact]
    public void Saved_settings_and_balances_are_applied_at_load()
    {
        using var log = Log.Capture();
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 7).Int("coin", 1234).Int("gem", 56).Int("score", 789)
            .Bool("soundon", false).Bool("hapticon", true)
            .Text("occupied_slot", "t,").Text("bometype_slot", "21,"));
        var gm = run.GM;
        Assert.Equal((7, 1234, 56, 789), (gm.level, gm.coin, gm.gem, gm.score));
        Assert.Equal(("1234", "56", "789"), (GameUi.GetText(gm.UI_coin), GameUi.GetText(gm.UI_gem), GameUi.GetText(gm.UI_score)));
        // The saved false has to reach both the sound object and its toggle; haptics, saved as
        // true, shows that the two settings are read separately.
        Assert.False(gm.soundmanager!.activeSelf);
        Assert.False(GameUi.GetToggle(gm.soundtoggle));
        Assert.True(gm.hapticmanager!.activeSelf);
        Assert.Contains(log.Lines, l => l.Line == "replacing gem text56");
        // The type list is logged as stored, with its closing comma.
        Assert.Contains(log.Lines, l => l.Line == "21,");
        // a short list changes only the first slots
        Assert.Equal(21, run.TurretOn(0)!.bombType);
        // The slots beyond the end of the one-entry lists stay empty, and no starting turrets are
        // added because hassave is true.
        Assert.Single(gm.PlayerTurrets());
    }

    [Fact]
    public void Turrets_saved_on_the_delete_area_or_in_the_upgrade_slot_are_placed_on_their_mounts()
    {
        // slot 2 is the home of a turret that was in the upgrade slot (upgraded to 23); slot 16 holds one awaiting
        // deletion, whose question went with the last exit: it stands on the first free warehouse mount
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3)
            .Text("occupied_slot", "f,f,t,f,f,f,f,f,f,f,f,f,f,f,f,t,t,")
            .Text("bometype_slot", "0,0,23,0,0,0,0,0,0,0,0,0,0,0,0,23,12,"));
        // Three flags are set but two turrets result. The 23 in slot 15, the upgrade slot, is the
        // same turret as the 23 at its home in slot 2, so it must not be built twice; the 12 moves
        // from slot 16 to slot 5.
        var turrets = run.GM.PlayerTurrets().OrderBy(t => t.original_slot_num).ToList();
        Assert.Equal(new[] { 2, 5 }, turrets.Select(t => t.original_slot_num));
        Assert.Equal(new[] { 23, 12 }, turrets.Select(t => t.bombType));
        var mount = run.GM.turretmounts[5].transform.position;
        Assert.Equal(new Vector3(mount.X, 1.09f, mount.Z), turrets[1].transform.position);
    }

    [Fact]
    public void The_store_hint_marker_and_the_maintenance_reset_stay_in_memory_until_the_next_save()
    {
        using var log = Log.Capture();
        using var run = GameRun.Fresh();
        run.GM.FirstTimeStoreFinished();
        run.GM.TEMP_Resetlocalsave();
        // SaveSystem answers from memory while run.Disk reads what was written, so the two may
        // differ until a save.
        Assert.True(SaveSystem.GetBool("firsttimestorefinished"));
        Assert.False(run.Disk().Has("firsttimestorefinished"));
        Assert.Contains(log.Lines, l => l.Line == "0");

        run.GM.SaveAllValuestoLocalSave();
        Assert.True(run.Disk().Bool("firsttimestorefinished"));
        // The full save writes hassave as it stands, and nothing here has ended the tutorial, so
        // it is still false.
        Assert.False(run.Disk().Bool("hassave"));
    }

    [Fact]
    public void Switching_sound_and_haptics_saves_the_state_of_their_objects()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // Pressing the toggle goes the player's way through the UI, so the object, the field and
        // the disk must all follow from that one press.
        gm.soundtoggle!.GetComponent<UiToggle>()!.Press();
        Assert.False(gm.soundmanager!.activeSelf);
        Assert.False(gm.soundon);
        Assert.False(run.Disk().Bool("soundon"));
        // Saving after the sound switch must not disturb the haptics value, which has not been
        // touched yet.
        Assert.True(run.Disk().Bool("hapticon"));

        gm.haptictoggle!.GetComponent<UiToggle>()!.Press();
        Assert.False(run.Disk().Bool("hapticon"));

        using var again = run.Restart();
        Assert.False(again.GM.soundmanager!.activeSelf);
        Assert.False(again.GM.hapticmanager!.activeSelf);
        Assert.False(GameUi.GetToggle(again.GM.soundtoggle));
    }
}

public class DumpTests
{
    [Fact]
    public void The_state_dump_of_a_scripted_run_shows_balances_slots_and_turrets()
    {
        using var run = GameRun.Fresh();
        run.GM.Give_Currency("coin", 400);
        run.GM.BuyTurret(11);
        run.Host.Step();
        // Parsing the dump instead of comparing its text keeps the test independent of spacing and
        // property order.
        using var doc = System.Text.Json.JsonDocument.Parse(StateDump.ToJson(run.World));
        var game = doc.RootElement.GetProperty("game");
        // 400 given less 150 for the turret leaves 250. The label is checked separately, as a
        // string, since it could lag behind the number.
        Assert.Equal(250, game.GetProperty("coin").GetInt32());
        Assert.Equal("250", game.GetProperty("UI_coin").GetString());
        Assert.Equal("f,t,f,t,f,t,t,f,f,f,f,f,f,f,f,f,f,", game.GetProperty("occupied_slot").GetString());
        var turrets = game.GetProperty("turrets").EnumerateArray().Select(t => (t.GetProperty("slot").GetInt32(), t.GetProperty("skin").GetString()!)).ToArray();
        // The array is not sorted here, so the dump itself has to list the turrets by rising slot.
        Assert.Equal(new[] { (1, "skin_32"), (3, "skin_20"), (5, "skin_0"), (6, "skin_11") }, turrets);
        // The dump names this turret by its slot number. After the purchase it is 6, the new
        // turret, and no longer slot 5 as at the start.
        Assert.Equal(6, game.GetProperty("Store_freeupgrade_turret").GetInt32());
    }
}

public class DamagedProfileTests
{
    [Fact]
    public void A_slot_holding_an_unknown_turret_type_gets_no_turret_and_keeps_its_entry()
    {
        using var log = Log.Capture();
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 2)
            .Text("occupied_slot", "t,t,t,").Text("bometype_slot", "99,21,-4,"));
        // Neither 99 nor -4 is a known type, so of three occupied slots only slot 1 gets a turret.
        Assert.Equal(new[] { 1 }, run.GM.PlayerTurrets().Select(t => t.original_slot_num));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("slot 0 holds turret type 99"));
        run.GM.SaveAllValuestoLocalSave();
        // The unknown values must survive a full save unchanged, so loading may not replace them
        // with 0. StartsWith leaves open what is written for the slots after the third.
        Assert.StartsWith("99,21,-4,", run.Disk().Text("bometype_slot"));
    }

    [Fact]
    public void An_unreadable_profile_file_starts_the_game_without_a_crash()
    {
        var dir = TestDirectory.NewPath("game");
        Directory.CreateDirectory(dir);
        // The bytes are in place before the game starts, so its first read of the profile meets
        // them.
        File.WriteAllBytes(Path.Combine(dir, "Profile.bin"), new byte[] { 0, 1, 2, 3, 42, 42, 42 });
        using var log = Log.Capture();
        using var run = GameRun.OnDirectory(dir);
        // A profile that cannot be read counts as a first run: the three starting turrets are
        // granted and their layout is saved.
        Assert.Equal(3, run.GM.PlayerTurrets().Count);
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", run.Disk().Text("occupied_slot"));
    }
}

public class FirstTutorialMarkerTests
{
    [Fact]
    public void Ending_the_first_tutorial_marks_the_profile_and_the_next_full_save_keeps_the_mark()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // This sets hassave in memory; the full save below must write that true and not put back
        // the false of the first run.
        gm.Finish_tutorial_0();
        Assert.True(gm.hassave);
        gm.SaveAllValuestoLocalSave();
        Assert.True(run.Disk().Bool("hassave"));

        using var again = run.Restart();
        Assert.True(again.GM.hassave);
        // Three turrets, not six: the restart loads the saved layout and grants nothing again.
        Assert.Equal(3, again.GM.PlayerTurrets().Count);
    }
}
