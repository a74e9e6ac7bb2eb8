/*
 * Each time the matching panel is enabled, it switches on its first child, plays that child's
 * matching animation, and copies six labels held by the game manager into the details panel. The
 * texts are copied as they read at that moment, so nothing here carries over a later change until
 * the panel is enabled again. Without a game manager neither step runs.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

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
        // The animated object has to be the panel's first child; with no child, or no such state
        // on its animator, the texts below are still filled.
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
