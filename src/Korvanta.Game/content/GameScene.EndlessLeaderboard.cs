using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game;

// The endless ranking's overlay.
public static partial class GameScene
{
    /// <summary>The endless leaderboard's overlay; the back-end's answer fills it.</summary>
    static void AddEndlessLeaderboard(menumanager menus, Transform canvas)
    {
        var panel = Overlay(canvas, "endlessleaderboard_panel");
        var card = CardOf(panel.transform, 1100);
        Kit.Icon(card, "icon", UiIcon.Trophy, Look.Title, Kit.Top, new Vector2(0, -40), 110);
        Title(card, "ENDLESS RANKING", -160);
        Body(card, "The best endless runs of all players.", -260, 80);
        Kit.ScrollList(card, "list", Look.Inset, Kit.Top, new Vector2(0, -360), new Vector2(Look.CardWidth - 100, 540), spacing: 10);
        OkButton(card, () => panel.gameObject.SetActive(false));
        menus.endlessleaderboard_panel = panel.gameObject;
    }
}
