/*
 * Writes the live game state as one JSON object named "game" into a writer the caller supplies.
 * Balances, run flags and displayed label texts come first, then the slot loadout and one array
 * entry per player turret. The PVP part adds its own output last, before the object closes.
 */
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Core;

// The game state in the scene's state dump.
public partial class gamemanager : IStateDump
{
    /// <summary>
    /// The writer must stand inside an open JSON object, because "game" is written as a named
    /// property.
    /// </summary>
    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("game");
        w.WriteNumber("level", level);
        // Keys made with nameof change when the member is renamed; the literal keys stay.
        w.WriteNumber(nameof(coin), coin);
        w.WriteNumber(nameof(gem), gem);
        w.WriteNumber("score", score);
        w.WriteBoolean("hassave", hassave);
        w.WriteBoolean("soundon", soundon);
        w.WriteBoolean("hapticon", hapticon);
        // The text on screen, which follows the balance only once SetText has run.
        w.WriteString("UI_coin", GameUi.GetText(UI_coin));
        w.WriteString("UI_gem", GameUi.GetText(UI_gem));
        w.WriteString("UI_score", GameUi.GetText(UI_score));
        w.WriteString("run", Run.Place.ToString());
        w.WriteBoolean(nameof(atmenu), atmenu);
        w.WriteBoolean(nameof(inlevel), inlevel);
        w.WriteBoolean(nameof(inendless), inendless);
        w.WriteBoolean(nameof(inpvpbattle), inpvpbattle);
        w.WriteBoolean(nameof(attutorial_1), attutorial_1);
        w.WriteBoolean("submenu_freezedrag", submenu_freezedrag);
        // The single amount even after a reward tripled the label: with 50 earned, the label reads
        // 150 and this stays 50.
        w.WriteNumber("level_tempcoin", level_tempcoin);
        w.WriteNumber("level_tempgem", level_tempgem);
        // the run's log: steps recorded so far, and the steps of the last one that ended at the line (0: none)
        w.WriteNumber("run_log_steps", RunRecorder.Of(World).Steps);
        w.WriteNumber("last_run_log_steps", LastRunLog?.Steps ?? 0);
        var (occupied, types) = Loadout.Encode();
        w.WriteString(nameof(occupied_slot), occupied);
        w.WriteString(nameof(bombtype_slot), types);
        w.WriteNumber("turret_originalnum", turret_originalnum);
        w.WriteNumber("turret_instore_orgslot", turret_instore_orgslot);
        w.WriteNumber("Store_freeupgrade_turret", SlotOf(Store_freeupgrade_turret));
        w.WriteStartArray("turrets");
        var turrets = PlayerTurrets();
        // Ordered by home slot, so the array does not depend on the order PlayerTurrets returns.
        turrets.Sort((a, b) => a.original_slot_num.CompareTo(b.original_slot_num));
        foreach (var t in turrets)
        {
            var p = t.transform.position;
            w.WriteStartObject();
            w.WriteNumber("slot", t.original_slot_num);
            w.WriteNumber("type", t.bombType);
            // A type outside bombList, such as -1, gets an empty name instead of an index error.
            w.WriteString("name", t.bombType >= 0 && t.bombType < t.bombList.Length ? t.bombList[t.bombType].name : "");
            // Three decimals, so 1.23456 becomes 1.235.
            w.WriteNumber("x", Math.Round(p.X, 3));
            w.WriteNumber("y", Math.Round(p.Y, 3));
            w.WriteNumber("z", Math.Round(p.Z, 3));
            w.WriteString("skin", t.skin?.name ?? "");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        DumpPvp(w);
        w.WriteEndObject();
    }

    /// <summary>The home slot of a turret, or -1 for none.</summary>
    static int SlotOf(SceneObject? turret) =>
        turret is not null && turret.Exists && turret.GetComponent<projectileActor>() is { } a ? a.original_slot_num : -1;
}
