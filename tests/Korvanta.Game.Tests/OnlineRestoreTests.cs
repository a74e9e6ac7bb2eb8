/*
 * Runs a restore from the cloud into a game that is busy with something else, or from a copy whose
 * values are out of range. Each test builds an OnlineScene on a client of a LoopbackServer, lets
 * the first login settle, writes a copy with a higher level straight to the server, and waits
 * until that level shows and no request is pending. The result is then checked in several places
 * that must agree: the scene's GM, the static SaveSystem and the turrets standing in the scene.
 * The cloud copy must be written only after the first login has settled, or the restore would no
 * longer arrive in the middle of the tested state.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>A cloud restore arriving in the middle of something: the first tutorial, a pending delete, a copy with values the game never writes.</summary>
public class OnlineRestoreTests
{
    /// <summary>
    /// A panel under a hidden parent counts as not shown, and so does a null one. An Assert.False
    /// on this therefore also passes for a panel that does not exist.
    /// </summary>
    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;

    /// <summary>
    /// Returns only when the comparison at login is over, so a copy the test writes afterwards is
    /// found by a later sync and not by the login.
    /// </summary>
    static OnlineScene SignedIn(HttpBackend client)
    {
        var scene = OnlineScene.Build(client);
        scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1 && client.PendingRequests == 0, "login and the comparison");
        return scene;
    }

    /// <summary>What another copy of the game got to: further on, with a turret on the first front mount and one on slot 5.</summary>
    static Dictionary<string, string> FurtherCopy() => new()
    {
        ["level"] = "6", ["coin"] = "700", ["gem"] = "12",
        ["occupied_slot"] = "t,f,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,", ["bombtype_slot"] = "41,0,0,0,0,13,0,0,0,0,0,0,0,0,0,0,0,",
    };

    /// <summary>
    /// With false the restore meets the tutorial waiting for a turret. With true the turret menu is
    /// open as well, and the restore has to close that too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restore_during_the_first_tutorial_lands_on_home_with_the_restored_level(bool atTheTurrets)
    {
        // The server exists but does not listen yet, so the first login fails and the game starts
        // its offline first run.
        using var server = LoopbackServer.Create(start: false);
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = OnlineScene.Build(client);
        var gm = scene.GM;
        var ui = UiSystem.Ensure(scene.Host.World);
        scene.WaitFor(() => scene.DM.serverlogin_failed && scene.ProfileLoads == 1, "the offline first run");

        // "LET'S GO": the tutorial now waits for a turret on the first front mount
        Assert.True(ui.Press("Canvas/tutorial_0/ok_button"));
        Assert.True(gm.attutorial_1);
        if (atTheTurrets)
        {
            Assert.True(ui.Press("Canvas/tutorial_1/open_button"));
            scene.Host.Step();
            Assert.True(gm.atmenu);
        }

        server.Start();
        // Nothing here asks for a login. The scene has to reach the started server by itself while
        // WaitFor steps it.
        server.WriteCloud(device, FurtherCopy());
        scene.WaitFor(() => gm.level == 6 && client.PendingRequests == 0, "the restore of the further copy");
        scene.Host.StepSeconds(1); // fixed steps: the tutorial's hand-over would start level 0 here

        Assert.False(gm.attutorial_1);
        Assert.False(gm.inlevel);
        Assert.False(gm.atmenu);
        Assert.Equal(6, gm.level);
        Assert.Equal(6, SaveSystem.GetInt("level"));
        Assert.True(Shown(scene.HomePanel));
        foreach (var panel in new[] { gm.tutorial_0, gm.tutorial_1, gm.tutorial_2_touchtoshoot, gm.UI_store_freeupgradepanel })
            Assert.False(Shown(panel), panel!.name);
        // The keys are slot positions in the comma lists of FurtherCopy: "t" stands at 0 and 5,
        // where the type list holds 41 and 13.
        Assert.Equal(new Dictionary<int, int> { [0] = 41, [5] = 13 }, scene.StandingTurrets());

        // home's play button starts the restored level
        Assert.True(ui.Press("Canvas/home_panel/play_button"));
        Assert.True(gm.inlevel);
        Assert.Equal(6, gm.level);
    }

    /// <summary>
    /// The restore has already cancelled the delete, so both answers must leave the restored layout
    /// and balances alone.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("no")]
    public void A_restore_while_the_delete_prompt_is_open_cancels_the_delete(string answer)
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = SignedIn(client);
        var gm = scene.GM;
        // A new device begins with the first run, so its tutorial and free-upgrade panels are put
        // away by hand before the store opens.
        scene.Tutorial0.SetActive(false);
        gm.UI_store_freeupgradepanel!.SetActive(false);

        // the first run's turret of slot 3 (type 20) is dropped on the delete area
        gm.Menus!.OpenStore();
        var doomed = scene.GM.PlayerTurrets().Single(t => t.original_slot_num == 3);
        gm.OpenDeletePrompt(doomed);
        Assert.True(Shown(gm.UI_deleteturret));
        // Opening the prompt uploads data. That upload must be over before the further copy is
        // written, or it could land on top of it.
        scene.WaitFor(() => client.PendingRequests == 0, "the upload of the opened prompt");

        var further = FurtherCopy();
        // Slot 3 is occupied in the cloud too, by type 13 in place of the doomed type 20. A delete
        // still remembered by slot number would now remove the restored turret.
        further["occupied_slot"] = "t,f,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,";
        further["bombtype_slot"] = "41,0,0,13,0,0,0,0,0,0,0,0,0,0,0,0,0,";
        server.WriteCloud(device, further);
        // The gem only sets off the sync. The restore replaces the balance, so the end value is 12
        // and not 13.
        gm.Give_Currency("gem", 1); // the sync finds the further copy and restores it
        scene.WaitFor(() => gm.level == 6 && client.PendingRequests == 0, "the restore");

        Assert.False(Shown(gm.UI_deleteturret));
        // -1 means that no slot is chosen for deletion. A leftover 3 would point at the restored
        // turret.
        Assert.Equal(-1, gm.turret_originalnum);
        // The handlers are called directly because the prompt is already hidden.
        if (answer == "yes") gm.Destroy_turret(); else gm.NoDestroy_turret();
        scene.Host.Step();

        // the restored layout stands as the cloud had it, and nothing was paid back
        Assert.Equal((700, 12), (gm.coin, gm.gem));
        Assert.Equal(further["occupied_slot"], SlotLists.EncodeOccupied(gm.occupied_slot));
        Assert.Equal(further["bombtype_slot"], SlotLists.EncodeTypes(gm.bombtype_slot));
        Assert.Equal(new Dictionary<int, int> { [0] = 41, [3] = 13 }, scene.StandingTurrets());
        // The local profile keeps the turret types under "bometype_slot", the cloud under
        // "bombtype_slot". The keys are not interchangeable.
        Assert.Equal(further["bombtype_slot"], SaveSystem.GetString("bometype_slot"));
    }

    [Fact]
    public void A_cloud_copy_with_negative_balances_and_unknown_turrets_is_restored_within_bounds()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = SignedIn(client);
        var gm = scene.GM;

        // Slots 0 and 4 hold types 4 and 46 and survive. Slots 1 to 3 are marked occupied with 47,
        // -1 and "x", and are emptied. Slot 5 has type 999 but is marked free, so its type just
        // becomes 0.
        server.WriteCloud(device, new()
        {
            ["level"] = "5", ["coin"] = "-50", ["gem"] = "-2147483648",
            ["occupied_slot"] = "t,t,t,t,t,f,f,f,f,f,f,f,f,f,f,f,f,", ["bombtype_slot"] = "4,47,-1,x,46,999,0,0,0,0,0,0,0,0,0,0,0,",
        });
        gm.Give_Currency("coin", 1);
        scene.WaitFor(() => gm.level == 5 && client.PendingRequests == 0, "the restore");

        Assert.Equal((0, 0), (gm.coin, gm.gem));
        Assert.Equal(("0", "0"), (GameUi.GetText(gm.UI_coin), GameUi.GetText(gm.UI_gem)));
        Assert.Equal("t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,f,", SlotLists.EncodeOccupied(gm.occupied_slot));
        Assert.Equal("4,0,0,0,46,0,0,0,0,0,0,0,0,0,0,0,0,", SlotLists.EncodeTypes(gm.bombtype_slot));
        Assert.Equal(new Dictionary<int, int> { [0] = 4, [4] = 46 }, scene.StandingTurrets());
        Assert.Equal(0, SaveSystem.GetInt("coin"));
        Assert.True(scene.Log.Contains("cloud entry \"coin\" is negative", LogLevel.Warning));
        foreach (var slot in new[] { 1, 2, 3 })
            Assert.True(scene.Log.Contains($"cloud copy: slot {slot} holds turret type", LogLevel.Warning), $"slot {slot}");
        // No warning is due for slot 5, since a type in a free slot places no turret.
        Assert.False(scene.Log.Contains("slot 5 holds turret type"));
    }
}
