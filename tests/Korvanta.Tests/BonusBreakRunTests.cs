/*
 * Runs a table of rows, each naming a button, how to reach it and the state its bonus changes,
 * through the real program by way of generated script files. For one row the theory writes a
 * script that presses the button twice, closing the break the first time and leaving it to run the
 * second, and dumps the state as JSON four times. The row's Observe function reduces a dump to a
 * short string, and Expected works out from the first dump what the last one must show. Rows
 * marked Saved get one more run on the same data directory, whose dump must give the same string.
 * All runs of a case share that directory and one script path, so their order matters and the
 * script is rewritten before each run.
 */
using System.Text;
using System.Text.Json;

namespace Korvanta.Tests;

/// <summary>
/// Every video button through the real program, headless: its break closed early earns nothing,
/// watched to its end it grants its bonus once, and what was granted is in the profile the next
/// start loads.
/// </summary>
public class BonusBreakRunTests
{
    const string Close = "click BonusBreakCanvas/bonusbreak/close_button";

    /// <summary>One button: how the program starts, what the script does first, the press, and the state its grant changes.</summary>
    public sealed record Road(string Kind, string[] Args, string Setup, string Request, Func<JsonElement, string> Observe,
        Func<JsonElement, string> Expected, bool Saved, bool WaitsForBackend = false, bool Returning = false, bool SavedOnBackend = false);

    /// <summary>
    /// GetProperty throws when the name is absent, so a renamed field in the dump fails the test
    /// instead of reading as zero.
    /// </summary>
    static JsonElement Game(JsonElement d) => d.GetProperty("game");
    static int Num(JsonElement d, string name) => Game(d).GetProperty(name).GetInt32();
    static string Balances(JsonElement d) => $"coin {Num(d, "coin")} gem {Num(d, "gem")}";
    /// <summary>
    /// Type numbers in the order the dump lists the turrets; a change of order alone makes the
    /// string differ.
    /// </summary>
    static string Turrets(JsonElement d) => string.Join(",", Game(d).GetProperty("turrets").EnumerateArray().Select(t => t.GetProperty("type").GetInt32()));
    static int Wall(JsonElement d) => Game(d).GetProperty("pvp").GetProperty("wall").GetInt32();
    /// <summary>
    /// True only when a listed panel has exactly this path; a child's longer path does not count.
    /// </summary>
    static bool Panel(JsonElement d, string path) => d.GetProperty("panels").EnumerateArray().Any(p => p.GetString() == path);

    /// <summary>The first-run cards followed: Laser II dragged onto the first front pad, the tutorial level won.</summary>
    static readonly string FirstLesson = """
        click Canvas/tutorial_0/ok_button
        wait 2
        click Canvas/tutorial_1/open_button
        wait 2
        pointer-move 406 1325
        wait 1
        pointer-down 406 1325
        wait 1
        pointer-move 273 1325
        wait 2
        pointer-up
        wait 3
        click Canvas/tutorial_2_touchtoshoot/card/ok_button

        """ + Sweep(45);

    /// <summary>Fire held while the aim sweeps across the field for about <paramref name="seconds"/>.</summary>
    static string Sweep(int seconds)
    {
        // Fire goes down once before the first move and up after the last, so the button stays
        // held for the whole sweep.
        var sb = new StringBuilder("fire-down\n");
        int[] xs = [380, 460, 540, 620, 700, 620, 540, 460];
        // Two moves a second: Sweep(45) makes 90 moves, and the eight points take 4 seconds to go
        // across and back before the index wraps.
        for (int i = 0; i < seconds * 2; i++) sb.Append($"pointer-move {xs[i % xs.Length]} 900\nwait-seconds 0.5\n");
        return sb.Append("fire-up\n").ToString();
    }

    /// <summary>
    /// Must stay below FirstLesson: static fields are initialised in textual order, and a null
    /// there would join as an empty string, silently dropping the tutorial steps. The Expected
    /// functions read the dump taken before the press, so with coin 500 and level_tempcoin 40 the
    /// level_double row expects coin 580. The wall row divides whole numbers: 130 becomes 136, and
    /// a wall under 20 would gain nothing.
    /// </summary>
    static readonly Road[] Roads =
    [
        new("gem", ["--offline", "--open", "sidebar"], "", "click Canvas/UIsidebar/bar/watch_gem_button",
            Balances, d => $"coin {Num(d, "coin")} gem {Num(d, "gem") + 1}", Saved: true),
        // the first start's offer waits until the tutorial is over: through it, then home
        new("store_upgrade", ["--offline"], FirstLesson + "click Canvas/winlevel_caculatepanel/card/home_button\nwait 2\n",
            "click Canvas/UI_store_freeupgradepanel/watch_button",
            Turrets, _ => "32,20,4", Saved: true),
        new("upgrade", ["--offline", "--open", "upgrade-panel"], "", "click Canvas/UI_canvas_upgrade/UI_upgrade_threebuttons_watch",
            Turrets, _ => "44,20,0", Saved: true),
        new("level_double", ["--offline", "--level", "0"], "click Canvas/tutorial_2_touchtoshoot/card/ok_button\n" + Sweep(45),
            "click Canvas/winlevel_caculatepanel/card/watch_button",
            Balances, d => $"coin {Num(d, "coin") + 2 * Num(d, "level_tempcoin")} gem {Num(d, "gem")}", Saved: true),
        new("endless_double", ["--offline", "--endless"], Sweep(20) + "wait-seconds 100\nclick Canvas/GameOver_pause_panel/card/endmission_button\nwait 3\n",
            "click Canvas/GameOver_calculate_panel/card/UI_endless_gameover_double",
            Balances, d => $"coin {Num(d, "coin") + 2 * Num(d, "level_tempcoin")} gem {Num(d, "gem") + 2 * Game(d).GetProperty("level_tempgem").GetInt32()}", Saved: true),
        new("continue", ["--offline", "--level", "1"], "wait-seconds 60\n", "click Canvas/GameOver_pause_panel/card/continue_button",
            // the blocks at the line break and the run goes on (here the last ones: the level is won)
            d => $"paused {Panel(d, "Canvas/GameOver_pause_panel")} timeScale {d.GetProperty("timeScale").GetDouble()}",
            _ => "paused False timeScale 1", Saved: false),
        new("daily", ["--open", "daily"], "wait-idle\nclick Canvas/dailyreward_panel/card/claim_button\nwait-idle\n",
            "click Canvas/dailyreward_panel/rewardpanel/card/double_button",
            Balances, d => $"coin {Num(d, "coin")} gem {Num(d, "gem") + 2}", Saved: true, Returning: true),
        new("pvp_upgrade_wall", ["--open", "pvp"], "wait-idle\n", "click Canvas/UI_pvp_panel/pvp_upgrade_wall_button",
            d => "wall " + Wall(d), d => "wall " + (Wall(d) + Wall(d) / 20), Saved: true, WaitsForBackend: true, Returning: true, SavedOnBackend: true),
        new("bank", ["--open", "bank"], "wait-idle\n", "click Canvas/timedreward_panel/card/claim_button",
            Balances, d => $"coin {Num(d, "coin")} gem {Num(d, "gem") + 5}", Saved: true, WaitsForBackend: true, Returning: true),
    ];

    /// <summary>
    /// Only the names go to the theory, which looks its row up again; the rows themselves hold
    /// delegates.
    /// </summary>
    public static TheoryData<string> Kinds => new(Roads.Select(r => r.Kind));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_bonus_break_closed_early_earns_nothing_and_one_watched_to_its_end_grants_the_bonus_into_the_profile(string kind)
    {
        // Single throws if two rows share a kind, so kinds must be unique. The kind is also the
        // key looked up under "videos" in the dump.
        var road = Roads.Single(r => r.Kind == kind);
        var dir = ProgramRun.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "script.txt");
        if (road.Returning)
        {
            // a first start that leaves a profile behind: the next one is a returning player's
            File.WriteAllText(script, "wait 5\nquit\n");
            Assert.Equal(0, ProgramRun.Run(["--headless", "--offline", "--data-dir", data, "--script", script]).ExitCode);
        }
        // Put directly in front of the last dump, so that rows whose grant goes through the
        // back-end are dumped after it has answered; when empty, the line is a plain dump.
        string waitBackend = road.WaitsForBackend ? "wait-idle\n" : "";
        // The waits are tied to the --bonus-wait 1 given below: the dump 0.5 seconds after the
        // first press must find the break still showing, and the one 1.5 seconds after the second
        // must find it finished. Changing one of these numbers means checking the others.
        File.WriteAllText(script, $"""
            wait-seconds 1.2
            {road.Setup}
            dump
            {road.Request}
            wait-seconds 0.5
            dump
            {Close}
            wait 3
            dump
            wait-seconds 1.2
            {road.Request}
            wait-seconds 1.5
            {waitBackend}dump
            quit
            """);
        // A new id for each case keeps its back-end state apart from other cases; the wall's last
        // run passes the same id again to find its state.
        string device = "bonus-run-" + Guid.NewGuid().ToString("N");
        string[] common = ["--headless", "--data-dir", data, "--bonus-wait", "1", "--device-id", device];
        var r = ProgramRun.Run([.. common, .. road.Args, "--script", script], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Each non-empty line of standard output is parsed as one dump, so any other text printed
        // there fails the test.
        var dumps = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // The dumps are told apart by position only, so the count has to be exact before they are
        // named.
        Assert.Equal(4, dumps.Length);
        var (before, showing, early, after) = (dumps[0], dumps[1], dumps[2], dumps[3]);

        Assert.True(before.GetProperty("videos").GetProperty(kind).GetBoolean(), $"{kind}: a break is ready before the press");
        var breaks = showing.GetProperty("bonusbreak");
        Assert.True(breaks.GetProperty("showing").GetBoolean(), $"{kind}: the break shows\n{r.Stderr}");
        // The game stands still while the break is on screen.
        Assert.Equal(0, showing.GetProperty("timeScale").GetDouble());
        Assert.Equal(road.Observe(before), road.Observe(early));
        Assert.Equal(1, early.GetProperty("bonusbreak").GetProperty("closedEarly").GetInt32());
        // Both presses are behind this count, so 1 means that the break closed early was not
        // counted as earned.
        Assert.Equal(1, after.GetProperty("bonusbreak").GetProperty("earned").GetInt32());
        // Guards the next check: with no coins won in the level, twice zero would make Expected
        // equal the starting state and a missing grant would pass.
        Assert.NotEqual(road.Observe(before), road.Observe(after));
        Assert.Equal(road.Expected(before), road.Observe(after));
        Assert.Contains("HandleRewardedAdRewarded event received for 1 bonus", r.Stderr);

        if (!road.Saved) return;
        // the next start: the profile, or (the wall) what the in-game back-end keeps in the data directory
        File.WriteAllText(script, road.SavedOnBackend ? "wait-idle\ndump\nquit\n" : "wait 5\ndump\nquit\n");
        // Apart from the wall, the restart is offline and without the row's own arguments, even
        // for rows played online, so the bonus has to come from the data directory.
        var again = ProgramRun.Run(road.SavedOnBackend
            ? ["--headless", "--data-dir", data, "--device-id", device, .. road.Args, "--script", script]
            : ["--headless", "--offline", "--data-dir", data, "--script", script]);
        Assert.True(again.ExitCode == 0, again.Stderr);
        // The whole output is parsed as a single document, so this run's script must dump exactly
        // once.
        Assert.Equal(road.Observe(after), road.Observe(JsonDocument.Parse(again.Stdout.Trim()).RootElement));
    }
}
