using Korvanta.Engine;

namespace Korvanta.Game.Menus;

// The overlays of the menus: the buy-turrets menu and its sub-menus, the endless leaderboard,
// and the desktop's back key.
public partial class menumanager
{
    /// <summary>The endless leaderboard; until the player is signed in, a notice instead.</summary>
    public void OpenEndlessLeaderboard()
    {
        var gm = GM;
        if (!SignedInOrNotice(gm)) return;
        endlessleaderboard_panel?.SetActive(true);
        gm.DataManager?.GetEndless_Leaderboard();
    }

    /// <summary>True when signed in; otherwise shows why an online panel does not open (offline, or still signing in).</summary>
    bool SignedInOrNotice(gamemanager gm)
    {
        var data = gm.DataManager;
        if (data is not null && data.SignedIn) return true;
        ShowSharedNotice(data switch
        {
            { serverlogin_failed: false } => NoticeSigningIn,
            { OfflineByChoice: true } => NoticeOfflineChosen,
            _ => NoticeOffline,
        });
        return false;
    }

    public void OpenBuyTurretsMenu() => buyturretsmenu?.SetActive(true);

    public void CloseBuyTurretsMenu() => buyturretsmenu?.SetActive(false);

    /// <summary>Shows one sub-menu of the buy-turrets menu; the others stay as they are.</summary>
    public void OpenBuyTurret_SubMenu(int submenu)
    {
        if (submenu >= 0 && submenu < buyturret_sub.Length) buyturret_sub[submenu]?.SetActive(true);
    }

    /// <summary>Hides one sub-menu of the buy-turrets menu (its own close control).</summary>
    public void CloseBuyTurret_SubMenu(int submenu)
    {
        if (submenu >= 0 && submenu < buyturret_sub.Length) buyturret_sub[submenu]?.SetActive(false);
    }

    /// <summary>
    /// The back key (Esc): closes the topmost open panel, or asks to leave a run, or leaves a menu
    /// screen for home. Returns false when there was nothing to go back from.
    /// </summary>
    public bool Back()
    {
        var gm = GM;
        // a bonus break on the screen answers the key itself
        if (gm.Ads?.Back() == true) return true;
        foreach (var (panel, close) in BackOrder(gm))
        {
            if (panel is null || !panel.Exists || !panel.activeInHierarchy) continue;
            if (panel.GetComponent<menuonly_panel>() is { Hidden: true }) continue; // not shown now
            close();
            return true;
        }
        if (gm.inpvpbattle)
        {
            // during a match: the surrender question (the matching and details panels run on)
            if (gm.pvp_exitbutton is { activeInHierarchy: true }) gm.pvp_exit_freeze();
            return true;
        }
        if (gm.inlevel)
        {
            CloseAllStore(); // the abort prompt, destination home
            return true;
        }
        if (gm.atmenu)
        {
            CloseAllStore();
            return true;
        }
        return false;
    }

    /// <summary>The share dialog's component (its dialog closes like its cancel button).</summary>
    public facebookmanager? share;

    /// <summary>Panels that the back key closes, topmost first, each with what its own close control does.</summary>
    IEnumerable<(SceneObject?, Action)> BackOrder(gamemanager gm)
    {
        yield return (quit_prompt, () => quit_prompt!.SetActive(false));
        yield return (controls_help, () => controls_help!.SetActive(false));
        yield return (gm.facebook_sharing_result_panel, () => gm.facebook_sharing_result_panel!.SetActive(false));
        yield return (share?.UI_share_dialog, () => share!.ShareCancel());
        yield return (gm.admobmanager?.GetComponent<admobmanager>()?.UI_noadtoshow_prompt, () => gm.Ads!.UI_noadtoshow_prompt!.SetActive(false));
        yield return (UI_pvp_offline_prompt, () => UI_pvp_offline_prompt!.SetActive(false));
        yield return (gm.pvp_upgrade_wall_successpanel, () => gm.pvp_upgrade_wall_successpanel!.SetActive(false));
        var data = gm.DataManager;
        yield return (data?.changename_successpanel, () => data!.changename_successpanel!.SetActive(false));
        yield return (data?.changename_successpanel_pvp, () => data!.changename_successpanel_pvp!.SetActive(false));
        yield return (gm.pvp_exitprompt, gm.pvp_exit_unfreeze);
        yield return (gm.pvp_winpanel, pvp_cleanuppvpstuff);
        yield return (gm.pvp_losepanel, pvp_cleanuppvpstuff);
        var daily = gm.dailyreward_panel?.GetComponent<dailyrewardpanel>();
        yield return (daily?.rewardpanel, () => daily!.closerewardpanel());
        yield return (gm.dailyreward_panel, () => { if (daily is not null) daily.Close(); else gm.dailyreward_panel!.SetActive(false); });
        var bank = gm.Ads?.Ad_bank_script?.GetComponent<timedreward_panel>();
        yield return (bank?.resultpanel, () => bank!.closeresultpanel());
        yield return (bank?.gameObject, () => bank!.Close());
        yield return (gm.store_buyturret_noslotanimation, () => gm.store_buyturret_noslotanimation!.SetActive(false));
        yield return (gm.UI_deleteturret, gm.NoDestroy_turret);
        yield return (gm.abortmission_prompt, gm.QuitLevel_No);
        // a block at the line: the card asks its own question (a continue or the end), and no pause goes over it
        yield return (gm.GameOver_pause_panel, () => { });
        yield return (gm.GameOver_calculate_panel, () => gm.GameOver_Caculate_Panel_Close("home"));
        yield return (gm.winlevel_caculatepanel, CloseAllStore);
        yield return (UIsidebar?.GetComponent<UI_sidebar>()?.snapbackbutton, () => UIsidebar!.GetComponent<UI_sidebar>()!.CloseBar());
        yield return (endlessleaderboard_panel, () => endlessleaderboard_panel!.SetActive(false));
        for (int i = buyturret_sub.Length - 1; i >= 0; i--)
        {
            var sub = buyturret_sub[i];
            yield return (sub, () => sub.SetActive(false));
        }
        yield return (buyturretsmenu, CloseBuyTurretsMenu);
        yield return (gm.UI_store_freeupgradepanel, () => gm.UI_store_freeupgradepanel!.SetActive(false));
        yield return (gm.UI_canvas_upgrade, gm.CloseUpgrade);
        yield return (UI_pvp_panel, pvp_close);
        yield return (tutorial_store, () => { tutorial_store!.SetActive(false); gm.FirstTimeStoreFinished(); });
    }

    protected override void OnFrame()
    {
        var gm = GM;
        if (BackPressed(World.Input) && !Back() && gm?.home_panel is { activeInHierarchy: true } && quit_prompt is not null)
            quit_prompt.SetActive(true);
        DropTurretsHeldOffMenu();
    }

    /// <summary>The back key: Esc, or the pad's B; the pad's Start does the same (a pause in a run, the quit question on home).</summary>
    static bool BackPressed(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Start);

    bool _wasAtMenu;

    /// <summary>Away from the menu screens no turret is held: one picked up when its screen closed goes home.</summary>
    void DropTurretsHeldOffMenu()
    {
        var gm = GM;
        if (gm is null) return;
        bool left = _wasAtMenu && !gm.atmenu;
        _wasAtMenu = gm.atmenu;
        if (!left) return;
        foreach (var t in gm.PlayerTurrets())
            if (t.turretfollowmouse || t.nosnap) t.LeftMenuWhileHeld();
    }
}
