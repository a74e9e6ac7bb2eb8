using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The rankings, the opponent lookup and the PVP match, on the real scene against a real back-end on loopback.</summary>
public class PvpTests
{
    /// <summary>
    /// The caller owns the server and disposes it. The seeding has to supply more than the twenty
    /// listed players, because the endless test expects a new player at position 31.
    /// </summary>
    static LoopbackServer Seeded() => LoopbackServer.Create(configure: o => o.Seed = true);

    /// <summary>
    /// Reads each row by child position: 0 is the name, 3 the rank and 4 the value. The result is a
    /// copy, so a later listing does not change rows already taken.
    /// </summary>
    static List<(string Name, string Rank, string Value, Color NameColor)> Rows(List<SceneObject> rows) => rows.Select(r =>
    {
        var t = r.transform;
        var name = t.GetChild(0).gameObject.GetComponent<UiText>()!;
        return (name.text, GameUi.GetText(t.GetChild(3).gameObject), GameUi.GetText(t.GetChild(4).gameObject), name.color);
    }).ToList();

    /// <summary>
    /// Exists is tested first because a destroyed turret may still be in the list. The walls have
    /// no matching projectileActor and drop out.
    /// </summary>
    static int EnemyTurrets(gamemanager gm) =>
        gm.pvp_destroy_on_matchend.Count(o => o.Exists && o.GetComponent<projectileActor>() is { pvp_isenemyturret: true });

    /// <summary>A new player in a running match against a seeded opponent with turrets.</summary>
    static PvpPlayer InArena(LoopbackServer server)
    {
        var p = new PvpPlayer(server);
        // If the set-up fails the caller never receives the player, and its using cannot dispose
        // him. He is therefore disposed here, and the bare throw keeps the stack trace of the
        // failure.
        try
        {
            p.OpenPvp();
            p.StartMatch();
            // Tests on the opponent's fire would prove nothing against an opponent without
            // turrets.
            Assert.True(EnemyTurrets(p.GM) > 0);
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    // ---- rankings ----

    [Fact]
    public void Both_rankings_list_the_other_players_and_the_own_line_and_a_new_best_moves_the_player_up()
    {
        using var server = Seeded();
        // the seeded training opponents hold walls but no highscore: the endless ranking is real players' only
        for (int i = 0; i < 25; i++) server.PostStatistic(LoopbackServer.NewDevice(), "highscore", 1000 + 37 * i);
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        // the own rows are known from the login, before any own-line answer
        Assert.Equal(p.Client.PlayerId, gm.myPlayfabID);

        // endless: a new player is entered with his best score (0), then listed below the others
        p.Menus.OpenEndlessLeaderboard();
        p.Scene.WaitFor(() => p.DM.endless_leaderboardinstantiateditems.Count == datamanager.ListedPlayers && p.Client.PendingRequests == 0, "the endless list");
        Assert.False(gm.endless_leaderboard_loadingwheel!.activeSelf);
        Assert.Equal(("26", "unnamed player", "0"), (GameUi.GetText(gm.UI_endlessleaderboard_position), GameUi.GetText(gm.UI_endlessleaderboard_playername),
            GameUi.GetText(gm.UI_endlessleaderboard_score)));
        var rows = Rows(p.DM.endless_leaderboardinstantiateditems);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), rows.Select(r => r.Rank));
        Assert.Equal(rows.Select(r => long.Parse(r.Value)).OrderByDescending(v => v), rows.Select(r => long.Parse(r.Value)));
        Assert.DoesNotContain(rows, r => r.Name.EndsWith(" (ME)"));

        // a new best of a run with its record is posted; the own line and the list read after the post show it
        p.DM.Endless_RunStarted();
        p.Scene.WaitFor(() => p.DM.CurrentRun is not null, "the run's record");
        Thread.Sleep(50); // a run long enough for its result
        gm.score = 5_000;
        gm.LastRunLog = TestRunLogs.For(p.DM.CurrentRun!);
        p.DM.Server_Updatehighscore();
        p.Scene.WaitFor(() => GameUi.GetText(gm.UI_endlessleaderboard_position) == "1" && p.Client.PendingRequests == 0, "the new best on top");
        rows = Rows(p.DM.endless_leaderboardinstantiateditems);
        Assert.Equal(("unnamed player (ME)", "1", "5000"), (rows[0].Name, rows[0].Rank, rows[0].Value));
        Assert.Equal(new Color(1, 0, 0, 1), rows[0].NameColor);
        Assert.NotEqual(rows[0].NameColor, rows[1].NameColor);
        Assert.Equal(20, rows.Count);

        // PVP: a player without a wall starts at 10000, which is posted; the list and the own line follow the post
        p.OpenPvp();
        Assert.Equal((10000, "10000", "10000"), (gm.wall, GameUi.GetText(gm.UI_wall), GameUi.GetText(gm.pvp_upgrade_wall_mainwalldisplay)));
        Assert.Equal(10000, server.Statistic(p.Device, "wall"));
        var pvpRows = Rows(p.DM.pvp_leaderboardinstantiateditems);
        Assert.Equal(20, pvpRows.Count);
        var own = Assert.Single(pvpRows, r => r.Name == "unnamed player (ME)");
        Assert.Equal(("10000", GameUi.GetText(gm.UI_position_pvp)), (own.Value, own.Rank));
        Assert.False(gm.pvp_leaderboard_loadingwheel!.activeSelf);

        // opening twice in a row leaves the rows of one listing
        p.Menus.Pvpbutton();
        p.Menus.Pvpbutton();
        p.Settle();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), Rows(p.DM.pvp_leaderboardinstantiateditems).Select(r => r.Rank));
    }

    [Fact]
    public void Overlapping_listings_show_one_answer_and_a_failed_listing_hides_its_wheel_for_a_failure_line()
    {
        using var server = Seeded();
        using var p = new PvpPlayer(server);
        // both answers arrive; the older one is dropped rather than appended
        p.DM.ListLeaderboard_pvp();
        p.DM.ListLeaderboard_pvp();
        p.DM.ListLeaderboard_pvp();
        p.Settle();
        // Rows about to be destroyed are not counted. An older answer that was appended would
        // leave 40 or 60 live rows instead of 20.
        Assert.Equal(20, p.DM.pvp_leaderboardinstantiateditems.Count(r => r.Exists && !r.IsDestroying));

        server.Stop();
        p.DM.ListLeaderboard_pvp();
        // Looked at before the Settle, while the failing request is still out; afterwards the
        // wheel would already be hidden.
        Assert.True(p.GM.pvp_leaderboard_loadingwheel!.activeSelf);
        p.Settle();
        Assert.False(p.GM.pvp_leaderboard_loadingwheel.activeSelf);
        Assert.True(p.DM.pvp_leaderboard_failureline!.activeSelf);
        Assert.Empty(p.DM.pvp_leaderboardinstantiateditems);

        // A listing that succeeds must also take away the failure line left by the one before it.
        server.Start();
        p.DM.ListLeaderboard_pvp();
        p.Settle();
        Assert.False(p.DM.pvp_leaderboard_failureline.activeSelf);
        Assert.Equal(20, p.DM.pvp_leaderboardinstantiateditems.Count);
    }

    [Fact]
    public void The_endless_ranking_opened_while_the_back_end_is_gone_shows_its_failure_line_alone()
    {
        using var server = Seeded();
        using var p = new PvpPlayer(server);
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        // Makes sure there are rows to remove, or the check after the failure would pass on an
        // empty list.
        Assert.NotEmpty(p.DM.endless_leaderboardinstantiateditems);

        server.Stop();
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.True(p.DM.endless_leaderboard_failureline!.activeSelf);
        Assert.False(p.GM.endless_leaderboard_loadingwheel!.activeSelf);
        // the rows of the earlier listing go: the failure line would be drawn over them
        Assert.DoesNotContain(p.DM.endless_leaderboardinstantiateditems, r => r.Exists && !r.IsDestroying);

        server.Start();
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.False(p.DM.endless_leaderboard_failureline.activeSelf);
        Assert.NotEmpty(p.DM.endless_leaderboardinstantiateditems);
    }

    // ---- the match ----

    [Fact]
    public void A_match_won_and_one_lost_change_the_wall_by_five_percent_and_the_ranking_and_the_back_end_show_it()
    {
        using var server = Seeded();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        p.OpenPvp();
        // Read now because the lookup after the match puts a new opponent on this label.
        int enemyWall = int.Parse(GameUi.GetText(gm.UI_wall_enemy));
        // Only the first five slots fire, so further occupied slots add no turret to the expected
        // count.
        int enemyFiring = Enumerable.Range(0, 5).Count(i => gm.pvp_enemy_occupied_slot[i]);
        Assert.NotEqual(gm.myPlayfabID, gm.enemyPlayfabID);

        p.StartMatch();
        Assert.Equal(enemyFiring, EnemyTurrets(gm));
        // A copy, because the cleanup empties the list itself and the objects must still be
        // checked one by one afterwards.
        var matchObjects = gm.pvp_destroy_on_matchend.ToList();
        Assert.All(p.Menus.UIbuttons_to_disable_on_pvp_match, b => Assert.False(b.activeSelf));
        Assert.Equal((10000, enemyWall), (p.Wall(enemy: false).number, p.Wall(enemy: true).number));

        PvpPlayer.Finish(p.Wall(enemy: true));
        // Finish only marks the hit, and the wall takes it on the next physics step; the extra
        // steps let the result appear.
        p.Scene.Host.Step(3);
        // A win pays 5% of the opponent's wall, not of the player's, rounded down: a wall of 11050
        // would give 552.
        int gain = enemyWall / 20;
        Assert.True(gm.pvp_winpanel!.activeSelf);
        Assert.Equal(0f, p.Scene.Host.World.Time.timeScale);
        Assert.Equal(10000 + gain, gm.wall);
        Assert.Equal($"Win! got\n {gain} health\n(5% of enemy's health)", GameUi.GetText(gm.pvp_winpanel.transform.GetChild(1).gameObject));
        Assert.False(gm.pvp_exitbutton!.activeSelf);

        p.Menus.pvp_cleanuppvpstuff();
        // The match objects are gone only after further steps, so their Exists is not checked
        // straight after the cleanup.
        p.Scene.Host.Step(2);
        Assert.Empty(gm.pvp_destroy_on_matchend);
        Assert.All(matchObjects, o => Assert.False(o.Exists));
        Assert.All(p.Menus.UIbuttons_to_disable_on_pvp_match, b => Assert.True(b.activeSelf));
        Assert.True(p.Menus.UI_pvp_panel!.activeSelf);
        Assert.False(gm.inpvpbattle);
        Assert.Equal(1f, p.Scene.Host.World.Time.timeScale);
        // The opponent has to be ready again, since the next StartMatch would otherwise be
        // refused.
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && gm.pvp_opponent_ready, "the fresh rank and opponent");
        Assert.Equal(10000 + gain, server.Statistic(p.Device, "wall"));
        var own = Assert.Single(Rows(p.DM.pvp_leaderboardinstantiateditems), r => r.Name.EndsWith(" (ME)"));
        Assert.Equal((10000 + gain).ToString(), own.Value);

        // a defeat takes 5% of the strength before it
        int before = gm.wall;
        // The loss is reckoned from the player's own wall as it stood after the win. With 10550 it
        // would be 10550 / 20 = 527, leaving 10023.
        p.StartMatch();
        PvpPlayer.Finish(p.Wall(enemy: false));
        p.Scene.Host.Step(3);
        Assert.True(gm.pvp_losepanel!.activeSelf);
        Assert.Equal(before - before / 20, gm.wall);
        Assert.Equal($"Defeat! lost\n {before / 20} health\n(5% of my health)", GameUi.GetText(gm.pvp_losepanel.transform.GetChild(1).gameObject));
        p.Menus.pvp_cleanuppvpstuff();
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && gm.pvp_opponent_ready, "the fresh rank and opponent");
        Assert.Equal(before - before / 20, server.Statistic(p.Device, "wall"));
        // Posts counts the log lines of successful posts. Three are expected: the starting 10000,
        // the win and the defeat.
        Assert.Equal(2, p.Posts - 1); // the first post entered the player at 10000
    }

    [Fact]
    public void In_the_arena_the_players_held_fire_reaches_the_opponents_wall_and_the_opponents_turrets_reach_his()
    {
        using var server = Seeded();
        using var p = InArena(server);
        var gm = p.GM;
        var host = p.Scene.Host;
        var own = p.Wall(enemy: false);
        var enemy = p.Wall(enemy: true);
        int ownStart = own.number, enemyStart = enemy.number;

        // let the camera reach the arena view, then hold the finger on the opponent's wall
        host.Step(60);
        // Projected only after the camera has come to rest; a point taken earlier would lie
        // somewhere else on the screen by the time the finger goes down.
        var aim = gm.maincam!.WorldToScreenPoint(enemy.transform.position);
        host.PointerDown(aim.X, aim.Y);
        host.StepSeconds(3);
        host.PointerUp();
        Assert.True(enemy.number < enemyStart, $"the opponent's wall still reads {enemy.number}");
        Assert.True(own.number < ownStart, $"the player's wall still reads {own.number}");
        // Three seconds of fire must not break either wall, so the lowered numbers come from
        // ordinary shots and not from a finished match.
        Assert.True(gm.inpvpbattle);
    }

    [Fact]
    public void Shots_never_lower_the_wall_of_their_own_side()
    {
        using var server = Seeded();
        using var p = InArena(server);
        var gm = p.GM;
        var host = p.Scene.Host;
        var own = p.Wall(enemy: false);
        var enemy = p.Wall(enemy: true);
        host.Step(60);

        // the opponent's turrets turned toward their own wall (the shots already on their way land first):
        // it keeps its number, and nothing reaches the player's
        var playerMount = gm.pvp_player_wallmount;
        // The opponent's turrets aim at whatever pvp_player_wallmount refers to, so pointing it at
        // the opponent's own mount turns them round. The old value is kept and put back before the
        // second half.
        gm.pvp_player_wallmount = gm.pvp_enemy_wallmount;
        // Shots fired before the turn still count against the player's wall. The starting numbers
        // are read only after this second has let them land.
        host.StepSeconds(1);
        int enemyStart = enemy.number, ownStart = own.number;
        host.StepSeconds(3);
        Assert.Equal(enemyStart, enemy.number);
        Assert.Equal(ownStart, own.number);
        gm.pvp_player_wallmount = playerMount;

        // the opponent's turrets silenced, the player holds fire behind his turrets on his own wall
        foreach (var o in gm.pvp_destroy_on_matchend.Where(o => o.Exists && o.GetComponent<projectileActor>() is { pvp_isenemyturret: true }))
            SceneObject.Destroy(o);
        // Destroying the turrets does not recall their shots; these steps let the last ones arrive
        // before the player's number is read again.
        host.Step(30);
        ownStart = own.number;
        // Aims one unit above the position of the player's own wall, so that his turrets fire
        // toward their own side.
        var aim = gm.maincam!.WorldToScreenPoint(own.transform.position + new Vector3(0, 1, 0));
        host.PointerDown(aim.X, aim.Y);
        host.StepSeconds(3);
        host.PointerUp();
        Assert.Equal(ownStart, own.number);
        // enemyStart dates from before the first half, so the opponent's wall has kept its number
        // through both.
        Assert.Equal(enemyStart, enemy.number);
        Assert.True(gm.inpvpbattle);
    }

    [Fact]
    public void A_new_player_who_holds_fire_on_his_first_opponents_wall_wins_with_his_starting_turrets()
    {
        using var server = Seeded();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        var host = p.Scene.Host;
        p.OpenPvp();
        Assert.Equal(gamemanager.DefaultWall, gm.wall);
        p.StartMatch();
        var enemy = p.Wall(enemy: true);
        host.Step(60);
        var aim = gm.maincam!.WorldToScreenPoint(enemy.transform.position);
        host.PointerDown(aim.X, aim.Y);
        host.RunUntil(() => gm.pvp_winpanel!.activeSelf || gm.pvp_losepanel!.activeSelf, 60 * 60 * 30);
        // behind the result panel time stands still: neither side's turrets add a shot, with the finger still down
        int shots = host.World.FindComponents<ExplodingProjectile>(includeInactive: true).Count;
        host.Step(550);
        Assert.Equal(shots, host.World.FindComponents<ExplodingProjectile>(includeInactive: true).Count);
        host.PointerUp();
        Assert.True(gm.pvp_winpanel!.activeSelf, $"lost to {GameUi.GetText(gm.UI_playername_pvp_enemy)} (wall {GameUi.GetText(gm.UI_wall_enemy)})");
        Assert.True(gm.wall > gamemanager.DefaultWall);
    }

    [Fact]
    public void The_arena_hides_the_danger_line_and_the_pads_and_the_screens_after_a_match_show_them_again()
    {
        using var server = Seeded();
        using var p = InArena(server);
        var gm = p.GM;
        var host = p.Scene.Host;
        var danger = host.World.Find("dangerline")!;
        var pads = new[] { gamemanager.UpgradeSlot, gamemanager.DeleteSlot }
            .Select(slot => gm.turretmounts[slot].transform.Find("plate")!.gameObject).ToArray();
        // Steps twice so that the scene can react to the change of screen before it is looked at.
        // activeInHierarchy is used because an object under a hidden parent is not shown, even if
        // it is active itself.
        void Shown(bool line, bool padsShown, string where)
        {
            host.Step(2);
            Assert.True(danger.activeInHierarchy == line, $"{where}: the danger line is {(line ? "hidden" : "shown")}");
            Assert.All(pads, pad => Assert.True(pad.activeInHierarchy == padsShown, $"{where}: {pad.transform.parent!.gameObject.name} is {(padsShown ? "hidden" : "shown")}"));
        }

        Shown(false, false, "the match");
        gm.pvp_exit_surrender();
        Shown(false, false, "the result");
        p.Menus.pvp_cleanuppvpstuff();
        p.Settle();
        Shown(false, false, "the PVP panel after the match");
        p.Menus.pvp_close();
        p.Menus.OpenStore();
        // The upgrade screen shows the pads without the line and a level shows the line without
        // the pads, so the two cannot hang on one common switch.
        Shown(false, true, "the upgrade screen");
        p.Menus.CloseAllStore();
        p.Menus.PlayLevels();
        Assert.True(gm.inlevel);
        Shown(true, false, "a level");
    }

    [Fact]
    public void Freeze_unfreeze_and_surrender_and_walls_breaking_together_each_end_the_match_with_one_result()
    {
        using var server = Seeded();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        var time = p.Scene.Host.World.Time;
        p.OpenPvp();
        p.StartMatch();

        gm.pvp_exit_freeze();
        Assert.Equal(0f, time.timeScale);
        Assert.True(gm.pvp_exitprompt!.activeSelf);
        int wallNumber = p.Wall(enemy: false).number;
        // The host keeps stepping, but with a time scale of 0 no game time passes, so no shot may
        // change the wall.
        p.Scene.Host.Step(30);
        Assert.Equal(wallNumber, p.Wall(enemy: false).number); // nothing fires while frozen
        gm.pvp_exit_unfreeze();
        Assert.Equal(1f, time.timeScale);
        Assert.False(gm.pvp_exitprompt.activeSelf);

        // surrender: a defeat, time runs again and nothing is left on the field to fire or break
        // the first run's free-upgrade offer is still open, not shown on the PVP screen: the back key passes it by
        Assert.True(gm.UI_store_freeupgradepanel!.activeSelf);
        p.Menus.Back(); // the back key opens the question
        Assert.True(gm.pvp_exitprompt.activeSelf);
        var matchObjects = gm.pvp_destroy_on_matchend.ToList();
        gm.pvp_exit_surrender();
        Assert.True(gm.pvp_losepanel!.activeSelf);
        // Surrender costs the same as a defeat: 10000 / 20 = 500.
        Assert.Equal(9500, gm.wall);
        // Surrender leaves time running, whereas a match ended by a broken wall stops it until the
        // cleanup.
        Assert.Equal(1f, time.timeScale);
        p.Scene.Host.Step(5);
        Assert.Empty(gm.pvp_destroy_on_matchend);
        Assert.All(matchObjects, o => Assert.False(o.Exists));
        // A second charge would take another 9500 / 20 = 475 and leave 9025.
        gm.pvp_exit_surrender(); // a second press changes nothing
        Assert.Equal(9500, gm.wall);
        p.Menus.pvp_cleanuppvpstuff();
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && gm.pvp_opponent_ready, "the fresh rank and opponent");

        // both walls break in one step: one result, one post
        int posts = p.Posts;
        p.StartMatch();
        int enemyStart = p.Wall(enemy: true).number;
        // Both hits are marked before the host steps again, so the two walls break in the same
        // physics step.
        PvpPlayer.Finish(p.Wall(enemy: true));
        PvpPlayer.Finish(p.Wall(enemy: false));
        p.Scene.Host.Step(3);
        Assert.NotEqual(gm.pvp_winpanel!.activeSelf, gm.pvp_losepanel.activeSelf);
        // Which side wins is left open; the check above only demands that exactly one panel shows.
        // A win adds 5% of the opponent's starting wall to 9500, and a defeat takes 9500 / 20 =
        // 475 from it.
        int expected = gm.pvp_winpanel.activeSelf ? 9500 + enemyStart / 20 : 9500 - 475;
        Assert.Equal(expected, gm.wall);
        p.Settle();
        Assert.Equal(posts + 1, p.Posts);
    }
}
