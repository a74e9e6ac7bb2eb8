using Korvanta.Engine;

namespace Korvanta;

/// <summary>The one place where the program chooses the scene it runs (window and headless alike).</summary>
static class Scenes
{
    public static void Build(World world, LaunchOptions options) => TestScene.Build(world, options);
}
