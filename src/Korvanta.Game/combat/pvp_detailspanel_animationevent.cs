using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>On the details panel: its animation event starts the battle and shows the exit button.</summary>
public class pvp_detailspanel_animationevent : Component
{
    public SceneObject? menumanager;
    public string detailsState = "details";

    protected override void OnEnable()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null && animator.HasState(detailsState)) animator.Play(detailsState);
    }

    public void callondetailpanelclose()
    {
        menumanager?.GetComponent<menumanager>()?.pvp_closedetailpanelstartmatch();
        var gm = gamemanager.GM;
        if (gm.inpvpbattle) gm.pvp_exitbutton?.SetActive(true);
    }
}
