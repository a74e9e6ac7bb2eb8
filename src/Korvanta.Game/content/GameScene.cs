using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// Builds the authored scene in code. Core parts are built here and in GameScene.*.cs; other
/// subsystems add theirs by implementing the partial hooks below in their own files
/// (e.g. content/GameScene.Combat.cs implementing <c>AddCombat</c>).
/// </summary>
public static partial class GameScene
{
    /// <summary>Before the turret content is built (set <see cref="SceneContext.ProjectileBehaviour"/> here).</summary>
    static partial void ConfigureContent(SceneContext scene);
    /// <summary>After the core scene is built; the hooks may set further fields of the game state.</summary>
    static partial void AddCombat(SceneContext scene);
    static partial void AddLevels(SceneContext scene);
    static partial void AddMenus(SceneContext scene);
    /// <summary>After the menus: the menu screens, which build on the menu component and the run panels.</summary>
    static partial void AddScreens(SceneContext scene);
    static partial void AddOnline(SceneContext scene);
    static partial void AddRewards(SceneContext scene);
    static partial void AddDevice(SceneContext scene);
    static partial void AddPvp(SceneContext scene);

    /// <summary>
    /// Builds the whole game scene into <paramref name="world"/>. The data directory (the world's, else the
    /// application's) must be set first: the profile store opens while the scene is built. The game state
    /// (<see cref="gamemanager.GM"/>) and the profile store belong to the world: they start afresh here, and the
    /// game state is let go once that world has quit (a frame under way finishes with it).
    /// </summary>
    public static SceneContext Build(World world, GameOptions options)
    {
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            gamemanager.ResetInstance();
            SaveSystem.Close();
            var scene = new SceneContext(world, options) { MenuCues = Task.Run(GameAudio.Cues) };
            var content = options.Content ?? GameContent.Load();
            scene.Layout = content.Layout;
            scene.Catalog = content.Catalog;

            AddProfileStore(scene);
            AddCamera(scene);
            AddField(scene);
            ConfigureContent(scene);
            scene.Turrets = new TurretContent(scene.Catalog, scene.Layout.dragSensitivity, scene.CameraShake, scene.ProjectileBehaviour);
            var ui = AddUi(scene);
            AddManagers(scene, ui);

            AddCombat(scene);
            AddLevels(scene);
            AddMenus(scene);
            AddScreens(scene);
            AddOnline(scene);
            AddRewards(scene);
            AddDevice(scene);
            AddPvp(scene);
            AddSound(scene);
            AddWinMoments(scene);
            var gm = scene.GM;
            // let go at the start of the next frame, if one comes: a quit pressed on a button comes in the middle of a
            // frame, whose remaining steps still read the game state
            world.Quitting += () => world.Post(() =>
            {
                if (ReferenceEquals(world.FindService<gamemanager>(), gm)) world.SetService<gamemanager>(null);
            });
            return scene;
        }
        finally
        {
            if (previous is not null) previous.MakeCurrent();
        }
    }

    static void AddProfileStore(SceneContext scene)
    {
        var o = scene.Root("SaveSystem");
        o.AddComponent<SaveSystemSetup>();
    }
}
