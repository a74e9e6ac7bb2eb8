using Korvanta.Engine;

namespace Korvanta.Game.Core;

// Turret slots: building the turrets from the slot arrays, skins and upgrade lines, the store
// purchase and the delete prompt.
public partial class gamemanager
{
    /// <summary>Where a turret stands on a mount: the mount's horizontal position at the turret height.</summary>
    public Vector3 MountPosition(int slot)
    {
        var p = turretmounts[slot].transform.position;
        return new Vector3(p.X, TurretHeight, p.Z);
    }

    /// <summary>
    /// Builds the turret objects from the slot arrays so that every occupied slot but the upgrade
    /// slot carries exactly one turret of its type. Turrets that already stand right are kept; any
    /// other player turret is removed, and references to removed turrets are cleared.
    /// </summary>
    public void InitializeTurretPos()
    {
        // the prompt's turret is about to be rebuilt or replaced: its question no longer stands
        CancelPendingDelete();
        RehomeFromDeleteArea();
        int slots = Math.Min(Math.Min(occupied_slot.Length, bombtype_slot.Length), turretmounts.Length);
        var kept = new SceneObject?[slots];
        var removed = new List<SceneObject>();
        foreach (var actor in PlayerTurrets())
        {
            int s = actor.original_slot_num;
            bool right = s >= 0 && s < slots && s != UpgradeSlot && occupied_slot[s]
                         && bombtype_slot[s] == actor.bombType && kept[s] is null;
            if (right) kept[s] = actor.gameObject;
            else removed.Add(actor.gameObject);
        }
        foreach (var obj in removed)
        {
            SceneObject.Destroy(obj);
            if (ReferenceEquals(Store_freeupgrade_turret, obj))
            {
                // the offer was for this turret: it goes with it
                Store_freeupgrade_turret = null;
                UI_store_freeupgradepanel?.SetActive(false);
            }
            if (ReferenceEquals(turret_toupgrade, obj)) turret_toupgrade = null;
            if (ReferenceEquals(turret_todestroy, obj)) turret_todestroy = null;
        }

        for (int i = 0; i < slots; i++)
        {
            if (i == UpgradeSlot || !occupied_slot[i]) continue;
            var turret = kept[i];
            if (turret is null && !IsKnownType(bombtype_slot[i]))
            {
                // a damaged profile: the entry is kept as it is, but no turret can stand for it
                Log.Error($"slot {i} holds turret type {bombtype_slot[i]}, which does not exist; no turret placed there");
                continue;
            }
            if (turret is null)
            {
                turret = CreateTurretOnMount(i, bombtype_slot[i]);
                if (turret is null) continue;
                // a turret set up from the profile was not upgraded: no upgrade effect lingering where it stands
                UpdateTurretSkin(turret, effect: false);
            }
            Turret_upgradepattern_setter(turret);
        }
    }

    /// <summary>Replaces the turret's skin by the one of its current type and plays the upgrade effect (unless it is only being set up).</summary>
    public void UpdateTurretSkin(SceneObject turret, bool effect = true)
    {
        var actor = turret.GetComponent<projectileActor>();
        if (actor is null) return;
        int type = actor.bombType;
        if (type < 0 || type >= turretskins.Length || turretskins[type] is null)
        {
            Log.Error($"no skin for turret type {type}");
            return;
        }
        var pos = turret.transform.position;
        var skin = World.Instantiate(turretskins[type], pos, Quaternion.Identity, null);
        if (effect && upgrade_FX is not null) World.Instantiate(upgrade_FX, pos, Quaternion.Identity, null);
        if (actor.skin is not null) SceneObject.Destroy(actor.skin);
        skin.transform.SetParent(turret.transform, true);
        actor.skin = skin;
    }

    /// <summary>Gives the turret a fresh copy of the upgrade line of its type; a type in no line keeps its line.</summary>
    public void Turret_upgradepattern_setter(SceneObject turret)
    {
        var actor = turret.GetComponent<projectileActor>();
        if (actor is null) return;
        var line = UpgradeLineOf(actor.bombType);
        if (line is not null) actor.upgrade_pattern = (int[])line.Clone();
    }

    /// <summary>Buys a turret of the type into the first free warehouse mount.</summary>
    public void BuyTurret(int bombtype)
    {
        if (bombtype < 0 || bombtype >= turret_price.Length || bombtype >= turret_price_isgem.Length)
        {
            Log.Error($"store: no turret type {bombtype}");
            return;
        }
        int slot = Loadout.FirstFreeWarehouse();
        if (slot < 0)
        {
            store_buyturret_noslotanimation?.SetActive(true);
            // fixed log text
            Log.Info("all full");
            return;
        }
        if (!Ismoneyenough_anddeducted(CurrencyOf(bombtype), turret_price[bombtype])) return;

        var turret = CreateTurretOnMount(slot, bombtype);
        Loadout.Put(slot, bombtype);
        if (turret is not null)
        {
            UpdateTurretSkin(turret);
            var line = UpgradeLineOf(bombtype);
            var actor = turret.GetComponent<projectileActor>();
            if (line is not null && line[0] == bombtype && actor is not null) actor.upgrade_pattern = (int[])line.Clone();
        }
        SaveAllValuestoLocalSave();
        RequestCloudSync();
        OfferFreeUpgrade(turret);
    }

    /// <summary>
    /// Opens the delete prompt for a turret dropped on the delete area: records it on the delete
    /// area, frees its slot of origin, saves, and asks the question with the refund.
    /// </summary>
    public void OpenDeletePrompt(projectileActor turret)
    {
        int type = turret.bombType;
        int origin = turret.original_slot_num;
        GameUi.SetText(DeletePromptLabel(), DeletePromptText(type));
        UI_deleteturret?.SetActive(true);
        submenu_freezedrag = true;
        turret_todestroy = turret.gameObject;
        turret_originalnum = origin;
        turret_originalbombType = type;
        Loadout.Put(DeleteSlot, type);
        if (turret.ifatstore)
        {
            turret.ifatstore = false;
            FreeSlot(UpgradeSlot);
            turret_instore_orgslot = -1;
        }
        Loadout.Free(origin);
        turret.original_slot_num = DeleteSlot;
        turret.current_slot_num = DeleteSlot;
        turret.turret_originalpos = turret.transform.position;
        SaveAllValuestoLocalSave();
        RequestCloudSync();
    }

    /// <summary>The question of the delete prompt for a turret of the type.</summary>
    public string DeletePromptText(int type)
    {
        string currency = CurrencyOf(type);
        return "Delete Turret?\nYou will get " + Num(RefundOf(type)) + currency + "\nThis operation cannot be reversed.";
    }

    /// <summary>The label of the delete prompt that carries the question: its third child.</summary>
    SceneObject? DeletePromptLabel()
    {
        if (UI_deleteturret is null || UI_deleteturret.transform.childCount < 3) return null;
        return UI_deleteturret.transform.GetChild(2).gameObject;
    }

    /// <summary>Yes on the delete prompt: the turret is removed and a fifth of its price refunded.</summary>
    public void Destroy_turret()
    {
        if (turret_originalnum >= 0)
        {
            var doomed = turret_todestroy;
            int type = doomed?.GetComponent<projectileActor>()?.bombType ?? turret_originalbombType;
            Give_Currency(CurrencyOf(type), RefundOf(type));
            if (doomed is not null) SceneObject.Destroy(doomed);
            FreeSlot(turret_originalnum);
            FreeSlot(DeleteSlot);
            turret_originalnum = -1;
            turret_originalbombType = 0;
            turret_todestroy = null;
            if (doomed is not null && ReferenceEquals(Store_freeupgrade_turret, doomed))
            {
                // the free upgrade was offered for the turret just sold
                Store_freeupgrade_turret = null;
                UI_store_freeupgradepanel?.SetActive(false);
            }
            if (doomed is not null && ReferenceEquals(turret_toupgrade, doomed)) turret_toupgrade = null;
            SaveAllValuestoLocalSave();
            RequestCloudSync();
        }
        UI_deleteturret?.SetActive(false);
        submenu_freezedrag = false;
    }

    /// <summary>No on the delete prompt: the turret goes back to its slot of origin.</summary>
    public void NoDestroy_turret()
    {
        if (ReturnPendingTurret())
        {
            SaveAllValuestoLocalSave();
            RequestCloudSync();
        }
        UI_deleteturret?.SetActive(false);
        submenu_freezedrag = false;
    }

    /// <summary>Puts the turret of a pending delete back on its slot of origin and frees the delete area; false when none is pending.</summary>
    bool ReturnPendingTurret()
    {
        if (turret_originalnum < 0) return false;
        int home = turret_originalnum;
        var actor = turret_todestroy is { Exists: true } doomed ? doomed.GetComponent<projectileActor>() : null;
        if (actor is not null && home < turretmounts.Length)
        {
            var pos = MountPosition(home);
            actor.transform.position = pos;
            actor.original_slot_num = home;
            actor.current_slot_num = home;
            actor.turret_originalpos = pos;
        }
        if (home < occupied_slot.Length && home < bombtype_slot.Length)
        {
            occupied_slot[home] = true;
            bombtype_slot[home] = turret_originalbombType;
        }
        FreeSlot(DeleteSlot);
        turret_originalnum = -1;
        turret_originalbombType = 0;
        turret_todestroy = null;
        return true;
    }

    /// <summary>
    /// Ends a pending delete as No would, without asking: the turret's slot of origin is taken again,
    /// the delete area freed, the prompt hidden; nothing is paid. Called before the layout is rebuilt
    /// or replaced, so that the prompt never answers for a turret that is no longer there.
    /// </summary>
    public void CancelPendingDelete()
    {
        bool returned = ReturnPendingTurret();
        if (UI_deleteturret is not null && UI_deleteturret.activeSelf)
        {
            UI_deleteturret.SetActive(false);
            submenu_freezedrag = false;
        }
        if (!returned) return;
        Log.Info("the pending delete was cancelled: the turret layout was rebuilt");
        SaveAllValuestoLocalSave();
    }

    /// <summary>
    /// A turret on the delete area with no question pending came with the profile (the game ended
    /// while the delete prompt was open; the profile does not keep where the turret came from). It
    /// goes to the first free warehouse mount, else the first free front mount; with no mount free
    /// it is sold for its refund, as a Yes would have done. The delete area is never left holding it.
    /// </summary>
    void RehomeFromDeleteArea()
    {
        if (DeleteSlot >= occupied_slot.Length || DeleteSlot >= bombtype_slot.Length || !occupied_slot[DeleteSlot]) return;
        int type = bombtype_slot[DeleteSlot];
        FreeSlot(DeleteSlot);
        int free = FirstFree(FirstWarehouseSlot, LastWarehouseSlot);
        if (free < 0) free = FirstFree(FirstFiringSlot, LastFiringSlot);
        if (free >= 0)
        {
            occupied_slot[free] = true;
            bombtype_slot[free] = type;
            Log.Info($"a turret left on the delete area went back to mount {Num(free)}");
            SaveAllValuestoLocalSave();
            RequestCloudSync();
            return;
        }
        Log.Info("a turret left on the delete area was sold: no mount is free");
        if (IsKnownType(type)) Give_Currency(CurrencyOf(type), RefundOf(type)); // saves and syncs
        else SaveAllValuestoLocalSave();
    }

    int FirstFree(int first, int last)
    {
        for (int i = first; i <= last && i < occupied_slot.Length; i++)
            if (!occupied_slot[i]) return i;
        return -1;
    }

    /// <summary>The store tutorial has been seen; it is not offered again.</summary>
    public void FirstTimeStoreFinished()
    {
        SaveSystem.SetBool(Key_firsttimestorefinished, true);
    }

    // ---- helpers ----

    /// <summary>A turret type the game has content for.</summary>
    public bool IsKnownType(int type) => type >= 0 && type < turretskins.Length && type < turret_price.Length;

    /// <summary>The currency of a type's price: "gem" or "coin".</summary>
    public string CurrencyOf(int type) =>
        type >= 0 && type < turret_price_isgem.Length && turret_price_isgem[type] ? Currencies.Gem : Currencies.Coin;

    /// <summary>What deleting a turret of the type pays back: a fifth of its price, rounded toward zero.</summary>
    public int RefundOf(int type) => type >= 0 && type < turret_price.Length ? turret_price[type] / 5 : 0;

    void FreeSlot(int slot)
    {
        Loadout.Free(slot);
    }

    /// <summary>The player's turrets in the scene (not the opponent's, not those being removed).</summary>
    public List<projectileActor> PlayerTurrets()
    {
        var list = new List<projectileActor>();
        foreach (var a in World.FindComponents<projectileActor>(includeInactive: true))
            if (!a.pvp_isenemyturret && !a.gameObject.IsDestroying) list.Add(a);
        return list;
    }

    /// <summary>Creates a turret from <see cref="turret_prefab"/> on a mount and fills the fields the creator owns.</summary>
    SceneObject? CreateTurretOnMount(int slot, int type)
    {
        if (turret_prefab is null || slot < 0 || slot >= turretmounts.Length || slot >= occupied_slot.Length)
        {
            Log.Error($"cannot place a turret of type {type} on slot {slot}");
            return null;
        }
        return SpawnTurret(turret_prefab, MountPosition(slot), slot, type, turretmounts);
    }

    /// <summary>A turret of a type standing for a slot of a row of mounts, unrotated.</summary>
    SceneObject SpawnTurret(Template prefab, Vector3 at, int slot, int type, SceneObject[] mounts)
    {
        var turret = World.Instantiate(prefab, at, Quaternion.Identity, null);
        var actor = turret.GetComponent<projectileActor>();
        if (actor is not null)
        {
            actor.bombType = type;
            actor.original_slot_num = slot;
            actor.current_slot_num = slot;
            actor.turret_mounts = mounts;
            actor.maincamera = maincam;
        }
        return turret;
    }
}
