namespace Korvanta.Game.Content;

// The back-end component's side of the scene.
public static partial class GameScene
{
    static partial void AddOnline(SceneContext scene)
    {
        // an online start uses the application's client (BackendClient.Current, set by OnlineServices.Start)
        scene.Data.forceOffline = scene.Options.Offline;
    }
}
