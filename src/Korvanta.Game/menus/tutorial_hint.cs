using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// On the drag hint of the first run: its button shows only while the turrets are not open yet;
/// once they are, the spotlight dims all but the field.
/// </summary>
public class tutorial_hint : Component
{
    /// <summary>The cover with a hole over the mounts (scene-set).</summary>
    public SceneObject? spotlight;
    /// <summary>The message once the turrets are open (scene-set); the card drops the button's room then.</summary>
    public string atTurretsText = "";
    /// <summary>The upgrade screen's own hint, which this one replaces while it shows (scene-set).</summary>
    public SceneObject? screenHint;

    string? _homeText;
    Vector2 _homeSize;
    bool _atTurrets;

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        if (spotlight is not null && spotlight.activeSelf != gm.atmenu) spotlight.SetActive(gm.atmenu);
        if (screenHint is not null && screenHint.activeSelf) screenHint.SetActive(false);
        if (gm.atmenu == _atTurrets && _homeText is not null) return;
        var message = GetComponentInChildren<UiText>(true);
        var rect = GetComponent<UiRect>();
        if (_homeText is null)
        {
            _homeText = message?.text ?? "";
            _homeSize = rect?.sizeDelta ?? Vector2.Zero;
        }
        _atTurrets = gm.atmenu;
        transform.Find("open_button")?.gameObject.SetActive(!_atTurrets);
        if (message is not null) message.text = _atTurrets && atTurretsText.Length > 0 ? atTurretsText : _homeText;
        if (rect is not null) rect.sizeDelta = _atTurrets ? _homeSize - new Vector2(0, 120) : _homeSize;
    }

    protected override void OnDisable()
    {
        spotlight?.SetActive(false);
        screenHint?.SetActive(true);
    }
}
