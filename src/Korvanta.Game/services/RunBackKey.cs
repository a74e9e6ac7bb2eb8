using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The back key (Escape) during a run and on its panels: it closes the topmost notice or prompt,
/// leaves a result or won panel for home, and asks to abandon a run in play. The pause at the line
/// waits for its own buttons. Elsewhere the key is left to the menus.
/// </summary>
public class runbackkey : Component
{
    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>What the back key does now; false when it is not the run's to handle.</summary>
    public bool Back()
    {
        var gm = gamemanager.GM;
        var menus = gm?.Menus;
        if (gm is null || menus is null) return false;
        if (Shown(gm.Ads?.UI_noadtoshow_prompt)) gm.Ads!.UI_noadtoshow_prompt!.SetActive(false);
        else if (Shown(menus.UI_pvp_offline_prompt)) menus.UI_pvp_offline_prompt!.SetActive(false);
        else if (Shown(gm.tutorial_2_touchtoshoot)) gm.Tutorial_touch_to_shoot();
        else if (Shown(gm.abortmission_prompt)) gm.QuitLevel_No();
        else if (Shown(gm.GameOver_pause_panel)) return true;
        else if (Shown(gm.GameOver_calculate_panel)) gm.GameOver_Caculate_Panel_Close("home");
        else if (Shown(gm.winlevel_caculatepanel) || gm.inlevel) menus.CloseAllStore();
        else return false;
        return true;
    }

    static bool Shown(SceneObject? o) => o is not null && o.activeInHierarchy;
}
