using Korvanta.Engine;

namespace Korvanta.Game.Core;

/// <summary>
/// The one game state of the running application: progress and currencies, the turret layout,
/// the mode flags, the counters of the run being played, the scene references and tuning tables
/// the scene supplies, and the user-interface objects the game drives. Every other component
/// reaches it through <see cref="GM"/> and reads or writes its fields directly.
///
/// The operations live in partial files by topic: currencies and switches (gamemanager.Currency.cs),
/// the saved profile (gamemanager.Profile.cs), turret slots and purchase (gamemanager.Slots.cs);
/// the run flow, upgrades and PVP add their own partial files.
/// </summary>
public partial class gamemanager : Component
{
    // ---- singleton ----

    /// <summary>
    /// The game state of the current scene, set when it is created. Each scene (each player) has its own:
    /// it is kept by the scene, not by the process.
    /// </summary>
    public static gamemanager GM
    {
        get => World.CurrentOrNull?.FindService<gamemanager>()!;
        set => World.Current.SetService(value);
    }

    // ---- progress, currencies and settings (saved in the profile) ----

    /// <summary>Index into <see cref="levels"/> of the next numbered level to play; 0 is the tutorial level.</summary>
    public int level;
    /// <summary>The balances; every gain and payment goes through it.</summary>
    public Wallet Wallet { get; } = new();
    public int coin { get => Wallet.Coin; set => Wallet.Coin = value; }
    public int gem { get => Wallet.Gem; set => Wallet.Gem = value; }
    /// <summary>Best result of an endless run (the coins collected in that run).</summary>
    public int score;
    /// <summary>
    /// A profile exists: loaded as true, restored from the cloud copy, or set when the first-run
    /// tutorial ends (so the store hint waits until the first tutorial is over).
    /// </summary>
    public bool hassave;
    public bool soundon;
    public bool hapticon;
    /// <summary>The turret layout; the two slot lists below are its lists.</summary>
    public Loadout Loadout { get; } = new();
    /// <summary>Per slot: a turret stands there. Its length is set by the scene (at least 17).</summary>
    public bool[] occupied_slot { get => Loadout.Occupied; set => Loadout.Occupied = value; }
    /// <summary>Per slot: the turret type standing there; 0 when the slot is free.</summary>
    public int[] bombtype_slot { get => Loadout.Types; set => Loadout.Types = value; }

    // ---- counters of the current run ----

    public int level_tempcoin;
    public int level_tempgem;
    public int level_tempscore;
    public int level_tempenemycount;
    public int level_temp_allenemycount;
    public int endless_level_temp;

    // ---- mode flags ----

    /// <summary>Where the player is and which run he started last; the five flags below are its views.</summary>
    public RunState Run { get; } = new();

    /// <summary>The upgrade screen or the store screen is open: turrets can be dragged and do not fire.</summary>
    public bool atmenu { get => Run.Place == RunPlace.Screens; set => Run.Set(RunPlace.Screens, value); }
    /// <summary>A level or endless run is in play.</summary>
    public bool inlevel { get => Run.InRun; set => Run.Set(RunPlace.Level, value); }
    /// <summary>The last run started is an endless run; it stays set after that run is over (the result card's replay
    /// reads it) until a level starts. A level or endless run in play is <see cref="inlevel"/>.</summary>
    public bool inendless { get => Run.LastRunEndless; set => Run.MarkEndless(value); }
    public bool inpvpbattle { get => Run.Place == RunPlace.PvpMatch; set => Run.Set(RunPlace.PvpMatch, value); }
    public bool gameover_continue;
    /// <summary>The first-run tutorial waits for a turret on slot 0.</summary>
    public bool attutorial_1 { get => Run.TutorialWaits; set => Run.TutorialWaits = value; }
    /// <summary>A prompt or the upgrade panel is open; dragging is frozen.</summary>
    public bool submenu_freezedrag;

    // ---- turret handling ----

    public int turret_instore_orgslot = -1;
    public SceneObject? turret_toupgrade;
    public SceneObject? turret_todestroy;
    public int turret_originalnum = -1;
    public int turret_originalbombType;
    public SceneObject? Store_freeupgrade_turret;
    public int coinorgemvalue;

    // ---- scene references (scene-set) ----

    public SceneObject? arrangemanager;
    public SceneObject? datamanager;
    public SceneObject? menumanager;
    public SceneObject? admobmanager;
    /// <summary>Sound plays exactly while this object is active.</summary>
    public SceneObject? soundmanager;
    /// <summary>Haptics work exactly while this object is active.</summary>
    public SceneObject? hapticmanager;
    public SceneObject? soundtoggle;
    public SceneObject? haptictoggle;
    public Camera? maincam;
    public Template? turret_prefab;
    /// <summary>One mount per slot.</summary>
    public SceneObject[] turretmounts = Array.Empty<SceneObject>();
    /// <summary>One skin template per turret type.</summary>
    public Template[] turretskins = Array.Empty<Template>();
    public Template? upgrade_FX;
    /// <summary>The burst and the new level shown as a turret goes up a level.</summary>
    public Template? levelup_FX;
    /// <summary>The "LEVEL UP!" over the screen that goes with <see cref="levelup_FX"/> (scene-set).</summary>
    public SceneObject? levelup_banner;
    /// <summary>One level template per numbered level.</summary>
    public Template[] levels = Array.Empty<Template>();
    public Template? Endlesslevel;
    /// <summary>
    /// Builds an endless piece as the template <see cref="Endlesslevel_steps"/>.Template does, an
    /// object at a time (the next piece is built ahead); used while that template is <see cref="Endlesslevel"/>.
    /// </summary>
    public (Template Template, Func<SceneObject, IEnumerable<bool>> Build)? Endlesslevel_steps;
    /// <summary>The parent of the level being played.</summary>
    public SceneObject? level_spawn_point;
    /// <summary>Per level, an optional boss template.</summary>
    public Template?[] levelboss = Array.Empty<Template?>();
    public Template? frag_prefab_impactprefab;

    // ---- tuning tables (scene-set, indexed by turret type) ----

    public int[] turret_price = Array.Empty<int>();
    public bool[] turret_price_isgem = Array.Empty<bool>();
    /// <summary>Attack value shown as a bar; 314 fills the bar.</summary>
    public int[] bullet_attack_reference = Array.Empty<int>();
    public Color[] upgrade_color_reference = Array.Empty<Color>();
    /// <summary>Picture name of the type's projectile on the upgrade panel.</summary>
    public string[] upgrade_bulletimages = Array.Empty<string>();
    /// <summary>What the type does in play, for the upgrade panel: level, damage per shot, shots per second.</summary>
    public string[] turret_facts = Array.Empty<string>();
    /// <summary>The type keeps firing while the fire input is held (otherwise one shot per press).</summary>
    public bool[] turret_holdfire = Array.Empty<bool>();

    // ---- user interface: currencies ----

    public SceneObject? UI_coin;
    public SceneObject? UI_gem;
    public SceneObject? UI_score;
    public Template? UI_currency_increase_animation;
    public Template? UI_currency_deduction_animation;
    public Template? UI_not_enough_money;
    /// <summary>The layer over every card where the balance notices show (a refusal under the balance must not hide behind the card that asked).</summary>
    public SceneObject? UI_notices;

    // ---- user interface: profile and first run ----

    public SceneObject? home_panel;
    public SceneObject? tutorial_0;
    public SceneObject? dailyreward_panel;
    public SceneObject? UI_store_freeupgradepanel;

    // ---- user interface: run flow ----

    public SceneObject? tutorial_1;
    public SceneObject? tutorial_2_touchtoshoot;
    public SceneObject? UI_level;
    public SceneObject? UI_Endlesslevel;
    public SceneObject? GameOver_pause_panel;
    public SceneObject? GameOver_calculate_panel;
    public SceneObject? UI_GameOver_calculate_panel_coin;
    public SceneObject? UI_GameOver_calculate_panel_gem;
    public SceneObject? UI_GameOver_calculate_panel_score;
    public SceneObject? UI_GameOver_calculate_panel_replaybutton;
    public SceneObject? UI_gameover_endmission_levelcover;
    public SceneObject? UI_endless_gameover_double;
    public SceneObject? UI_endless_double_watch_doubledprompt;
    public SceneObject? UI_endless_double_watch_doubledprompt_coin;
    public SceneObject? UI_endless_double_watch_doubledprompt_gem;
    public SceneObject? winlevel_caculatepanel;
    public SceneObject? UI_winpanel_level_tempcoin;
    public SceneObject? enable_on_Winlevel_caculatepanel_grant;
    public SceneObject? disable_on_Winlevel_caculatepanel_grant;
    public SceneObject? abortmission_prompt;
    /// <summary>Blocks to remove when a run is continued (the blocks fill it).</summary>
    public List<SceneObject> todelete_on_continuegame = new();

    // ---- user interface: turret slots and store ----

    /// <summary>The delete prompt; its third child carries the question text.</summary>
    public SceneObject? UI_deleteturret;
    /// <summary>The no-free-slot notice (it hides itself).</summary>
    public SceneObject? store_buyturret_noslotanimation;

    // ---- user interface: upgrades ----

    public SceneObject? UI_canvas_upgrade;
    public SceneObject? UI_upgrade_currenttypetext;
    public SceneObject? UI_upgrade_bulllettypetext;
    public SceneObject? UI_upgrade_current_attack_fill;
    public SceneObject? UI_upgrade_current_speed_fill;
    public SceneObject? UI_upgrade_current_bullet_image;
    public SceneObject? UI_upgrade_threebuttons_up1v;
    public SceneObject? UI_upgrade_threebuttons_up5v;
    public SceneObject? UI_upgrade_threebuttons_watch;
    public SceneObject? UI_upgrade_threebuttons_watch_base;
    public SceneObject? UI_upgrade_fullyupgraded_text;
    /// <summary>Shown in place of the offers for a turret that carries no upgrade line.</summary>
    public SceneObject? UI_upgrade_noupgrades_text;
    public SceneObject? UI_upgrade_costtext1lv;
    public SceneObject? UI_upgrade_costtext5lv;

    // ---- PVP and leaderboards ----

    /// <summary>The PVP side: the wall, the opponent and the match's result; the fields below forward to it.</summary>
    public PvpMatch Pvp { get; } = new();
    /// <summary>The player's wall strength.</summary>
    public int wall { get => Pvp.Wall; set => Pvp.Wall = value; }
    public SceneObject? UI_wall;
    public SceneObject? UI_position_pvp;
    public SceneObject? UI_playername_pvp;
    /// <summary>The player's back-end account id.</summary>
    public string myPlayfabID = "";
    public SceneObject? pvp_winpanel;
    public SceneObject? pvp_losepanel;
    public SceneObject? UI_wall_enemy;
    public SceneObject? UI_position_pvp_enemy;
    public SceneObject? UI_playername_pvp_enemy;
    /// <summary>The opponent's back-end account id.</summary>
    public string enemyPlayfabID = "";
    public bool[] pvp_enemy_occupied_slot { get => Pvp.Opponent.Occupied; set => Pvp.Opponent.Occupied = value; }
    public int[] pvp_enemy_bombtype_slot { get => Pvp.Opponent.Types; set => Pvp.Opponent.Types = value; }
    public SceneObject[] pvp_enemyturretmounts = Array.Empty<SceneObject>();
    /// <summary>Everything created for a match, removed when it ends.</summary>
    public List<SceneObject> pvp_destroy_on_matchend = new();
    public SceneObject? pvp_player_wallmount;
    public SceneObject? pvp_enemy_wallmount;
    public Template? pvp_wall_prefab;
    public SceneObject? pvp_leaderboard_loadingwheel;
    public SceneObject? pvp_upgrade_wall_successpanel;
    public SceneObject? pvp_upgrade_wall_mainwalldisplay;
    public SceneObject? pvp_exitbutton;
    public SceneObject? UI_endlessleaderboard_score;
    /// <summary>The own line's mark of a result waiting for its replay.</summary>
    public SceneObject? UI_endlessleaderboard_pending;
    public SceneObject? UI_endlessleaderboard_position;
    public SceneObject? UI_endlessleaderboard_playername;
    public SceneObject? endless_leaderboard_loadingwheel;

    // ---- user interface: blocks, menus, sharing and rewards ----

    /// <summary>The run's coin counter.</summary>
    public SceneObject? UI_level_tempcoin;
    /// <summary>The coins that fly from a broken block to <see cref="UI_level_tempcoin"/>.</summary>
    public coinflight? coinflight;
    /// <summary>The game-over line, shown while a run's level label is shown.</summary>
    public SceneObject? gameoverline;
    /// <summary>The upgrade area of the upgrade screen.</summary>
    public SceneObject? UI_upgradepanel;
    public SceneObject? facebook_share_button;
    public SceneObject? facebook_sharing_result_panel;
    public SceneObject? dailyreward_closebutton;
    public SceneObject? dailyreward_claimbutton;
    public SceneObject? timedreward_claimbutton;

    // ---- constants ----

    /// <summary>Slot count of the authored scene.</summary>
    public const int SlotCount = SlotLayout.SlotCount;
    public const int FirstFiringSlot = SlotLayout.FirstFiringSlot, LastFiringSlot = SlotLayout.LastFiringSlot;
    public const int FirstWarehouseSlot = SlotLayout.FirstWarehouseSlot, LastWarehouseSlot = SlotLayout.LastWarehouseSlot;
    public const int UpgradeSlot = SlotLayout.UpgradeSlot, DeleteSlot = SlotLayout.DeleteSlot;
    /// <summary>Height of a standing turret above its mounts' plane.</summary>
    public const float TurretHeight = 1.09f;
    public const int TurretTypeCount = Korvanta.Contracts.UpgradeLines.TurretTypeCount;

    /// <summary>The nine upgrade lines: the turret types of levels 1 to 5 of each family.</summary>
    public static int[][] UpgradeLines => Korvanta.Contracts.UpgradeLines.Lines;

    /// <summary>The upgrade line that contains the type, or null for a type in no line.</summary>
    public static int[]? UpgradeLineOf(int bombtype) => Korvanta.Contracts.UpgradeLines.LineOf(bombtype);

    // ---- engine steps ----

    protected override void OnCreate()
    {
        World.SetService(this);
        BlockEvents.Of(World).Broken += BlockBroken;
    }

    /// <summary>A block of the run broke: one fewer left, its coins on the run's counter, and flying there.</summary>
    void BlockBroken(Vector3 at, int coins)
    {
        level_tempenemycount -= 1;
        level_tempcoin += coins;
        GameUi.SetText(UI_level_tempcoin, Num(level_tempcoin));
        if (coins > 0) coinflight?.Launch(at, coinflight.CoinsFor(coins));
    }

    protected override void OnStart()
    {
        turret_originalnum = -1;
        turret_instore_orgslot = -1;
    }

    protected override void OnFixedStep()
    {
        TutorialHandOverStep();
    }

    /// <summary>Forgets the instance (a new game in the same process, tests).</summary>
    internal static void ResetInstance() => World.CurrentOrNull?.SetService<gamemanager>(null);
}
