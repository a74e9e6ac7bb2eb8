namespace Korvanta.Game.Content;

// The game state, the back-end client and the service objects, and the wiring of the game
// state's scene-set fields.
public static partial class GameScene
{
    static void AddManagers(SceneContext scene, CoreUi ui)
    {
        var gmObj = scene.Root("gamemanager");
        var gm = gmObj.AddComponent<gamemanager>();
        scene.GM = gm;

        var dataObj = scene.Root("datamanager");
        // offline until the back-end's part of the scene decides from the options
        scene.Data = dataObj.Attach(new datamanager { forceOffline = true });

        gm.datamanager = dataObj;
        gm.arrangemanager = scene.Root("arrangemanager");
        gm.menumanager = scene.Root("menumanager");
        gm.admobmanager = scene.Root("admobmanager");
        gm.soundmanager = scene.Root("soundmanager");
        gm.hapticmanager = scene.Root("hapticmanager");
        gm.soundtoggle = ui.soundtoggle.gameObject;
        gm.haptictoggle = ui.haptictoggle.gameObject;
        gm.maincam = scene.Camera;
        // the player's input as the rules' fixed steps read it: the pointer through the run's camera onto the turret plane
        var input = RunInput.Of(scene.World);
        input.Camera = scene.Camera;
        input.PlaneHeight = gamemanager.TurretHeight;

        // slots and turrets
        gm.occupied_slot = new bool[gamemanager.SlotCount];
        gm.bombtype_slot = new int[gamemanager.SlotCount];
        gm.turretmounts = Mounts(scene);
        var turrets = scene.Turrets;
        gm.turret_prefab = turrets.Turret;
        gm.turretskins = turrets.Skins;
        gm.upgrade_FX = turrets.UpgradeEffect;
        gm.levelup_FX = turrets.LevelUpEffect;
        gm.turret_price = turrets.Prices;
        gm.turret_price_isgem = turrets.PriceIsGem;
        gm.bullet_attack_reference = turrets.AttackReference;
        gm.upgrade_color_reference = turrets.NameColors;
        gm.upgrade_bulletimages = turrets.Pictures;
        gm.turret_facts = turrets.Facts;
        gm.turret_holdfire = turrets.HoldFire;
        gm.level_spawn_point = scene.World.Find("levelparent");
        gm.gameoverline = scene.World.Find("gameoverline");

        // user interface
        gm.UI_coin = ui.UI_coin;
        gm.UI_gem = ui.UI_gem;
        gm.UI_score = ui.UI_score;
        gm.UI_currency_increase_animation = ui.gain;
        gm.UI_currency_deduction_animation = ui.payment;
        gm.UI_not_enough_money = ui.refused;
        gm.home_panel = ui.home_panel;
        gm.tutorial_0 = ui.tutorial_0;
        gm.tutorial_1 = ui.tutorial_1;
        gm.dailyreward_panel = ui.dailyreward_panel;
        gm.UI_store_freeupgradepanel = ui.UI_store_freeupgradepanel;
        gm.UI_deleteturret = ui.UI_deleteturret;
        gm.store_buyturret_noslotanimation = ui.store_buyturret_noslotanimation;

        // each toggle switches its object, then the game state copies the state and saves
        ui.soundtoggle.onValueChanged.AddListener(on => { gm.soundmanager.SetActive(on); gm.soundswitchonoff(); });
        ui.haptictoggle.onValueChanged.AddListener(on => { gm.hapticmanager.SetActive(on); gm.hapticswitchonoff(); });
        ui.deleteYes.onClick.AddListener(gm.Destroy_turret);
        ui.deleteNo.onClick.AddListener(gm.NoDestroy_turret);
    }
}
