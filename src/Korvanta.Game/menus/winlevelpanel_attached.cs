using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>On the level-won panel: every win opens with the double-reward offer in its first state.</summary>
public class winlevelpanel_attached : Component
{
    protected override void OnEnable()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        gm.enable_on_Winlevel_caculatepanel_grant?.SetActive(false);
        gm.disable_on_Winlevel_caculatepanel_grant?.SetActive(true);
    }
}
