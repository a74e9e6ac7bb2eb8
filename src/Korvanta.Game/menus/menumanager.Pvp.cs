using Korvanta.Engine;

namespace Korvanta.Game.Menus;

// The PVP screen's road: the panel, the matching animation, the details panel, the battle, the
// result panels and back to the panel; and the wall upgrade for a video.
public partial class menumanager
{
    /// <summary>Back home from the PVP panel.</summary>
    public void pvp_close()
    {
        UI_pvp_panel?.SetActive(false);
        pvpstuff?.SetActive(false);
        GM.home_panel?.SetActive(true);
    }

    /// <summary>The match button: the matching animation starts, once the wall and an opponent are known.</summary>
    public void pvp_match()
    {
        var gm = GM;
        if (gm.inpvpbattle || !gm.pvp_CanStartMatch()) return;
        gm.pvp_match_notice?.SetActive(false);
        pvp_matching_panel?.SetActive(true);
        UI_pvp_panel?.SetActive(false);
    }

    /// <summary>The end of the matching animation: the details panel shows and the match is on.</summary>
    public void pvp_match_entermatch_showdetailpanel()
    {
        pvp_matching_panel_detailspanel?.SetActive(true);
        SetMatchButtonsVisible(false);
        GM.inpvpbattle = true;
    }

    /// <summary>The details panel's event: the battle is set up and the panels go.</summary>
    public void pvp_closedetailpanelstartmatch()
    {
        pvp_matching_panel_detailspanel?.SetActive(false);
        GM.pvp_InitializeTurretPos();
        pvp_matching_panel?.SetActive(false);
    }

    /// <summary>Leaving a result panel: the match's objects go, the hidden buttons return and the PVP panel opens afresh.</summary>
    public void pvp_cleanuppvpstuff()
    {
        var gm = GM;
        World.Time.timeScale = 1f;
        gm.pvp_ClearMatch();
        gm.pvp_winpanel?.SetActive(false);
        gm.pvp_losepanel?.SetActive(false);
        gm.pvp_exitbutton?.SetActive(false);
        gm.pvp_exitprompt?.SetActive(false);
        SetMatchButtonsVisible(true);
        gm.inpvpbattle = false;
        Pvpbutton();
    }

    /// <summary>Asks for the video whose reward raises the wall.</summary>
    public void pvp_upgrade_wall_by_watching_ad()
    {
        var gm = GM;
        if (!gm.wall_known)
        {
            gm.pvp_CanStartMatch(); // shows why
            return;
        }
        gm.Ads?.WatchRewardedAd(RewardKinds.PvpUpgradeWall);
    }

    /// <summary>The reward of that video, called by the ad dispatcher.</summary>
    public void pvp_upgrade_wall_by_watching_ad_grant() => GM.pvp_upgrade_wall_grant();

    void SetMatchButtonsVisible(bool visible)
    {
        for (int i = 0; i < 5 && i < UIbuttons_to_disable_on_pvp_match.Length; i++)
            UIbuttons_to_disable_on_pvp_match[i]?.SetActive(visible);
    }
}
