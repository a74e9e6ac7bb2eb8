using Korvanta.Engine;

namespace Korvanta.Game.Content;

// The user interface of the game state: balances, the first-run panels, the free-upgrade offer,
// the delete prompt, the no-free-slot notice, the sound and haptic toggles, and the notice
// templates of gains and payments. The canvas is portrait, 1080 × 1920 reference pixels.
public static partial class GameScene
{
    /// <summary>The objects built here, by their field name in the game state.</summary>
    sealed class CoreUi
    {
        public SceneObject UI_coin = null!, UI_gem = null!, UI_score = null!;
        public SceneObject home_panel = null!, tutorial_0 = null!, tutorial_1 = null!, dailyreward_panel = null!;
        public SceneObject UI_store_freeupgradepanel = null!, UI_deleteturret = null!, store_buyturret_noslotanimation = null!;
        public UiToggle soundtoggle = null!, haptictoggle = null!;
        public UiButton deleteYes = null!, deleteNo = null!;
        public Template gain = null!, payment = null!, refused = null!;
    }

    static readonly Color Ink = Color.Hex("#F4F6FA");
    static readonly Color Card = Color.Hex("#1B2130E6");
    static readonly Color Dim = Color.Hex("#00000088");
    static readonly Color Gold = Color.Hex("#FFC83D");
    static readonly Color GemBlue = Color.Hex("#6FD3FF");

    static readonly Color TitleDepth = Color.Hex("#C9861E"), TitleShadow = Color.Hex("#05070BCC");

    /// <summary>
    /// The game's name over home, set like a sign: a white face standing on a gold edge over a
    /// soft shadow, a gold rule under it. The rule comes first and the three texts after it at one
    /// size, so the sign costs two draw calls.
    /// </summary>
    static void HomeTitle(Transform home)
    {
        var rule = Ui.Image(home, "title_rule", Gold, Ui.Top, new Vector2(0, -186), new Vector2(420, 10), 5);
        rule.raycastTarget = false;
        foreach (var (name, color, offset) in new[] { ("title_shadow", TitleShadow, new Vector2(8, -62)), ("title_depth", TitleDepth, new Vector2(0, -58)), ("title", Ink, new Vector2(0, -50)) })
        {
            var t = Ui.Text(home, name, "KORVANTA", 124, color, Ui.Top, offset, new Vector2(1000, 160));
            t.bold = true;
        }
    }

    /// <summary>Builds the core interface; the game state takes its objects in <see cref="AddManagers"/>.</summary>
    static CoreUi AddUi(SceneContext scene)
    {
        var canvas = Ui.Canvas(scene.World, "Canvas", sortOrder: 0, referenceWidth: 1080, referenceHeight: 1920);
        scene.Canvas = canvas.gameObject;
        var root = canvas.transform;
        var ui = new CoreUi();

        // balances along the top
        var hud = Ui.Image(root, "hud", Color.Hex("#10141CCC"), Ui.Top, Vector2.Zero, new Vector2(1080, 130)).transform;
        Ui.Icon(hud, "coin_icon", UiIcon.Coin, Gold, Ui.Left, new Vector2(36, 0), 72);
        ui.UI_coin = Ui.Text(hud, "UI_coin", "0", 60, Ink, Ui.Left, new Vector2(122, 0), new Vector2(260, 100), TextAlign.MiddleLeft).gameObject;
        Ui.Icon(hud, "gem_icon", UiIcon.Gem, GemBlue, Ui.Left, new Vector2(400, 0), 68);
        ui.UI_gem = Ui.Text(hud, "UI_gem", "0", 60, Ink, Ui.Left, new Vector2(482, 0), new Vector2(220, 100), TextAlign.MiddleLeft).gameObject;
        Ui.Icon(hud, "score_icon", UiIcon.Trophy, Gold, Ui.Right, new Vector2(-250, 0), 64);
        ui.UI_score = Ui.Text(hud, "UI_score", "0", 60, Ink, Ui.Right, new Vector2(-36, 0), new Vector2(200, 100), TextAlign.MiddleRight).gameObject;

        var home = Ui.Fill(root, "home_panel", 0, 0, 0, 130);
        ui.home_panel = home.gameObject;
        HomeTitle(home.transform);

        ui.tutorial_0 = CardPanel(root, "tutorial_0", "Welcome, commander!\nThree turrets are ready for you.", new Vector2(0, 200), active: false);
        ui.tutorial_1 = CardPanel(root, "tutorial_1", "Drag a turret onto the front row.", new Vector2(0, 200), active: false);
        var daily = Ui.Panel(root, "dailyreward_panel", Dim);
        Boost(daily);
        ui.dailyreward_panel = daily.gameObject;
        ui.dailyreward_panel.SetActive(false);
        ui.UI_store_freeupgradepanel = CardPanel(root, "UI_store_freeupgradepanel", "Free upgrade for your new turret!", new Vector2(0, 560), active: false);

        // the delete prompt: its third child is the question
        var promptPanel = Ui.Panel(root, "UI_deleteturret", Dim);
        Boost(promptPanel);
        var prompt = promptPanel.transform;
        ui.UI_deleteturret = prompt.gameObject;
        // styled like the other cards and named like the red pad it answers
        var background = Ui.Image(prompt, "background", Look.Card, Ui.Center, Vector2.Zero, new Vector2(Look.CardWidth, 660), cornerRadius: Look.Corner);
        background.outlineWidth = 5;
        background.outlineColor = Look.CardEdge;
        Ui.Text(prompt, "title", "SELL TURRET", 72, Look.Title, Ui.Center, new Vector2(0, 240), new Vector2(800, 100)).bold = true;
        var question = Ui.Text(prompt, "text", "", 46, Look.Text, Ui.Center, new Vector2(0, 40), new Vector2(800, 260));
        question.wrap = true;
        ui.deleteYes = Ui.Button(prompt, "yes", "SELL", Look.Stop, Ui.Center, new Vector2(-200, -220), new Vector2(360, Look.ButtonHeight), fontSize: 60);
        ui.deleteNo = Ui.Button(prompt, "no", "KEEP", Look.Go, Ui.Center, new Vector2(200, -220), new Vector2(360, Look.ButtonHeight), fontSize: 60);
        EnterPresses(prompt, ui.deleteNo);
        ui.UI_deleteturret.SetActive(false);

        ui.store_buyturret_noslotanimation = CardPanel(root, "store_buyturret_noslotanimation", "The warehouse is full.", new Vector2(0, 0), active: false);

        // made at the size of the side bar's rows, where they are shown: their boxes line up with the other switches'
        ui.soundtoggle = Ui.Toggle(root, "soundtoggle", "SOUND", true, Ui.BottomLeft, new Vector2(30, 30), new Vector2(560, 90));
        ui.haptictoggle = Ui.Toggle(root, "haptictoggle", "HAPTICS", true, Ui.BottomRight, new Vector2(-30, 30), new Vector2(560, 90));

        ui.gain = Notice("UI_currency_increase_animation", "", Color.Hex("#7CFC8A"));
        ui.payment = Notice("UI_currency_deduction_animation", "", Color.Hex("#FF8A7A"));
        ui.refused = RefusalNotice("UI_not_enough_money", "Not enough!");
        return ui;
    }

    /// <summary>A card with a message, placed from the centre of the screen (the turrets below stay visible).</summary>
    static SceneObject CardPanel(Transform root, string name, string text, Vector2 fromCenter, bool active)
    {
        var card = Ui.Image(root, name, Card, Ui.Center, fromCenter, new Vector2(960, 260), cornerRadius: 36);
        var t = Ui.FillText(card.transform, "text", text, 50, Ink);
        t.wrap = true;
        card.gameObject.Attach(new landscapeboost());
        card.gameObject.SetActive(active);
        return card.gameObject;
    }

    /// <summary>A notice shown at a currency label: it rises and removes itself, also while the game is paused.</summary>
    /// <summary>A refused payment: a red pill under the balance (never over its number), sinking a little as it fades.</summary>
    static Template RefusalNotice(string name, string text) => new(name, root =>
    {
        // the root lands on the balance's number; the pill hangs below it
        root.AddComponent<UiRect>().Place(Ui.Left, Vector2.Zero, new Vector2(360, 80));
        var pill = Ui.Image(root.transform, "pill", Color.Hex("#B8322CE6"), Ui.Left, new Vector2(-20, -96), new Vector2(360, 80), cornerRadius: 40);
        pill.raycastTarget = false;
        Ui.Text(pill.transform, "text", text, 52, Ink, Ui.Center, Vector2.Zero, new Vector2(360, 80)).bold = true;
        var fx = root.AddComponent<TimedEffect>();
        fx.lifetime = 1.2f;
        fx.rise = -30f;
        fx.unscaled = true;
    });

    static Template Notice(string name, string text, Color color) => new(name, root =>
    {
        // pivot at the left middle, like the balance labels: the notice starts where the number starts
        root.AddComponent<UiRect>().Place(Ui.Left, Vector2.Zero, new Vector2(300, 70));
        root.Attach(new UiText { text = text, fontSize = 60, color = color, bold = true, alignment = TextAlign.MiddleLeft });
        var fx = root.AddComponent<TimedEffect>();
        fx.lifetime = 1.0f;
        fx.rise = -70f;
        fx.unscaled = true;
    });
}
