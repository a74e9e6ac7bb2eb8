/*
 * Fills the upgrade panel from the turret's type, which indexes the records in bombList and the
 * game manager's per-type tables. Recheck_after_upgrade first registers this turret with the game
 * manager as the one to upgrade, then writes the name, bars and picture, and last finds the type
 * in upgrade_pattern to set prices and buttons. Each table has its own range check, so a missing
 * entry skips its label or picture, or empties its bar, and the rest still fills.
 */
using Korvanta.Engine;

namespace Korvanta.Game;

// The upgrade panel for the turret standing in the upgrade slot.
public partial class projectileActor
{
    /// <summary>Opens the upgrade panel for this turret and fills it: type, name, bars, picture, prices and buttons.</summary>
    public void Recheck_after_upgrade()
    {
        var gm = gamemanager.GM;
        ifatstore = true;
        gm.turret_instore_orgslot = original_slot_num;
        gm.UI_canvas_upgrade?.SetActive(true);
        gm.submenu_freezedrag = true;
        gm.turret_toupgrade = gameObject;

        int t = bombType;
        Ui.SetText(gm.UI_upgrade_currenttypetext, t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The cast turns a negative type into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)t < (uint)bombList.Length) Ui.SetText(gm.UI_upgrade_bulllettypetext, bombList[t].name);
        if ((uint)t < (uint)gm.upgrade_color_reference.Length) Ui.SetTextColor(gm.UI_upgrade_bulllettypetext, gm.upgrade_color_reference[t]);

        float attack = (uint)t < (uint)gm.bullet_attack_reference.Length ? gm.bullet_attack_reference[t] / 314f : 0f;
        SetBar(gm.UI_upgrade_current_attack_fill, attack);
        // A shorter cooldown gives a longer bar: 0.2 seconds fills 0.8 of it.
        float speed = (uint)t < (uint)bombList.Length ? 1f - bombList[t].rapidFireCooldown : 0f;
        SetBar(gm.UI_upgrade_current_speed_fill, speed);
        if ((uint)t < (uint)gm.upgrade_bulletimages.Length) ShowPicture(gm.UI_upgrade_current_bullet_image, gm.upgrade_bulletimages[t]);

        // Everything is shown again first, because an earlier opening may have hidden buttons for
        // a finished turret or a gem price.
        SetButtons(gm, true);
        gm.UI_upgrade_fullyupgraded_text?.SetActive(false);
        if (upgrade_pattern.Length < 5) return;
        if (t == upgrade_pattern[4])
        {
            SetButtons(gm, false);
            gm.UI_upgrade_fullyupgraded_text?.SetActive(true);
            return;
        }
        int i = Array.IndexOf(upgrade_pattern, t, 0, 4);
        if (i < 0) return;
        int next = upgrade_pattern[i + 1], last = upgrade_pattern[4];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if ((uint)next < (uint)gm.turret_price.Length) Ui.SetText(gm.UI_upgrade_costtext1lv, gm.turret_price[next].ToString(inv));
        if ((uint)last < (uint)gm.turret_price.Length) Ui.SetText(gm.UI_upgrade_costtext5lv, gm.turret_price[last].ToString(inv));

        var cost = gm.UI_upgrade_costtext1lv;
        bool gem = (uint)next < (uint)gm.turret_price_isgem.Length && gm.turret_price_isgem[next];
        if (cost is not null && cost.transform.childCount > 1)
        {
            cost.transform.GetChild(0).gameObject.SetActive(!gem);
            cost.transform.GetChild(1).gameObject.SetActive(gem);
        }
        // A gem price for the next level takes away the watch button; both upgrade buttons stay.
        if (gem)
        {
            gm.UI_upgrade_threebuttons_watch?.SetActive(false);
            gm.UI_upgrade_threebuttons_watch_base?.SetActive(false);
        }
    }

    static void SetButtons(gamemanager gm, bool shown)
    {
        gm.UI_upgrade_threebuttons_watch?.SetActive(shown);
        gm.UI_upgrade_threebuttons_watch_base?.SetActive(shown);
        gm.UI_upgrade_threebuttons_up1v?.SetActive(shown);
        gm.UI_upgrade_threebuttons_up5v?.SetActive(shown);
        gm.UI_upgrade_costtext1lv?.SetActive(shown);
        gm.UI_upgrade_costtext5lv?.SetActive(shown);
    }

    /// <summary>Shows a picture by name: a built-in icon of that name on the image.</summary>
    static void ShowPicture(SceneObject? image, string picture)
    {
        var img = image?.GetComponent<UiImage>();
        // A name that matches no icon leaves the image's previous icon in place.
        if (img is not null && Enum.TryParse<UiIcon>(picture, ignoreCase: true, out var icon)) img.icon = icon;
    }

    /// <summary>A fill bar: horizontal scale, vertical and depth scale 1.</summary>
    static void SetBar(SceneObject? fill, float width)
    {
        if (fill is null) return;
        fill.transform.localScale = new Vector3(width, 1f, 1f);
    }
}
