using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// Combat in the scene: the projectiles' flight, the level track, the levels and bosses from the
// level files, the endless piece, the field's bounds, the hit effects, the run's coin counter and
// the combat sounds.
public static partial class GameScene
{
    static partial void ConfigureContent(SceneContext scene)
    {
        var combat = new CombatContent();
        scene.Combat = combat;
        scene.ProjectileBehaviour = combat.AddFlight;
    }

    static partial void AddCombat(SceneContext scene)
    {
        var gm = scene.GM;
        var combat = scene.Combat ??= new CombatContent();
        var world = scene.World;

        CombatContent.SetUpLayers(world);
        CombatContent.AddBounds(world);
        gm.arrangemanager!.Attach(new arrangemanager { speed = CombatContent.TrackSpeed });
        var rig = scene.Camera.transform.parent ?? scene.Camera.transform;
        rig.gameObject.Attach(new camerarunview
        {
            runPosition = CombatContent.RunCameraPosition,
            runRotation = MathX.LookRotation(CombatContent.RunCameraLookAt - CombatContent.RunCameraPosition),
            runFieldOfView = CombatContent.RunCameraFieldOfView,
            home = gm.home_panel,
            homePosition = CombatContent.HomeCameraPosition,
            homeRotation = MathX.LookRotation(CombatContent.HomeCameraLookAt - CombatContent.HomeCameraPosition),
            homeFieldOfView = CombatContent.HomeCameraFieldOfView,
        });
        gm.frag_prefab_impactprefab = combat.HitSpark;

        // spent shells are thrown out of the breech rather than rising from it
        var records = scene.Turrets.Records;
        for (int t = 0; t < records.Length; t++) records[t].shellPrefab = CombatContent.Shell($"shell_{t}");

        var sound = gm.soundmanager!;
        sound.AddComponent<AudioSource>();
        sound.Attach(new soundeffects { clips = CombatAudio.Synthesize() });

        // the run's coin counter under the run's header, shown while a run is played
        var holder = Kit.Fill(scene.Canvas.transform, "runcoins");
        // the number starts right of its coin and has room for six digits; it stands right of the
        // run header, on the band, so that the band need reach no lower than the header
        var counterAt = new Vector2(-40, -(RunHeaderTop + 35));
        var counter = Kit.Image(holder.transform, "UI_level_tempcoin", new Color(0.13f, 0.16f, 0.23f, 0.85f), Kit.TopRight, counterAt, new Vector2(270, 80), 36);
        Kit.Icon(counter.transform, "coin_icon", UiIcon.Coin, Color.Hex("#FFC83D"), Kit.Left, new Vector2(18, 0), 52);
        var number = Kit.Text(counter.transform, "Text", "0", 60, Color.Hex("#F2F5FA"), Kit.Left, new Vector2(80, 0), new Vector2(184, 80), TextAlign.MiddleLeft);
        number.bestFit = true;
        number.minFontSize = 44;
        number.bold = true;
        gm.UI_level_tempcoin = counter.gameObject;
        holder.gameObject.Attach(new shownwhileinrun { shown = counter.gameObject });

        // the coins of a broken block fly to the counter; they fly over the field, under every card
        var flight = Kit.Rect(scene.Canvas.transform, "coinflight", Kit.Center, Vector2.Zero, Vector2.Zero);
        flight.Stretch();
        flight.transform.SetSiblingIndex(holder.transform.GetSiblingIndex());
        var pool = new UiImage[12];
        for (int i = 0; i < pool.Length; i++)
        {
            pool[i] = Kit.Icon(flight.transform, "coin_" + i, UiIcon.Coin, Color.Hex("#FFC83D"), Kit.TopLeft, Vector2.Zero, 56);
            pool[i].GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 0.5f);
            pool[i].gameObject.SetActive(false);
        }
        gm.coinflight = scene.Root("coinflight").Attach(new coinflight
        {
            camera = scene.Camera,
            coins = pool,
            target = new Vector2(1080 + counterAt.X - 250 + 44, -counterAt.Y + 40),
            counter = counter.transform,
        });

        // "LEVEL 12" over the field as a run begins
        var intro = Kit.Text(scene.Canvas.transform, "level_intro", "", 150, Color.Hex("#FFD45C"), Kit.Top, new Vector2(0, -640), new Vector2(1000, 200));
        intro.bold = true;
        intro.raycastTarget = false;
        intro.gameObject.SetActive(false);
        scene.Root("levelintro").Attach(new levelintro { label = intro });

        // "LEVEL UP!" between the upgrade panel and the front row while an upgraded turret shows its level
        var banner = Kit.Image(scene.Canvas.transform, "levelup_banner", Color.Hex("#2A2110").WithAlpha(0.8f), Kit.Top, new Vector2(0, -1078), new Vector2(480, 100), 50);
        banner.raycastTarget = false;
        var words = Kit.Text(banner.transform, "text", "LEVEL UP!", 66, Color.Hex("#FFD54A"), Kit.Center, Vector2.Zero, new Vector2(460, 96));
        words.bold = true;
        banner.gameObject.SetActive(false);
        gm.levelup_banner = scene.Root("levelupbanner").Attach(new levelupbanner { label = words }).gameObject;
    }

    static partial void AddLevels(SceneContext scene)
    {
        var gm = scene.GM;
        var combat = scene.Combat ??= new CombatContent();
        gm.fillRunPools = () => RunPools.Fill(scene.World, gm.PlayerTurrets(), combat);
        combat.LoadLevels();
        gm.levels = combat.Levels;
        gm.levelboss = combat.Bosses;
        gm.Endlesslevel = combat.EndlessPiece;
        gm.rulesContent = RulesContent.Digest(scene.Layout, scene.Catalog, combat.EndlessLayout);
        if (combat is { EndlessPiece: { } piece, EndlessLayout: { } endless })
        {
            gm.Endlesslevel_steps = (piece, root => combat.BuildLevel(endless, root, pooledBlocks: true));
            // a run has up to three pieces at once (two on the field, one built ahead): their blocks and labels are
            // kept ready before it starts, and the bursts of two pieces' blocks breaking within a burst's life
            int blocks = endless.Rows.Sum(row => row.Count(cell => cell == LevelFiles.Block));
            var world = scene.World;
            gm.fillEndlessPools = () =>
            {
                world.FillPool(combat.EndlessBlock, 3 * blocks);
                world.FillPool(combat.Label, 3 * blocks);
                world.FillPool(combat.DamageNumber, 3 * blocks);
                world.FillPool(combat.BreakFragment, spawner.BreakFragments * 2 * blocks);
                world.FillPool(combat.BreakFlash, 2 * blocks);
                world.FillPool(combat.BreakRing, 2 * blocks);
            };
        }
        var track = gm.arrangemanager?.GetComponent<arrangemanager>();
        if (track is not null) track.levels = combat.Levels;
    }
}
