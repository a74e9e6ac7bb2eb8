using Korvanta.Engine;

namespace Korvanta.Game;

// The device services: the frame pacer and the haptic component on the haptic switch's object.
public static partial class GameScene
{
    static partial void AddDevice(SceneContext scene)
    {
        scene.Root("fpssetter").AddComponent<fpssetter>();
        scene.GM.hapticmanager!.AddComponent<hapticmanager>();
    }
}
