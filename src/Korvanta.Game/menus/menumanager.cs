using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Switches between the home panel, the upgrade and store screens and the PVP screen, and starts
/// runs. A screen change asked for during a run goes through the abort prompt first.
/// </summary>
public partial class menumanager : Component, IPlayerNotice
{
    protected override void OnCreate() => World.SetService<IPlayerNotice>(this);

    void IPlayerNotice.BackendReset() => ShowSharedNotice(NoticeBackendReset);

    public SceneObject? storestuff_world;
    public SceneObject? realstorestuff;
    public SceneObject? warehousestuff;
    public SceneObject? buyturretsmenu;
    public SceneObject[] buyturret_sub = Array.Empty<SceneObject>();
    public SceneObject? tutorial_store;
    /// <summary>Esc on home asks whether to leave the game.</summary>
    public SceneObject? quit_prompt;
    /// <summary>The controls help of the settings.</summary>
    public SceneObject? controls_help;
    public SceneObject? UIsidebar;
    public SceneObject? pvpstuff;
    public SceneObject? UI_pvp_panel;
    /// <summary>The shared notice: one child per message (<see cref="NoticeOffline"/> and the others), one shown at a time.</summary>
    public SceneObject? UI_pvp_offline_prompt;
    public SceneObject? pvp_matching_panel;
    /// <summary>Hidden during a match (entries 0 to 4).</summary>
    public SceneObject[] UIbuttons_to_disable_on_pvp_match = Array.Empty<SceneObject>();
    public SceneObject? pvp_matching_panel_detailspanel;
    public SceneObject? endlessleaderboard_panel;

    static gamemanager GM => gamemanager.GM;

    /// <summary>Messages of the shared notice, by child index.</summary>
    public const int NoticeOffline = 0, NoticeNoMoreLevels = 1, NoticeSigningIn = 2, NoticePvpClosed = 3, NoticeWallRefused = 4,
        NoticeOfflineChosen = 5, NoticeBackendReset = 6, NoticeNotSaved = 7, NoticeResultRefused = 8, NoticeUpdateGame = 9,
        NoticeNotRanked = 10;

    /// <summary>
    /// True once the profile is loaded. Before it (a slow first login answer) the player's turrets, coins and
    /// level are not there yet: a run or a screen would start from nothing, so the connecting notice shows.
    /// </summary>
    public bool ProfileReadyOrNotice()
    {
        if (GM.ProfileLoaded) return true;
        ShowSharedNotice(NoticeSigningIn);
        return false;
    }

    // ---- runs ----

    /// <summary>Starts the current numbered level. Past the last level nothing starts and home stays, under the notice.</summary>
    public void PlayLevels()
    {
        if (!ProfileReadyOrNotice()) return;
        GM.LoadLevel(GM.level);
        if (GM.inlevel) GM.home_panel?.SetActive(false);
    }

    /// <summary>Starts an endless run.</summary>
    public void PlayEndless_Grant()
    {
        if (!ProfileReadyOrNotice()) return;
        GM.LoadEndless();
        GM.home_panel?.SetActive(false);
    }

    // ---- screens ----

    /// <summary>The upgrade screen.</summary>
    public void OpenStore()
    {
        var gm = GM;
        if (!ProfileReadyOrNotice()) return;
        // an open upgrade panel (from the store screen) sends its turret home first: emptying the slot alone would
        // leave the turret standing on the green pad with a panel whose buttons no longer reach it
        CloseUpgradePanel(gm);
        gm.CancelPendingDelete(); // a turret on its way out goes back home rather than vanishing
        EmptySlot(gm, gamemanager.DeleteSlot);
        gm.turret_originalnum = -1;
        gm.turret_originalbombType = 0;
        EmptySlot(gm, gamemanager.UpgradeSlot);
        gm.turret_instore_orgslot = -1;
        GameUi.SetText(gm.UI_upgrade_currenttypetext, "");

        if (!AbortRunFirst(gm, 1))
        {
            SetScreens(gm, world: true, upgrade: true, warehouse: true, store: false, pvp: false);
            gm.home_panel?.SetActive(false);
            gm.atmenu = true;
        }
        // the first tutorial, which marks the profile, brings the player here itself: its hint is the one shown
        if (!SaveSystem.GetBool(gamemanager.Key_firsttimestorefinished) && gm.hassave && !gm.inlevel && !gm.attutorial_1)
            tutorial_store?.SetActive(true);
    }

    /// <summary>The store screen.</summary>
    public void OpenRealStore()
    {
        var gm = GM;
        if (!ProfileReadyOrNotice()) return;
        CloseUpgradePanel(gm);
        if (AbortRunFirst(gm, 2)) return;
        gm.home_panel?.SetActive(false);
        SetScreens(gm, world: false, upgrade: false, warehouse: true, store: true, pvp: false);
        gm.atmenu = true;
    }

    /// <summary>Back to the home panel.</summary>
    public void CloseAllStore()
    {
        var gm = GM;
        CloseUpgradePanel(gm);
        if (AbortRunFirst(gm, 0)) return;
        SetScreens(gm, world: false, upgrade: false, warehouse: false, store: false, pvp: false);
        gm.atmenu = false;
        if (!gm.attutorial_1) gm.home_panel?.SetActive(true);
    }

    /// <summary>
    /// The PVP screen: offline shows the notice, during a run the abort prompt asks first;
    /// otherwise the panel opens and the player's rank and wall and a new opponent are looked up.
    /// </summary>
    public void Pvpbutton()
    {
        var gm = GM;
        var bar = UIsidebar?.GetComponent<UI_sidebar>();
        if (bar?.snapbackbutton is { activeSelf: true }) bar.CloseBar();
        CloseUpgradePanel(gm);
        if (!SignedInOrNotice(gm)) return;
        if (UI_pvp_panel is null)
        {
            // no PVP screen in this scene: a closable notice rather than a hidden home with nothing over it
            ShowSharedNotice(NoticePvpClosed);
            return;
        }
        if (AbortRunFirst(gm, 3)) return;
        SetScreens(gm, world: false, upgrade: false, warehouse: false, store: false, pvp: true);
        gm.atmenu = false;
        if (!gm.attutorial_1) gm.home_panel?.SetActive(false);
        gm.pvp_match_notice?.SetActive(false);
        var data = gm.DataManager;
        data?.Getrank_pvp();
        data?.GetOpponent_pvp();
    }

    /// <summary>
    /// During a run the abort prompt asks first (true: the screen waits for the answer); otherwise
    /// whatever a finished run left behind is cleaned up.
    /// </summary>
    static bool AbortRunFirst(gamemanager gm, int screen)
    {
        if (gm.inlevel)
        {
            gm.QuitLevel(screen);
            return true;
        }
        gm.LevelEndPaneltoOtherPanel_Cleanup();
        return false;
    }

    void SetScreens(gamemanager gm, bool world, bool upgrade, bool warehouse, bool store, bool pvp)
    {
        storestuff_world?.SetActive(world);
        gm.UI_upgradepanel?.SetActive(upgrade);
        warehousestuff?.SetActive(warehouse);
        realstorestuff?.SetActive(store);
        UI_pvp_panel?.SetActive(pvp);
        pvpstuff?.SetActive(pvp);
    }

    /// <summary>The shared notice with its offline message.</summary>
    public void ShowOfflineNotice() => ShowSharedNotice(NoticeOffline);

    /// <summary>Shows the shared notice with one of its messages and the others hidden; a message it lacks leaves it as it is.</summary>
    public void ShowSharedNotice(int message)
    {
        var notice = UI_pvp_offline_prompt;
        if (notice is null) return;
        notice.SetActive(true);
        var t = notice.transform;
        if (message < 0 || message >= t.childCount) return;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(i == message);
    }

    static void EmptySlot(gamemanager gm, int slot)
    {
        if (slot < gm.occupied_slot.Length) gm.occupied_slot[slot] = false;
        if (slot < gm.bombtype_slot.Length) gm.bombtype_slot[slot] = 0;
    }

    static void CloseUpgradePanel(gamemanager gm) => gm.CloseUpgrade();
}
