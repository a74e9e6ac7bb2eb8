/*
 * Attaches a scene component that opens the pvp match screen against a loopback server, finishes
 * the enemy wall, runs the pvp cleanup, and checks that the panel returns without a second match.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class OpenScreenTests
{
    [Fact]
    public void The_pvp_match_screen_opens_one_match_and_its_end_leads_back_to_the_pvp_panel()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        new SceneObject(p.Scene.Host.World, "openscreen").Attach(new openscreen { screen = ScreenNames.PvpMatch });
        p.Scene.WaitFor(() => gm.inpvpbattle && gm.pvp_destroy_on_matchend.Count >= 2, "the match the screen opens");
        p.Scene.Host.Step();

        PvpPlayer.Finish(p.Wall(enemy: true));
        p.Scene.Host.Step(3);
        Assert.True(gm.pvp_winpanel!.activeSelf);
        p.Menus.pvp_cleanuppvpstuff();
        // Pending requests must drain and an opponent be ready first, so the watch below begins
        // from a settled panel.
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && gm.pvp_opponent_ready, "the fresh rank and opponent");

        // the player is back on the panel and stays there: no second match starts by itself
        Assert.False(p.Scene.Host.RunUntil(() => gm.inpvpbattle, 1500), "a second match started by itself");
        Assert.True(p.Menus.UI_pvp_panel!.activeSelf);
    }
}
