/*
 * Runs the whole game scene against a loopback back-end and checks when a match may start, how the
 * wall value survives failed or late requests, how an opponent is chosen and read, and how the
 * name forms answer. A test starts a server, prepares accounts and options on it, and then builds
 * a PvpPlayer, whose constructor returns only after sign-in and the profile load. From there it
 * calls the methods behind the buttons and compares labels, manager fields and the server's stored
 * statistics. Answers are delivered at the start of a frame, so Settle, WaitFor or OpenPvp has to
 * stand between an action and a check of its answer. A check placed directly after the action sees
 * the state while the request is still out.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>What the PVP screen refuses or distrusts, the wall reward, and the name forms, against a real back-end on loopback.</summary>
public class PvpGuardTests
{
    [Fact]
    public void The_match_is_refused_until_the_wall_and_an_opponent_are_known_and_nobody_is_his_own_opponent()
    {
        // no seeded players: the player is alone in the ranking
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        var matching = p.Menus.pvp_matching_panel!;

        // No frame runs between opening the panel and pressing match, so no answer can have been
        // delivered and wall_known is still false. A Settle between the two calls would remove the
        // case being tested.
        p.Menus.Pvpbutton();
        p.Menus.pvp_match(); // the wall has not been read yet
        Assert.False(matching.activeSelf);
        Assert.True(gm.pvp_match_notice!.activeSelf);
        Assert.Equal(gamemanager.Text_wallunknown, GameUi.GetText(gm.pvp_match_notice));
        Assert.True(p.Menus.UI_pvp_panel!.activeSelf);

        // Settle is used here instead of OpenPvp because OpenPvp also waits for
        // pvp_opponent_ready, which stays false when the player is alone, so that wait could not
        // succeed.
        p.Settle();
        Assert.True(gm.wall_known);
        // The test posts no wall itself: 10000 is what a new account holds on the server once the
        // panel has been opened. Later tests count on it, for example 10000 becoming 10500 after
        // the reward.
        Assert.Equal(10000, server.Statistic(p.Device, "wall"));
        // the only entry of the ranking is the player's own: no opponent, no match
        Assert.Equal("", gm.enemyPlayfabID);
        Assert.False(gm.pvp_opponent_ready);
        Assert.Equal(datamanager.Text_noopponentyet, GameUi.GetText(gm.UI_playername_pvp_enemy));
        p.Menus.pvp_match();
        Assert.False(matching.activeSelf);
        Assert.False(gm.inpvpbattle);
        // The same notice object now carries another text: the wall is known by this time, so the
        // missing opponent is the reason given.
        Assert.Equal(gamemanager.Text_noopponent, GameUi.GetText(gm.pvp_match_notice));
    }

    /// <summary>
    /// Both answers to the prompt are tried in order. No must leave the level running and the panel
    /// shut, so that the second press meets the same situation again and Yes can be checked from
    /// there.
    /// </summary>
    [Fact]
    public void The_PVP_button_during_a_level_asks_first_and_opens_the_panel_only_once_the_level_is_abandoned()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        p.Menus.PlayLevels();
        Assert.True(gm.inlevel);

        p.Menus.Pvpbutton();
        Assert.True(gm.abortmission_prompt!.activeSelf);
        Assert.False(p.Menus.UI_pvp_panel!.activeSelf);
        gm.QuitLevel_No();
        Assert.True(gm.inlevel);

        p.Menus.Pvpbutton();
        gm.QuitLevel_Yes();
        Assert.False(gm.inlevel);
        Assert.True(p.Menus.UI_pvp_panel.activeSelf);
        // This is the wait from OpenPvp written out. Calling OpenPvp would press the PVP button
        // again and hide whether QuitLevel_Yes had opened the panel and started its reads by
        // itself.
        p.Scene.WaitFor(() => gm.wall_known && gm.pvp_opponent_ready && p.Client.PendingRequests == 0, "wall, rank and opponent");
        Assert.Equal(0, gm.level_spawn_point!.transform.childCount);
    }

    [Fact]
    public void A_wall_that_could_not_be_read_is_never_posted_and_the_wall_reward_raises_the_read_wall_by_five_percent()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        var device = LoopbackServer.NewDevice();
        // The wall is posted for the device before the player is built, so the sign-in meets an
        // account that already has a value other than the usual 10000. An overwrite would
        // therefore show.
        server.PostStatistic(device, "wall", 12345);
        using var p = new PvpPlayer(server, device);
        var gm = p.GM;

        // The server stops only after the constructor has finished its login and load, so it is
        // the panel's reads that fail. Settle still returns, because it waits for no request to be
        // pending and not for success.
        server.Stop();
        p.Menus.Pvpbutton();
        p.Settle();
        Assert.False(gm.wall_known);
        // neither a post nor the reward may put the unread 0 over the real wall
        p.DM.UpdateLeaderBoard_pvp();
        gm.Ads!.GrantReward("pvp_upgrade_wall");
        Assert.Equal(0, gm.wall);
        Assert.False(gm.pvp_upgrade_wall_successpanel!.activeSelf);
        p.Settle();
        // The same server object starts again with its statistics kept. That lets the next check
        // prove that neither the post nor the reward changed 12345 while the wall was unread.
        server.Start();
        Assert.Equal(12345, server.Statistic(device, "wall"));

        p.OpenPvp();
        Assert.Equal(12345, gm.wall);
        gm.Ads.GrantReward("pvp_upgrade_wall"); // what the ad dispatcher calls once the video was watched
        // Five percent of 12345 is 617.25, and the fraction is dropped: 12345 + 617 = 12962. The
        // manager's field, the success text, the wall label and, after Settle, the server must all
        // agree on these numbers.
        Assert.Equal(12345 + 617, gm.wall);
        Assert.True(gm.pvp_upgrade_wall_successpanel.activeSelf);
        Assert.Equal("You got 617health(5% of my health)", GameUi.GetText(gm.pvp_upgrade_wall_successpanel.transform.GetChild(1).gameObject));
        Assert.Equal("12962", GameUi.GetText(gm.UI_wall));
        p.Settle();
        Assert.Equal(12962, server.Statistic(device, "wall"));
    }

    /// <summary>
    /// The two lists are read slot by slot. Slots 0, 1, 2 and 5 are marked occupied but have the
    /// types 99, -1, abc and a 5000-digit number, and slot 7 has an empty type, so all of them stay
    /// empty. Slot 3 has the readable type 5 but the mark x, so it stays empty too and its type is
    /// not kept. Only slots 4 (type 46) and 6 (type 3) remain.
    /// </summary>
    [Fact]
    public void An_opponent_with_hostile_lists_fills_only_the_slots_that_read_right_and_is_logged_in_pieces()
    {
        using var server = LoopbackServer.Create();
        var foe = LoopbackServer.NewDevice();
        var huge = new string('7', 5000);
        server.WriteCloud(foe, new()
        {
            ["occupied_slot"] = "t,t,t,x,t,t,t,t,",
            ["bombtype_slot"] = $"99,-1,abc,5,46,{huge},3,,",
        });
        server.PostStatistic(foe, "wall", 20000);
        server.SetDisplayName(foe, "Hostile Foe");
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        // what an earlier opponent left is not kept
        Array.Fill(gm.pvp_enemy_occupied_slot, true);
        Array.Fill(gm.pvp_enemy_bombtype_slot, 11);

        p.OpenPvp();
        // the window is [foe, player]: its second entry is the player himself, so the foe above him is chosen
        Assert.Equal(server.PlayerIdOf(foe), gm.enemyPlayfabID);
        // The foe's 20000 stands above the player's 10000, which puts him at position 1 in a
        // ranking of two.
        Assert.Equal(("Hostile Foe", "1", "20000"),
            (GameUi.GetText(gm.UI_playername_pvp_enemy), GameUi.GetText(gm.UI_position_pvp_enemy), GameUi.GetText(gm.UI_wall_enemy)));
        // The expected arrays cover every slot, so a leftover true or 11 from the fill above would
        // fail the comparison even in slots that the foe's lists do not reach.
        var occupied = new bool[gamemanager.SlotCount];
        occupied[4] = occupied[6] = true;
        var types = new int[gamemanager.SlotCount];
        types[4] = 46;
        types[6] = 3;
        Assert.Equal(occupied, gm.pvp_enemy_occupied_slot);
        Assert.Equal(types, gm.pvp_enemy_bombtype_slot);
        Assert.DoesNotContain(p.Scene.Log.Lines, l => l.Line.Contains("7777777777777"));
        // one line per piece, for the debug log only (a player's log stays quiet)
        Assert.Equal(8, p.Scene.Log.Lines.Count(l => l.Level == LogLevel.Debug && l.Line.StartsWith("enemy slot string = ", StringComparison.Ordinal)));

        // only the firing mounts get turrets
        p.StartMatch();
        Assert.Equal(1, p.GM.pvp_destroy_on_matchend.Count(o => o.GetComponent<projectileActor>() is { pvp_isenemyturret: true, bombType: 46 }));
        // Slot 6 is occupied by type 3 yet adds nothing: the one turret from slot 4 and two other
        // objects make three. A turret for slot 6 would make four.
        Assert.Equal(3, gm.pvp_destroy_on_matchend.Count);
    }

    // ---- answers out of order ----

    [Fact]
    public void After_a_post_the_list_and_the_lookup_wait_for_its_answer_and_no_earlier_read_takes_the_posted_wall_back()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        p.OpenPvp();
        // Finds the player's row by the " (ME)" suffix of its name in child 0 and reads the wall
        // shown in child 4. Single throws when there is no such row or more than one, so a
        // duplicated list fails here as well.
        string OwnRow() => p.PvpRowNames().Zip(p.DM.pvp_leaderboardinstantiateditems)
            .Single(r => r.First.EndsWith(" (ME)")).Second.transform.GetChild(4).gameObject.GetComponent<UiText>()!.text;
        Assert.Equal("10000", OwnRow());

        // With this gate closed the grant is queued and never reaches the client, while gm.wall
        // already shows 10000 + 500. Requests of other operations still pass.
        p.Gate.Close(GatedBackend.Post);
        p.Menus.pvp_upgrade_wall_by_watching_ad_grant();
        Assert.Equal(10500, gm.wall);
        // the panel opened again while the post is still out: the back-end's 10000 must not come back
        p.Menus.Pvpbutton();
        // A held request is not counted in Client.PendingRequests, so Settle returns once the
        // panel's other reads are answered, although the post is still waiting at the gate.
        p.Settle();
        Assert.Equal(10500, gm.wall);
        Assert.Equal("10500", GameUi.GetText(gm.UI_wall));
        Assert.Equal(1, p.Gate.Held(GatedBackend.Post));

        p.Gate.Open(GatedBackend.Post);
        p.Settle();
        Assert.Equal(10500, server.Statistic(p.Device, "wall"));
        // the list read after the post's answer shows the new value
        Assert.Equal("10500", OwnRow());
        Assert.Equal(10500, gm.wall);
    }

    /// <summary>
    /// At first the ranking holds the first foe (11000) above the player (10000). The second foe
    /// has a layout and a name but no wall, so he cannot be chosen until his 10500 is posted
    /// between the two.
    /// </summary>
    [Fact]
    public void An_opponent_lookup_answered_after_a_newer_one_is_dropped_so_labels_and_layout_name_one_opponent()
    {
        using var server = LoopbackServer.Create();
        var first = LoopbackServer.NewDevice();
        var second = LoopbackServer.NewDevice();
        server.WriteCloud(first, new() { ["occupied_slot"] = "t,f,f,f,f,", ["bombtype_slot"] = "11,0,0,0,0," });
        server.WriteCloud(second, new() { ["occupied_slot"] = "f,t,f,f,f,", ["bombtype_slot"] = "0,41,0,0,0," });
        server.SetDisplayName(first, "First Foe");
        server.SetDisplayName(second, "Second Foe");
        server.PostStatistic(first, "wall", 11000);
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        p.OpenPvp();
        Assert.Equal("First Foe", GameUi.GetText(gm.UI_playername_pvp_enemy));

        // two lookups: the first chooses the first foe, the second (after the second foe entered between them) him
        p.Gate.Close(GatedBackend.Data);
        p.DM.GetOpponent_pvp();
        // The first lookup must have made its choice before the second foe is posted. A request
        // held at the data gate shows that the ranking was read and only the layout is missing.
        // Posting earlier could make both lookups choose the second foe, and the test would prove
        // nothing.
        p.Scene.WaitFor(() => p.Gate.Held(GatedBackend.Data) == 1, "the first lookup's choice");
        server.PostStatistic(second, "wall", 10500);
        p.DM.GetOpponent_pvp();
        p.Scene.WaitFor(() => p.Gate.Held(GatedBackend.Data) == 2, "the second lookup's choice");

        // the newer layout arrives first, the older one after it
        p.Gate.Release(GatedBackend.Data, 1);
        p.Settle();
        p.Gate.Release(GatedBackend.Data, 0);
        p.Settle();
        Assert.Equal(server.PlayerIdOf(second), gm.enemyPlayfabID);
        Assert.Equal(("Second Foe", "10500"), (GameUi.GetText(gm.UI_playername_pvp_enemy), GameUi.GetText(gm.UI_wall_enemy)));
        Assert.Equal(datamanager.Text_opponent, GameUi.GetText(p.DM.pvp_opponent_caption));
        Assert.Equal("f,t,f,f,f,", string.Concat(gm.pvp_enemy_occupied_slot.Take(5).Select(o => o ? "t," : "f,")));
        // Type 41 in slot 1 belongs to the second foe. Had the late answer been applied, slot 0
        // would be occupied with type 11 under the second foe's name.
        Assert.Equal(41, gm.pvp_enemy_bombtype_slot[1]);
    }

    // ---- the name forms ----

    [Fact]
    public void Names_that_break_a_length_rule_get_their_message_and_are_not_sent()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        // Two spaces count as two characters and get the "too short" message; only the empty
        // string counts as blank.
        var field = p.DM.changename_nameinputfield!.GetComponent<UiInputField>()!;
        foreach (var (name, message) in new[]
                 {
                     ("", datamanager.Text_nameblank),
                     ("  ", datamanager.Text_nametooshort),
                     ("ab", datamanager.Text_nametooshort),
                 })
        {
            field.text = name;
            p.DM.ChangePlayerNameandUpdate();
            Assert.Equal(message, GameUi.GetText(p.DM.changename_prompt));
            // No frame has run since the form was submitted, so a request sent by it would still
            // be pending and would be seen here.
            Assert.Equal(0, p.Client.PendingRequests);
        }
        // the field never holds more than the rule allows; a longer name from elsewhere still gets its message
        Assert.Equal(datamanager.Text_nametoolong, datamanager.NameRuleMessage(new string('n', 21)));
    }

    /// <summary>
    /// Length is counted in UTF-16 units with a limit of 20. "Commander Twenty Abc" is exactly 20.
    /// Ten characters of two units also fill the field, so the pasted "abc" is dropped. After the
    /// 19 letters a to s a two-unit character would make 21, so it is left out whole and 19 remain.
    /// </summary>
    [Theory]
    [InlineData("type", "Commander Twenty Abcdefgh", "Commander Twenty Abc")]
    [InlineData("paste", "Commander Twenty Abcdefgh", "Commander Twenty Abc")]
    // a character outside the basic plane counts two, as the back-end counts: none is cut in half
    [InlineData("paste", "\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49Cabc", "\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C\U0001D49C")]
    [InlineData("type", "abcdefghijklmnopqrs\U0001D49C", "abcdefghijklmnopqrs")]
    public void The_name_field_stops_at_the_longest_name_the_rules_allow(string how, string entered, string kept)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var host = p.Scene.Host;
        p.OpenPvp();
        // Pressing the field gives it the keyboard, which typed and pasted input needs in order to
        // land there.
        Assert.True(UiSystem.Ensure(host.World).Press("Canvas/UI_pvp_panel/pvp_nameform/nameinputfield"));
        if (how == "type")
            foreach (var ch in entered.EnumerateRunes())
            {
                host.Input.TypeText(ch.ToString());
                host.Step();
            }
        else
        {
            host.Input.Paste(entered);
            host.Step();
        }
        var field = p.DM.changename_nameinputfield_pvp!.GetComponent<UiInputField>()!;
        Assert.Equal(kept, field.text);
        Assert.True(field.text.Length <= datamanager.NameMaxLength);
    }

    [Fact]
    public void A_seeded_opponent_is_shown_as_a_training_opponent()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        p.OpenPvp();
        Assert.False(string.IsNullOrEmpty(p.GM.enemyPlayfabID));
        Assert.Equal(datamanager.Text_trainingopponent, GameUi.GetText(p.DM.pvp_opponent_caption));
    }

    [Fact]
    public void An_answer_to_an_earlier_name_is_gone_when_the_panel_opens_again()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var dm = p.DM;
        p.OpenPvp();
        // The opponent's shown name surely exists on the server, so submitting it brings a "name
        // taken" answer without preparing another account.
        dm.changename_nameinputfield_pvp!.GetComponent<UiInputField>()!.text = GameUi.GetText(p.GM.UI_playername_pvp_enemy);
        dm.ChangePlayerNameandUpdate_pvp();
        p.Settle();
        Assert.Equal(datamanager.Text_nametaken, GameUi.GetText(dm.changename_prompt_pvp));

        p.Menus.pvp_close();
        p.Settle();
        p.OpenPvp();
        Assert.Equal("", GameUi.GetText(dm.changename_prompt_pvp));
    }

    [Fact]
    public void The_name_forms_show_every_answer_keep_one_request_out_at_a_time_and_refresh_the_own_line()
    {
        using var server = LoopbackServer.Create(configure: o =>
        {
            o.Seed = true;
            o.Title.WordFilter = ["grumpy"];
        });
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        var dm = p.DM;
        p.OpenPvp();
        var field = dm.changename_nameinputfield_pvp!.GetComponent<UiInputField>()!;
        var confirm = dm.changename_confirmbutton_pvp!.GetComponent<UiButton>()!;
        var prompt = dm.changename_prompt_pvp;

        // Settles before reading the prompt, so the returned text is the answer to this name and
        // not the one left by the name before.
        string Submit(string name)
        {
            field.text = name;
            dm.ChangePlayerNameandUpdate_pvp();
            p.Settle();
            return GameUi.GetText(prompt);
        }

        var taken = GameUi.GetText(gm.UI_playername_pvp_enemy);
        Assert.Equal(datamanager.Text_nametaken, Submit(taken));
        Assert.Equal(datamanager.Text_namerefused, Submit("grumpy cat"));
        Assert.Equal(datamanager.Text_nameinvalid, Submit("   "));
        Assert.False(dm.changename_successpanel_pvp!.activeSelf);

        // twenty units are sent; the button waits for the answer, which refreshes the own line
        var name = "Commander Twenty Abc";
        Assert.Equal(20, name.Length);
        field.text = name;
        dm.ChangePlayerNameandUpdate_pvp();
        // Checked before any Settle, while the request is still out. The second call below must
        // then leave the count at one, and only the answer makes the button usable again.
        Assert.False(confirm.interactable);
        dm.ChangePlayerNameandUpdate_pvp(); // a second press while the first is out sends nothing
        Assert.Equal(1, p.Client.PendingRequests);
        p.Settle();
        Assert.True(confirm.interactable);
        Assert.True(dm.changename_successpanel_pvp.activeSelf);
        Assert.Equal(name, GameUi.GetText(gm.UI_playername_pvp));
        Assert.Contains(name + " (ME)", p.PvpRowNames());

        // the name the own line shows already: accepted, no success panel
        dm.changename_successpanel_pvp.SetActive(false);
        Assert.Equal("", Submit(name));
        Assert.False(dm.changename_successpanel_pvp.activeSelf);

        // the endless form, then a back-end that cannot be reached
        p.Menus.OpenEndlessLeaderboard();
        // The endless form has its own field, prompt, button and success panel, the members
        // without the _pvp suffix, so it is checked separately.
        p.Settle();
        var endless = dm.changename_nameinputfield!.GetComponent<UiInputField>()!;
        endless.text = "Endless Runner";
        dm.ChangePlayerNameandUpdate();
        p.Settle();
        Assert.True(dm.changename_successpanel!.activeSelf);
        Assert.Equal("Endless Runner", GameUi.GetText(gm.UI_endlessleaderboard_playername));

        server.Stop();
        endless.text = "Offline Name";
        dm.ChangePlayerNameandUpdate();
        p.Settle();
        Assert.Equal(datamanager.Text_nameoffline, GameUi.GetText(dm.changename_prompt));
        // A failed request must release the button as well; otherwise the player could not try
        // again once the back-end is back.
        Assert.True(dm.changename_confirmbutton!.GetComponent<UiButton>()!.interactable);
    }

    /// <summary>
    /// With true, a first Enter ends the editing before the button is pressed; with false the field
    /// still has the focus at that moment. In both cases a single Enter afterwards must close the
    /// card, without giving the field the focus or changing its text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // SET NAME pressed while the field still has the keyboard
    public void After_a_name_was_set_Enter_closes_the_success_card(bool editEnded)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var host = p.Scene.Host;
        var ui = UiSystem.Ensure(host.World);
        p.OpenPvp();

        Assert.True(ui.Press("Canvas/UI_pvp_panel/pvp_nameform/nameinputfield"));
        host.Input.TypeText("Keyboard Pilot");
        host.Step();
        var field = p.DM.changename_nameinputfield_pvp!.GetComponent<UiInputField>()!;
        if (editEnded) host.PressKey(Key.Enter);
        Assert.Equal(!editEnded, field.isFocused);
        Assert.True(ui.Press("Canvas/UI_pvp_panel/pvp_nameform/confirm_button"));
        p.Settle();
        host.Step();
        Assert.True(p.DM.changename_successpanel_pvp!.activeSelf);

        host.PressKey(Key.Enter);
        Assert.False(p.DM.changename_successpanel_pvp.activeSelf);
        Assert.False(field.isFocused);
        Assert.Equal("Keyboard Pilot", field.text);
    }

}
