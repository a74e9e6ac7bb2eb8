using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The home panel's offline mark: shown while the game plays without its back-end, saying whether
/// the player chose that or the back-end cannot be reached (the game keeps trying).
/// </summary>
public class offlinemark : Component
{
    public const string Text_chosen = "OFFLINE: PLAYING ON THIS DEVICE";
    public const string Text_unreachable = "OFFLINE: SERVER NOT REACHABLE";

    /// <summary>The mark (scene-set); its label is <see cref="label"/>.</summary>
    public SceneObject? mark;
    public UiText? label;

    protected override void OnFrame()
    {
        var data = gamemanager.GM.DataManager;
        bool offline = data is { serverlogin_failed: true };
        if (offline && label is not null)
        {
            var text = data!.OfflineByChoice ? Text_chosen : Text_unreachable;
            if (label.text != text) label.text = text;
        }
        if (mark is not null && mark.activeSelf != offline) mark.SetActive(offline);
    }
}
