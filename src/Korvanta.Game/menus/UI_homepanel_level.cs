using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>The home panel's level label.</summary>
public class UI_homepanel_level : Component
{
    protected override void OnFrame() => GameUi.SetText(gameObject, gamemanager.Num(gamemanager.GM.level));
}
