using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// On a menu card that may still be open when a run starts (the free-upgrade offer, the first-run
/// hints): during the run, and on the PVP screen, it is not drawn and takes no presses, so it never
/// covers the field or the PVP panels; it stays open and shows again afterwards.
/// </summary>
public class menuonly_panel : Component
{
    bool _hidden;

    /// <summary>Cards this one waits for: while any of them is shown, this one is not drawn.</summary>
    public SceneObject?[] waitFor = [];

    /// <summary>Open but not drawn now.</summary>
    public bool Hidden => _hidden;

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        bool hide = gm is not null && (gm.inlevel || gm.inpvpbattle || gm.Menus?.pvpstuff is { activeSelf: true });
        // a notice that waits for other cards: it stays open and shows once they are closed
        foreach (var other in waitFor) hide |= other is { Exists: true, activeSelf: true };
        if (hide == _hidden) return;
        _hidden = hide;
        if (GetComponent<UiImage>() is { } card) card.enabled = !hide;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(!hide);
    }
}
