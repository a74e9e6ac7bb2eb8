/*
 * Builds a multi-line text snapshot of a gamemanager for people to read, while gamemanager.Dump
 * writes much the same state as JSON. Describe reads the manager's fields directly, encodes the
 * slot arrays through SlotLists, then gives each turret from PlayerTurrets a line in slot order.
 * Numbers are formatted with the invariant culture, so positions keep a decimal point under any
 * locale.
 */
using System.Globalization;
using System.Text;
using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>A readable account of the game state: balances, flags, the slot arrays and the standing turrets.</summary>
public static class GameStateDump
{
    public static string Describe(gamemanager gm)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"level={gm.level} coin={gm.coin} gem={gm.gem} score={gm.score} hassave={gm.hassave} soundon={gm.soundon} hapticon={gm.hapticon}");
        // Label texts can differ from the balances above: Winlevel_Calculate_Panel raises coin
        // without rewriting UI_coin.
        sb.AppendLine(inv, $"labels: UI_coin=\"{Ui.GetText(gm.UI_coin)}\" UI_gem=\"{Ui.GetText(gm.UI_gem)}\" UI_score=\"{Ui.GetText(gm.UI_score)}\"");
        sb.AppendLine(inv, $"modes: atmenu={gm.atmenu} inlevel={gm.inlevel} inendless={gm.inendless} inpvpbattle={gm.inpvpbattle} attutorial_1={gm.attutorial_1} submenu_freezedrag={gm.submenu_freezedrag}");
        sb.AppendLine(inv, $"run: level_tempcoin={gm.level_tempcoin} level_tempgem={gm.level_tempgem} enemies={gm.level_tempenemycount}/{gm.level_temp_allenemycount}");
        sb.AppendLine("occupied_slot=" + SlotLists.EncodeOccupied(gm.occupied_slot));
        sb.AppendLine("bombtype_slot=" + SlotLists.EncodeTypes(gm.bombtype_slot));
        sb.AppendLine(inv, $"pending: turret_originalnum={gm.turret_originalnum} turret_instore_orgslot={gm.turret_instore_orgslot} Store_freeupgrade_turret={Slot(gm.Store_freeupgrade_turret)}");
        var turrets = gm.PlayerTurrets();
        turrets.Sort((a, b) => a.original_slot_num.CompareTo(b.original_slot_num));
        sb.AppendLine(inv, $"turrets ({turrets.Count}):");
        foreach (var t in turrets)
        {
            var p = t.transform.position;
            // A bombType outside bombList gives "?" instead of throwing; with 3 entries, 0 to 2
            // have names while -1 and 3 do not.
            string name = t.bombType >= 0 && t.bombType < t.bombList.Length ? t.bombList[t.bombType].name : "?";
            sb.AppendLine(inv, $"  slot {t.original_slot_num,2}: type {t.bombType,2} \"{name}\" at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}) skin={t.skin?.name ?? "none"} line=[{string.Join(",", t.upgrade_pattern)}]");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives "none" when the reference is null, its object no longer exists or it carries no
    /// projectileActor.
    /// </summary>
    static string Slot(SceneObject? turret) =>
        turret?.GetComponent<projectileActor>() is { } a && turret.Exists ? "slot " + a.original_slot_num.ToString(CultureInfo.InvariantCulture) : "none";
}
