using Korvanta.Engine;

namespace Korvanta.Game.Core;

// Upgrades at the upgrade slot: one level for its price, straight to level 5 for gems, one level
// for an advertisement, closing the panel; the free upgrade after a purchase; a gem for an advertisement.
public partial class gamemanager
{
    projectileActor? TurretInUpgradeSlot()
    {
        if (turret_toupgrade is null || !turret_toupgrade.Exists || turret_instore_orgslot < 0) return null;
        return turret_toupgrade.GetComponent<projectileActor>();
    }

    /// <summary>
    /// The level (0 to 4) of the turret in the upgrade line it carries; -1 when it carries none: its
    /// copy is not one of the lines (a gem-store turret bought past a line's first level, or a type in
    /// no line), or its type is not in it.
    /// </summary>
    internal static int LevelInLine(projectileActor actor)
    {
        var line = actor.upgrade_pattern;
        if (line.Length != 5 || UpgradeLineOf(line[0]) is not { } known || !known.AsSpan().SequenceEqual(line)) return -1;
        return Array.IndexOf(line, actor.bombType);
    }

    /// <summary>True when the turret can go up a level: it carries a line and stands below its level 5.</summary>
    static bool CanAdvance(projectileActor actor) => LevelInLine(actor) is >= 0 and < 4;

    /// <summary>The upgrade panel's offer for a turret, from the catalogue's prices and the line it carries.</summary>
    public UpgradeOffer UpgradeOfferFor(projectileActor actor)
        => UpgradeOffer.For(LevelInLine(actor), actor.upgrade_pattern, turret_price, turret_price_isgem);

    /// <summary>The offer for the turret in the upgrade slot; nothing while the slot is empty.</summary>
    public UpgradeOffer CurrentUpgradeOffer() => TurretInUpgradeSlot() is { } actor ? UpgradeOfferFor(actor) : UpgradeOffer.None;

    /// <summary>Moves a turret to the next type of its line; a turret at level 5 (or in no line) stays.</summary>
    static bool AdvanceOneLevel(projectileActor actor)
    {
        if (!CanAdvance(actor)) return false;
        actor.bombType = actor.upgrade_pattern[LevelInLine(actor) + 1];
        return true;
    }

    /// <summary>The steps every upgrade at the slot ends with: slot entries, skin, panel refresh, save.</summary>
    void FinishUpgrade(projectileActor actor)
    {
        int t = actor.bombType;
        bombtype_slot[UpgradeSlot] = t;
        bombtype_slot[turret_instore_orgslot] = t;
        UpdateTurretSkin(actor.gameObject);
        ShowLevelUp(actor);
        actor.Recheck_after_upgrade();
        SaveAllValuestoLocalSave();
        DataManager?.Server_UpdateAllValuePairstoserver();
    }

    /// <summary>A burst on the turret and its new level ("LV 3") rising from it for a moment.</summary>
    void ShowLevelUp(projectileActor actor)
    {
        if (levelup_FX is null) return;
        var fx = World.Instantiate(levelup_FX, actor.transform.position, Quaternion.Identity, null);
        int level = Array.IndexOf(actor.upgrade_pattern, actor.bombType) + 1;
        var text = fx.GetComponentInChildren<TextMesh>();
        if (text is not null) text.text = level > 0 ? $"LV {level}" : "LEVEL UP";
        levelup_banner?.GetComponent<levelupbanner>()?.Show();
    }

    /// <summary>The one-level offer's price for the turret in the upgrade slot: its currency and its amount.</summary>
    public (string Currency, int Value) OneLevelPrice()
    {
        var offer = CurrentUpgradeOffer();
        return (offer.NextCurrency, offer.NextPrice);
    }

    /// <summary>The to-level-5 offer's price in gems for the turret in the upgrade slot.</summary>
    public int LastLevelPrice() => CurrentUpgradeOffer().LastPrice;

    /// <summary>Whether the balance covers a price (no price shown is nothing to pay for).</summary>
    public bool CanPay(string currency, int value) => Wallet.CanPay(currency, value);

    /// <summary>The one-level button: pays the offer's price in its currency and advances one level.</summary>
    public void Upgrade1lv()
    {
        var offer = CurrentUpgradeOffer();
        coinorgemvalue = offer.NextPrice;
        var actor = TurretInUpgradeSlot();
        // nothing is paid for an advance that cannot happen
        if (actor is null || coinorgemvalue == 0 || !offer.CanAdvance) return;
        if (!Ismoneyenough_anddeducted(offer.NextCurrency, coinorgemvalue)) return;
        AdvanceOneLevel(actor);
        FinishUpgrade(actor);
    }

    /// <summary>The to-level-5 button: pays the level-5 price in gems and jumps to the last type of the line.</summary>
    public void Upgradetolv5()
    {
        var offer = CurrentUpgradeOffer();
        coinorgemvalue = offer.LastPrice;
        var actor = TurretInUpgradeSlot();
        if (actor is null || coinorgemvalue == 0 || !offer.CanAdvance) return;
        if (!Ismoneyenough_anddeducted(UpgradeOffer.LastCurrency, coinorgemvalue)) return;
        actor.bombType = actor.upgrade_pattern[4];
        UI_upgrade_threebuttons_watch?.SetActive(false);
        UI_upgrade_threebuttons_watch_base?.SetActive(false);
        UI_upgrade_threebuttons_up1v?.SetActive(false);
        UI_upgrade_threebuttons_up5v?.SetActive(false);
        FinishUpgrade(actor);
    }

    /// <summary>The panel's advertisement button: one level for watching a video.</summary>
    public void upgrade_turret_watch() => Ads?.WatchRewardedAd(RewardKinds.Upgrade);

    /// <summary>The button of the free-upgrade offer after a purchase.</summary>
    public void Store_Watch_FreeUpgrade() => Ads?.WatchRewardedAd(RewardKinds.StoreUpgrade);

    /// <summary>A button offering one gem for watching a video.</summary>
    public void Watch_for_gem_directly() => Ads?.WatchRewardedAd(RewardKinds.Gem);

    /// <summary>Reward of the "upgrade" advertisement: one level, nothing paid.</summary>
    public void upgrade_turret_watch_grant()
    {
        var actor = TurretInUpgradeSlot();
        if (actor is null) return;
        AdvanceOneLevel(actor);
        FinishUpgrade(actor);
    }

    /// <summary>Closes the upgrade panel and puts the turret back on its mount of origin; nothing is saved.</summary>
    public void CloseUpgrade()
    {
        var actor = TurretInUpgradeSlot();
        if (actor is not null)
        {
            actor.transform.position = actor.turret_originalpos;
            actor.ifatstore = false;
            actor.current_slot_num = actor.original_slot_num;
        }
        turret_toupgrade = null;
        occupied_slot[UpgradeSlot] = false;
        bombtype_slot[UpgradeSlot] = 0;
        turret_instore_orgslot = -1;
        GameUi.SetText(UI_upgrade_currenttypetext, "");
        UI_canvas_upgrade?.SetActive(false);
        submenu_freezedrag = false;
    }

    /// <summary>Offers a video's free upgrade for the turret just granted or bought; the offer names the turret.</summary>
    void OfferFreeUpgrade(SceneObject? turret)
    {
        UI_store_freeupgradepanel?.SetActive(true);
        Store_freeupgrade_turret = turret;
        var actor = turret?.GetComponent<projectileActor>();
        if (actor is not null && actor.bombType >= 0 && actor.bombType < actor.bombList.Length && actor.bombList[actor.bombType]?.name is { Length: > 0 } name)
            GameUi.SetText(UI_store_freeupgradepanel?.transform.Find("text")?.gameObject, $"A video takes your new {name} up a level.");
    }

    /// <summary>Reward of the "store_upgrade" advertisement: the turret just bought goes up one level.</summary>
    public void Store_Watch_FreeUpgrade_Grant()
    {
        var turret = Store_freeupgrade_turret;
        var actor = turret is not null && turret.Exists ? turret.GetComponent<projectileActor>() : null;
        if (actor is not null && ReferenceEquals(TurretInUpgradeSlot(), actor) && AdvanceOneLevel(actor))
        {
            // it stands on the upgrade slot: finished as the panel's buttons finish, slot entries and panel included
            UI_store_freeupgradepanel?.SetActive(false);
            FinishUpgrade(actor);
            return;
        }
        if (actor is not null && AdvanceOneLevel(actor))
        {
            if ((uint)actor.original_slot_num < (uint)bombtype_slot.Length) bombtype_slot[actor.original_slot_num] = actor.bombType;
            UpdateTurretSkin(actor.gameObject);
            ShowLevelUp(actor);
        }
        UI_store_freeupgradepanel?.SetActive(false);
        SaveAllValuestoLocalSave();
        DataManager?.Server_UpdateAllValuePairstoserver();
    }

    /// <summary>Reward of the "gem" advertisement.</summary>
    public void Watch_for_gem_directly_Grant() => Give_Currency(Currencies.Gem, 1);

    /// <summary>An unpriced step of three types for the turret in the upgrade slot; nothing offers it.</summary>
    public void Upgradeturret()
    {
        if (TurretInUpgradeSlot() is null) return;
        bombtype_slot[UpgradeSlot] += 3;
        bombtype_slot[turret_instore_orgslot] += 3;
    }
}
