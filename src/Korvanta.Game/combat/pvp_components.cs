using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>Marks a PVP wall: a number block whose number is a player's wall strength. The opponent's wall has <see cref="isenemy"/>.</summary>
public class pvp_spawner : Component
{
    public bool isenemy;
    /// <summary>The colours of the two sides' walls, kept through the hit flashes (scene-set).</summary>
    public Color playerColor = Color.white;
    public Color enemyColor = Color.white;
    /// <summary>How much larger than a block's the wall's number is drawn.</summary>
    public float labelScale = 3f;

    bool _labelScaled;

    public Color SideColor => isenemy ? enemyColor : playerColor;

    protected override void OnFrame()
    {
        if (_labelScaled) return;
        var label = GetComponent<spawner>()?.newtextmesh;
        if (label is null) return;
        label.transform.localScale *= labelScale;
        _labelScaled = true;
    }

    /// <summary>Called by the wall's block on every physics step in which its number is 0 or less during a match.</summary>
    public void Caculate_pvp()
    {
        var block = GetComponent<spawner>();
        if (block is null || block.number > 0) return;
        gamemanager.GM.pvp_WallBroken(this, block);
        SceneObject.Destroy(gameObject);
    }
}

/// <summary>The matching panel: shows its matching animation and fills both sides of the details panel when it becomes visible.</summary>
public class pvp_matching_panel : Component
{
    public SceneObject? menumanager;
    public SceneObject? detailpanel_player_name;
    public SceneObject? detailpanel_player_rank;
    public SceneObject? detailpanel_player_wall;
    public SceneObject? detailpanel_enemy_name;
    public SceneObject? detailpanel_enemy_rank;
    public SceneObject? detailpanel_enemy_wall;
    /// <summary>The animator state the matching animation plays from its start.</summary>
    public string matchingState = "matching";

    protected override void OnEnable()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        if (transform.childCount > 0)
        {
            var animation = transform.GetChild(0).gameObject;
            animation.SetActive(true);
            var animator = animation.GetComponent<Animator>();
            if (animator is not null && animator.HasState(matchingState)) animator.Play(matchingState);
        }
        GameUi.SetText(detailpanel_player_name, GameUi.GetText(gm.UI_playername_pvp));
        GameUi.SetText(detailpanel_player_rank, GameUi.GetText(gm.UI_position_pvp));
        GameUi.SetText(detailpanel_player_wall, GameUi.GetText(gm.UI_wall));
        GameUi.SetText(detailpanel_enemy_name, GameUi.GetText(gm.UI_playername_pvp_enemy));
        GameUi.SetText(detailpanel_enemy_rank, GameUi.GetText(gm.UI_position_pvp_enemy));
        GameUi.SetText(detailpanel_enemy_wall, GameUi.GetText(gm.UI_wall_enemy));
    }
}

/// <summary>On the matching animation: its end event shows the details panel, and the animation hides itself.</summary>
public class pvp_callnextanddisableself : Component
{
    public SceneObject? menumanager;

    public void callonmatchingtextanimation_end()
    {
        menumanager?.GetComponent<menumanager>()?.pvp_match_entermatch_showdetailpanel();
        gameObject.SetActive(false);
    }
}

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

/// <summary>
/// On the match button: drawn greyed while the match cannot start (the wall or an opponent is not
/// known yet); it still takes the press, which says why.
/// </summary>
public class pvp_matchbutton : Component
{
    static readonly Color Waiting = new(0.5f, 0.5f, 0.5f, 0.8f);

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        var button = GetComponent<UiSelectable>();
        if (gm is null || button is null) return;
        button.normalColor = gm.wall_known && gm.pvp_opponent_ready ? Color.white : Waiting;
    }
}
