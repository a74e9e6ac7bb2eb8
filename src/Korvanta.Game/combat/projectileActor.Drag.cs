using Korvanta.Engine;

namespace Korvanta.Game.Combat;

// Dragging turrets between mounts at the menu screens: pick up, follow and snap, release.
public partial class projectileActor
{
    /// <summary>
    /// The menu part of the frame step, run only while the upgrade or store screen is open:
    /// press, release and follow handling for this turret.
    /// </summary>
    partial void MenuDragStep()
    {
        var gm = gamemanager.GM;
        if (gm is null || !gm.atmenu || pvp_isenemyturret) return;
        var input = World.Input;

        if (input.GetMouseButtonDown(0))
        {
            // a press on a button or panel is the widget's, never a pick-up of the turret under it
            if (!PressStartedOnWidget() && IfDragable())
            {
                if (current_slot_num != gamemanager.UpgradeSlot) turret_originalpos = transform.position;
                turretfollowmouse = true;
                nosnap = false;
            }
            else nosnap = true;
        }
        if (input.GetMouseButtonUp(0))
        {
            turretfollowmouse = false;
            Release();
        }
        if (turretfollowmouse && !gm.submenu_freezedrag) FollowmouseDrag();
    }

    /// <summary>Whether the pointer is on this turret (within the square pick-up zone, in x and z).</summary>
    public bool IfDragable()
    {
        UpdatePointerWorld();
        return InSquare(worldpos, transform.position, drag_sensitivity);
    }

    /// <summary>One follow-and-snap step of a held turret: the first free mount under the pointer wins.</summary>
    public void FollowmouseDrag()
    {
        UpdatePointerWorld();
        float height = transform.position.Y;
        var p = new Vector3(worldpos.X, height, worldpos.Z);
        int found = SnapTarget(gamemanager.GM, p);
        if (found >= 0)
        {
            cansavedrag = true;
            var m = turret_mounts[found].transform.position;
            transform.position = new Vector3(m.X, height, m.Z);
            current_slot_num = found;
        }
        else
        {
            transform.position = p;
            cansavedrag = false;
        }
    }

    /// <summary>The first mount in number order whose snap zone holds the point and that takes a turret; -1 for none.</summary>
    int SnapTarget(gamemanager gm, Vector3 p)
    {
        int mounts = Math.Min(turret_mounts.Length, gamemanager.SlotCount);
        for (int k = 0; k < mounts; k++)
        {
            var mount = turret_mounts[k];
            if (mount is null || !mount.Exists) continue;
            if (!InSquare(p, mount.transform.position, drag_sensitivity)) continue;
            // the delete area takes a turret even when it is marked occupied
            if (k == gamemanager.DeleteSlot || (k < gm.occupied_slot.Length && !gm.occupied_slot[k])) return k;
        }
        return -1;
    }

    /// <summary>Drops the turret on a mount as a release there would (tools and previews; the mount must take it).</summary>
    public void DropOn(int slot)
    {
        if (slot < 0 || slot >= turret_mounts.Length) return;
        var m = turret_mounts[slot].transform.position;
        if (current_slot_num != gamemanager.UpgradeSlot) turret_originalpos = transform.position;
        transform.position = new Vector3(m.X, transform.position.Y, m.Z);
        current_slot_num = slot;
        cansavedrag = true;
        Release();
    }

    /// <summary>The mount a held turret would land on if released now; -1 when it would go back.</summary>
    public int LandingMount => turretfollowmouse && cansavedrag ? current_slot_num : -1;

    void Release()
    {
        var gm = gamemanager.GM;
        if (cansavedrag)
        {
            int k = current_slot_num;
            cansavedrag = false;
            if (k == gamemanager.DeleteSlot)
            {
                // records the turret on the delete area, frees its home, saves and asks the question
                gm.OpenDeletePrompt(this);
                return;
            }
            gm.occupied_slot[k] = true;
            gm.bombtype_slot[k] = bombType;
            if (k == gamemanager.UpgradeSlot)
            {
                Recheck_after_upgrade();
            }
            else
            {
                if (ifatstore) ClearUpgradeSlot(gm);
                gm.occupied_slot[original_slot_num] = false;
                gm.bombtype_slot[original_slot_num] = 0;
                original_slot_num = k;
                turret_originalpos = transform.position;
            }
            gm.SaveAllValuestoLocalSave();
            gm.DataManager?.Server_UpdateAllValuePairstoserver();
        }
        else if (nosnap)
        {
            nosnap = false;
        }
        else
        {
            ReturnHome(gm);
        }
    }

    /// <summary>A held turret that was not dropped on a mount goes back where it was picked up.</summary>
    void ReturnHome(gamemanager gm)
    {
        transform.position = turret_originalpos;
        if (current_slot_num == gamemanager.UpgradeSlot)
        {
            gm.CloseUpgrade();
            ClearUpgradeSlot(gm);
        }
        current_slot_num = original_slot_num;
    }

    /// <summary>
    /// The menu screen closed under a press (a button's click closes it before the turrets see the
    /// release): a held turret goes home and the press is forgotten, so the next visit starts clean.
    /// The menus call it once the screens are closed.
    /// </summary>
    internal void LeftMenuWhileHeld()
    {
        if (turretfollowmouse)
        {
            turretfollowmouse = false;
            cansavedrag = false;
            ReturnHome(gamemanager.GM);
        }
        nosnap = false;
    }

    void ClearUpgradeSlot(gamemanager gm)
    {
        ifatstore = false;
        gm.occupied_slot[gamemanager.UpgradeSlot] = false;
        gm.bombtype_slot[gamemanager.UpgradeSlot] = 0;
        gm.turret_instore_orgslot = -1;
    }

    bool PressStartedOnWidget() => World.GetSystem<UiSystem>() is { PressStartedOverUi: true };

    void UpdatePointerWorld()
    {
        var p = World.Input.mousePosition;
        mouseX = p.X;
        mouseY = p.Y;
        if (maincamera is not null && maincamera.Exists)
        {
            // the camera's height over the turret's place, taken again now: the camera moves between
            // its views (home, the turret screens, a run), and a turret placed while it stood in
            // another view than the turret screens' would otherwise convert at the wrong depth
            cameraDif = maincamera.transform.position.Y - turret_originalpos.Y;
            worldpos = maincamera.ScreenToWorldPoint(new Vector3(mouseX, mouseY, cameraDif));
        }
    }

    /// <summary>Strict square test in x and z: c.x − s &lt; p.x &lt; c.x + s and c.z − s &lt; p.z &lt; c.z + s.</summary>
    internal static bool InSquare(Vector3 p, Vector3 c, float s)
        => c.X - s < p.X && p.X < c.X + s && c.Z - s < p.Z && p.Z < c.Z + s;
}
