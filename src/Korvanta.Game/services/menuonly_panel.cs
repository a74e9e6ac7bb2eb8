using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// On a menu card that may still be open when a run starts (the free-upgrade offer, the first-run
/// hints): during the run it is not drawn and takes no presses, so it never covers the field; it
/// stays open and shows again when the run is over.
/// </summary>
public class menuonly_panel : Component
{
    bool _hidden;

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        bool hide = gm is not null && gm.inlevel;
        if (hide == _hidden) return;
        _hidden = hide;
        if (GetComponent<UiImage>() is { } card) card.enabled = !hide;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(!hide);
    }
}
