using Korvanta.Engine;

namespace Korvanta.Game;

// The user interface of the game state: balances, the first-run panels, the free-upgrade offer,
// the delete prompt, the no-free-slot notice, the sound and haptic toggles, and the notice
// templates of gains and payments.
public static partial class GameScene
{
    /// <summary>The objects built here, by their field name in the game state.</summary>
    sealed class CoreUi
    {
        public SceneObject UI_coin = null!, UI_gem = null!, UI_score = null!;
        public SceneObject home_panel = null!, tutorial_0 = null!, tutorial_1 = null!, dailyreward_panel = null!;
        public SceneObject UI_store_freeupgradepanel = null!, UI_deleteturret = null!, store_buyturret_noslotanimation = null!;
        public SceneObject soundtoggle = null!, haptictoggle = null!;
        public SceneObject deleteYes = null!, deleteNo = null!;
        public Template gain = null!, payment = null!, refused = null!;
    }

    static CoreUi _ui = null!;

    static void AddUi(SceneContext scene)
    {
        var canvas = scene.Root("Canvas");
        scene.Canvas = canvas;
        var ui = new CoreUi();

        var hud = scene.Child(canvas, "hud");
        ui.UI_coin = scene.Label(hud, "UI_coin", "0");
        ui.UI_gem = scene.Label(hud, "UI_gem", "0");
        ui.UI_score = scene.Label(hud, "UI_score", "0");

        ui.home_panel = scene.Child(canvas, "home_panel");
        scene.Label(ui.home_panel, "title", "KORVANTA");

        ui.tutorial_0 = scene.Child(canvas, "tutorial_0", active: false);
        scene.Label(ui.tutorial_0, "text", "Welcome, commander! Your first turrets are ready.");
        ui.tutorial_1 = scene.Child(canvas, "tutorial_1", active: false);
        scene.Label(ui.tutorial_1, "text", "Drag a turret onto the front row.");
        ui.dailyreward_panel = scene.Child(canvas, "dailyreward_panel", active: false);

        ui.UI_store_freeupgradepanel = scene.Child(canvas, "UI_store_freeupgradepanel", active: false);
        scene.Label(ui.UI_store_freeupgradepanel, "text", "Free upgrade for your new turret!");

        // the question is the prompt's third child
        ui.UI_deleteturret = scene.Child(canvas, "UI_deleteturret", active: false);
        scene.Child(ui.UI_deleteturret, "background");
        scene.Label(ui.UI_deleteturret, "title", "Delete");
        scene.Label(ui.UI_deleteturret, "text");
        ui.deleteYes = scene.Label(ui.UI_deleteturret, "yes", "Yes");
        ui.deleteNo = scene.Label(ui.UI_deleteturret, "no", "No");

        ui.store_buyturret_noslotanimation = scene.Child(canvas, "store_buyturret_noslotanimation", active: false);
        scene.Label(ui.store_buyturret_noslotanimation, "text", "No free slot in the warehouse");

        var settings = scene.Child(canvas, "settings");
        ui.soundtoggle = Ui.MakeToggle(scene.Child(settings, "soundtoggle"), true);
        ui.haptictoggle = Ui.MakeToggle(scene.Child(settings, "haptictoggle"), true);

        ui.gain = Notice("UI_currency_increase_animation", "", Color.Hex("#7CFC8A"));
        ui.payment = Notice("UI_currency_deduction_animation", "", Color.Hex("#FF8A7A"));
        ui.refused = Notice("UI_not_enough_money", "Not enough!", Color.Hex("#FF5A5A"));
        _ui = ui;
    }

    /// <summary>A notice shown at a currency label: it rises and removes itself, also while the game is paused.</summary>
    static Template Notice(string name, string text, Color color) => new(name, root =>
    {
        var label = Ui.MakeLabel(root, text);
        Ui.SetTextColor(label, color);
        var fx = root.AddComponent<TimedEffect>();
        fx.lifetime = 1.0f;
        fx.rise = 40f;
        fx.unscaled = true;
    });
}
