using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The endless ranking's overlay: the own line, the top twenty and the name form (the ranking's
// list, row and name-form parts are shared with the PVP panel, GameScene.Pvp.cs).
public static partial class GameScene
{
    /// <summary>The endless ranking's overlay: the own line, the top twenty and the name form.</summary>
    static void AddEndlessLeaderboard(gamemanager gm, menumanager menus, datamanager data, Transform canvas)
    {
        var panel = Overlay(canvas, "endlessleaderboard_panel");
        const float width = 1000;
        var card = Kit.Image(panel.transform, "card", Look.Card, Kit.Center, new Vector2(0, CardOffset), new Vector2(width + 40, 1640), Look.Corner);
        card.outlineWidth = 5;
        card.outlineColor = Look.CardEdge;
        (panel.gameObject.GetComponent<popin>() ?? panel.gameObject.AddComponent<popin>()).Add("card");
        var c = card.transform;
        Kit.Icon(c, "icon", UiIcon.Trophy, Look.Title, Kit.TopLeft, new Vector2(40, -30), 100);
        Kit.Text(c, "title", "ENDLESS RANKING", 66, Look.Title, Kit.Top, new Vector2(40, -36), new Vector2(760, 90)).bold = true;

        // the own line: rank, name and best score
        var own = Kit.Image(c, "own_line", Look.Inset, Kit.Top, new Vector2(0, -150), new Vector2(width - 20, 120), 36);
        own.outlineWidth = 4;
        own.outlineColor = PlayerSide;
        var o = own.transform;
        gm.UI_endlessleaderboard_position = Kit.Text(o, "UI_endlessleaderboard_position", "-", 46, Look.Title, Kit.Left, new Vector2(20, 0), new Vector2(120, 90)).gameObject;
        gm.UI_endlessleaderboard_playername = Kit.Text(o, "UI_endlessleaderboard_playername", "", 46, Look.Text, Kit.Left, new Vector2(150, 0), new Vector2(400, 90), TextAlign.MiddleLeft).gameObject;
        // a result waiting for the server's replay: its value shows with this mark until it ranks
        var pending = Kit.Image(o, "UI_endlessleaderboard_pending", Look.Ad, Kit.Right, new Vector2(-270, 0), new Vector2(190, 64), 20);
        Kit.Text(pending.transform, "label", "PENDING", 36, Look.Inset, Kit.Center, Vector2.Zero, new Vector2(180, 60)).bold = true;
        pending.gameObject.SetActive(false);
        gm.UI_endlessleaderboard_pending = pending.gameObject;
        Kit.Icon(o, "score_icon", UiIcon.Trophy, Look.Coin, Kit.Right, new Vector2(-210, 0), 50);
        var score = Kit.Text(o, "UI_endlessleaderboard_score", "", 46, Look.Text, Kit.Right, new Vector2(-24, 0), new Vector2(200, 90), TextAlign.MiddleRight);
        score.bold = true;
        gm.UI_endlessleaderboard_score = score.gameObject;

        RankingArea(c, "endless_ranking", "BEST RUNS", new Vector2(0, -290), 860, out var list, out var wheel, out var failure, width - 20);
        data.endless_leaderboardarea = list;
        data.endless_leaderboardcontentprefab = RankingRow("endless_leaderboardrow", UiIcon.Trophy, Look.Coin);
        gm.endless_leaderboard_loadingwheel = wheel;
        data.endless_leaderboard_failureline = failure;

        var form = NameForm(c, "endless_nameform", new Vector2(0, -1170), data.ChangePlayerNameandUpdate, width - 20);
        data.changename_nameinputfield = form.Input;
        data.changename_prompt = form.Prompt;
        data.changename_confirmbutton = form.Confirm;
        data.changename_successpanel = NameSuccessPanel(canvas, "changename_successpanel");

        Kit.Button(c, "ok_button", "CLOSE", Look.Calm, Kit.Bottom, new Vector2(0, 40), new Vector2(420, 130), () => panel.gameObject.SetActive(false), 56);
        CompactInLandscape(panel.gameObject, card.GetComponent<UiRect>()!, c.Find("endless_ranking")!, form.Input.transform.parent!);
        menus.endlessleaderboard_panel = panel.gameObject;
    }

    /// <summary>The ranking card's centre below the canvas's, clear of the balances along the top.</summary>
    const float CardOffset = -65;

    /// <summary>Rows of the list a landscape window leaves out of view (it scrolls), so that the card can grow there.</summary>
    const float LandscapeListCut = 520;

    static readonly string[] RankingLines = ["loadingwheel", "failureline"];

    /// <summary>The ranking's card in a landscape window: its list shows fewer rows and what stands below it moves up.</summary>
    static void CompactInLandscape(SceneObject panel, UiRect card, Transform ranking, Transform form)
    {
        var cut = new Vector2(0, -LandscapeListCut);
        var up = new Vector2(0, LandscapeListCut);
        var half = new Vector2(0, LandscapeListCut / 2);
        var list = ranking.Find("list")!.gameObject.GetComponent<UiRect>()!;
        var lines = RankingLines.Select(n => ranking.Find(n)!.gameObject.GetComponent<UiRect>()!).ToArray();
        // a card this wide may reach over the dimmed cards beside the canvas
        if (panel.GetComponent<landscapeboost>() is { } boost) boost.clearOfCards = false;
        panel.Attach(new landscapecompact
        {
            members = [card, ranking.gameObject.GetComponent<UiRect>()!, list, form.gameObject.GetComponent<UiRect>()!, .. lines],
            grow = [cut, cut, cut, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            // the card stands in the middle (it grows about it): what hangs from its top comes down by half the cut, the
            // name form goes up by the rest, the lines in the middle of the list up by half
            move = [new Vector2(0, -CardOffset), Vector2.Zero, Vector2.Zero, up, half, half],
        });
    }
}
