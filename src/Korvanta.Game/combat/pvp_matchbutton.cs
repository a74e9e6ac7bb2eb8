using Korvanta.Engine;

namespace Korvanta.Game.Combat;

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
