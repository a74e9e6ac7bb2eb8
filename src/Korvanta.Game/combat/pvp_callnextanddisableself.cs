using Korvanta.Engine;

namespace Korvanta.Game.Combat;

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
