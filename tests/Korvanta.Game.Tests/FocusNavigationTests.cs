/*
 * Plays the menus, a level and a match with key and pad presses only, and checks which button
 * holds the focus and what a press does to the game. Each test starts its own scene from a
 * prepared profile or a loopback server, opens a screen or card, then compares object paths and
 * focus order read from UiSystem with the expected ones. State flags, click counts and the time
 * scale show whether a press reached a button. Cards have to be given a moment before the pad's A
 * counts, so the tests wait before pressing it.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The menus without a mouse: the keyboard's focus and the gamepad, on the real scene.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// A saved profile, so the scene opens on home and not in the first tutorial. Slots 0 and 5
    /// hold turrets of types 11 and 20, which makes slot 6 the first free warehouse mount.
    /// </summary>
    static GameRun Player(int coin = 0, int gem = 0) =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", coin).Int("gem", gem)
            .Bool("soundon", true).Bool("hapticon", true).Bool("firsttimestorefinished", true)
            .Text("occupied_slot", "t,f,f,f,f,t,").Text("bometype_slot", "11,0,0,0,0,20,"));

    static string? Focused(GameRun run) => Focused(run.World);

    /// <summary>
    /// Gives the full path, since button names such as close_button occur on several cards; null
    /// while nothing is focused.
    /// </summary>
    static string? Focused(World world) => UiSystem.Ensure(world).Focused?.gameObject.Path;

    static string[] Order(GameRun run) => UiSystem.Ensure(run.World).FocusOrder().Select(s => s.gameObject.name).ToArray();

    /// <summary>
    /// A null object counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;

    [Fact]
    public void On_home_the_keyboard_reaches_the_home_buttons_and_a_card_keeps_the_focus_until_it_closes()
    {
        using var run = Player();
        var m = run.Menus();
        var ui = UiSystem.Ensure(run.World);
        Assert.Equal(["sidebar_button", "daily_button", "bank_button", "play_button", "endless_button", "upgrade_button", "store_button", "pvp_button", "leaderboard_button"], Order(run));
        Assert.Null(ui.FocusRing);

        run.Host.PressKey(Key.Tab);
        run.Host.PressKey(Key.Down);
        Assert.NotNull(ui.FocusRing);
        var before = Focused(run);
        Assert.StartsWith("Canvas/home_panel/", before);

        // Esc asks to quit: the question keeps the focus, on its STAY, until it closes
        run.Host.PressKey(Key.Escape);
        Assert.True(Shown(m.quit_prompt));
        Assert.Equal("Canvas/quit_prompt/card/stay_button", Focused(run));
        Assert.Equal(["quit_button", "stay_button"], Order(run));
        // The focus must still be on STAY after these, not on a home button behind the card.
        run.Host.PressKey(Key.Tab);
        run.Host.PressKey(Key.Tab);
        run.Host.PressKey(Key.Down);
        Assert.Equal("Canvas/quit_prompt/card/stay_button", Focused(run));
        run.Host.PressKey(Key.Escape);
        Assert.False(Shown(m.quit_prompt));
        Assert.Equal(before, Focused(run));

        // the pad: Start asks, B is back, A presses the focused STAY
        run.Host.PressPad(PadButton.Start);
        Assert.True(Shown(m.quit_prompt));
        run.Host.PressPad(PadButton.B);
        Assert.False(Shown(m.quit_prompt));
        run.Host.PressPad(PadButton.Start);
        // An A that comes just as a card appears is ignored, as the test of a run below checks;
        // half a second gets past that.
        run.Host.StepSeconds(0.5f);
        run.Host.PressPad(PadButton.A);
        Assert.False(Shown(m.quit_prompt));
        Assert.False(run.World.QuitRequested);
        Assert.Equal(before, Focused(run));
    }

    [Fact]
    public void In_a_run_the_pad_pauses_and_resumes_and_the_fire_keys_never_press_the_pause_button()
    {
        using var run = Player();
        var gm = run.GM;
        run.Menus().PlayLevels();
        run.Host.Step(5);
        // The prompt's no_button is RESUME. It is looked up while the prompt is still hidden, so
        // its clicks are counted from 0.
        var resume = run.World.Find("Canvas/abortmission_prompt/card/no_button")!.GetComponent<UiButton>()!;

        // the keys that move or press the focus find nothing to press while the run is on
        run.Host.PressKey(Key.Tab);
        run.Host.PressKey(Key.Space);
        run.Host.PressKey(Key.Enter);
        run.Host.PressPad(PadButton.A);
        Assert.False(Shown(gm.abortmission_prompt));
        Assert.Equal(1f, run.World.Time.timeScale);

        run.Host.PressPad(PadButton.Start);
        Assert.True(Shown(gm.abortmission_prompt));
        Assert.Equal(0f, run.World.Time.timeScale);
        Assert.Equal(resume.gameObject.Path, Focused(run));
        // A is the run's fire too: a tap as the card shows presses nothing, a later one RESUME
        run.Host.PressPad(PadButton.A);
        Assert.True(Shown(gm.abortmission_prompt));
        Assert.Equal(0, resume.clickCount);
        // The time scale is 0 here, so the delay before A counts must not depend on game time.
        run.Host.StepSeconds(0.5f);
        run.Host.PressPad(PadButton.A);
        Assert.False(Shown(gm.abortmission_prompt));
        Assert.Equal(1f, run.World.Time.timeScale);
        Assert.True(gm.inlevel);
        Assert.Equal(1, resume.clickCount);

        run.Host.PressKey(Key.Escape);
        run.Host.PressKey(Key.Left); // LEAVE
        run.Host.PressKey(Key.Right); // back on RESUME
        // Enter goes without the wait that A needed; it brings RESUME from 1 click to 2.
        run.Host.PressKey(Key.Enter);
        Assert.Equal(2, resume.clickCount);
        Assert.True(gm.inlevel);
        Assert.Equal(1f, run.World.Time.timeScale);
    }

    [Fact]
    public void In_a_match_the_fire_keys_never_press_the_give_up_button_and_start_asks_with_fight_on_focused()
    {
        // Declared before the player so that it is disposed after it.
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        var host = p.Scene.Host;
        p.OpenPvp();
        p.StartMatch();

        host.PressKey(Key.Tab);
        host.PressKey(Key.Space);
        host.PressPad(PadButton.A);
        host.PressPad(PadButton.A);
        Assert.False(gm.pvp_exitprompt!.activeSelf);
        Assert.True(gm.inpvpbattle);

        host.PressPad(PadButton.Start);
        Assert.True(gm.pvp_exitprompt.activeSelf);
        Assert.Equal("Canvas/pvp_exitprompt/card/continue_button", Focused(host.World));
        host.StepSeconds(0.5f);
        host.PressPad(PadButton.A);
        Assert.False(gm.pvp_exitprompt.activeSelf);
        Assert.True(gm.inpvpbattle);
        Assert.Equal(1f, host.World.Time.timeScale);
    }

    [Fact]
    public void The_buy_list_scrolls_with_the_focus_and_A_buys_the_turret_the_ring_is_on()
    {
        // Enough of both currencies to pay for the last row, whichever one its price is in.
        using var run = Player(coin: 100_000, gem: 1_000);
        var gm = run.GM;
        var m = run.Menus();
        m.OpenRealStore();
        m.OpenBuyTurretsMenu();
        run.Host.Step(2);
        var list = run.World.Find("Canvas/buyturretsmenu/card/buyturret_sub_0/list")!.GetComponent<UiScrollList>()!;
        var rows = list.transform.Children.Select(c => c.Find("buy_button")!.gameObject.GetComponent<UiButton>()!).ToList();
        Assert.True(list.maxScroll > 0);
        var last = rows[^1];

        run.Host.PressPad(PadButton.DpadDown); // shows the ring
        // Bounded by the number of rows, so a focus that gets stuck fails the assert below instead
        // of looping forever.
        for (int i = 0; i < rows.Count && Focused(run) != last.gameObject.Path; i++) run.Host.PressPad(PadButton.DpadDown);
        Assert.Equal(last.gameObject.Path, Focused(run));
        Assert.True(list.scrollPosition > 0);
        var view = list.GetComponent<UiRect>()!.worldRect;
        var row = last.GetComponent<UiRect>()!.worldRect;
        // The whole row must lie inside the list's view, with half a unit allowed for rounding.
        Assert.True(row.yMin >= view.yMin - 0.5f && row.yMax <= view.yMax + 0.5f, $"{row} outside {view}");

        // The button's parent is the row, named after its type: "turret_43" gives 43.
        int type = int.Parse(last.transform.parent!.gameObject.name["turret_".Length..]);
        run.Host.PressPad(PadButton.A);
        Assert.Equal([1], rows.Where(b => b == last).Select(b => b.clickCount));
        Assert.All(rows.Where(b => b != last), b => Assert.Equal(0, b.clickCount));
        // Slot 5 is taken in the profile, so the purchase lands in slot 6.
        Assert.Equal(type, gm.bombtype_slot[6]);
        Assert.True(gm.occupied_slot[6]);
    }
}
